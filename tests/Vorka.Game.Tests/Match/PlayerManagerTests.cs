/*
 * Checks how the player manager picks a spawn point, creates characters and brings a dead one
 * back. The first two tests use a single world with spawners placed so that the x coordinate tells
 * which one was chosen. The respawn test needs a started host and steps its clock frame by frame
 * around the three second mark.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Game.Tests.Combat;
using Vorka.Testing;

namespace Vorka.Game.Tests.Match;

public class PlayerManagerTests
{
    private static PlayerManager WithSpawners(WorldHarness h, params int[] indices)
    {
        using var _ = h.Enter();
        CharacterFixture.Install(h.World);
        for (int i = 0; i < indices.Length; i++)
        {
            var o = h.World.CreateObject("spawner" + i);
            // Index 0 stands at x 10, index 1 at 20, index 7 at 80. None stands at 0, so an answer
            // of 0 means that no spawner was found.
            o.Transform.Position = new Vector3(10 * (indices[i] + 1), 0, 0);
            o.Add<PlayerSpawner>().Index = indices[i];
        }
        h.Step();
        return Vorka.playerManager!;
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2 }, 1, new[] { 20f })]
    [InlineData(new[] { 0, 1, 2 }, 5, new[] { 10f, 20f, 30f })]   // out of range: any of them
    [InlineData(new[] { 0, 1, 2 }, -1, new[] { 10f, 20f, 30f })]
    [InlineData(new[] { 0, 7 }, 1, new[] { 0f })]                 // nobody carries index 1
    [InlineData(new int[0], 0, new[] { 0f })]
    public void FindASpawnPoint(int[] indices, int asked, float[] possibleX)
    {
        using var h = new WorldHarness();
        var pm = WithSpawners(h, indices);
        var seen = new HashSet<float>();
        // The pick is random when the index is out of range. If three spawners are equally likely,
        // 60 tries miss one of them about once in ten billion runs.
        using (h.Enter())
            for (int i = 0; i < 60; i++)
            {
                var p = pm.FindASpawnPoint(asked);
                Assert.Contains(p.X, possibleX);
                seen.Add(p.X);
            }
        // Out of range is judged by the number of spawners: 5 of 3 must reach all three, and 0 of
        // none gives the single answer 0. With indices 0 and 7, asking for 1 is in range, so it is
        // not spread.
        if (asked < 0 || asked >= indices.Length) Assert.Equal(possibleX.Length, seen.Count);
    }

    [Fact]
    public void The_mouse_is_captured_only_for_the_local_players_own_character()
    {
        using var h = new WorldHarness();
        var pm = WithSpawners(h, 0);
        using var _ = h.Enter();
        // A character for another user must be created without touching the mouse.
        Assert.NotNull(pm.InstantiatePlayer(3, "somebody-else", "Bob", "k", 0, 0, 0));
        Assert.False(MouseLock.MouseLocked);
        Assert.Null(pm.InstantiatePlayer(3, Vorka.gameManager!.UserID, "Me", "k", 5, 0, 0)); // no such template
        Assert.False(MouseLock.MouseLocked);
        var mine = pm.InstantiatePlayer(0, Vorka.gameManager.UserID, "Me", "k", 0, 2, 0)!;
        Assert.True(MouseLock.MouseLocked);
        var c = mine.Get<CharacterSystem>()!;
        Assert.Equal((0, (byte)2, "k", "Me"), (c.NetID, c.Team, c.CharacterKey, c.UserName));
        // Spawner 0 is the only one, and it stands at x 10.
        Assert.Equal(new Vector3(10, 0, 0), mine.Transform.Position);
    }

    [Fact]
    public void A_dead_local_character_respawns_on_the_first_frame_after_three_seconds()
    {
        using var rig = CharacterFixture.Rig();
        rig.StartHost();
        var host = rig.Host;
        PlayerManager pm;
        using (host.Enter())
        {
            pm = Vorka.playerManager!;
            pm.AutoRespawn = true;
            Vorka.gameManager!.IsPlaying = true;
        }
        var c = CharacterFixture.SpawnFor(rig, 0, "host-user", new Vector3(4, 0, 0));
        // A few frames for the manager to take the new character as the one being played.
        for (int i = 0; i < 3; i++) host.Step(NetTestRig.FrameTime);
        Assert.Same(c, pm.PlayingCharacter);

        using (host.Enter()) c.DoApplyDamage(100, Vector3.Zero, 3, 0);
        // The exact clock is read at the moment of death. The character must still be dead 2.95
        // seconds later and alive by 3.1, which closes in on three seconds from both sides.
        double diedAt = host.Clock.TimeExact;
        while (host.Clock.TimeExact - diedAt < 2.95) host.Step(NetTestRig.FrameTime);
        Assert.False(c.IsAlive);
        while (host.Clock.TimeExact - diedAt < 3.1) host.Step(NetTestRig.FrameTime);
        Assert.True(c.IsAlive);
        Assert.Equal(100, c.HP);
        // One line in the log shows that it respawned once, not again on the frames that followed.
        Assert.Equal(1, rig.CountLines(host, "Chaacter respawned ("));
    }
}

/*
 * Follows a damageable character through hits, death, dead body, removal and respawn, on the host
 * and on its clients. Damage is applied in the host's world, and the fixture's probe character
 * records the death and respawn calls it receives, so the tests can check how often and in what
 * order they came. Client copies are awaited with StepUntil before they are used. Bodies are
 * counted separately in each world, because every peer makes its own.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Testing;

namespace Vorka.Game.Tests.Combat;

public class DamageManagerTests
{
    // Object team, attacker team, hit points before, damage → hit points after, death announced.
    [Theory]
    [InlineData(0, 0, 100, 30, 70, false)]    // no teams: every hit counts
    [InlineData(3, 3, 100, 30, 100, false)]   // team mate
    [InlineData(3, 4, 100, 30, 70, false)]
    [InlineData(2, 0, 100, 99, 1, false)]     // team 0 hurts every team
    [InlineData(0, 0, 100, 100, 0, true)]     // exactly the hit points kills
    [InlineData(0, 0, 40, 255, 0, true)]
    public void Acceptance(byte objectTeam, byte attackerTeam, byte before, byte damage, byte after, bool dies)
    {
        using var rig = CharacterFixture.Rig();
        rig.StartHost();
        var c = CharacterFixture.SpawnFor(rig, 0, "someone", Vector3.Zero, objectTeam);
        using (rig.Host.Enter())
        {
            // Brings the character down to the row's starting value with a hit from player 9; the
            // row with 40 needs 60 points. Player 9 must not turn up as the killer later.
            if (before != 100) c.DoApplyDamage((byte)(100 - before), Vector3.Zero, 9, 0);
            // Leaves only the calls caused by the hit under test.
            c.Events.Clear();
            c.ApplyDamage(damage, Vector3.UnitX, 7, attackerTeam);
        }
        Assert.Equal(after, c.HP);
        Assert.Equal(!dies, c.IsAlive);
        // The attacker is recorded by a killing hit; after a hit that is survived the value is
        // still -1.
        Assert.Equal(dies ? 7 : -1, c.LastHitByID);
        // The order is part of the check: the object dies first, then the kill is announced with
        // killer 7 and victim 0.
        Assert.Equal(dies ? new[] { "dead", "killed 7 0 Kill" } : Array.Empty<string>(), c.Events.ToArray());
        Assert.Empty(rig.AllErrors());
    }

    /// <summary>
    /// Two killing hits in the same frame: the second finds the object dead, so player 7 keeps the
    /// kill and no second body appears.
    /// </summary>
    [Fact]
    public void A_dead_object_takes_no_more_damage_and_dies_once()
    {
        using var rig = CharacterFixture.Rig();
        rig.StartHost();
        var c = CharacterFixture.SpawnFor(rig, 0, "someone", Vector3.Zero);
        using (rig.Host.Enter())
        {
            c.DoApplyDamage(100, Vector3.Zero, 7, 0);
            c.DoApplyDamage(100, Vector3.Zero, 8, 0);
        }
        Assert.Equal(7, c.LastHitByID);
        Assert.Single(c.Events, e => e.StartsWith("killed"));
        Assert.Equal(1, CharacterFixture.Bodies(rig.Host));
    }

    [Fact]
    public void Hit_points_above_the_maximum_are_clamped_on_the_next_frame()
    {
        using var rig = CharacterFixture.Rig();
        rig.StartHost();
        var c = CharacterFixture.SpawnFor(rig, 0, "someone", Vector3.Zero);
        using (rig.Host.Enter()) c.HP = 180;
        // Steps the host's world alone, by a single frame, which is all the clamping may take.
        rig.Host.Step(NetTestRig.FrameTime);
        Assert.Equal(100, c.HP);
    }

    [Fact]
    public void Every_peer_gets_one_dead_body_per_death_even_from_a_one_hit_kill()
    {
        using var rig = CharacterFixture.Rig();
        rig.StartHost();
        var client = rig.AddClient();
        var c = CharacterFixture.SpawnFor(rig, client.Net.LocalConnectionId, "client1-user", Vector3.Zero);
        rig.StepUntil(() => CharacterFixture.On(client, c) != null, what: "character on the client");
        var mirror = CharacterFixture.On(client, c)!;

        using (rig.Host.Enter()) c.DoApplyDamage(100, Vector3.UnitZ, 5, 0);
        // Waits for the dead state and the body together, because the test needs both on the
        // client before it goes on.
        rig.StepUntil(() => !mirror.IsAlive && CharacterFixture.Bodies(client) == 1, what: "body on the client");
        // A repeated zero must not count as another death and leave a second body.
        using (rig.Host.Enter()) c.HP = 0; // set again while dead
        rig.Settle();
        Assert.Equal(1, CharacterFixture.Bodies(client));
        Assert.Equal(1, CharacterFixture.Bodies(rig.Host));

        // The revival must clear the death on the client as well, or the next kill would not bring
        // a new body there.
        using (rig.Host.Enter()) c.CmdRespawn(0, 0);
        rig.StepUntil(() => mirror.IsAlive && mirror.HP == 100, what: "revived on the client");
        using (rig.Host.Enter()) c.DoApplyDamage(100, Vector3.UnitZ, 5, 0);
        // The first body still lies in the world, so the second death brings the count to two.
        rig.StepUntil(() => CharacterFixture.Bodies(client) == 2, what: "second body on the client");
        Assert.Equal(2, CharacterFixture.Bodies(rig.Host));
        Assert.Empty(rig.AllErrors());
    }

    /// <summary>
    /// On one time line: death at 0 s with removal due at 3, revival at 1, second death at 2 with
    /// removal due at 5. The object must still exist at 4 s and be gone at 5.5.
    /// </summary>
    [Fact]
    public void The_removal_after_a_death_spares_a_revived_object_and_waits_out_a_new_death()
    {
        using var rig = CharacterFixture.Rig();
        rig.StartHost();
        var client = rig.AddClient();
        var c = CharacterFixture.SpawnFor(rig, client.Net.LocalConnectionId, "client1-user", Vector3.Zero);
        rig.StepUntil(() => CharacterFixture.On(client, c) != null, what: "character on the client");
        // The fixture's template turns removal off, so it is switched on here, on the host's copy.
        c.DestroyOnDead = true;
        c.DestroyDelay = 3f;

        // Revived before the delay runs out (as an automatic respawn is): the object stays.
        using (rig.Host.Enter()) c.DoApplyDamage(100, Vector3.UnitZ, 5, 0);
        rig.StepSeconds(1.0);
        using (rig.Host.Enter()) c.CmdRespawn(0, 0);
        rig.StepSeconds(1.0);
        // Killed again: the first death's removal, due one second from now, is not this death's.
        using (rig.Host.Enter()) c.DoApplyDamage(100, Vector3.UnitZ, 5, 0);
        rig.StepSeconds(2.0);
        Assert.True(c.Owner.IsAlive);
        Assert.NotNull(CharacterFixture.On(client, c));

        rig.StepSeconds(1.5);
        Assert.False(c.Owner.IsAlive);
        rig.StepUntil(() => CharacterFixture.On(client, c) == null, what: "removed on the client");
    }

    /// <summary>
    /// The late client never saw the hit, so it has to build the dead state and the body from what
    /// it receives on joining.
    /// </summary>
    [Fact]
    public void A_client_joining_after_the_death_sees_the_object_dead_with_its_body()
    {
        using var rig = CharacterFixture.Rig();
        rig.StartHost();
        var c = CharacterFixture.SpawnFor(rig, 0, "someone", new Vector3(2, 0, 0));
        using (rig.Host.Enter()) c.DoApplyDamage(100, Vector3.UnitZ, 5, 0);
        var late = rig.AddClient();
        rig.StepUntil(() => CharacterFixture.On(late, c) != null, what: "character on the late client");
        rig.Settle();
        var mirror = CharacterFixture.On(late, c)!;
        Assert.False(mirror.IsAlive);
        // The living figure's head is hidden, as the dead body has taken its place.
        Assert.False(mirror.Owner.Transform.Find("Head")!.Owner.ActiveSelf);
        Assert.Equal(1, CharacterFixture.Bodies(late));
    }

    /// <summary>
    /// The client asks for team 2 each time while the character starts in team 1, so a request that
    /// slipped through would show in the team as well as in the hit points.
    /// </summary>
    [Fact]
    public void Respawn_is_accepted_only_for_the_dead_and_where_the_rules_allow_it()
    {
        using var rig = CharacterFixture.Rig();
        rig.StartHost();
        var client = rig.AddClient();
        var c = CharacterFixture.SpawnFor(rig, client.Net.LocalConnectionId, "client1-user", Vector3.Zero, team: 1);
        rig.StepUntil(() => CharacterFixture.On(client, c) != null, what: "character on the client");
        var mirror = CharacterFixture.On(client, c)!;

        // Alive with hit points missing: asking to respawn must not heal.
        using (rig.Host.Enter()) c.DoApplyDamage(60, Vector3.Zero, 5, 0);
        rig.StepUntil(() => mirror.HP == 40, what: "hit on the client");
        using (client.Enter()) mirror.ReSpawn(2, 0);
        rig.Settle();
        Assert.Equal(40, c.HP);
        Assert.Equal(1, c.Team);

        // Dead, but the match has no respawn.
        using (rig.Host.Enter())
        {
            // The 40 hit points left make this hit fatal, which leaves the rules as the only
            // ground for refusal.
            c.DoApplyDamage(100, Vector3.Zero, 5, 0);
            Vorka.NetworkGameplay = rig.Host.CreateObject("rules").Add<NoRespawnRules>();
        }
        using (client.Enter()) mirror.ReSpawn(2, 0);
        rig.Settle();
        Assert.Equal(0, c.HP);
        Assert.False(c.IsAlive);

        // Dead, and the rules allow it.
        using (rig.Host.Enter()) Vorka.NetworkGameplay = null;
        using (client.Enter()) mirror.ReSpawn(2, 0);
        // The new team arriving together with full hit points shows that the request itself was
        // carried out.
        rig.StepUntil(() => mirror.IsAlive && mirror.HP == 100 && mirror.Team == 2, what: "respawn on the client");
        Assert.True(c.IsAlive);
        Assert.Contains("respawn 0", mirror.Events);
        Assert.Empty(rig.AllErrors());
    }

    /// <summary>
    /// Both commands come from the client that owns the character, so ownership alone must not be
    /// enough.
    /// </summary>
    [Fact]
    public void A_client_cannot_announce_deaths_or_set_its_own_network_id()
    {
        using var rig = CharacterFixture.Rig();
        rig.StartHost();
        var client = rig.AddClient();
        var c = CharacterFixture.SpawnFor(rig, client.Net.LocalConnectionId, "client1-user", Vector3.Zero);
        rig.StepUntil(() => CharacterFixture.On(client, c) != null, what: "character on the client");
        var mirror = CharacterFixture.On(client, c)!;
        using (client.Enter())
        {
            mirror.CmdOnDead(99, mirror.NetID, "Kill");
            mirror.CmdGetAuthorized(42);
        }
        rig.Settle();
        // Neither peer may have seen a kill announced, and the ID is still the one the server
        // gave, not 42.
        Assert.DoesNotContain(c.Events, e => e.StartsWith("killed"));
        Assert.DoesNotContain(mirror.Events, e => e.StartsWith("killed"));
        Assert.Equal(client.Net.LocalConnectionId, c.NetID);
    }
}

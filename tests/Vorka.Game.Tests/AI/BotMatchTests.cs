using System.Numerics;
using Vorka.Engine;
using Vorka.Game.Content;
using Vorka.Testing;
using Vorka.Game.Tests.App;

namespace Vorka.Game.Tests.AI;

/// <summary>A single-player battle royale on the island with bots, headless, as --single --bots plays it.</summary>
[Collection(WindowCollection.Name)]
public class BotMatchTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-bots-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Bots_spawn_named_and_owned_by_nobody_walk_the_island_arm_themselves_and_kill()
    {
        using var h = new WorldHarness(frameTime: 1f / 30f);
        GameBoot.Start(h.World, Path.Combine(_dir, "settings.db"));
        h.StepUntil(() => h.World.Scenes.ActiveSceneName == GameContent.MainMenuScene, 120, "the menu");
        // As a player starts it: the menu's single player, with the number of bots typed beside it.
        using (h.Enter())
        {
            var menu = h.World.FindComponent<MainMenuManager>()!;
            Assert.Equal("20", menu.SingleBots!.Text);
            menu.SingleBots.Text = "8";
            menu.StartSinglePlayer();
        }
        BattleRoyaleGamePlay? Match() { using (h.Enter()) return Vorka.NetworkGameplay as BattleRoyaleGamePlay; }
        h.StepUntil(() => Match() is { AIs.Length: > 0 }, 30 * 60, "the bots spawned");
        var br = Match()!;
        var bots = br.AIs.OfType<SceneObject>().ToList();
        Assert.Equal(8, bots.Count);
        var start = bots.ToDictionary(b => b, b => b.Transform.Position);
        foreach (var b in bots)
        {
            var c = b.Get<CharacterSystem>()!;
            Assert.False(string.IsNullOrWhiteSpace(c.UserName));
            Assert.Equal(-1, c.NetID);
        }
        Assert.Equal(8, bots.Select(b => b.Get<CharacterSystem>()!.UserName).Distinct().Count());

        // The bots and the player.
        int alive0 = bots.Count + 1;
        bool armed = false;
        var leftAt = new Dictionary<SceneObject, Vector3>();
        h.StepUntil(() =>
        {
            using (h.Enter()) armed |= bots.Any(b => b.IsAlive && b.Get<CharacterSystem>()!.HeldWeapon() != null);
            foreach (var b in bots)
                if (!leftAt.ContainsKey(b) && b.IsAlive && b.Get<CharacterSkyDriving>() is { isJumpped: true } d) leftAt[b] = d.Transform.Position;
            return armed && br.PlayersAlive < alive0;
        }, 30 * 240, "an armed bot and a kill");
        // They leave the plane at points of their own along the line, not in one heap at its end.
        var points = leftAt.Values.ToList();
        Assert.True(points.Count >= bots.Count / 2, $"{points.Count} bots left the plane");
        int apart = points.Where((p, i) => points.Where((_, j) => j != i).All(q => Vector3.Distance(p, q) > 10f)).Count();
        Assert.True(apart >= points.Count / 2, $"only {apart} of {points.Count} bots left more than 10 m from every other");
        // They walk: most have left where they were put.
        Assert.True(bots.Count(b => !b.IsAlive || Vector3.Distance(start[b], b.Transform.Position) > 5f) >= bots.Count / 2);
    }
}

/*
 * Plays the same bot match twice in fresh worlds from one seed and compares the outcomes. Play
 * takes a world from the menu through a minute of battle, then returns the logged kills and the
 * bots' positions for exact comparison. Anything in the match that does not follow from the seed
 * and the fixed frame time can make the two runs differ.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Game.Content;
using Vorka.Game.Tests.App;
using Vorka.Testing;

namespace Vorka.Game.Tests.AI;

/// <summary>A single-player match with bots started from one seed plays out the same way each time.</summary>
[Collection(WindowCollection.Name)]
public class SeededMatchTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-seeded-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The kills logged and where every bot stands after a minute of battle.</summary>
    private (List<string> Kills, List<Vector3> Bots) Play(int seed, string name)
    {
        using var h = new WorldHarness(name, seed, frameTime: 1f / 30f);
        // The database is named after the run, so the second match does not read settings stored
        // by the first.
        GameBoot.Start(h.World, Path.Combine(_dir, name + ".db"));
        h.StepUntil(() => h.World.Scenes.ActiveSceneName == GameContent.MainMenuScene, 120, "the menu");
        using (h.Enter())
        {
            Vorka.gameManager!.BotNumber = 6;
            Vorka.gameNetwork!.StartSinglePlayer(0);
        }
        BattleRoyaleGamePlay? Match() { using (h.Enter()) return Vorka.NetworkGameplay as BattleRoyaleGamePlay; }
        h.StepUntil(() => Match() is { AIs.Length: > 0 }, 30 * 60, "the bots");
        h.StepSeconds(60);
        var kills = h.Infos.Where(l => l.StartsWith("Kill:")).ToList();
        // A dead or missing bot becomes zero instead of being left out, so each index means the
        // same bot in both lists.
        var bots = Match()!.AIs.Select(b => b is { IsAlive: true } ? b.Transform.Position : Vector3.Zero).ToList();
        using (h.Enter()) Vorka.gameNetwork!.LeaveMatch();
        return (kills, bots);
    }

    [Fact]
    public void Two_matches_from_one_seed_log_the_same_kills_and_leave_the_bots_in_the_same_places()
    {
        var first = Play(42, "seeded-a");
        var second = Play(42, "seeded-b");
        Assert.Equal(first.Kills, second.Kills);
        Assert.Equal(first.Bots, second.Bots);
        // Guards against an empty success: two lists of nothing but zeros would be equal as well.
        Assert.Contains(first.Bots, p => p != Vector3.Zero);
    }
}

using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Storage;
using Vorka.Game.Content;
using Vorka.Game.Tests.Network;
using Vorka.Testing;
using static Vorka.Game.Tests.Network.LobbyFixture;

namespace Vorka.Game.Tests.App;

/// <summary>
/// The dedicated server on the real island with ten bots and one player who joins from his menu, on
/// the in-memory network: two battle-royale matches, one after the other, each played to its end.
/// </summary>
[Collection(WindowCollection.Name)]
public class DedicatedMatchTests
{
    /// <summary>The game as it ships, at its menu, with the quick battle-area steps and loopback addresses.</summary>
    private static void Island(World w)
    {
        var store = w.AddSystem(new SettingsStore(null, w.Log.Write));
        store.SetString("user_name", w.Name);
        GameContent.Install(w);
        MatchContent.QuickZones.Set(w, true);
        w.Scenes.Load(GameContent.StartScene);
        w.Scenes.Load(GameContent.MainMenuScene);
        var net = Vorka.gameNetwork!;
        net.LanBindAddress = "127.0.0.1";
        net.NetworkAddress = "127.0.0.1";
        net.NetworkPort = 0;
    }

    private static readonly string[] StateLines =
    {
        "Start Server", "Game is over", "Match is over", "Server disconnected, Restarting..", "Stopped Host.", "Stop host!", "Restart!", "Restart hosting..",
    };

    [Fact]
    public void Two_matches_with_ten_bots_and_a_joined_player_run_to_their_ends_one_after_the_other()
    {
        using var rig = new NetTestRig(Island);
        DedicatedServerTests.Place(rig, d =>
        {
            d.BotNumber = 10;
            d.MinimumPlayer = 1;
        });
        World? client = null;
        for (int match = 1; match <= 2; match++)
        {
            if (client == null) client = Join(rig, "island-player");
            else
            {
                // The player comes back to the new lobby, as one would from the menu.
                rig.StepUntil(() => !client.Net.IsClientActive && client.Scenes.ActiveSceneName == GameContent.MainMenuScene, what: "the player back at his menu");
                In(client, () =>
                {
                    var net = Vorka.gameNetwork!;
                    net.NetworkPort = rig.Host.Net.ServerPort;
                    net.JoinGame();
                });
            }
            int seen = match;
            rig.StepUntil(() => In(rig.Host, () => Vorka.NetworkGameplay is BattleRoyaleGamePlay { IsBattleStart: true }), 60 * 60, $"match {seen} under way");
            var rules = In(rig.Host, () => (BattleRoyaleGamePlay)Vorka.NetworkGameplay!);
            Assert.Equal(10, rules.AIs.Length);
            Assert.Equal(new[] { "island-player" }, In(rig.Host, () => rig.Host.FindComponents<CharacterSystem>().Select(c => c.UserID).Where(id => id.Length > 0).ToArray()));
            rig.StepUntil(() => rig.CountLines(rig.Host, "Match is over") == seen, 60 * 300, $"match {seen} over");
            Assert.True(rules.PlayersAlive <= 1);
            rig.StepUntil(() => rig.CountLines(rig.Host, "Restart hosting..") == seen && rig.Host.Net.IsServer, 60 * 15, $"the lobby after match {seen}");
        }

        var lines = rig.Lines(rig.Host, LogLevel.Info).Where(StateLines.Contains).ToList();
        var once = StateLines.ToList();
        Assert.Equal(once.Concat(once), lines);
        Assert.Equal(2, rig.Lines(rig.Host, LogLevel.Info).Count(l => l.StartsWith("Battle ended", StringComparison.Ordinal)));
        // The player learnt how each match ended for him.
        Assert.Equal(2, rig.Lines(client!, LogLevel.Info).Count(l => l.StartsWith("*** You got kill at rank", StringComparison.Ordinal) || l.StartsWith("*** You win", StringComparison.Ordinal)));
    }
}

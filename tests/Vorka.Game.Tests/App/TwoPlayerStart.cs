using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game.Content;

namespace Vorka.Game.Tests.App;

/// <summary>
/// The opening of the two-player window tests, driven from the host's frame: both boot like the game,
/// the host ("Ada") hosts on loopback, the other ("Bob") joins by address, and the match starts with both.
/// </summary>
internal static class TwoPlayerStart
{
    public const int Started = 3;

    public static World Boot(string name, int seed, string dir, List<string> lines)
    {
        var world = new World(name, seed);
        world.Log.Received += (_, t) => { lock (lines) lines.Add(t); };
        // These runs play on foot from the spawn points.
        MatchContent.StartOnGround.Set(world, true);
        // Each peer keeps its own profile: two players must not share a user id.
        GameBoot.Start(world, Path.Combine(dir, name + ".db"));
        return world;
    }

    /// <summary>Takes the next opening step when it is due; <paramref name="stage"/> reaches <see cref="Started"/>.</summary>
    public static void Advance(World host, World client, ref int stage)
    {
        var net = Vorka.gameNetwork;
        if (net == null) return;
        switch (stage)
        {
            case 0 when host.Scenes.ActiveSceneName == GameContent.MainMenuScene
                        && client.Scenes.ActiveSceneName == GameContent.MainMenuScene:
                Vorka.gameManager!.UserName = "Ada";
                using (client.Enter()) Vorka.gameManager!.UserName = "Bob";
                net.NetworkPort = 0;
                net.LanBindAddress = "127.0.0.1";
                net.MinimumPlayerToForceStart = 2;
                net.HostGame(0, false);
                stage++;
                break;
            case 1 when host.Net.IsServer && host.Net.ServerPort > 0 && net.IsOnLobby():
                int port = host.Net.ServerPort;
                using (client.Enter())
                {
                    var joining = Vorka.gameNetwork!;
                    joining.NetworkAddress = "127.0.0.1";
                    joining.NetworkPort = port;
                    joining.MatchSelected = null;
                    joining.JoinGame();
                }
                stage++;
                break;
            case 2 when net.GetLobbyPlayerCount() >= 2:
                var records = host.FindComponents<PlayerLobby>(includeInactive: true);
                if (records.Any(r => r.PlayerID.Length == 0)) break;
                net.AssignPlayersToSpawn(records);
                if (net.StartServerGame()) stage++;
                break;
        }
    }
}

/*
 * Runs a hosting world and a joining world in one process, stepped in turn on the test's thread,
 * and drives the joined character with injected keys. The test passes through fixed stages: both
 * menus, a lobby on loopback, two lobby players, the match start, and the character on the ground.
 * Only then does it empty the collected host log and begin the key sequence, so the log check
 * covers the run alone. It passes when the character has moved far enough, the host's copy reaches
 * the same place, and no correction or refusal is recorded.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game.Content;

namespace Vorka.Game.Tests.App;

/// <summary>
/// The whole game, hosted and joined over loopback: the joined player runs about the island with the
/// keys while the host judges every transform it sends.
/// </summary>
// Headless worlds only: it runs beside the window tests rather than in their queue.
public class IslandMovementTrustTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-trust-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs f with w entered and leaves again when f returns or throws, as the using declaration
    /// disposes what Enter gave. Host and client share the process, so the static Vorka members are
    /// read through here to say which world is meant.
    /// </summary>
    private static T In<T>(World w, Func<T> f)
    {
        using var _ = w.Enter();
        return f();
    }

    [Fact]
    public void A_joined_player_running_and_jumping_on_the_island_is_never_corrected_by_the_host()
    {
        var hostLines = new List<string>();
        using var host = new World("trust-host", 51);
        using var client = new World("trust-client", 52);
        host.Log.Received += (_, t) => { lock (hostLines) hostLines.Add(t); };
        // On foot from the spawn points: the drop plane would board the player half way through the run.
        MatchContent.StartOnGround.Set(host, true);
        MatchContent.StartOnGround.Set(client, true);
        GameBoot.Start(host, Path.Combine(_dir, "host.db"));
        GameBoot.Start(client, Path.Combine(_dir, "client.db"));

        // Gives both worlds the same simulated time, host first. The sleep adds a little real time
        // per frame for the loopback traffic.
        void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                host.Step(1f / 60f);
                client.Step(1f / 60f);
                Thread.Sleep(1);
            }
        }
        // Tests the condition before each step, so one that already holds costs no frame. The
        // default limit of 3600 steps is a minute of simulated time.
        void Until(Func<bool> condition, string what, int frames = 60 * 60)
        {
            for (int i = 0; !condition(); i++)
            {
                Assert.True(i < frames, $"not reached: {what}\n{string.Join("\n", hostLines.TakeLast(30))}");
                Step();
            }
        }

        Until(() => host.Scenes.ActiveSceneName == GameContent.MainMenuScene && client.Scenes.ActiveSceneName == GameContent.MainMenuScene, "the menus");
        In(host, () =>
        {
            var net = Vorka.gameNetwork!;
            net.NetworkPort = 0;
            net.LanBindAddress = "127.0.0.1";
            net.MinimumPlayerToForceStart = 2;
            net.HostGame(0, false);
            return 0;
        });
        Until(() => In(host, () => host.Net.IsServer && host.Net.ServerPort > 0 && Vorka.gameNetwork!.IsOnLobby()), "the lobby");
        int port = host.Net.ServerPort;
        In(client, () =>
        {
            var joining = Vorka.gameNetwork!;
            joining.NetworkAddress = "127.0.0.1";
            joining.NetworkPort = port;
            joining.MatchSelected = null;
            joining.JoinGame();
            return 0;
        });
        // The player count alone is not enough: each PlayerLobby on the host, inactive ones
        // included, must also have its PlayerID before spawn points are given out.
        Until(() => In(host, () => Vorka.gameNetwork!.GetLobbyPlayerCount() >= 2 &&
                                   host.FindComponents<PlayerLobby>(includeInactive: true).All(r => r.PlayerID.Length > 0)), "both players in the lobby");
        In(host, () =>
        {
            var net = Vorka.gameNetwork!;
            net.AssignPlayersToSpawn(host.FindComponents<PlayerLobby>(includeInactive: true));
            return net.StartServerGame();
        });
        CharacterSystem? Mine() => In(client, () => Vorka.playerManager?.PlayingCharacter);
        Until(() => Mine() is { } c && c.Get<CharacterMotor>()!.IsGrounded(), "the joined player's character standing on the island");
        var me = Mine()!;
        var onHost = In(host, () => host.Net.FindIdentity(me.NetId)!.Owner.Get<CharacterSystem>()!);
        // Half a second for the landing to settle before lines from joining and spawning are
        // dropped.
        Step(30);
        lock (hostLines) hostLines.Clear();

        var input = client.Input;
        var start = me.Transform.Position;
        // Keeps the keys down for seconds * 60 frames, then releases them. Space is pulsed in a
        // cycle of 40 frames, down at 0 and up at 20, so a hold of 3 seconds (180 frames) presses
        // it at 0, 40, 80, 120 and 160.
        void Hold(double seconds, params KeyboardKey[] keys)
        {
            foreach (var k in keys) input.InjectKeyDown(k);
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                if (keys.Contains(KeyboardKey.Space) && i % 40 == 20) input.InjectKeyUp(KeyboardKey.Space);
                if (keys.Contains(KeyboardKey.Space) && i % 40 == 0) input.InjectKeyDown(KeyboardKey.Space);
                Step();
            }
            foreach (var k in keys) input.InjectKeyUp(k);
        }
        Hold(2, KeyboardKey.W);
        Hold(3, KeyboardKey.W, KeyboardKey.LeftShift);
        Hold(3, KeyboardKey.D, KeyboardKey.LeftShift, KeyboardKey.Space);
        input.InjectKeyTap(KeyboardKey.C);
        Hold(2, KeyboardKey.S);
        input.InjectKeyTap(KeyboardKey.C);
        input.InjectKeyTap(KeyboardKey.C);
        Hold(2, KeyboardKey.A, KeyboardKey.LeftShift, KeyboardKey.Space);
        // A second without keys brings the character to rest, so that the end position is one the
        // host can catch up with.
        Step(60);

        var end = me.Transform.Position;
        Assert.True(Vector3.Distance(start, end) > 15f, $"the player hardly moved: {start} to {end}");
        Until(() => Vector3.Distance(onHost.positionSync, end) < 0.1f, "the host at the player's last position", 600);
        Assert.Equal(0, onHost.Corrections);
        Assert.Equal(0, me.Corrections);
        lock (hostLines) Assert.DoesNotContain(hostLines, l => l.Contains("Refused"));
    }
}

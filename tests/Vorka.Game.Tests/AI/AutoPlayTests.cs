/*
 * Runs a host world and a client world in one process, joined over loopback, and follows the
 * client's self-playing character from the lobby to its first pickup. The test steps both worlds
 * by hand, and each wait polls a condition with a frame budget. After the spawn, progress is read
 * from the host's copy of the character, so passing means the host itself saw the jump, the
 * landing and the pickup. The stages build on each other: menus, hosting, joining, spawn
 * assignment, plane, ground.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game.Content;

namespace Vorka.Game.Tests.AI;

/// <summary>
/// A joined player that plays by itself on the island, over loopback: the bot brain at the player's
/// own controls, judged by the host like any player's commands.
/// </summary>
public class AutoPlayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-autoplay-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Two worlds share the static Vorka members, so they are read inside the entered world; the
    /// host and the client each reach their own gameNetwork this way.
    /// </summary>
    private static T In<T>(World w, Func<T> f)
    {
        using var _ = w.Enter();
        return f();
    }

    [Fact]
    public void An_autoplay_client_jumps_from_the_plane_lands_walks_and_picks_up_through_its_own_input()
    {
        var hostLines = new List<string>();
        var clientLines = new List<string>();
        using var host = new World("auto-host", 61);
        using var client = new World("auto-client", 62);
        host.Log.Received += (_, t) => { lock (hostLines) hostLines.Add(t); };
        client.Log.Received += (_, t) => { lock (clientLines) clientLines.Add(t); };
        GameBoot.Start(host, Path.Combine(_dir, "host.db"));
        GameBoot.Start(client, Path.Combine(_dir, "client.db"));
        client.AddSystem(new AutoPlay());

        // Advances both worlds by one frame of 1/60 s, host first. The sleep gives up a little
        // real time, because the loopback traffic does not run on the simulated clock.
        void Step()
        {
            host.Step(1f / 60f);
            client.Step(1f / 60f);
            Thread.Sleep(1);
        }
        // The condition is tested before each step, so one that already holds costs no frames.
        // With 600 frames the worlds get up to 600 steps, 10 simulated seconds, before the
        // assertion fails with the last 20 log lines of each side.
        void Until(Func<bool> condition, string what, int frames)
        {
            for (int i = 0; !condition(); i++)
            {
                Assert.True(i < frames, $"not reached: {what}\nhost:\n{string.Join("\n", hostLines.TakeLast(20))}\nclient:\n{string.Join("\n", clientLines.TakeLast(20))}");
                Step();
            }
        }

        Until(() => host.Scenes.ActiveSceneName == GameContent.MainMenuScene && client.Scenes.ActiveSceneName == GameContent.MainMenuScene, "the menus", 600);
        In(host, () =>
        {
            var net = Vorka.gameNetwork!;
            // Port 0 lets the system pick a free port, so the client can only join once the host
            // reports the real one through ServerPort.
            net.NetworkPort = 0;
            net.LanBindAddress = "127.0.0.1";
            net.MinimumPlayerToForceStart = 2;
            net.HostGame(0, false);
            return 0;
        });
        Until(() => In(host, () => host.Net.IsServer && host.Net.ServerPort > 0 && Vorka.gameNetwork!.IsOnLobby()), "the lobby", 600);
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
        // Spawns are assigned from the list of lobby players below, so both must be present and
        // have their PlayerID before the match starts.
        Until(() => In(host, () => Vorka.gameNetwork!.GetLobbyPlayerCount() >= 2 &&
                                   host.FindComponents<PlayerLobby>(includeInactive: true).All(r => r.PlayerID.Length > 0)), "both in the lobby", 1200);
        In(host, () =>
        {
            var net = Vorka.gameNetwork!;
            net.AssignPlayersToSpawn(host.FindComponents<PlayerLobby>(includeInactive: true));
            return net.StartServerGame();
        });

        CharacterSystem? Mine() => In(client, () => Vorka.playerManager?.PlayingCharacter);
        Until(() => Mine() is { IsMine: true } c && c.Get<AutoPlayer>() != null, "the autoplayer on the client's own character", 60 * 30);
        var me = Mine()!;
        // The same character seen from the host, matched by its NetId; the checks below read this
        // copy and not the client's.
        var onHost = In(host, () => host.Net.FindIdentity(me.NetId)!.Owner.Get<CharacterSystem>()!);
        var diver = onHost.Get<CharacterSkyDriving>()!;

        // It leaves the plane by its own exit control, well before the plane would put it out.
        Until(() => diver.InPlane, "aboard the plane", 60 * 30);
        var plane = In(host, () => (Vorka.NetworkGameplay as BattleRoyaleGamePlay)!.DropPlane!);
        Until(() => diver.isJumpped, "out of the plane", 60 * 40);
        // A character that stays aboard until EjectDistance is put out anyway, so leaving counts
        // as its own jump only with at least 20 m to spare.
        Assert.True(plane.Flown < plane.EjectDistance - 20f, $"put out after {plane.Flown} m, not jumped");
        Until(() => diver.Released, "the parachute open", 60 * 30);
        Until(() => diver.isGrounded && onHost.MovementIndex == 0, "landed", 60 * 90);

        // On the ground it walks about and takes what it finds, every step a command the host judged.
        var landed = onHost.Transform.Position;
        var bag = (CharacterInventory)onHost.inventory!;
        // Counted after landing, so only an item gained on the ground ends the wait, and only
        // together with a walk of over 5 m.
        int before = bag.Items.Count;
        Until(() => bag.Items.Count > before && Vector3.Distance(landed, onHost.Transform.Position) > 5f, "walked and picked something up", 60 * 120);
        Assert.Equal(0, onHost.Corrections);
        lock (hostLines) Assert.DoesNotContain(hostLines, l => l.Contains("Refused"));
    }
}

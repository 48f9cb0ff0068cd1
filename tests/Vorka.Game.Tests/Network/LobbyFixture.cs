using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Engine.Storage;
using Vorka.Game.Content;
using Vorka.Game.Tests.Match;
using Vorka.Testing;

namespace Vorka.Game.Tests.Network;

/// <summary>
/// Worlds booted like the game (start scene, then the main menu with its lobby screen), each with its
/// own in-memory settings and user name, a one-level table whose play scene is empty apart from a
/// spawn point, plain match rules and one character template.
/// </summary>
public static class LobbyFixture
{
    public const string PlayScene = "lobby-test-play";
    public const string CharacterTemplate = "lobby-test-character";
    /// <summary>Level 1: players spawn only when they ask. Level 2: the same, and nobody comes back.</summary>
    public const int ManualLevel = 1, ClosedLevel = 2;

    public static void Content(World w)
    {
        var store = w.AddSystem(new SettingsStore(null, w.Log.Write));
        store.SetString("user_name", w.Name);
        MatchFixtures.Content()(w);
        w.Templates.Register(CharacterTemplate, o =>
        {
            o.Tag = "Player";
            o.Add<NetIdentity>();
            var capsule = o.Add<CapsuleCollider>();
            capsule.Center = new Vector3(0, 0.9f, 0);
            capsule.Height = 1.8f;
            capsule.Radius = 0.3f;
            o.Add<CharacterSystem>().MovementPreset = BodyStatePreset.StandardTable();
        });
        w.Scenes.Register(PlayScene, world =>
        {
            for (int i = 0; i < 3; i++)
            {
                var spawn = world.CreateObject("spawn " + i);
                spawn.Transform.Position = new Vector3(i * 10, 0, 5);
                spawn.Add<PlayerSpawner>().Index = i;
            }
        });
        w.Scenes.Load(GameContent.StartScene);
        w.Scenes.Load(GameContent.MainMenuScene);
        Vorka.levelManager!.LevelPresets = new[]
        {
            new LevelPreset { LevelName = "Test", SceneName = PlayScene, GamePlayObject = w.Templates.Get(MatchFixtures.PlainRules) },
            new LevelPreset { LevelName = "Manual", SceneName = PlayScene, GamePlayObject = RulesTemplate<NetworkGameplayManager>(w, "lobby-test-manual-rules") },
            new LevelPreset { LevelName = "Closed", SceneName = PlayScene, GamePlayObject = RulesTemplate<ClosedRules>(w, "lobby-test-closed-rules") },
        };
        Vorka.characterManager!.CharacterPresets = new[] { new CharacterPreset { CharacterPrefab = w.Templates.Get(CharacterTemplate) } };
        var net = Vorka.gameNetwork!;
        net.LanBindAddress = "127.0.0.1";
        net.NetworkAddress = "127.0.0.1";
        net.NetworkPort = 0;
    }

    /// <summary>Rules that take no dead player back, as battle royale once its battle runs.</summary>
    public class ClosedRules : NetworkGameplayManager
    {
        public override bool AllowRespawn => false;
    }

    private static Template RulesTemplate<T>(World w, string name) where T : NetworkGameplayManager, new() =>
        GameplayTemplateFlags.Register<T>(w, name, autoSpawn: false, (o, _) =>
        {
            o.Add<NetIdentity>();
            o.Add<PlayersManager>();
            o.Add<ScoreManager>();
        });

    public static T In<T>(World w, Func<T> f)
    {
        using var _ = w.Enter();
        return f();
    }

    public static void In(World w, Action f)
    {
        using var _ = w.Enter();
        f();
    }

    public static GameNetwork Net(World w) => In(w, () => Vorka.gameNetwork!);
    public static GameManager Profile(World w) => In(w, () => Vorka.gameManager!);

    /// <summary>A host of the test level on the local network (loopback, a free port).</summary>
    public static GameNetwork Host(NetTestRig rig, int minimumToForceStart = 0, int level = 0)
    {
        var net = Net(rig.Host);
        net.MinimumPlayerToForceStart = minimumToForceStart;
        rig.Step();
        In(rig.Host, () => net.HostGame(level, false));
        if (!rig.Host.Net.IsServer) throw new InvalidOperationException("host did not start");
        return net;
    }

    /// <summary>A client that joins by address from its menu, as a player would.</summary>
    public static World Join(NetTestRig rig, string? userID = null)
    {
        var w = rig.MakeWorld("client" + (rig.Clients.Count + 1), rig.Clients.Count + 2);
        rig.Clients.Add(w);
        var net = Net(w);
        net.NetworkPort = rig.Host.Net.ServerPort;
        rig.Step();
        if (userID != null) Profile(w).UserID = userID;
        In(w, net.JoinGame);
        return w;
    }

    public static List<PlayerLobby> Records(World w) =>
        In(w, () => w.FindComponents<PlayerLobby>(includeInactive: true).OrderBy(p => p.Slot.Value).ToList());

    public static GameLobby Screen(World w) => In(w, () => GameLobby.instance!);

    public static MainMenuManager Menu(World w) => In(w, () => w.FindComponent<MainMenuManager>(includeInactive: true)!);

    public static Popup Dialogs(World w) => In(w, () => w.FindComponent<Popup>(includeInactive: true)!);

    /// <summary>Host and clients with every lobby record known everywhere, names included.</summary>
    public static void WaitForLobby(NetTestRig rig, int players)
    {
        rig.StepUntil(() => rig.AllWorlds.All(w =>
        {
            var records = Records(w);
            return records.Count == players && records.All(r => r.playerName.Length > 0);
        }), what: "every lobby record with its name on every peer");
    }
}

/*
 * Supplies the match tests with short rules, a bare contestant and the calls that spawn them.
 * Content builds the template registration that each peer runs, so host and clients know the same
 * names. A test then starts a host, spawns the rules with SpawnRules and adds contestants with
 * SpawnContestant, in that order, because a contestant is entered in the player list of rules that
 * already exist. When a contestant dies, its OnKilled passes the death on to those rules.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.Match;

/// <summary>A character that reports its death to the rules the way a player's character does.</summary>
public sealed class TestContestant : CharacterSystem
{
    public override void OnKilled(int killer, int me, string killtype)
    {
        // Without rules or a score manager a death is not reported at all.
        if (Vorka.NetworkGameplay is not { scoreManager: { } scores } rules) return;
        // The rules hear of the death only on the server, for a contestant with a network id whose
        // owning connection is still listed. The score below is updated even when this is not so.
        if (NetID != -1 && rules.IsServer && Owner.Get<NetIdentity>() is { } id
            && World.Net.Connections.TryGetValue(id.OwnerConnectionId, out var conn))
            rules.PlayerKilled(conn);
        scores.UpdateScore(LastHitByID, NetID, 1);
    }
}

public static class MatchFixtures
{
    public const string Rules = "TestRules";
    public const string Contestant = "TestContestant";
    public const string PlainRules = "TestPlainRules";

    /// <summary>A short match: a hidden step, then three circles closing onto a point within ten seconds.</summary>
    public static DeadArea[] ShortAreas() => new[]
    {
        new DeadArea(time: 1, escapeTime: 0, radius: 100, damage: 0),
        new DeadArea(time: 1, escapeTime: 2, radius: 50, damage: 1),
        new DeadArea(time: 1, escapeTime: 2, radius: 20, damage: 1),
        new DeadArea(time: 1, escapeTime: 1, radius: 0, damage: 1),
    };

    /// <summary>The same content on every peer: the game's templates plus a short-match rules object.</summary>
    public static Action<World> Content(Func<DeadArea[]>? areas = null, float countdown = 2f) => world =>
    {
        // Must come first: the rules template below looks up the safe and dead area templates by
        // name.
        GameContent.Install(world);
        world.Templates.Register(Rules, o =>
        {
            o.Add<NetIdentity>();
            o.Add<PlayersManager>();
            o.Add<ScoreManager>();
            var rules = o.Add<BattleRoyaleGamePlay>();
            // Calls the factory anew on each run, so rules objects do not share one array of
            // areas.
            rules.DeadAreas = (areas ?? ShortAreas)();
            rules.CountdownToPlane = countdown;
            rules.SafeArea = world.Templates.Get(MatchContent.SafeAreaTemplate);
            rules.DeadArea = world.Templates.Get(MatchContent.DeadAreaTemplate);
        });
        // Rules without rings or a countdown, for tests that need just the base manager with its
        // players and scores.
        world.Templates.Register(PlainRules, o =>
        {
            o.Add<NetIdentity>();
            o.Add<PlayersManager>();
            o.Add<ScoreManager>();
            o.Add<NetworkGameplayManager>();
        });
        world.Templates.Register(Contestant, o =>
        {
            o.Tag = "Player";
            o.Add<NetIdentity>();
            var c = o.Add<TestContestant>();
            // The largest value a byte holds, so whatever health SpawnContestant is given stays
            // within the maximum.
            c.HPmax = 255;
            // Keeps the object after death, so a test can still read the dead contestant.
            c.DestroyOnDead = false;
        });
    };

    /// <summary>
    /// The template has to carry a T. With the default template that means BattleRoyaleGamePlay or
    /// a base of it.
    /// </summary>
    public static T SpawnRules<T>(World world, string template = Rules) where T : NetworkGameplayManager
    {
        using var _ = world.Enter();
        return world.Net.Spawn(world.Templates.Get(template), Vector3.Zero, Quaternion.Identity)!.Get<T>()!;
    }

    /// <summary>A started host in a harness world with the match content and a HUD.</summary>
    public static PlayerHUDCanvas StartHost(WorldHarness h, Func<DeadArea[]>? areas = null, float countdown = 2f)
    {
        using var _ = h.Enter();
        // Templates are registered before the host starts, so they are there for the first spawn.
        Content(areas, countdown)(h.World);
        var hud = h.World.CreateObject("HUD").Add<PlayerHUDCanvas>();
        if (!h.World.Net.StartHost("127.0.0.1", 0)) throw new InvalidOperationException("host did not start");
        return hud;
    }

    /// <summary>Server: a contestant owned by a connection, registered under its network id.</summary>
    public static TestContestant SpawnContestant(World world, Vector3 at, int netId, byte hp, int connection = NetworkSystem.LocalClientId)
    {
        using var _ = world.Enter();
        var c = world.Net.Spawn(world.Templates.Get(Contestant), at, Quaternion.Identity, connection)!.Get<TestContestant>()!;
        c.NetID = netId;
        c.HP = hp;
        // Enters the contestant as "P1" for id 1 and so on. If no rules are running this is
        // skipped silently, and the contestant stays out of the player list.
        Vorka.NetworkGameplay?.playersManager?.UpdatePlayerInfo(netId, 0, 0, "P" + netId, "", "", true);
        return c;
    }
}

using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Animation;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.Characters;

/// <summary>
/// Each world of a test gets: the dead bodies, a player, a human and an animal template built from the
/// game's own parts (no motor unless a test asks for one), a plain rules object with its players table
/// and score keeper, a floor, and the managers a match needs.
/// </summary>
public static class BodyFixture
{
    public const string Player = "t-player";
    public const string Human = "t-human";
    public const string Animal = "t-animal";
    public const string Walker = "t-walker";
    public const string Rules = "t-rules";

    public static void Install(World w)
    {
        CharacterParts.Install(w);
        w.Templates.Register(Player, o => Simple<PlayerCharacter>(o, CharacterParts.HumanDeadBody));
        w.Templates.Register(Human, o => Simple<HumanCharacter>(o, CharacterParts.HumanDeadBody));
        w.Templates.Register(Animal, o =>
        {
            var a = Simple<AnimalCharacter>(o, CharacterParts.AnimalDeadBody);
            o.Tag = CharacterParts.AnimalTag;
            a.isServerControl = true;
        });
        w.Templates.Register(Walker, o => CharacterParts.AddHuman(o).DestroyOnDead = false);
        w.Templates.Register(Rules, o =>
        {
            o.Add<NetIdentity>();
            o.Add<PlayersManager>();
            o.Add<ScoreManager>();
            o.Add<NetworkGameplayManager>();
        });

        var floor = w.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Add<BoxCollider>().Size = new Vector3(400, 1, 400);

        var managers = w.CreateObject("managers");
        var gm = managers.Add<GameManager>();
        gm.UserID = w.Name + "-user";
        Vorka.gameManager = gm;
        Vorka.playerManager = managers.Add<PlayerManager>();
    }

    /// <summary>A character of the given class with a capsule and animation inputs, no motor.</summary>
    public static T Simple<T>(SceneObject o, string body) where T : CharacterSystem, new()
    {
        o.Tag = "Player";
        o.Add<NetIdentity>();
        var capsule = o.Add<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        o.Add<AnimationParameters>();
        var c = o.Add<T>();
        CharacterParts.AddHitZones(o, c is AnimalCharacter ? HitZoneLayouts.Animal() : HitZoneLayouts.Human());
        c.DestroyOnDead = false;
        c.DeadReplacement = o.World.Templates.Get(body);
        c.MovementPreset = BodyStatePreset.StandardTable();
        return c;
    }

    public static NetTestRig Rig() => new(Install);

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

    /// <summary>Server: the rules of a running battle (damage is on), registered as the match's rules.</summary>
    public static NetworkGameplayManager StartBattle(World host)
    {
        using var _ = host.Enter();
        var rules = host.Net.Spawn(host.Templates.Get(Rules), Vector3.Zero, Quaternion.Identity)!.Get<NetworkGameplayManager>()!;
        Vorka.gameManager!.IsBattleStart = true;
        return rules;
    }

    /// <summary>
    /// Server: a character owned by a connection (or by nobody), with the owner's network id and user
    /// id, registered in the players table when the match has one.
    /// </summary>
    public static T Spawn<T>(World host, string template, Vector3 at, int netId, int connection = -1, string userID = "") where T : CharacterSystem
    {
        using var _ = host.Enter();
        var c = host.Net.Spawn(host.Templates.Get(template), at, Quaternion.Identity, connection)!.Get<T>()!;
        c.NetID = netId;
        c.UserID = userID;
        c.UserName = "P" + netId;
        if (netId != -1) Vorka.NetworkGameplay?.playersManager?.UpdatePlayerInfo(netId, 0, 0, "P" + netId, "", "", true);
        return c;
    }

    /// <summary>Steps every world through <paramref name="seconds"/> of game time.</summary>
    public static void StepGame(NetTestRig rig, double seconds)
    {
        for (int i = 0; i < (int)Math.Ceiling(seconds / NetTestRig.FrameTime); i++) rig.Step();
    }

    public static int Bodies(World w, string name) => w.Objects.Count(o => o.IsAlive && o.Name == name);

    public static T? Mirror<T>(World w, T hostCopy) where T : NetworkedComponent =>
        w.Net.FindIdentity(hostCopy.NetId)?.Owner.Get<T>();
}

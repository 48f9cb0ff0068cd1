using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.AI;

/// <summary>
/// A small walled yard for the brains: a 60 m floor with one wall in the middle (3 m high, 8 m wide,
/// along z at x = 0), the game's own templates (the bot, the animals, a person who stands where put),
/// the catalogue, and a running battle (damage is on), in every world of a test.
/// </summary>
public static class BotFixture
{
    public const string Scene = "bot-yard";
    /// <summary>A person from the game's parts that stays where it is put and leaves its body when it dies.</summary>
    public const string Person = "t-bot-person";

    public static void Install(World w)
    {
        GameContent.Install(w);
        w.Templates.Register(Person, o =>
        {
            var c = CharacterParts.AddHuman(o);
            c.DestroyOnDead = false;
            Game.Content.Characters.HumanFigure.Build(o);
        });
        w.Scenes.Register(Scene, world =>
        {
            ItemContent.AddCatalogue(world);
            var floor = world.CreateObject("floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.Add<BoxCollider>().Size = new Vector3(60, 1, 60);
            var wall = world.CreateObject("wall");
            wall.Transform.Position = new Vector3(0, 1.5f, 0);
            wall.Add<BoxCollider>().Size = new Vector3(1, 3, 8);
        });
        var managers = w.CreateObject("managers");
        managers.KeepAcrossScenes();
        var gm = managers.Add<GameManager>();
        gm.UserID = w.Name + "-user";
        gm.IsBattleStart = true;
        Vorka.gameManager = gm;
        Vorka.aiManager = managers.Add<AIManager>();
        Vorka.gameNetwork = managers.Add<GameNetwork>();
    }

    /// <summary>A host on the yard, with <paramref name="clients"/> clients joined.</summary>
    public static NetTestRig Yard(int clients = 0, int seed = 3)
    {
        var rig = new NetTestRig(Install, seed);
        rig.StartHost(Scene);
        for (int i = 0; i < clients; i++) rig.AddClient();
        rig.Settle();
        return rig;
    }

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

    /// <summary>Server: a copy of a template for every peer, on the floor.</summary>
    public static SceneObject Spawn(NetTestRig rig, string template, Vector3 at, byte team = 0) => In(rig.Host, () =>
    {
        var o = rig.Host.Net.Spawn(rig.Host.Templates.Get(template), at, Quaternion.Identity)!;
        o.Get<DamageManager>()!.Team = team;
        return o;
    });

    /// <summary>Server: a bot that takes a rifle a moment after it appears and fights at once.</summary>
    public static AICharacterShooterNav ArmedBot(NetTestRig rig, Vector3 at, byte team = 0)
    {
        var bot = Spawn(rig, BotContent.BotTemplate, at, team);
        return In(rig.Host, () =>
        {
            var starter = bot.Get<AIItemStarter>()!;
            starter.TimeWait = 0.2f;
            starter.ItemSets = new[] { new ItemSet { Items = new[] { Vorka.itemManager!.GetItemDataByName(ItemCatalogue.Rifle)! } } };
            return bot.Get<AICharacterShooterNav>()!;
        });
    }

    public static float Hp(NetTestRig rig, SceneObject o) => In(rig.Host, () => (float)o.Get<DamageManager>()!.HP);
}

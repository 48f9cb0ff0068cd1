/*
 * Runs a person with the game's own parts on a hosted test rig and checks how hunger and thirst
 * drain, hurt, kill and are refilled. Start builds the rig with Install, spawns the match rules
 * and the person on the host, and returns the host's copy, whose values the tests set and read as
 * the authority. Managers are reached through statics, so code that touches them or sends commands
 * runs inside the right world by way of In. Time passes only when the rig steps, which lets
 * expected counts be worked out from the seconds stepped.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game.Content;
using Vorka.Game.Tests.Items;
using Vorka.Testing;
using static Vorka.Game.Tests.Items.EquipFixture;

namespace Vorka.Game.Tests.Characters;

/// <summary>Hunger and thirst on a person with the game's own parts, stepped on a fake clock.</summary>
public class SurvivalNeedsTests
{
    private const string Needy = "t-needy-person";
    private const string Rules = "t-needs-rules";

    /// <summary>
    /// Makes w the current world just while f runs; the using declaration leaves it again even if f
    /// throws.
    /// </summary>
    private static T In<T>(World w, Func<T> f)
    {
        using var _ = w.Enter();
        return f();
    }

    private static void In(World w, Action f)
    {
        using var _ = w.Enter();
        f();
    }

    /// <summary>
    /// Handed to the rig as its world setup, so a template name spawned on the host also exists on
    /// a joining client. The equipment fixture goes first, then the survival content, then the two
    /// templates the tests spawn.
    /// </summary>
    private static void Install(World w)
    {
        EquipFixture.Install(w);
        SurvivalContent.Install(w);
        w.Templates.Register(Needy, o =>
        {
            // The body has to outlive its death, because the respawn test revives this same
            // object.
            CharacterParts.AddHuman(o).DestroyOnDead = false;
            var rig = global::Vorka.Game.Content.Characters.HumanFigure.Build(o);
            CharacterParts.AddPlayerControl(o, rig);
            // No starter items, so the person holds just what a test gives it.
            ItemContent.AddInventory(o, starter: false);
            SurvivalContent.AddNeeds(o);
        });
        w.Templates.Register(Rules, o =>
        {
            o.Add<NetIdentity>();
            o.Add<PlayersManager>();
            o.Add<ScoreManager>();
            o.Add<NetworkGameplayManager>();
        });
    }

    /// <summary>A host with the match rules and a person of the given connection, registered under its id.</summary>
    private static (NetTestRig Rig, PlayerCharacter Person, CharacterLiving Needs) Start(bool client = false)
    {
        // The caller owns the returned rig and must dispose it, which each test does with a using
        // declaration.
        var rig = new NetTestRig(Install);
        rig.StartHost(Scene);
        rig.Step(2);
        // The person belongs to the host's own player unless a client is asked for; then the
        // client's connection ID is used, so that client may send the person's commands.
        int conn = NetworkSystem.LocalClientId;
        if (client)
        {
            var w = rig.AddClient();
            conn = In(w, () => w.Net.ClientConnection!.Id);
        }
        var person = In(rig.Host, () =>
        {
            // The rules are spawned before the person, because the player entry made further down
            // is written through their PlayersManager.
            rig.Host.Net.Spawn(rig.Host.Templates.Get(Rules), Vector3.Zero, Quaternion.Identity);
            // Nobody is hurt before a battle starts.
            Vorka.gameManager!.IsBattleStart = true;
            var c = rig.Host.Net.Spawn(rig.Host.Templates.Get(Needy), new Vector3(0, 0.05f, 0), Quaternion.Identity, conn)!.Get<PlayerCharacter>()!;
            c.NetID = conn;
            c.UserID = "user" + conn;
            c.CmdGetAuthorized(conn);
            // Binds the person to its connection; the entry added next uses the same ID, which is
            // how the death test finds its score by NetID.
            rig.Host.Net.SetPlayerObject(conn, c.Owner);
            Vorka.NetworkGameplay!.playersManager!.UpdatePlayerInfo(conn, 0, 0, "P" + conn, "", "", true);
            return c;
        });
        rig.Step();
        return (rig, person, person.Get<CharacterLiving>()!);
    }

    /// <summary>
    /// Stops at 150.5 s, just before both timers fire at 151 s. Food goes at 1, 16, ... 136 s,
    /// which is 10 points; water at 1, 11, ... 141 s, which is 15.
    /// </summary>
    [Fact]
    public void Full_stocks_run_down_a_point_of_food_every_15_s_and_of_water_every_10_s()
    {
        var (rig, person, needs) = Start();
        using var _ = rig;
        rig.StepSeconds(150.5);
        // The first point goes a second after start, then one per interval.
        Assert.Equal((90, 85), (needs.Hungry, needs.Water));
        Assert.Equal(100, person.HP);
    }

    /// <summary>
    /// Thirst alone costs 2 a second and hunger alone 1, and the two add up to 3. Mind the argument
    /// order: water comes before food.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(0, 50, 2)]
    [InlineData(50, 0, 1)]
    [InlineData(50, 50, 0)]
    public void Empty_stocks_cost_hit_points_every_second(byte water, byte food, int perSecond)
    {
        var (rig, person, needs) = Start();
        using var _ = rig;
        In(rig.Host, () => { needs.Water = water; needs.Hungry = food; });
        rig.StepSeconds(10);
        int lost = 100 - person.HP;
        // Ten seconds can hold nine or ten ticks, depending on where the timer stands when the
        // stocks are emptied. At 3 a second that allows 27 to 30 points; at 0 it allows no loss at
        // all.
        Assert.InRange(lost, 9 * perSecond, 10 * perSecond);
    }

    [Fact]
    public void A_death_of_thirst_is_nobodys_kill_and_a_respawn_fills_both_stocks()
    {
        var (rig, person, needs) = Start();
        using var _ = rig;
        // With both stocks empty each tick takes 3, so 5 hit points go to 2 and then to 0 on the
        // second tick, well inside the three seconds stepped.
        In(rig.Host, () => { person.HP = 5; needs.Water = 0; needs.Hungry = 0; });
        rig.StepSeconds(3);
        Assert.False(person.IsAlive);
        Assert.Equal(-1, person.LastHitByID);
        var entry = In(rig.Host, () => Vorka.NetworkGameplay!.playersManager!.GetPlayerData(person.NetID));
        // The death is counted, but no score is given or taken for it.
        Assert.Equal((0, 1), (entry.Score, entry.Dead));
        // A dead body loses no more and is not fed by the timers.
        rig.StepSeconds(3);
        Assert.Equal(0, person.HP);

        In(rig.Host, () => person.CmdRespawn(0, 0));
        rig.Step(2);
        Assert.True(person.IsAlive);
        Assert.Equal((100, 100), (needs.Hungry, needs.Water));
    }

    [Fact]
    public void Food_and_drink_come_from_the_item_the_server_saw_used_never_from_a_clients_number()
    {
        var (rig, person, needs) = Start(client: true);
        using var _ = rig;
        var client = rig.Clients[0];
        rig.StepUntil(() => In(client, () => client.Net.FindIdentity(person.NetId)?.Owner.Get<CharacterLiving>()) != null, what: "the person on the client");
        var theirs = In(client, () => client.Net.FindIdentity(person.NetId)!.Owner.Get<CharacterLiving>()!);
        // Values well below the maximum, so that any food, water or healing let through would
        // show.
        In(rig.Host, () => { needs.Hungry = 50; needs.Water = 20; person.HP = 50; });
        rig.Settle();
        Assert.Equal((50, 20), (theirs.Hungry, theirs.Water));

        // Asking for food by number is refused, however much is asked.
        In(client, () => { theirs.Eating(200); theirs.Drinking(200); theirs.Healing(50); });
        // Waits for the requests to reach the host before checking that nothing changed there.
        rig.Settle();
        Assert.Equal((50, 20, 50), (needs.Hungry, needs.Water, person.HP));
        Assert.Equal(1, rig.CountLines(rig.Host, "Refused CmdEatUpdate"));

        // Held food and drink used through the tool's command give the catalogue's values.
        var server = person.Get<CharacterInventory>()!;
        string food = In(rig.Host, () => Item(ItemCatalogue.CannedFood).ItemID);
        string drink = In(rig.Host, () => Item(ItemCatalogue.WaterBottle).ItemID);
        string tea = In(rig.Host, () => Item(ItemCatalogue.HerbalTea).ItemID);
        In(rig.Host, () =>
        {
            server.ServerGive(Item(ItemCatalogue.CannedFood), 2, -1);
            server.ServerGive(Item(ItemCatalogue.WaterBottle), 1, -1);
            server.ServerGive(Item(ItemCatalogue.HerbalTea), 1, -1);
        });
        rig.Settle();
        var mine = In(client, () => client.Net.FindIdentity(person.NetId)!.Owner.Get<PlayerCharacter>()!);
        In(client, () => mine.CmdUseItem(food));
        // The pauses between uses add up to 10.5 s, long enough for thirst to take one or two
        // points; the water range below allows for both.
        rig.StepSeconds(3.5);
        In(client, () => mine.CmdUseItem(food));
        rig.StepSeconds(3.5);
        In(client, () => mine.CmdUseItem(drink));
        rig.StepSeconds(3.5);
        In(client, () => mine.CmdUseItem(tea));
        rig.Settle();
        // The sum of 120 overshoots by 20, so a hunger point lost before the second can does not
        // show.
        Assert.Equal(100, needs.Hungry);            // 50 + 35 + 35, no higher than the maximum
        // Less the points thirst took meanwhile (one every 10 s).
        Assert.InRange(needs.Water, 20 + 40 + 25 - 2, 20 + 40 + 25);
        // Cans and the bottle heal 5 each; the tea's effect, made on the server, heals 10 once and adds
        // 10 pills, which heal a point a second from then on.
        Assert.True(person.HP is >= 75 and <= 77, $"HP {person.HP}, pills {person.Pill}");
        // Pills and hit points mirror each other: no tick yet leaves 10 pills and 75 HP, two ticks
        // leave 8 and 77.
        Assert.InRange(person.Pill, 8, 10);
        rig.Settle();
        Assert.Equal((needs.Hungry, needs.Water), In(client, () => (theirs.Hungry, theirs.Water)));
        Assert.Empty(rig.AllErrors());
    }
}

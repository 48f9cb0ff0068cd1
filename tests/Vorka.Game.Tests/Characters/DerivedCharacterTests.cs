/*
 * Runs players, bots and animals on a simulated host, in one test with a client too, to check
 * damage, death, scoring, healing, pills and respawning. Each test builds its own rig and starts
 * the host before it spawns anything; tests that read ranks or the score table also call
 * StartBattle before spawning. Changes are made inside In(rig.Host, ...), then the rig is stepped
 * or settled where the result needs game time or has to travel. ApplyDamage names the attacker by
 * net id, the same number given to Spawn, and -1 stands for no player.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Testing;
using Xunit;
using static Vorka.Game.Tests.Characters.BodyFixture;

namespace Vorka.Game.Tests.Characters;

public class DerivedCharacterTests
{
    /// <summary>
    /// Picks the character class for the kind named in a test row and spawns it at the origin. The
    /// last arm takes every other string, so a misspelled kind would be tested as an animal without
    /// any error.
    /// </summary>
    private static CharacterSystem SpawnKind(World host, string kind, int netId) => kind switch
    {
        Player => Spawn<PlayerCharacter>(host, Player, Vector3.Zero, netId),
        Human => Spawn<HumanCharacter>(host, Human, Vector3.Zero, netId),
        _ => Spawn<AnimalCharacter>(host, Animal, Vector3.Zero, netId),
    };

    // People are safe until the battle starts; animals can be hurt at any time.
    [Theory]
    [InlineData(Player, false, 100)]
    [InlineData(Player, true, 70)]
    [InlineData(Human, false, 100)]
    [InlineData(Human, true, 70)]
    [InlineData(Animal, false, 70)]
    [InlineData(Animal, true, 70)]
    public void Damage_before_the_battle_starts(string kind, bool battleStarted, byte expectedHP)
    {
        using var rig = Rig();
        rig.StartHost();
        var c = SpawnKind(rig.Host, kind, -1);
        In(rig.Host, () =>
        {
            // The flag is set directly, without StartBattle, so that the same blow can be tried on
            // both sides of the start: 100 - 30 = 70 where it counts, 100 where it does not.
            Vorka.gameManager!.IsBattleStart = battleStarted;
            c.ApplyDamage(30, Vector3.UnitZ, 5, 0);
        });
        Assert.Equal(expectedHP, c.HP);
        Assert.Empty(rig.AllErrors());
    }

    [Fact]
    public void A_killed_player_learns_its_rank_counting_itself_and_the_killer_scores()
    {
        using var rig = Rig();
        rig.StartHost();
        var client = rig.AddClient();
        // The victim has to belong to this connection, because its rank is expected on that peer
        // only. The id is read in the client's world and then used for the spawn on the host.
        int clientConn = In(client, () => client.Net.ClientConnection!.Id);
        var rules = StartBattle(rig.Host);
        var killer = Spawn<PlayerCharacter>(rig.Host, Player, new Vector3(5, 0, 0), 1, NetworkSystem.LocalClientId, "host-user");
        var victim = Spawn<PlayerCharacter>(rig.Host, Player, new Vector3(-5, 0, 0), 2, clientConn, "client1-user");
        // This player is never hit. It makes three standing, so the expected rank 3 differs from
        // the 2 that a count without the victim would give.
        Spawn<PlayerCharacter>(rig.Host, Player, new Vector3(0, 0, 9), 3);
        var popups = new List<string>();
        In(rig.Host, () =>
        {
            // The pop-up depends on the attacker's id matching this world's PlayerNetID, so 1
            // makes the host the killer's screen.
            Vorka.gameManager!.PlayerNetID = 1;
            rules.scoreManager!.KillPopupShown += (v, k, score, type) => popups.Add($"{k} killed {v} ({score})");
        });
        // The client needs its own copy of the rules before the blow falls, since the rank is read
        // from that copy.
        rig.StepUntil(() => In(client, () => client.FindComponent<NetworkGameplayManager>()) != null, what: "rules on the client");
        var clientRules = In(client, () => client.FindComponent<NetworkGameplayManager>()!);

        In(rig.Host, () => victim.ApplyDamage(200, Vector3.UnitX, 1, 0));
        // EndgameRanked is 0 until a rank arrives, so any other value ends the wait; the exact
        // rank is checked afterwards.
        rig.StepUntil(() => clientRules.EndgameRanked != 0, what: "rank on the client");

        // Three contestants were standing; the victim is the third from last.
        Assert.Equal(3, clientRules.EndgameRanked);
        Assert.Equal(1, rig.CountLines(client, "*** You got kill at rank 3"));
        // The text stops before the number, so a message with any rank on the host would fail this
        // line.
        Assert.Equal(0, rig.CountLines(rig.Host, "*** You got kill at rank"));
        var registry = rules.playersManager!;
        Assert.Equal((1, 0), (registry.GetPlayerData(1).Score, registry.GetPlayerData(1).Dead));
        Assert.Equal((0, 1), (registry.GetPlayerData(2).Score, registry.GetPlayerData(2).Dead));
        Assert.Equal(new[] { "P1 killed P2 (1)" }, popups);
        Assert.Empty(rig.AllErrors());
    }

    // Who dealt the last blow, whose screen this is → the attacker's score, the kill pop-up shown here.
    [Theory]
    [InlineData(1, 1, 0, false)]    // killed itself: no point and no pop-up
    [InlineData(-1, -1, 0, false)]  // the area or a fall: nobody scores, nobody's pop-up, even where no id is set yet
    [InlineData(2, 2, 1, true)]     // a real killer sees it on its own screen
    [InlineData(2, 1, 1, false)]    // ...and the victim does not
    public void Kill_scores_and_the_pop_up(int attacker, int localPlayer, int attackerScore, bool popup)
    {
        using var rig = Rig();
        rig.StartHost();
        var rules = StartBattle(rig.Host);
        // The victim has id 1 in every row, which makes attacker 1 a suicide and attacker 2 the
        // other player.
        var victim = Spawn<PlayerCharacter>(rig.Host, Player, Vector3.Zero, 1, NetworkSystem.LocalClientId, "host-user");
        Spawn<PlayerCharacter>(rig.Host, Player, new Vector3(4, 0, 0), 2);
        int popups = 0;
        In(rig.Host, () =>
        {
            // In the row with -1 the local id equals the attacker's, so a pop-up decided by
            // comparing those two alone would appear and fail the test.
            Vorka.gameManager!.PlayerNetID = localPlayer;
            rules.scoreManager!.KillPopupShown += (_, _, _, _) => popups++;
            victim.ApplyDamage(255, Vector3.UnitX, attacker, 0);
        });
        rig.Settle();
        var registry = rules.playersManager!;
        Assert.Equal(1, registry.GetPlayerData(1).Dead);
        Assert.Equal(0, registry.GetPlayerData(1).Score);
        Assert.Equal(attacker == 2 ? attackerScore : 0, registry.GetPlayerData(2).Score);
        Assert.Equal(popup ? 1 : 0, popups);
        // Two players were standing, so the victim's rank is 2 whoever dealt the blow, even in a
        // suicide.
        Assert.Equal(1, rig.CountLines(rig.Host, "*** You got kill at rank 2"));
        Assert.Empty(rig.AllErrors());
    }

    [Fact]
    public void A_bot_dies_without_a_rank_message_and_a_killed_animal_scores_for_its_hunter()
    {
        using var rig = Rig();
        rig.StartHost();
        var rules = StartBattle(rig.Host);
        Spawn<PlayerCharacter>(rig.Host, Player, Vector3.Zero, 1, NetworkSystem.LocalClientId, "host-user");
        var bot = Spawn<HumanCharacter>(rig.Host, Human, new Vector3(3, 0, 0), -1);
        var animal = Spawn<AnimalCharacter>(rig.Host, Animal, new Vector3(-3, 0, 0), -1);
        In(rig.Host, () =>
        {
            // Both blows name attacker 1, so the score of 2 checked below is one point for the bot
            // and one for the animal.
            bot.ApplyDamage(255, Vector3.UnitX, 1, 0);
            animal.ApplyDamage(255, Vector3.UnitX, 1, 0);
        });
        rig.Settle();
        Assert.Equal(0, rig.CountLines(rig.Host, "*** You got kill at rank"));
        Assert.Equal(2, rules.playersManager!.GetPlayerData(1).Score);
        Assert.Empty(rig.AllErrors());
    }

    [Fact]
    public void Leaving_the_match_takes_a_player_out_of_the_table()
    {
        using var rig = Rig();
        rig.StartHost();
        var rules = StartBattle(rig.Host);
        var p = Spawn<PlayerCharacter>(rig.Host, Player, Vector3.Zero, 4);
        Spawn<PlayerCharacter>(rig.Host, Player, Vector3.Zero, 5);
        // The object is destroyed while its player is still alive. A death is different: it keeps
        // the entry in the table and sets its Dead count to 1.
        In(rig.Host, () => rig.Host.Net.Destroy(p.Owner));
        rig.Settle();
        Assert.Equal(new[] { 5 }, rules.playersManager!.PlayerList.Select(x => x.ID).ToArray());
    }

    // Hit points before, heal → after. A dead body is not healed: full hit points would revive it.
    [Theory]
    [InlineData(90, 20, 90 + 10)]
    [InlineData(100, 20, 100)]
    [InlineData(0, 255, 0)]
    public void Healing_stops_at_the_maximum_and_never_revives(byte before, byte heal, int after)
    {
        using var rig = Rig();
        rig.StartHost();
        StartBattle(rig.Host);
        var c = Spawn<HumanCharacter>(rig.Host, Human, Vector3.Zero, -1);
        In(rig.Host, () =>
        {
            // Damage is the way to the starting value: 90 needs a blow of 10, and 0 needs one of
            // 100, which kills. At 100 no blow is struck. The cast is needed because byte
            // subtraction yields an int.
            if (before < 100) c.ApplyDamage((byte)(100 - before), Vector3.UnitX, -1, 0);
            c.UseHeal(heal);
        });
        rig.Settle();
        Assert.Equal(after, c.HP);
        Assert.Equal(after > 0, c.IsAlive);
    }

    [Fact]
    public void Pills_heal_one_point_a_second_and_run_down_even_at_full_health()
    {
        using var rig = Rig();
        rig.StartHost();
        StartBattle(rig.Host);
        var hurt = Spawn<PlayerCharacter>(rig.Host, Player, Vector3.Zero, -1);
        var full = Spawn<PlayerCharacter>(rig.Host, Player, new Vector3(2, 0, 0), -1);
        var dead = Spawn<PlayerCharacter>(rig.Host, Player, new Vector3(4, 0, 0), -1);
        In(rig.Host, () =>
        {
            hurt.ApplyDamage(10, Vector3.UnitX, -1, 0);
            dead.ApplyDamage(255, Vector3.UnitX, -1, 0);
            hurt.UsePill(250); // capped at the stock's maximum
            full.UsePill(3);
            dead.UsePill(5);
        });
        Assert.Equal((byte)90, hurt.HP);
        // Read with no step in between, so the stock is capped, and refused to the dead, as soon
        // as UsePill runs.
        Assert.Equal(100, hurt.Pill);
        Assert.Equal(0, dead.Pill);
        // Three whole seconds pass and the extra half keeps the check away from a tick: hurt goes
        // from 90 to 93, while full uses up its 3 pills and stays at 100.
        StepGame(rig, 3.5);
        Assert.Equal((byte)93, hurt.HP);
        Assert.Equal((byte)100, full.HP);
        Assert.Equal(0, full.Pill);
        Assert.False(dead.IsAlive);
    }

    [Fact]
    public void A_respawned_human_is_back_at_a_spawn_point_with_its_parts_working()
    {
        using var rig = Rig();
        rig.StartHost();
        StartBattle(rig.Host);
        var c = Spawn<HumanCharacter>(rig.Host, Human, new Vector3(20, 0, 0), -1);
        var view = In(rig.Host, () => c.Owner.Add<PlayerView>());
        In(rig.Host, () =>
        {
            // The spawn point lies away from where the character started, at x = 20, so the final
            // position can only match if ReSpawn moved it.
            var spawn = rig.Host.CreateObject("spawn");
            spawn.Transform.Position = new Vector3(-7, 0, 3);
            spawn.Add<PlayerSpawner>().Index = 0;
            c.ApplyDamage(255, Vector3.UnitX, -1, 0);
        });
        // Death switches the view off at once. Checking it here gives the later check its meaning,
        // as a view that was never disabled would pass that one too.
        Assert.False(view.Enabled);
        In(rig.Host, () => c.ReSpawn(0));
        rig.Settle();
        Assert.True(c.IsAlive);
        Assert.True(view.Enabled);
        Assert.Equal(new Vector3(-7, 0, 3), c.Transform.Position);
    }
}

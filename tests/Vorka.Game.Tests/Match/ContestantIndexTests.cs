using System.Numerics;
using Vorka.Engine;
using Vorka.Testing;
using Xunit;
using static Vorka.Game.Tests.Match.MatchFixtures;

namespace Vorka.Game.Tests.Match;

/// <summary>
/// The contestants the rules count and the "player around" question come from the characters' index:
/// they must follow spawns, deaths, destroys and hidden objects exactly as a look over every object would.
/// </summary>
public class ContestantIndexTests
{
    [Fact]
    public void Counting_and_player_around_follow_spawns_destroys_hidden_objects_and_tags()
    {
        using var h = new WorldHarness();
        StartHost(h);
        var rules = SpawnRules<BattleRoyaleGamePlay>(h.World);
        var ai = In(h, () => h.World.CreateObject("ai").Add<AIManager>());
        var a = SpawnContestant(h.World, new Vector3(0, 0, 0), 1, 100);
        var b = SpawnContestant(h.World, new Vector3(30, 0, 0), 2, 100);
        var c = SpawnContestant(h.World, new Vector3(0, 0, 200), 3, 100);
        // A character that is no contestant: animals are tagged otherwise.
        var animal = SpawnContestant(h.World, new Vector3(5, 0, 0), -1, 100);
        In(h, () => animal.Owner.Tag = "Animal");
        h.Step();
        Assert.Equal(3, rules.PlayersAlive);
        Assert.Equal(new[] { a, b, c }, In(h, () => rules.FindContestants()).Cast<CharacterSystem>());

        Assert.True(In(h, () => ai.IsPlayerAround(a.Owner, 31f)), "b is 30 m from a");
        Assert.False(In(h, () => ai.IsPlayerAround(a.Owner, 29f)), "the animal and a itself do not count");
        Assert.False(In(h, () => ai.IsPlayerAround(c.Owner, 150f)));

        In(h, () => b.Owner.SetActive(false));
        h.Step();
        Assert.Equal(2, rules.PlayersAlive);
        Assert.False(In(h, () => ai.IsPlayerAround(a.Owner, 31f)), "a hidden contestant is not around");

        In(h, () => b.Owner.SetActive(true));
        In(h, () => h.World.Destroy(b.Owner));
        h.Step(2);
        Assert.Equal(2, rules.PlayersAlive);
        Assert.False(In(h, () => ai.IsPlayerAround(a.Owner, 31f)), "a destroyed contestant is not around");
        Assert.Equal(new[] { a, c }, In(h, () => rules.FindContestants()).Cast<CharacterSystem>());
    }

    private static T In<T>(WorldHarness h, Func<T> f)
    {
        using var _ = h.Enter();
        return f();
    }

    private static void In(WorldHarness h, Action f)
    {
        using var _ = h.Enter();
        f();
    }
}

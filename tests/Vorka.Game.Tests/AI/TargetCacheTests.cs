using Vorka.Engine;

namespace Vorka.Game.Tests.AI;

public class TargetCacheTests
{
    [Fact]
    public void ATagIsCachedOnFirstAskAndRefreshedOnlyWhileAskedFor()
    {
        using var world = new World("ai", 1);
        using var scope = world.Enter();
        var ai = world.CreateObject("ai").Add<AIManager>();
        world.CreateObject("a").Tag = "Enemy";
        world.Step(1f / 30f);

        Assert.Null(ai.FindTargetTag("Enemy"));
        var cache = ai.FindTargetTag("Enemy");
        Assert.NotNull(cache);
        Assert.Single(cache!.Targets);

        // A second object appears: the cache sees it on the next refresh, since it was asked for.
        world.CreateObject("b").Tag = "Enemy";
        for (int i = 0; i < 6; i++) world.Step(1f / 30f);
        Assert.Equal(2, cache.Targets.Length);
        Assert.False(cache.IsActive);

        // Nobody asks any more: a third one is not searched for.
        world.CreateObject("c").Tag = "Enemy";
        for (int i = 0; i < 6; i++) world.Step(1f / 30f);
        Assert.Equal(2, cache.Targets.Length);
        Assert.Equal(0, ai.TargetTypeCount);

        ai.Clear();
        Assert.Empty(cache.Targets);
        Assert.Null(ai.FindTargetTag("Enemy"));
        Assert.Null(ai.FindTargetTag(""));
    }
}

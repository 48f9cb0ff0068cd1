/*
 * Loads the island once, with its walkable grid, and checks that characters can really cross it
 * and that animals are placed on it. The fixture owns the world, the map and the path crowd, and
 * both tests share them, so a walk must remove what it adds. In a walk, the crowd moves a path
 * agent, BotLegs turns that into steering for the character, and the world step moves the body.
 * The spawner test only reads the loaded level.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Navigation;
using Vorka.Game.Content;
using Vorka.Game.Content.Animals;
using Vorka.Game.Content.Island;
using Vorka.Testing;

namespace Vorka.Game.Tests.AI;

/// <summary>The island with its walkable grid, built once headless for the tests of this class.</summary>
public sealed class IslandWalkFixture : IDisposable
{
    public const string Walker = "t-island-walker";
    public WorldHarness Harness { get; } = new("island-walk", frameTime: 1f / 30f);
    public World World => Harness.World;
    public IslandMap Map { get; }
    public NavCrowd Crowd { get; }

    /// <summary>
    /// The order matters: the content must be installed before the scene can be loaded by name, and
    /// the map and the crowd are taken from the level only after it has been loaded and stepped.
    /// </summary>
    public IslandWalkFixture()
    {
        GameContent.Install(World);
        // A person's body and motor, nothing else: the walk is the test.
        World.Templates.Register(Walker, o =>
        {
            var c = CharacterParts.Add<PlayerCharacter>(o);
            c.isServerControl = true;
            c.Sprint = true;
        });
        using (World.Enter()) World.Scenes.Load(IslandLevel.SceneName);
        Harness.Step(2);
        Map = World.FindComponent<IslandLevel>()!.Map;
        using (World.Enter()) Crowd = LevelNavigation.For(World);
    }

    /// <summary>
    /// Snaps the town's centre to the nearest walkable cell within 10 m, so a walk starts and ends
    /// on the grid. The index wraps around the number of towns.
    /// </summary>
    public Vector3 Town(int i)
    {
        var t = Map.Towns[i % Map.Towns.Count];
        return Crowd.Grid.PositionOf(Crowd.Grid.Nearest(new Vector3(t.Center.X, t.Height, t.Center.Y), 10f));
    }

    public void Dispose() => Harness.Dispose();
}

public class IslandPathTests(IslandWalkFixture f) : IClassFixture<IslandWalkFixture>
{
    // Pairs of towns across the island: a person led by its path agent, running through its own
    // motor and capsule, gets from the middle of one to the middle of the other.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 5)]
    [InlineData(5, 0)]
    [InlineData(0, 3)]
    public void A_walker_crosses_the_island_from_town_to_town_without_getting_stuck(int from, int to)
    {
        var world = f.World;
        var start = f.Town(from);
        var goal = f.Town(to);
        // Also catches an index that wraps onto the same town, which would make the walk trivial.
        Assert.True(Vector3.Distance(start, goal) > 100f, "the towns lie apart");
        CharacterSystem c;
        PathAgent agent;
        using (world.Enter())
        {
            c = world.Create(IslandWalkFixture.Walker, start + new Vector3(0, 0.1f, 0), Quaternion.Identity).Get<CharacterSystem>()!;
            agent = f.Crowd.Add(start);
            agent.StoppingDistance = 1f;
            agent.SetDestination(goal);
        }
        try
        {
            // A minute plus twice the straight-line time at 5 m/s: towns 500 m apart get 60 + 200
            // = 260 s, which leaves room for detours.
            float limit = 60f + Vector3.Distance(start, goal) / 5f * 2f;
            var facing = Vector3.Zero;
            var lastProgress = (At: start, Time: 0f);
            float t = 0;
            for (; t < limit; t += f.Harness.FrameTime)
            {
                using (world.Enter())
                {
                    // The agent advances first, then the legs follow it, and only the harness step
                    // below moves the body, so each frame acts on a fresh path position.
                    f.Crowd.Step(f.Harness.FrameTime);
                    BotLegs.Step(c, agent, ref facing, 10f);
                }
                f.Harness.Step();
                var here = c.Transform.Position;
                if (Flat(here - goal) < 3f) break;
                // Progress is any move of more than 3 m from the last mark, not an approach to the
                // goal. A detour is therefore allowed, while circling on one spot for 15 s fails.
                if (Vector3.Distance(here, lastProgress.At) > 3f) lastProgress = (here, t);
                Assert.True(t - lastProgress.Time < 15f, $"stuck at {here} for 15 s on the way from {start} to {goal}");
            }
            // The loop also ends when the time runs out, so arrival is checked again here.
            Assert.True(Flat(c.Transform.Position - goal) < 3f, $"still {Flat(c.Transform.Position - goal):F0} m short of {goal} after {t:F0} s, at {c.Transform.Position}");
        }
        finally
        {
            // Runs after a failed walk too, so that no agent or body is left in the shared world
            // for the next pair of towns.
            using (world.Enter())
            {
                f.Crowd.Remove(agent);
                world.DestroyNow(c.Owner);
            }
        }
    }

    [Fact]
    public void Every_animal_group_lives_on_walkable_ground_and_the_first_spawner_of_the_level_is_the_bots()
    {
        var world = f.World;
        using var _ = world.Enter();
        var spawners = world.FindComponents<EnemySpawner>().ToList();
        Assert.Equal(BotContent.BotTemplate, spawners[0].ObjectSpawn.Single().Name);
        var groups = spawners.Skip(1).ToList();
        Assert.Equal(AnimalContent.Kinds.Sum(k => k.Groups), groups.Count);
        foreach (var g in groups)
        {
            var area = g.SubSpawner.Single();
            var ground = g.DetectGround(area.Transform.Position);
            // Nearest gives a negative index when no walkable cell lies within 2 m.
            Assert.True(f.Crowd.Grid.Nearest(ground, 2f) >= 0, $"{g.Owner.Name} at {ground} is not on walkable ground");
            Assert.True(ground.Y > IslandMap.SeaLevel + 1f);
        }
    }

    /// <summary>
    /// Length over the ground only, so a height difference between the body and the grid does not
    /// count as distance.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}

using System.Numerics;
using Vorka.Engine.Navigation;
using Vorka.Engine.Physics;
using Vorka.Engine.Tests.Physics;

namespace Vorka.Engine.Tests.Navigation;

/// <summary>
/// A small level: flat ground with a pond (water at -0.5), a two-storey room whose only way in is a
/// 1.4 m door in its north wall and whose upper floor is reached by a flight of stairs, and a 3 m block
/// with sheer sides standing in the open.
/// </summary>
internal sealed class NavLevel : IDisposable
{
    public readonly PhysicsScene Scene = new();
    public readonly NavGrid Grid;
    public readonly NavQuery Query;

    public static readonly Vector3 Pond = new(10, 0, 10);
    public const float PondRadius = 6f;
    public const float DoorX0 = -7f, DoorX1 = -5.6f;
    public static readonly Vector3 BlockTop = new(6, 3, -10);

    public NavLevel()
    {
        var ground = Scene.World.CreateObject("ground");
        ground.Transform.Position = new Vector3(-20, 0, -20);
        var field = new HeightField(41, 41, 1f);
        for (int z = 0; z < 41; z++)
            for (int x = 0; x < 41; x++)
                if (Vector2.Distance(new Vector2(x - 20, z - 20), new Vector2(Pond.X, Pond.Z)) < PondRadius) field[x, z] = -2f;
        ground.Add<TerrainCollider>().Field = field;

        // The room: x -10..-2, z -10..-2, walls 0.3 thick and 6 high, a roof on top.
        Scene.Box(new Vector3(-6, 3, -10), new Vector3(8.3f, 6, 0.3f));          // south
        Scene.Box(new Vector3(-10, 3, -6), new Vector3(0.3f, 6, 8.3f));          // west
        Scene.Box(new Vector3(-2, 3, -6), new Vector3(0.3f, 6, 8.3f));           // east
        // North wall with the door from DoorX0 to DoorX1, 2.3 high.
        Scene.Box(new Vector3((-10.15f + DoorX0) / 2, 3, -2), new Vector3(DoorX0 + 10.15f, 6, 0.3f));
        Scene.Box(new Vector3((DoorX1 - 1.85f) / 2, 3, -2), new Vector3(-1.85f - DoorX1, 6, 0.3f));
        Scene.Box(new Vector3((DoorX0 + DoorX1) / 2, 4.15f, -2), new Vector3(DoorX1 - DoorX0, 3.7f, 0.3f));
        Scene.Box(new Vector3(-6, 6.1f, -6), new Vector3(8.3f, 0.2f, 8.3f));     // roof
        // Upper floor over the south part, top at y 3.
        Scene.Box(new Vector3(-6, 2.9f, -8.5f), new Vector3(8, 0.2f, 3));
        // Stairs along the east wall: twelve solid steps of 0.25 by a third of a metre, z -3 to -7.
        for (int i = 0; i < 12; i++)
        {
            float top = 0.25f * (i + 1);
            float z1 = -3f - i / 3f, z0 = -3f - (i + 1) / 3f;
            Scene.Box(new Vector3(-2.8f, top / 2, (z0 + z1) / 2), new Vector3(1.2f, top, z1 - z0));
        }
        Scene.Box(BlockTop with { Y = 1.5f }, new Vector3(4, 3, 4));

        Grid = NavGrid.Build(Scene.Physics, new NavSettings
        {
            Min = new Vector2(-20, -20), Max = new Vector2(20, 20), WaterLevel = -0.5f,
        });
        Query = new NavQuery(Grid);
    }

    public void Dispose() => Scene.Dispose();
}

public class NavGridTests
{
    private static readonly Vector3 Outside = new(-6, 0, 5);
    private static readonly Vector3 Downstairs = new(-8, 0, -4);
    private static readonly Vector3 Upstairs = new(-8, 3, -9);

    [Theory]
    [InlineData("outside to the room", -6f, 0f, 5f, -8f, 0f, -4f)]
    [InlineData("outside to the upper floor", -6f, 0f, 5f, -8f, 3f, -9f)]
    [InlineData("upper floor to across the pond", -8f, 3f, -9f, 18f, 0f, 18f)]
    public void PathsReachTheirGoalOverJoinedFloors(string _, float ax, float ay, float az, float bx, float by, float bz)
    {
        using var level = new NavLevel();
        var corners = new List<Vector3>();
        var from = new Vector3(ax, ay, az);
        var to = new Vector3(bx, by, bz);
        Assert.True(level.Query.FindPath(from, to, corners));
        Assert.Equal(to.Y, corners[^1].Y, 1);
        Assert.True(Vector3.Distance(to, corners[^1]) < 0.6f);
        // Every leg between corners is itself walkable: the pulled path never cuts through a wall.
        var at = level.Grid.Nearest(from);
        foreach (var c in corners)
        {
            Assert.True(level.Grid.Walkable(at, c), $"leg to {c} leaves the floor");
            at = level.Grid.Nearest(c);
        }
    }

    [Fact]
    public void TheWayIntoTheRoomIsThroughTheDoorAndUpTheStairs()
    {
        using var level = new NavLevel();
        var corners = new List<Vector3>();
        Assert.True(level.Query.FindPath(Outside, Upstairs, corners));
        var points = new List<Vector3> { Outside };
        points.AddRange(corners);
        // Where the path crosses the north wall's line it is within the door.
        bool crossed = false;
        for (int i = 1; i < points.Count; i++)
        {
            var (a, b) = (points[i - 1], points[i]);
            if ((a.Z + 2) * (b.Z + 2) > 0) continue;
            float x = a.X + (b.X - a.X) * ((-2 - a.Z) / (b.Z - a.Z));
            Assert.InRange(x, NavLevel.DoorX0, NavLevel.DoorX1);
            crossed = true;
        }
        Assert.True(crossed);
        // Up the stairs: the way turns at their foot or head, in the lane along the east wall.
        Assert.Contains(corners, c => c.X > -3.6f && c.X < -2.1f && c.Z < -2.5f);
    }

    [Fact]
    public void WaterSheerBlocksAndWallsAreNotWalked()
    {
        using var level = new NavLevel();
        var corners = new List<Vector3>();
        // The pond's middle is farther than the search reach from any dry floor.
        Assert.Equal(-1, level.Grid.Nearest(NavLevel.Pond));
        Assert.False(level.Query.FindPath(Outside, NavLevel.Pond, corners));
        // The block's top is floor, but nothing joins it to the ground.
        Assert.False(level.Query.FindPath(Outside, NavLevel.BlockTop, corners));
        Assert.True(corners.Count > 0 && corners[^1].Y < 0.5f);
        // A wall's foot holds no floor: the room is not entered through its west wall.
        Assert.False(level.Grid.Walkable(level.Grid.Nearest(new Vector3(-12, 0, -6)), Downstairs));
        // Round the pond, never into it.
        Assert.True(level.Query.FindPath(new Vector3(10, 0, 2), new Vector3(10, 0, 18), corners));
        var at = new Vector3(10, 0, 2);
        foreach (var c in corners)
        {
            for (float t = 0; t <= 1; t += 0.05f)
                Assert.True(Vector2.Distance(new Vector2(at.X + (c.X - at.X) * t, at.Z + (c.Z - at.Z) * t), new Vector2(10, 10)) > NavLevel.PondRadius - 1.5f);
            at = c;
        }
    }

    [Fact]
    public void AnEndOffTheGridGivesNoPathAndNoThrow()
    {
        using var level = new NavLevel();
        var corners = new List<Vector3> { Vector3.One };
        Assert.False(level.Query.FindPath(new Vector3(500, 0, 500), Outside, corners));
        Assert.Empty(corners);
        Assert.False(level.Query.FindPath(new Vector3(float.NaN, 0, 0), Outside, corners));
        Assert.Empty(corners);
    }
}

public class NavCrowdTests
{
    private static void Walk(NavCrowd crowd, float seconds)
    {
        const float dt = 0.05f;
        for (float t = 0; t < seconds; t += dt)
        {
            crowd.Step(dt);
            foreach (var a in crowd.Agents)
            {
                var p = a.Position + a.DesiredVelocity * dt;
                int n = crowd.Grid.Nearest(p, 1f);
                if (n >= 0) a.Position = p with { Y = crowd.Grid.PositionOf(n).Y };
            }
        }
    }

    [Fact]
    public void AnAgentWalksIntoTheRoomAndStopsAtItsStoppingDistance()
    {
        using var level = new NavLevel();
        var crowd = new NavCrowd(level.Grid);
        var a = crowd.Add(new Vector3(-6, 0, 5));
        a.StoppingDistance = 1f;
        a.SetDestination(new Vector3(-8, 3, -9));
        Walk(crowd, 12f);
        Assert.True(a.PathComplete);
        Assert.InRange(Vector3.Distance(a.Position, new Vector3(-8, 3, -9)), 0f, 1.3f);
        Assert.Equal(Vector3.Zero, a.DesiredVelocity);
    }

    [Fact]
    public void AgentsMeetingHeadOnPassWithoutOverlappingAndTheLessImportantGivesWay()
    {
        using var level = new NavLevel();
        var crowd = new NavCrowd(level.Grid);
        var a = crowd.Add(new Vector3(-15, 0, -16));
        var b = crowd.Add(new Vector3(5, 0, -15.95f));
        a.AvoidancePriority = 10;
        b.AvoidancePriority = 90;
        a.SetDestination(new Vector3(5, 0, -16));
        b.SetDestination(new Vector3(-15, 0, -16));
        float closest = float.MaxValue, aOff = 0, bOff = 0;
        for (int i = 0; i < 200; i++)
        {
            Walk(crowd, 0.05f);
            closest = MathF.Min(closest, Vector3.Distance(a.Position, b.Position));
            aOff = MathF.Max(aOff, MathF.Abs(a.Position.Z + 16));
            bOff = MathF.Max(bOff, MathF.Abs(b.Position.Z + 16));
        }
        Assert.True(closest > 0.5f, $"came within {closest}");
        Assert.True(bOff > aOff, $"the yielding agent strayed {bOff}, the other {aOff}");
        Assert.True(Vector3.Distance(a.Position, new Vector3(5, 0, -16)) < 1.5f);
        Assert.True(Vector3.Distance(b.Position, new Vector3(-15, 0, -16)) < 1.5f);
    }
}

/*
 * Compares terrain queries for upright capsules with the general convex sweep, then drives a
 * capsule mover over the same kind of ground. Rugged and Slope put a height field into a scene,
 * and the sweep test asks for the same move twice, with the bare capsule and with the capsule
 * wrapped in Opaque, so both answers can be held against each other. The mover tests place a mover
 * with Walker, which also lets it find the ground, and hand it to Walk, which reads IsGrounded
 * before each move to choose between falling and holding it down. Every test makes a scene of its
 * own, so no state passes between them.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Vorka.Engine.Physics;

namespace Vorka.Engine.Tests.Physics;

/// <summary>
/// Upright capsules against the height field, answered in closed form by the grid: they must meet the
/// ground where the general convex sweep does, and a mover on the ground must walk, climb, stop and fall
/// as it does on any other surface.
/// </summary>
public class TerrainSweepTests
{
    /// <summary>A 32 m square, corner at the origin, of 1 m cells: rolling ground with a cliff and a pit.</summary>
    private static TerrainCollider Rugged(PhysicsScene s)
    {
        // 33 samples a side bound 32 cells. Heights lie row by row along x, so the sample at x =
        // 2, z = 1 has index 1 * 33 + 2 = 35.
        const int n = 33;
        var heights = new float[n * n];
        for (int z = 0; z < n; z++)
        for (int x = 0; x < n; x++)
        {
            // The waves stay within 0.8 of a mean of 1, so this ground lies between 0.2 and 1.8
            // before the cliff and the pit are added.
            float h = 1f + MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f) * 0.8f;
            // A height field cannot hold an upright face: the 3 m rise is spread over the cell
            // from x = 19 to x = 20, a slope of about 72° before the waves tilt it.
            if (x >= 20) h += 3f; // a cliff across the field
            // The distances along x and z are added, so the pit is a diamond of 13 samples round
            // (8, 8): the middle, four at distance 1 and eight at distance 2.
            if (Math.Abs(x - 8) + Math.Abs(z - 8) < 3) h -= 1.5f;
            heights[z * n + x] = h;
        }
        var o = s.World.CreateObject("ground");
        var t = o.Add<TerrainCollider>();
        t.Field = new HeightField(n, n, 1f, heights);
        return t;
    }

    /// <summary>A plane of one slope rising along +X from y = 0 at x = 10, on a 40 m square centred on the origin.</summary>
    private static TerrainCollider Slope(PhysicsScene s, float degrees)
    {
        // 41 samples give 40 cells. The object's shift of -20 puts sample 30 at world x = 10,
        // where the rise begins.
        const int n = 41;
        var heights = new float[n * n];
        // Rise per 1 m cell. At 30° it is 0.577, so world x = 15, which is sample 35, stands 5 *
        // 0.577 = 2.89 high; samples before 30 would come out negative and are held at 0 to make
        // the flat.
        float rise = MathF.Tan(degrees * MathF.PI / 180f);
        for (int z = 0; z < n; z++)
        for (int x = 0; x < n; x++)
            heights[z * n + x] = Math.Max(0f, (x - 30) * rise);
        var o = s.World.CreateObject("ground");
        o.Transform.Position = new Vector3(-20, 0, -20);
        var t = o.Add<TerrainCollider>();
        t.Field = new HeightField(n, n, 1f, heights);
        return t;
    }

    /// <summary>
    /// Probes a square of ground in 0.1 m steps and keeps the highest height. The probes are
    /// clamped to the field's 0..32, because HeightAt must return a value here; for a spot beyond
    /// the edge, the nearest edge ground counts instead.
    /// </summary>
    private static float HighestAround(TerrainCollider t, float x, float z, float reach)
    {
        float top = float.MinValue;
        for (float dx = -reach; dx <= reach; dx += 0.1f)
        for (float dz = -reach; dz <= reach; dz += 0.1f)
            top = Math.Max(top, t.HeightAt(Math.Clamp(x + dx, 0, 32), Math.Clamp(z + dz, 0, 32))!.Value);
        return top;
    }

    [Fact]
    public void Upright_capsules_meet_the_ground_where_the_general_sweep_does()
    {
        using var s = new PhysicsScene();
        var t = Rugged(s);
        // The fixed seed repeats the same sweeps on each run, so the number k in a failure message
        // leads back to the same case.
        var rng = new Random(3);
        // half is half the straight part without the caps, so the capsule's lowest point is half +
        // r = 0.9 below its centre.
        const float r = 0.3f, half = 0.6f;
        // Straight down, level, slanting down and rising moves. They have unit length so that a
        // sweep's distance is in metres, and k % 8 gives each of them 75 of the 600 sweeps.
        var directions = new[]
        {
            -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ,
            Vector3.Normalize(new Vector3(1, -1, 0.3f)), Vector3.Normalize(new Vector3(-0.4f, -0.2f, 1)),
            Vector3.Normalize(new Vector3(0.7f, 0.3f, -0.2f)), Vector3.Normalize(new Vector3(0, 1, 0.1f)),
        };
        int hits = 0;
        for (int k = 0; k < 600; k++)
        {
            // Some start beyond the field's edges, to sweep onto and along them.
            float x = rng.NextSingle() * 36 - 2, z = rng.NextSingle() * 36 - 2;
            // Lifts the centre until the capsule's foot is at least 0.05 above the highest ground
            // probed within 0.4 m, a little more than its radius. The sweeps are meant to start
            // clear of the ground, since a start inside it has no first touch to compare.
            float y = HighestAround(t, x, z, r + 0.1f) + half + r + 0.05f + rng.NextSingle() * 1.5f;
            var from = new Vector3(x, y, z);
            var dir = directions[k % directions.Length];
            float dist = 0.5f + rng.NextSingle() * 4f;

            var capsule = SupportPrimitives.CreateCapsule(r, half);
            bool closed = t.Sweep(ref capsule, JQuaternion.Identity, from, dir, dist, out var a);
            var general = new Opaque<SupportPrimitives.Capsule>(capsule);
            bool convex = t.Sweep(ref general, JQuaternion.Identity, from, dir, dist, out var b);
            string what = $"sweep {k} from {from} along {dir} for {dist:F2}";
            // One routine hit and the other missed. The distance of the one that hit must lie in
            // the last 2 cm of the way: for a sweep of 3 m, a hit at 2.99 passes and one at 2.5
            // fails.
            if (closed != convex)
            {
                // Only a graze at the very end of the way may fall either side of the limit.
                float at = closed ? a.Distance : b.Distance;
                Assert.True(at > dist - 0.02f, $"{what}: closed form {closed} ({a.Distance:F3}), general {convex} ({b.Distance:F3})");
                continue;
            }
            // Both missed, which is agreement, but it leaves no contact to compare and does not
            // count as a hit.
            if (!closed) continue;
            hits++;
            Assert.True(MathF.Abs(a.Distance - b.Distance) < 0.01f, $"{what}: met at {a.Distance:F3}, general at {b.Distance:F3}");
            // A capsule can touch along a line or patch, where two routines may rightly name
            // different points. Points further than 5 cm apart are therefore accepted if the
            // offset between them lies in the contact plane, under 1 cm along the normal.
            Assert.True(Vector3.Distance(a.Point, b.Point) < 0.05f || MathF.Abs(Vector3.Dot(a.Point - b.Point, a.Normal)) < 0.01f,
                $"{what}: touches at {a.Point}, general at {b.Point}");
            // A dot product of 0.95 lets the two normals differ by about 18°.
            Assert.True(Vector3.Dot(a.Normal, b.Normal) > 0.95f, $"{what}: normal {a.Normal}, general {b.Normal}");
            Assert.True(Vector3.Dot(a.Normal, dir) < 0, $"{what}: the normal faces the move");
        }
        // Without this floor the test would pass with nothing compared if both routines missed
        // every time.
        Assert.True(hits > 100, $"only {hits} of the sweeps met the ground");
    }

    [Fact]
    public void A_capsule_pressed_into_the_ground_is_pushed_out_upwards_and_a_clear_one_is_left_alone()
    {
        using var s = new PhysicsScene();
        var t = Slope(s, 30f);
        const float r = 0.3f, half = 0.6f;
        var capsule = SupportPrimitives.CreateCapsule(r, half);
        // x = 5 and x = -10 are on the flat, 12 and 15 on the slope. sink is measured straight
        // down, so on the slope the capsule is pressed in deeper: at 0.05 the lower cap's centre
        // is 0.25 above the ground, 0.25 * cos 30° = 0.217 from the plane, which makes 0.083 of
        // overlap with the radius of 0.3.
        foreach (var (x, sink) in new[] { (5f, 0.1f), (12f, 0.05f), (15f, 0.25f), (-10f, 0.2f) })
        {
            float ground = t.HeightAt(x, 0)!.Value;
            var centre = new Vector3(x, ground + half + r - sink, 0);
            Assert.True(t.Penetration(ref capsule, JQuaternion.Identity, centre, out var push), $"at x {x}");
            Assert.True(push.Y > 0, $"at x {x} the push {push} goes up");
            var freed = centre + push;
            // The push must free the capsule in one go. The extra millimetre along it keeps
            // rounding from reporting a bare touch as overlap.
            Assert.False(t.Penetration(ref capsule, JQuaternion.Identity, freed + Vector3.Normalize(push) * 1e-3f, out _),
                $"at x {x} still in the ground after the push {push}");
        }
        // 1 cm clear of the flat part is no contact.
        Assert.False(t.Penetration(ref capsule, JQuaternion.Identity, new Vector3(0, half + r + 0.01f, 0), out _));
    }

    /// <summary>A mover walking from the flat towards rising ground of each steepness for three seconds.</summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    [InlineData(75f, false)]
    public void A_mover_walks_up_slopes_it_may_climb_and_is_held_at_the_foot_of_steeper_ones(float degrees, bool climbs)
    {
        using var s = new PhysicsScene();
        var t = Slope(s, degrees);
        var m = Walker(s, new Vector3(5, 0, 0));
        // 4 s at 3 m/s asks for 12 m: 5 m to the foot of the slope at x = 10 and up to 7 m beyond
        // it.
        Walk(s, m, t, new Vector3(3, 0, 0), 4f);
        var p = m.Transform.Position;
        float ground = t.HeightAt(p.X, p.Z)!.Value;
        Assert.True(p.Y >= ground - 0.05f, $"never under the ground: at {p}, ground {ground}");
        // Walker sets no slope limit, so the mover's own default has to part 40° from 55°. A
        // climber must gain 1.5 m, about 4.1 m of travel at 20°; a held one may ride up a little,
        // but not past 0.6.
        if (climbs) Assert.True(p.Y > 1.5f && m.IsGrounded, $"climbed to {p}");
        else Assert.True(p.Y < 0.6f, $"held at the foot, at {p}");
    }

    [Fact]
    public void A_mover_steps_onto_a_kerb_on_the_ground_stops_at_a_wall_and_a_tree_and_falls_off_the_field_edge()
    {
        using var s = new PhysicsScene();
        // A slope of 0° leaves a flat field at y = 0 that ends at x = 20.
        var t = Slope(s, 0f);
        // The kerb spans z 3..5 with its top at 0.25, below the walker's step offset of 0.4; the
        // wall's top at 1 m is above it.
        s.Box(new Vector3(0, 0.125f, 4), new Vector3(10, 0.25f, 2), name: "kerb");
        s.Box(new Vector3(-4, 0.5f, -4), new Vector3(2, 1f, 2), name: "wall");
        var tree = s.World.CreateObject("tree");
        tree.Transform.Position = new Vector3(6, 2f, -4);
        var trunk = tree.Add<CapsuleCollider>();
        trunk.Radius = 0.3f;
        trunk.Height = 4f;

        var kerb = Walker(s, new Vector3(0, 0, 1));
        // 3 m of walking from z = 1 ends near z = 4, the middle of the kerb.
        Walk(s, kerb, t, new Vector3(0, 0, 2), 1.5f);
        Assert.InRange(kerb.Transform.Position.Y, 0.2f, 0.3f);
        Assert.True(kerb.IsGrounded && kerb.Transform.Position.Z > 3.5f, $"on the kerb at {kerb.Transform.Position}");

        var wall = Walker(s, new Vector3(-4, 0, -8));
        Walk(s, wall, t, new Vector3(0, 0, 2), 2f);
        // The wall's near face is at z = -5, so a mover of radius 0.3 stops with its centre near
        // -5.3, although it was asked to go on to -4.
        Assert.InRange(wall.Transform.Position.Z, -5.4f, -5.2f);
        Assert.True(wall.Transform.Position.Y < 0.05f);

        var atTree = Walker(s, new Vector3(6, 0, -8));
        Walk(s, atTree, t, new Vector3(0, 0, 2), 3f);
        // Trunk and mover both have a radius of 0.3, so they touch when the mover is at z = -4.6;
        // the walk asks for -2.
        Assert.True(atTree.Transform.Position.Z < -4.5f, $"went through the tree to {atTree.Transform.Position}");
        Assert.True(atTree.Transform.Position.Y < 0.05f, "never climbs the trunk");

        var edge = Walker(s, new Vector3(18, 0, 10));
        // The mover passes the field's end at x = 20 after about 1 s, which leaves about another
        // second to fall.
        Walk(s, edge, t, new Vector3(2, 0, 0), 2f);
        Assert.False(edge.IsGrounded);
        Assert.True(edge.Transform.Position.Y < -1f, $"fell off the field's edge, at {edge.Transform.Position}");
    }

    /// <summary>
    /// Center is half of Height, so the object's position is at the mover's feet, and the tests can
    /// compare Position.Y with the ground height directly.
    /// </summary>
    private static CapsuleMover Walker(PhysicsScene s, Vector3 feet)
    {
        var o = s.World.CreateObject("walker");
        o.Transform.Position = feet;
        var m = o.Add<CapsuleMover>();
        m.Height = 1.8f;
        m.Radius = 0.3f;
        m.Center = new Vector3(0, 0.9f, 0);
        m.StepOffset = 0.4f;
        // A short move down lets the mover meet the ground, so that IsGrounded already holds when
        // Walk first reads it.
        m.Move(new Vector3(0, -0.1f, 0));
        return m;
    }

    /// <summary>Walks at a velocity for some seconds, falling under gravity and kept to the ground while on it, as a motor does.</summary>
    private static void Walk(PhysicsScene s, CapsuleMover m, TerrainCollider t, Vector3 velocity, float seconds)
    {
        const float dt = 0.02f;
        float fall = 0;
        for (int i = 0; i < (int)(seconds / dt); i++)
        {
            var step = velocity * dt;
            // The fall speed grows by 9.81 * 0.02 = 0.196 m/s a step in the air and goes back to 0
            // on the ground, so one drop does not add to the next.
            fall = m.IsGrounded ? 0 : fall + 9.81f * dt;
            // On the ground the mover is pressed down by its step offset, or by the length of the
            // step if that is longer, so it follows ground that drops away. At 3 m/s a step is
            // 0.06 m and the offset of 0.4 wins. In the air it moves down by the fall speed
            // instead.
            step.Y -= m.IsGrounded ? Math.Max(m.StepOffset, step.Length()) : fall * dt;
            m.Move(step);
            s.World.Step(dt);
        }
    }
}

/// <summary>Hides a shape's type, so queries answer it with the general convex routines instead of in closed form.</summary>
internal readonly struct Opaque<T>(T inner) : ISupportMappable where T : ISupportMappable
{
    /// <summary>
    /// Both members forward to the inner shape, so the geometry is unchanged and any difference
    /// between two sweeps comes from the routine chosen for the type.
    /// </summary>
    public void SupportMap(in JVector direction, out JVector result) => inner.SupportMap(direction, out result);
    public void GetCenter(out JVector point) => inner.GetCenter(out point);
}

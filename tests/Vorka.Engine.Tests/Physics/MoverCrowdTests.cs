/*
 * Checks the special-case maths for an upright capsule against upright movers by running the same
 * queries twice, once with the bare capsule and once with it wrapped so that the general convex
 * routine answers. The first test scatters movers at random and compares hits, normals, touch
 * points and push-out vectors over many sweeps, allowing differences only within small tolerances.
 * The second tips a mover onto its side and compares the hit with a distance worked out by hand.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Vorka.Engine.Physics;

namespace Vorka.Engine.Tests.Physics;

/// <summary>
/// A capsule against a crowd of upright movers is answered in closed form; it must meet and free them
/// where the general convex routines do, and movers that are tipped over are still met.
/// </summary>
public class MoverCrowdTests
{
    /// <summary>
    /// Registration comes last, once place, yaw and size are set, and puts the mover into the
    /// physics world without a Move. The yaw leaves the capsule upright, since its centre lies on
    /// the axis of the turn.
    /// </summary>
    private static CapsuleMover Standing(PhysicsScene s, Vector3 feet, float yaw = 0)
    {
        var o = s.World.CreateObject("mover");
        o.Transform.Position = feet;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var m = o.Add<CapsuleMover>();
        m.Height = 1.8f;
        m.Radius = 0.3f;
        m.Center = new Vector3(0, 0.9f, 0);
        s.Physics.Register(m);
        return m;
    }

    [Fact]
    public void Sweeps_and_pushes_among_movers_agree_with_the_general_routines()
    {
        using var s = new PhysicsScene();
        // The fixed seed makes crowd and sweeps repeat, so the sweep number in a failure message
        // can be replayed. One generator feeds everything, so an extra draw anywhere changes all
        // that follows.
        var rng = new Random(5);
        for (int i = 0; i < 25; i++)
            Standing(s, new Vector3(rng.NextSingle() * 10 - 5, rng.NextSingle() * 1.5f - 0.5f, rng.NextSingle() * 10 - 5), rng.NextSingle() * 6);
        s.World.Step(0.02f);
        // Half the length of the straight part: 2 · (0.6 + 0.3) = 1.8 m, the same size as the
        // movers in the crowd.
        const float r = 0.3f, half = 0.6f;
        var capsule = SupportPrimitives.CreateCapsule(r, half);
        var general = new Opaque<SupportPrimitives.Capsule>(capsule);
        int hits = 0, pushes = 0;
        var closedPushes = new List<(Collider, Vector3)>();
        var generalPushes = new List<(Collider, Vector3)>();
        for (int k = 0; k < 400; k++)
        {
            var from = new Vector3(rng.NextSingle() * 12 - 6, rng.NextSingle() * 2, rng.NextSingle() * 12 - 6);
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, (rng.NextSingle() - 0.5f) * 0.6f, rng.NextSingle() - 0.5f));
            float dist = 0.5f + rng.NextSingle() * 4f;
            string what = $"sweep {k} from {from} along {dir} for {dist:F2}";

            bool closed = s.Physics.Sweep(ref capsule, JQuaternion.Identity, from, dir, dist, PhysicsSystem.AllLayers, TriggerQuery.Ignore, null, out var a);
            bool convex = s.Physics.Sweep(ref general, JQuaternion.Identity, from, dir, dist, PhysicsSystem.AllLayers, TriggerQuery.Ignore, null, out var b);
            // The two may disagree on whether there was a hit only at the very ends of the sweep,
            // where 2 cm of error decides between touching and not.
            if (closed != convex)
            {
                float at = closed ? a.Distance : b.Distance;
                Assert.True(at > dist - 0.02f || at < 0.02f, $"{what}: closed form {closed} ({a.Distance:F3}), general {convex} ({b.Distance:F3})");
            }
            else if (closed)
            {
                hits++;
                Assert.Same(b.Collider, a.Collider);
                Assert.True(MathF.Abs(a.Distance - b.Distance) < 0.01f, $"{what}: met at {a.Distance:F3}, general at {b.Distance:F3}");
                Assert.True(Vector3.Dot(a.Normal, b.Normal) > 0.95f, $"{what}: normal {a.Normal}, general {b.Normal}");
                Assert.True(Vector3.Distance(a.Point, b.Point) < 0.05f, $"{what}: touches at {a.Point}, general at {b.Point}");
            }

            // Both lists are reused for all sweeps, so the comparison relies on each call leaving
            // only its own results: Single below throws if a mover is listed twice.
            s.Physics.Penetrations(ref capsule, JQuaternion.Identity, from, PhysicsSystem.AllLayers, null, null, closedPushes);
            s.Physics.Penetrations(ref general, JQuaternion.Identity, from, PhysicsSystem.AllLayers, null, null, generalPushes);
            foreach (var (other, push) in generalPushes)
            {
                // The general routine's depth is only good to its tolerance; grazes may fall either side.
                var mine = closedPushes.Where(p => p.Item1 == other).Select(p => p.Item2).DefaultIfEmpty(Vector3.Zero).Single();
                // A mover absent from the closed-form list counts as a zero push, so a general
                // push under 2 cm still passes.
                Assert.True(Vector3.Distance(mine, push) < 0.02f, $"{what}: pushed {mine} out of {other.Owner.Name}, general {push}");
                if (push.Length() > 0.02f) pushes++;
            }
            // The reverse check: a push of 2 cm or more from the closed form must have a
            // counterpart in the general list.
            foreach (var (other, push) in closedPushes)
                Assert.True(push.Length() < 0.02f || generalPushes.Any(p => p.Item1 == other), $"{what}: pushed {push} out of a mover the general routine does not touch");
        }
        // Guards against passing with nothing compared, should a change to the random layout leave
        // the sweeps in empty space.
        Assert.True(hits > 60 && pushes > 20, $"only {hits} sweeps met a mover and {pushes} started inside one");
    }

    [Fact]
    public void A_mover_tipped_over_is_still_met()
    {
        using var s = new PhysicsScene();
        // Lying along X from x 0.4 to 1.6: standing at its middle it would be out of the way.
        var lying = Standing(s, new Vector3(1f, 0.3f, 3));
        // With the centre at the object's origin, the turn tips the capsule about its own middle
        // and leaves that middle at (1, 0.3, 3).
        lying.Center = Vector3.Zero;
        lying.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // Centre and rotation changed after registration, so a step runs before the query.
        s.World.Step(0.02f);
        var capsule = SupportPrimitives.CreateCapsule(0.3f, 0.6f);
        Assert.True(s.Physics.Sweep(ref capsule, JQuaternion.Identity, new Vector3(0, 0.9f, 0), Vector3.UnitZ, 5f, PhysicsSystem.AllLayers,
            TriggerQuery.Ignore, null, out var hit));
        Assert.Same(lying, hit.Collider);
        // Its end, level with the sweeping capsule's lowest sphere and 0.4 m aside, is met when the radii touch.
        float expected = 3f - MathF.Sqrt(0.6f * 0.6f - 0.4f * 0.4f);
        // The expected distance is 3 − √0.2 ≈ 2.55.
        Assert.InRange(hit.Distance, expected - 0.02f, expected + 0.02f);
    }
}

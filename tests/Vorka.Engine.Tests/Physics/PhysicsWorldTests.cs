/*
 * Tests rigid bodies, scene queries, and contact and trigger callbacks against a small simulated
 * world. Each test builds its own scene and usually places objects so that the expected number
 * follows from their sizes, then runs a stretch of time or queries at once. Callback tests attach
 * a recording component and examine the events it gathered. Tolerances are loose where the
 * solver's settling matters and tight where plain geometry decides.
 */
using System.Numerics;
using Vorka.Engine.Physics;

namespace Vorka.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void FallingBallLandsOnTheFloorAndComesToRest()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var ball = s.Ball(new Vector3(0, 5, 0));
        s.Run(0.5f);
        Assert.True(ball.Transform.Position.Y < 4.5f, "the ball falls under gravity");
        s.Run(4f);
        var rb = ball.Get<RigidBody>()!;
        // The ball's radius is 0.5, so that is the height of its centre when it lies on the floor.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"at rest, moving at {rb.Velocity}");
    }

    [Fact]
    public void OnlyPairsWithABodyThatCanBePushedAreKeptForTheSimulation()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // Boxes a metre wide stand 0.9 m apart, so each overlaps the next by 0.1 m.
        for (int i = 0; i < 20; i++) s.Box(new Vector3(i * 0.9f - 9, 0.5f, 2), Vector3.One); // scenery touching scenery and the floor
        for (int i = 0; i < 10; i++)
        {
            var o = s.World.CreateObject("mover");
            o.Transform.Position = new Vector3(i * 0.3f - 1.5f, 0.05f, -2); // a crowd, each overlapping its neighbours
            s.Physics.Register(o.Add<CapsuleMover>());
        }
        s.World.Step(0.02f);
        // Counts the pairs the broad phase keeps. Scenery and movers cannot be pushed by the
        // simulation, so despite all the overlaps there must be none.
        Assert.Equal(0, s.Physics.Simulation.DynamicTree.HashSetInfo.Count);

        // A body that can be pushed still pairs with what it falls on, and rests there.
        var crate = s.Box(new Vector3(0, 3f, 2), new Vector3(0.8f, 0.8f, 0.8f));
        crate.Add<RigidBody>();
        for (int i = 0; i < 100; i++) s.World.Step(0.02f);
        // The row of boxes ends at y = 1 and the crate is 0.8 m high, so it rests at 1.4.
        Assert.InRange(crate.Transform.Position.Y, 1.35f, 1.45f);
        Assert.True(s.Physics.Simulation.DynamicTree.HashSetInfo.Count > 0);
    }

    [Fact]
    public void KinematicAndGravityFreeBodiesStayWhereTheyAre()
    {
        using var s = new PhysicsScene();
        var kinematic = s.Ball(new Vector3(0, 5, 0));
        kinematic.Get<RigidBody>()!.IsKinematic = true;
        var floating = s.Ball(new Vector3(3, 5, 0));
        floating.Get<RigidBody>()!.UseGravity = false;
        s.Run(1f);
        Assert.Equal(5f, kinematic.Transform.Position.Y, 3);
        Assert.Equal(5f, floating.Transform.Position.Y, 3);
    }

    [Fact]
    public void MovingTheTransformTeleportsTheBody()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var ball = s.Ball(new Vector3(0, 0.5f, 0));
        // Lets the body settle first, so the new position has to win over a pose the simulation
        // already holds.
        s.Run(0.5f);
        ball.Transform.Position = new Vector3(10, 0.5f, 0);
        s.Run(0.2f);
        // Checked after more steps: if the simulation wrote its own pose back, the ball would be
        // near x = 0 again.
        Assert.Equal(10f, ball.Transform.Position.X, 1);
    }

    [Fact]
    public void ImpulseAndVelocityChangeRespectMass()
    {
        using var s = new PhysicsScene();
        var light = s.Ball(new Vector3(0, 0, 0), mass: 1f).Get<RigidBody>()!;
        var heavy = s.Ball(new Vector3(5, 0, 0), mass: 4f).Get<RigidBody>()!;
        light.UseGravity = heavy.UseGravity = false;
        light.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        heavy.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        // No step has run, so the velocity must change within AddForce itself. An impulse is
        // divided by mass, giving 4 / 1 = 4 and 4 / 4 = 1, while VelocityChange below gives 2 m/s
        // whatever the mass.
        Assert.Equal(4f, light.Velocity.X, 2);
        Assert.Equal(1f, heavy.Velocity.X, 2);
        heavy.AddForce(new Vector3(0, 2, 0), ForceMode.VelocityChange);
        Assert.Equal(2f, heavy.Velocity.Y, 2);
    }

    [Fact]
    public void ExplosionPushesBodiesAwayAndSparesThoseOutOfReach()
    {
        using var s = new PhysicsScene();
        var near = s.Ball(new Vector3(2, 0, 0)).Get<RigidBody>()!;
        var far = s.Ball(new Vector3(-20, 0, 0)).Get<RigidBody>()!;
        near.UseGravity = far.UseGravity = false;
        // With a reach of 10 m, the ball 2 m away is pushed and the one 20 m away must keep a
        // velocity of exactly zero.
        near.AddExplosionForce(10f, Vector3.Zero, 10f, upwardsModifier: 0f, ForceMode.Impulse);
        far.AddExplosionForce(10f, Vector3.Zero, 10f, upwardsModifier: 0f, ForceMode.Impulse);
        Assert.True(near.Velocity.X > 1f, $"pushed away along +x, got {near.Velocity}");
        Assert.Equal(Vector3.Zero, far.Velocity);

        // Level with the blast and 3 m along z, so without the modifier the push would have no
        // upward part.
        var lifted = s.Ball(new Vector3(-2, 0, 3)).Get<RigidBody>()!;
        lifted.UseGravity = false;
        lifted.AddExplosionForce(10f, new Vector3(-2, 0, 0), 10f, upwardsModifier: 3f, ForceMode.Impulse);
        Assert.True(lifted.Velocity.Y > 0.5f, "an upward modifier lifts what it pushes");
    }

    [Fact]
    public void CenterOfMassMovesThePivot()
    {
        using var s = new PhysicsScene();
        var o = s.Box(new Vector3(0, 10, 0), new Vector3(2, 0.2f, 0.2f));
        var rb = o.Add<RigidBody>();
        rb.UseGravity = false;
        // Given in the object's own space: the box is 2 m long, so this is the middle of its end
        // at x = 1.
        rb.CenterOfMass = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(1, 10, 0), rb.WorldCenterOfMass);
        rb.AngularVelocity = new Vector3(0, 2, 0);
        s.Run(0.5f);
        // Spinning about its centre of mass, the box's end at x = 1 stays put while the origin swings.
        Assert.InRange(Vector3.Distance(rb.WorldCenterOfMass, new Vector3(1, 10, 0)), 0f, 0.05f);
        // Two radians a second for half a second is one radian, which moves the origin, a metre
        // from the pivot, by 2 · sin 0.5 ≈ 0.96 m. The bound leaves ample room for damping.
        Assert.True(Vector3.Distance(o.Transform.Position, new Vector3(0, 10, 0)) > 0.3f);
    }
}

public class QueryTests
{
    /// <summary>
    /// The caller disposes the scene. Walls are a metre thick, so their near faces are at 4.5, 9.5
    /// and 14.5. Queries follow without a step, so new colliders must be found at once.
    /// </summary>
    private static PhysicsScene Gallery()
    {
        // Three walls across +x at 5, 10 and 15; the middle one is a trigger, the last on layer 3.
        var s = new PhysicsScene();
        s.Box(new Vector3(5, 0, 0), new Vector3(1, 4, 4), name: "near");
        s.Box(new Vector3(10, 0, 0), new Vector3(1, 4, 4), trigger: true, name: "trigger");
        s.Box(new Vector3(15, 0, 0), new Vector3(1, 4, 4), layer: 3, name: "far");
        return s;
    }

    /// <summary>
    /// The first value only labels the case. The mask has one bit per layer, so 1 &lt;&lt; 3 means
    /// layer 3, and the expected names are listed nearest first.
    /// </summary>
    public static TheoryData<string, int, TriggerQuery, string> Cases => new()
    {
        { "everything solid", PhysicsSystem.AllLayers, TriggerQuery.Ignore, "near,far" },
        { "with triggers", PhysicsSystem.AllLayers, TriggerQuery.Include, "near,trigger,far" },
        { "layer 3 only", 1 << 3, TriggerQuery.Include, "far" },
        { "layer 0 only", 1 << 0, TriggerQuery.Ignore, "near" },
        { "no layer", 0, TriggerQuery.Include, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RaysSeeWhatTheMaskAndTriggerOptionAllow(string _, int mask, TriggerQuery triggers, string expected)
    {
        using var s = Gallery();
        var all = s.Physics.RaycastAll(new Vector3(0, 0, 0), Vector3.UnitX, 100f, mask, triggers);
        Assert.Equal(expected, string.Join(",", all.Select(h => h.SceneObject.Name)));
        // Sorting by distance must change nothing, so the results arrive ordered and callers need
        // not sort them.
        Assert.Equal(all.OrderBy(h => h.Distance).ToList(), all);

        // The single-hit query has to agree with the first entry of the full list, and report
        // nothing when that list is empty.
        bool any = s.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out var hit, 100f, mask, triggers);
        Assert.Equal(expected.Length > 0, any);
        if (any) Assert.Equal(expected.Split(',')[0], hit.SceneObject.Name);
    }

    [Fact]
    public void NearestHitReportsPointNormalAndDistance()
    {
        using var s = Gallery();
        Assert.True(s.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out var hit));
        // The wall's centre is at 5 and it is half a metre deep on this side, hence 4.5. The
        // normal faces back along the ray.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(4.5f, 1, 0), hit.Point, new Vec3Comparer(1e-3f));
        Assert.Equal(-Vector3.UnitX, hit.Normal, new Vec3Comparer(1e-3f));
        Assert.False(s.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out _, maxDistance: 4f), "too short to reach");
        Assert.False(s.Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitX, out _), "pointing away");
    }

    [Fact]
    public void RayStartingInsideAColliderIgnoresIt()
    {
        using var s = Gallery();
        Assert.True(s.Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitX, out var hit));
        // The wall around the origin is ignored and the trigger at 10 is skipped by default, so
        // the first hit is the third wall.
        Assert.Equal("far", hit.SceneObject.Name);
        Assert.DoesNotContain(s.Physics.RaycastAll(new Vector3(5, 0, 0), Vector3.UnitX), h => h.SceneObject.Name == "near");
    }

    [Fact]
    public void RaysAreRejectedWhenMalformed()
    {
        using var s = Gallery();
        // A zero direction, a NaN origin and a negative length all give no hit instead of an
        // exception.
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(s.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitX, out _));
        Assert.Empty(s.Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, maxDistance: -1f));
    }

    [Fact]
    public void SphereOverlapFindsShapesReachingIntoIt()
    {
        using var s = new PhysicsScene();
        s.Box(new Vector3(2, 0, 0), Vector3.One, name: "touching");   // face at x = 1.5
        s.Box(new Vector3(2.2f, 2.2f, 0), Vector3.One, name: "corner"); // box corner ~1.7 m away: its AABB overlaps, the shape not
        s.Box(new Vector3(0, 0, 0.5f), Vector3.One, trigger: true, name: "zone");
        // Its nearest point is 1.9 − 0.5 = 1.4 m away, inside the 1.6 m sphere although its centre
        // is not.
        s.Ball(new Vector3(-1.9f, 0, 0), radius: 0.5f, name: "ball");
        // Sorted by name so that the test does not depend on the order in which overlaps are
        // found. The zone is missing because triggers are left out unless asked for.
        var names = s.Physics.OverlapSphere(Vector3.Zero, 1.6f).Select(c => c.Owner.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "ball", "touching" }, names);
        var withTriggers = s.Physics.OverlapSphere(Vector3.Zero, 1.6f, triggers: TriggerQuery.Include).Select(c => c.Owner.Name);
        Assert.Contains("zone", withTriggers);
        Assert.Empty(s.Physics.OverlapSphere(Vector3.Zero, 1.6f, layerMask: 1 << 5));
    }

    [Fact]
    public void SphereCastStopsAtTheFirstSurface()
    {
        using var s = Gallery();
        Assert.True(s.Physics.SphereCast(new Vector3(0, 0, 0), 0.5f, Vector3.UnitX, out var hit, 100f));
        Assert.Equal("near", hit.SceneObject.Name);
        // Distance is how far the sphere's centre travels: the face at 4.5 less the radius of 0.5.
        Assert.Equal(4f, hit.Distance, 2);
    }

    [Fact]
    public void MovedSceneryIsFoundAtItsNewPlace()
    {
        using var s = new PhysicsScene();
        var wall = s.Box(new Vector3(5, 0, 0), new Vector3(1, 4, 4));
        // The step after the move comes before the queries, which must then miss the old place and
        // hit the new one.
        wall.Transform.Position = new Vector3(0, 0, 5);
        s.Run(0.02f);
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _));
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(3f, hit.Distance, 3); // the wall is 4 m deep along z
    }

    [Fact]
    public void DisabledCollidersAreNotHit()
    {
        using var s = Gallery();
        // Deactivated with no step afterwards, so the very next query must already skip it.
        s.World.FindByName("near")!.SetActive(false);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("far", hit.SceneObject.Name);
    }
}

public class ContactAndTriggerTests
{
    [Fact]
    public void TriggerReportsEnterStayAndExitOnceEach()
    {
        using var s = new PhysicsScene();
        var zone = s.Box(new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true, name: "zone");
        var zoneProbe = zone.Add<PhysicsProbe>();
        var ball = s.Ball(new Vector3(-3, 0, 0), radius: 0.25f);
        var ballProbe = ball.Add<PhysicsProbe>();
        var rb = ball.Get<RigidBody>()!;
        rb.UseGravity = false;
        // Without drag or gravity the ball keeps its 3 m/s, so it would end near −3 + 9 = 6, far
        // beyond the zone.
        rb.Drag = 0;
        rb.Velocity = new Vector3(3, 0, 0); // crosses the 2 m zone in about a second
        s.Run(3f);

        foreach (var probe in new[] { zoneProbe, ballProbe })
        {
            Assert.Equal(1, probe.Count("trigger-begin"));
            Assert.Equal(1, probe.Count("trigger-end"));
            // They overlap while the ball's centre goes from −1.25 to 1.25, about 0.83 s, or some
            // 42 steps of 0.02 s. The range allows for a step or more lost at either end.
            Assert.InRange(probe.Count("trigger-stay"), 20, 60);
            Assert.Equal("trigger-begin", probe.Events[0]);
            Assert.Equal("trigger-end", probe.Events[^1]);
        }
        Assert.Equal("ball", zoneProbe.LastOther!.Owner.Name);
        Assert.True(ball.Transform.Position.X > 3f, "a trigger does not stop what passes through");
    }

    [Fact]
    public void SceneryInsideATriggerIsNoEvent()
    {
        using var s = new PhysicsScene();
        var zone = s.Box(Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var probe = zone.Add<PhysicsProbe>();
        s.Box(Vector3.Zero, Vector3.One);
        s.Run(0.2f);
        // Neither box has a body, and a trigger reports nothing for fixed scenery, even when it
        // lies wholly inside.
        Assert.Empty(probe.Events);
    }

    [Fact]
    public void RemovingAnObjectEndsTheTriggerStay()
    {
        using var s = new PhysicsScene();
        var zone = s.Box(Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var probe = zone.Add<PhysicsProbe>();
        var ball = s.Ball(Vector3.Zero);
        ball.Get<RigidBody>()!.UseGravity = false;
        s.Run(0.1f);
        // The ball never leaves the zone by moving, so the end event must come from its removal.
        s.World.Destroy(ball);
        s.Run(0.1f);
        Assert.Equal(1, probe.Count("trigger-begin"));
        Assert.Equal(1, probe.Count("trigger-end"));
        Assert.Equal("trigger-end", probe.Events[^1]);
    }

    [Fact]
    public void LandingBallGetsContactBeginWithPointNormalAndImpactSpeed()
    {
        using var s = new PhysicsScene();
        var floor = s.Floor();
        var floorProbe = floor.Add<PhysicsProbe>();
        var ball = s.Ball(new Vector3(0, 2, 0));
        var probe = ball.Add<PhysicsProbe>();
        // The 1.5 m drop takes a little over half a second, leaving nearly a second of resting
        // contact for the stay events.
        s.Run(1.5f);

        Assert.Equal(1, probe.Count("contact-begin"));
        Assert.Equal(1, floorProbe.Count("contact-begin"));
        // Stay callbacks overwrite LastContact, so by now this is the contact of the latest
        // resting step; the normal and point checked here are those of the ball at rest.
        var begin = probe.LastContact!;
        Assert.Equal("floor", begin.SceneObject.Name);
        Assert.True(begin.Normal.Y > 0.9f, $"normal points from the floor into the ball: {begin.Normal}");
        Assert.InRange(begin.Point.Y, -0.1f, 0.1f);
        Assert.Equal("ball", floorProbe.LastContact!.Collider.Owner.Name);
        Assert.True(probe.Count("contact-stay") > 10, "resting keeps the contact");
        Assert.Equal(0, probe.Count("contact-end"));

        // Upwards at 6 m/s for 0.3 s clears the floor, which must end the contact exactly once.
        ball.Get<RigidBody>()!.Velocity = new Vector3(0, 6, 0);
        s.Run(0.3f);
        Assert.Equal(1, probe.Count("contact-end"));
    }

    [Fact]
    public void FirstContactCarriesTheImpactVelocity()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var ball = s.Ball(new Vector3(0, 3, 0));
        var probe = ball.Add<PhysicsProbe>();
        Contact? first = null;
        // Advances in short runs and stops at the first begin, before a later stay can replace the
        // recorded contact. The limit of 100 rounds ends the loop if the ball never lands.
        for (int i = 0; i < 100 && first == null; i++)
        {
            s.Run(0.02f);
            if (probe.Count("contact-begin") > 0) first = probe.LastContact;
        }
        Assert.NotNull(first);
        // Dropped from 2.5 m above contact: about 7 m/s at impact, the floor rushing up towards the ball.
        Assert.InRange(first!.RelativeVelocity.Y, 4f, 8.5f);
    }

    [Fact]
    public void IgnoredLayersPassThroughEachOther()
    {
        using var s = new PhysicsScene();
        s.Floor().Layer = 4;
        var ball = s.Ball(new Vector3(0, 2, 0));
        ball.Layer = 5;
        // Set before time runs, so the pair never touches. Set as (4, 5) and asked as (5, 4)
        // below, the rule holds in both orders, and layer 5 still collides with itself.
        s.Physics.IgnoreLayerCollision(4, 5);
        s.Run(1.5f);
        Assert.True(ball.Transform.Position.Y < -1f, "fell through the floor it may not touch");
        Assert.False(s.Physics.LayersCollide(5, 4));
        Assert.True(s.Physics.LayersCollide(5, 5));
    }
}

/// <summary>
/// Compares by the distance between two points, not component by component, so rounding in a hit
/// point does not fail an equality assertion.
/// </summary>
internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Points within tolerance count as equal but would hash differently, so one constant keeps
    /// equal values on equal hashes.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

/*
 * Drives a capsule-shaped character mover through small built scenes and checks where it ends up,
 * which contact flags it returns and what other physics objects see of it. Most tests build
 * scenery, place a mover by its feet, and let a walking helper alternate a move with a world step,
 * since the mover only travels when told to. The helper reads the grounded state left by the
 * previous move to choose between a push down and gravity, so that state links one step to the
 * next. Disposing the scene at the end also checks that no errors were logged.
 */
using System.Numerics;
using Vorka.Engine.Physics;

namespace Vorka.Engine.Tests.Physics;

public class CapsuleMoverTests
{
    private const float Dt = 1f / 50f;

    /// <summary>
    /// The centre sits at half the height, so the object's position is the bottom of the capsule
    /// and the heights asserted below are heights of the feet.
    /// </summary>
    private static CapsuleMover Mover(PhysicsScene s, Vector3 feet, float stepOffset = 0.4f, float slopeLimit = 45f)
    {
        var o = s.World.CreateObject("walker");
        o.Transform.Position = feet;
        var m = o.Add<CapsuleMover>();
        m.Height = 1.8f;
        m.Radius = 0.3f;
        m.Center = new Vector3(0, 0.9f, 0);
        m.StepOffset = stepOffset;
        m.SlopeLimit = slopeLimit;
        return m;
    }

    /// <summary>Walks like a character does: the wanted horizontal motion plus a push down while grounded, or gravity while not.</summary>
    private static CollisionFlags Walk(PhysicsScene s, CapsuleMover m, Vector3 velocity, float seconds, float fall = 0f)
    {
        var flags = CollisionFlags.None;
        int steps = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < steps; i++)
        {
            var step = velocity * Dt;
            var lateral = new Vector3(step.X, 0, step.Z).Length();
            // Grounded here is the result of the previous Move. Touching ground clears the fall
            // speed; otherwise it grows by 0.2 m/s a step, so the first airborne step drops 0.004
            // m.
            fall = m.IsGrounded ? 0f : fall + 10f * Dt;
            // The push down is at least the step offset, which keeps the mover on the ground over
            // drops and downhill. At 4 m/s the lateral part is 0.08 m, so 0.4 m wins; the lateral
            // length would matter only when larger.
            step.Y -= m.IsGrounded ? Math.Max(m.StepOffset, lateral) : fall * Dt;
            // Move takes a displacement, not a velocity. The flags are overwritten each time, so
            // the caller gets those of the last step only.
            flags = m.Move(step);
            s.World.Step(Dt);
        }
        return flags;
    }

    [Fact]
    public void WalksOnFlatGround()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // Starts half a metre up; falling that far takes about 0.32 s, so the half second of
        // standing still is enough to land before the walk begins.
        var m = Mover(s, new Vector3(0, 0.5f, 0));
        Walk(s, m, Vector3.Zero, 0.5f);
        Assert.True(m.IsGrounded);
        var flags = Walk(s, m, new Vector3(0, 0, 4), 1f);
        var p = m.Transform.Position;
        Assert.Equal(4f, p.Z, 1);
        Assert.InRange(p.Y, 0f, 0.05f);
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.Equal(4f, m.Velocity.Z, 1);
    }

    [Fact]
    public void StopsAtAWallAndSlidesAlongIt()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Box(new Vector3(0, 1.5f, 3), new Vector3(20, 3, 1)); // face at z = 2.5
        var m = Mover(s, Vector3.Zero);
        // Unhindered this would cover 6 m, well past the wall's face.
        var flags = Walk(s, m, new Vector3(0, 0, 4), 1.5f);
        Assert.True(flags.HasFlag(CollisionFlags.Sides));
        Assert.InRange(m.Transform.Position.Z, 2.1f, 2.2f); // radius 0.3 plus skin short of the face
        Assert.Equal(0f, m.Transform.Position.X, 2);

        var before = m.Transform.Position;
        Walk(s, m, new Vector3(3, 0, 3), 1f); // diagonally into the wall
        // Only the part of the motion into the wall is lost: 3 m/s along x for a second gives
        // close to 3 m.
        Assert.True(m.Transform.Position.X - before.X > 2.5f, "slides along the wall");
        Assert.InRange(m.Transform.Position.Z, 2.1f, 2.2f);
    }

    /// <summary>
    /// One height on each side of the 0.4 m step offset used by the test.
    /// </summary>
    public static TheoryData<float, bool> Steps => new()
    {
        { 0.3f, true },
        { 0.6f, false },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void ClimbsAStepNotAWall(float height, bool climbs)
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Box(new Vector3(0, height / 2, 4), new Vector3(10, height, 4)); // from z = 2 to 6
        var m = Mover(s, Vector3.Zero, stepOffset: 0.4f);
        Walk(s, m, new Vector3(0, 0, 3), 2f);
        var p = m.Transform.Position;
        if (climbs)
        {
            // Past z = 4 means more than two metres onto the step, so it is really standing on top
            // and not caught on the edge.
            Assert.True(p.Z > 4f, $"walked onto the step, at {p}");
            Assert.Equal(height, p.Y, 1);
            Assert.True(m.IsGrounded);
        }
        else
        {
            Assert.True(p.Z < 2f, $"held back by the wall, at {p}");
            Assert.Equal(0f, p.Y, 1);
        }
    }

    private static void Slope(PhysicsScene s, float degrees)
    {
        // A long plank tilted up towards +z, its top surface through the origin.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathF.PI / 180f);
        // The plank is 1 m thick, so its centre lies half a metre below the origin along its own
        // tilted normal. Rotating that offset with the plank keeps the top face through the origin
        // at any angle.
        var down = Vector3.Transform(new Vector3(0, -0.5f, 0), rot);
        s.Box(down, new Vector3(10, 1, 40), rotation: rot, name: "slope");
    }

    [Fact]
    public void WalksUpAGentleSlope()
    {
        using var s = new PhysicsScene();
        Slope(s, 30f);
        var m = Mover(s, new Vector3(0, 0.2f, 0));
        Walk(s, m, Vector3.Zero, 0.3f);
        var start = m.Transform.Position;
        Walk(s, m, new Vector3(0, 0, 2), 1.5f);
        var p = m.Transform.Position;
        Assert.True(m.IsGrounded);
        // Two metres a second for 1.5 s would be 3 m on the flat; the bound leaves a metre for
        // what the climb costs.
        Assert.True(p.Z - start.Z > 2f, $"made headway uphill: {start} → {p}");
        // On the slope, the rounded bottom rests a few centimetres above the surface under the feet.
        Assert.InRange(p.Y - MathF.Tan(30f * MathF.PI / 180f) * p.Z, 0f, 0.15f);
    }

    [Fact]
    public void SlidesOffASlopeSteeperThanItsLimit()
    {
        using var s = new PhysicsScene();
        Slope(s, 60f);
        // The surface at z = 2 is 2 · tan 60° ≈ 3.46 high, so the feet start just above the point
        // beneath them.
        var m = Mover(s, new Vector3(0, 3.5f, 2f), slopeLimit: 45f);
        Walk(s, m, Vector3.Zero, 0.2f);
        var start = m.Transform.Position;
        Walk(s, m, new Vector3(0, 0, 2), 1f); // trying to walk uphill
        var p = m.Transform.Position;
        // Touching a slope that is too steep does not count as ground, so Walk goes on adding fall
        // speed, and that is what carries the mover down against its uphill motion.
        Assert.False(m.IsGrounded);
        Assert.True(p.Y < start.Y - 0.5f, $"slid down: {start} → {p}");
        Assert.True(p.Z < start.Z, "and back, away from where it tried to go");
    }

    [Fact]
    public void ReportsBelowWhenGroundedAndAboveUnderACeiling()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Box(new Vector3(0, 2.5f, 0), new Vector3(4, 1, 4)); // ceiling's underside at 2.0
        var m = Mover(s, new Vector3(0, 0.05f, 0));
        // Exact equality, so neither Sides nor Above may be set when it merely lands.
        Assert.Equal(CollisionFlags.Below, m.Move(new Vector3(0, -0.3f, 0)));
        Assert.True(m.IsGrounded);
        var flags = m.Move(new Vector3(0, 1f, 0)); // jumps into the ceiling 0.2 m above its head
        Assert.True(flags.HasFlag(CollisionFlags.Above));
        Assert.InRange(m.Transform.Position.Y, 0.1f, 0.2f);
    }

    [Fact]
    public void ReportsEveryContactWithItsSurface()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var m = Mover(s, new Vector3(0, 0.1f, 0));
        var heard = new List<MoverHit>();
        m.Hit += heard.Add;
        // The same contact has to reach both the event's subscribers and components on the mover's
        // own object that implement the receiver interface.
        var listener = m.Owner.Add<HitListener>();
        m.Move(new Vector3(0, -0.5f, 0));
        var hit = Assert.Single(heard);
        Assert.Equal("floor", hit.SceneObject.Name);
        Assert.True(hit.Normal.Y > 0.99f);
        Assert.True(hit.MoveDirection.Y < -0.99f);
        Assert.Equal(0f, hit.Point.Y, 2);
        Assert.Single(listener.Hits);
    }

    [Fact]
    public void MoversBlockEachOtherWithoutPushing()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var a = Mover(s, Vector3.Zero);
        var b = Mover(s, new Vector3(0, 0, 2));
        Walk(s, a, new Vector3(0, 0, 3), 1f);
        // The radii add up to 0.6 m, so contact comes at 2 − 0.6 = 1.4, less a small skin.
        Assert.InRange(a.Transform.Position.Z, 1.3f, 1.45f);
        Assert.Equal(2f, b.Transform.Position.Z, 3);

        // Starting from about 1.4, another three metres take it through the other mover and
        // beyond.
        a.CollideWithMovers = false;
        Walk(s, a, new Vector3(0, 0, 3), 1f);
        Assert.True(a.Transform.Position.Z > 3f, "told to, it passes through");
    }

    [Theory]
    [InlineData(0f)]     // straight at it
    [InlineData(0.25f)]  // glancing, sliding off its side
    public void NoOneStepsOntoAnotherMoverLyingLow(float aside)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var lying = Mover(s, new Vector3(aside, 0, 1.2f));
        // Height equals twice the radius, so no straight part is left; the centre then moves to
        // half the new height to keep the bottom at the feet.
        lying.Height = 0.6f; // prone: a ball no higher than a step
        lying.Center = new Vector3(0, 0.3f, 0);
        var m = Mover(s, Vector3.Zero);
        Walk(s, lying, Vector3.Zero, 0.1f);
        Walk(s, m, new Vector3(0, 0, 2), 1.5f);
        Assert.InRange(m.Transform.Position.Y, -0.01f, 0.05f);
        var apart = m.Transform.Position - lying.Transform.Position;
        // Measured in the horizontal plane: the two may come no closer than the sum of their
        // radii, with a centimetre of tolerance.
        Assert.True(new Vector2(apart.X, apart.Z).Length() >= 0.6f - 0.01f, $"walked into the other: {apart}");
    }

    [Theory]
    [InlineData(0f)]    // on its axis: the body keeps no heading
    [InlineData(0.5f)]  // off its axis: the capsule swings round with the heading
    public void ATurnedMoverIsHitWhereItsCapsuleStands(float offAxis)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var m = Mover(s, Vector3.Zero);
        m.Center = new Vector3(offAxis, 0.9f, 0);
        Walk(s, m, Vector3.Zero, 0.1f);
        // A quarter turn about Y carries a centre at local x = 0.5 round to z = −0.5. A collider
        // left in its old heading would then be half a metre beside the ray below, more than its
        // radius, and the ray would miss it.
        m.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Walk(s, m, new Vector3(0.5f, 0, 0), 0.2f);
        var centre = m.WorldCenter;
        Assert.True(s.Physics.Raycast(centre + new Vector3(0, 0, -5), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(m, hit.Collider);
        Assert.Equal(centre.Z - m.Radius, hit.Point.Z, 2);
        Assert.Equal(centre.X, hit.Point.X, 2);
    }

    [Fact]
    public void ABodyFallingOnMoversStandingTogetherRestsOnThem()
    {
        using var s = new PhysicsScene();
        s.Floor();
        Mover(s, Vector3.Zero);
        // Only 0.2 m apart with radii of 0.3, so the two capsules overlap and the crate meets both
        // at once.
        Mover(s, new Vector3(0.2f, 0, 0));
        var crate = s.Box(new Vector3(0, 2.4f, 0), Vector3.One);
        crate.Add<RigidBody>();
        // The crate's underside starts at 1.9, just above the heads at 1.8, so it should rest with
        // its centre near 2.3; falling through would leave it near 0.5.
        for (int i = 0; i < 50; i++) s.World.Step(Dt);
        Assert.InRange(crate.Transform.Position.Y, 2.2f, 2.4f); // resting on the movers' heads, not fallen through
    }

    [Fact]
    public void StandsOnRigidBodiesAndEntersTriggers()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var crate = s.Box(new Vector3(0, 0.5f, 3), Vector3.One);
        // Kinematic, so the crate has a body but stays put when walked into or stood on.
        crate.Add<RigidBody>().IsKinematic = true;
        var zone = s.Box(new Vector3(0, 1, 6), new Vector3(2, 2, 2), trigger: true);
        var probe = zone.Add<PhysicsProbe>();
        var m = Mover(s, Vector3.Zero);
        Walk(s, m, new Vector3(0, 0, 3), 1.5f);
        Assert.True(m.Transform.Position.Z < 2.5f, "the crate blocks the way");
        // Warp sets the mover down above the crate it could not walk through; it then drops the
        // last 0.2 m onto the top at y = 1.
        m.Warp(new Vector3(0, 1.2f, 3));
        Walk(s, m, Vector3.Zero, 0.5f);
        Assert.Equal(1f, m.Transform.Position.Y, 1);
        m.Warp(new Vector3(0, 0.05f, 6));
        Walk(s, m, Vector3.Zero, 0.2f);
        // The mover spends ten steps in the zone, yet entering is reported once.
        Assert.Equal(1, probe.Count("trigger-begin"));
    }

    private sealed class HitListener : Component, IMoverHitReceiver
    {
        public readonly List<MoverHit> Hits = new();
        public void OnMoverHit(MoverHit hit) => Hits.Add(hit);
    }
}

/*
 * Builds a human figure in a headless world, sets its animation inputs and checks where the joints
 * end up. A test makes a Person, which builds the rig and steps the world once, then writes to
 * Inputs, advances time through H and reads joint positions back from Rig. Nothing moves until the
 * world is stepped, so inputs must be set before the step that is meant to show them. The last
 * tests look at the drawn mesh instead: hiding it, its detail levels and its sharing between
 * bodies.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Animation;
using Vorka.Engine.Rendering;
using Vorka.Game.Content.Characters;
using Vorka.Testing;

namespace Vorka.Game.Tests.Characters;

public class HumanBodyTests
{
    private sealed class Person : IDisposable
    {
        public readonly WorldHarness H = new("body");
        public readonly SceneObject Root;
        public readonly HumanBodyRig Rig;
        public readonly AnimationParameters Inputs;

        public Person(float heading = 0f)
        {
            // The world is entered only until the constructor returns. A test that creates more
            // objects later has to enter it again.
            using var _ = H.Enter();
            Root = H.World.CreateObject("person");
            Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
            Rig = HumanFigure.Build(Root);
            Inputs = Root.Get<AnimationParameters>()!;
            H.Step();
        }

        /// <summary>
        /// Knee offsets are projected on this direction, so a positive value means ahead whatever
        /// heading the person was given.
        /// </summary>
        public Vector3 Forward => Root.Transform.Forward;
        /// <summary>How far the left knee is ahead of the left hip along the heading.</summary>
        public float LeftKneeAhead => Vector3.Dot(Rig.Left.Knee.Position - Rig.Left.Hip.Position, Forward);
        public float RightKneeAhead => Vector3.Dot(Rig.Right.Knee.Position - Rig.Right.Hip.Position, Forward);
        public float LowestAnkle => Math.Min(Rig.Left.Ankle.Position.Y, Rig.Right.Ankle.Position.Y);

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Standing_still_the_legs_hang_straight_and_the_feet_rest_on_the_ground()
    {
        using var p = new Person();
        p.H.StepSeconds(1);
        Assert.InRange(p.LeftKneeAhead, -0.05f, 0.05f);
        Assert.Equal(HumanFigure.AnkleHeight, p.LowestAnkle, 2);
        Assert.InRange(p.Rig.Head.Position.Y, 1.45f, 1.75f);
    }

    [Fact]
    public void Walking_swings_the_legs_in_turn_and_keeps_a_foot_on_the_ground()
    {
        using var p = new Person(heading: 1.1f);
        // 1.5 m/s straight ahead, as the character reports it.
        p.Inputs.SetFloat("Velocity", 1.5f * 1.5f);
        p.H.StepSeconds(0.5);
        // The extreme starting values make the first frame replace both, so rightAtMost is certain
        // to hold a measured value.
        float most = float.MinValue, least = float.MaxValue, rightAtMost = 0;
        for (int i = 0; i < 90; i++)
        {
            p.H.Step();
            // The right knee is sampled in the very frame where the left is furthest ahead.
            // Separate extremes would not show that the legs alternate.
            if (p.LeftKneeAhead > most) { most = p.LeftKneeAhead; rightAtMost = p.RightKneeAhead; }
            least = Math.Min(least, p.LeftKneeAhead);
            // Only the lower ankle is held to within 3 cm of its resting height, which leaves the
            // other foot free to lift.
            Assert.InRange(p.LowestAnkle, HumanFigure.AnkleHeight - 0.03f, HumanFigure.AnkleHeight + 0.03f);
        }
        Assert.True(most > 0.12f && least < -0.12f, $"left knee ranged {least:F2}..{most:F2}");
        Assert.True(rightAtMost < 0, "the right leg is behind while the left is ahead");
        // Velocity was set to 2.25, the square of 1.5, and Forward must come out near 1.5: the
        // input carries a squared speed.
        Assert.InRange(p.Root.Get<HumanBodyAnimation>()!.Forward, 1.4f, 1.6f);
    }

    [Fact]
    public void Crouching_lowers_the_hips_gradually_with_the_feet_still_on_the_ground()
    {
        using var p = new Person();
        p.H.StepSeconds(0.5);
        float standing = p.Rig.Hips.Position.Y;
        p.Inputs.SetInteger("BodyState", 1);
        float last = standing;
        for (int i = 0; i < 60; i++)
        {
            p.H.Step();
            float y = p.Rig.Hips.Position.Y;
            // At under 6 cm a frame, the drop of more than 25 cm required below needs at least
            // five frames, so a snap to the crouched pose fails.
            Assert.True(last - y < 0.06f, $"the hips dropped {last - y:F2} m in one frame");
            last = y;
        }
        Assert.True(last < standing - 0.25f, $"hips at {last:F2}, standing {standing:F2}");
        // Rounded to one decimal here, against two when standing, which gives the bent legs more
        // play.
        Assert.Equal(HumanFigure.AnkleHeight, p.LowestAnkle, 1);
    }

    [Fact]
    public void Prone_lays_the_torso_flat_along_the_heading_close_to_the_ground()
    {
        using var p = new Person(heading: MathF.PI / 2);
        p.Inputs.SetInteger("BodyState", 2);
        p.H.StepSeconds(2);
        var spine = p.Rig.Head.Position - p.Rig.Hips.Position;
        // A rise below 0.2 of the length keeps the torso within about 11.5 degrees of level, in
        // either direction.
        Assert.True(MathF.Abs(spine.Y) < 0.2f * spine.Length(), $"torso {spine} is not lying");
        // Flatness alone would also accept a body lying backwards; the sign of this product rules
        // that out.
        Assert.True(Vector3.Dot(spine, p.Forward) > 0.4f, "the head points where the character faces");
        Assert.InRange(p.Rig.Hips.Position.Y, 0.05f, 0.3f);
    }

    [Fact]
    public void Seated_the_hips_rest_on_the_seat_the_thighs_lie_along_it_and_the_feet_hang_just_below()
    {
        using var p = new Person(heading: 0.7f);
        p.Inputs.SetBool(CharacterDriver.SeatedParameter, true);
        // Whatever the parent car's motion tells the walk, the seat holds the body still.
        p.Inputs.SetFloat("Velocity", 9f);
        p.H.StepSeconds(1.5);
        Assert.InRange(p.Rig.Left.Hip.Position.Y, HumanBodyAnimation.SeatHipHeight - 0.05f, HumanBodyAnimation.SeatHipHeight + 0.08f);
        var thigh = p.Rig.Left.Knee.Position - p.Rig.Left.Hip.Position;
        Assert.True(Vector3.Dot(thigh, p.Forward) > 0.38f && MathF.Abs(thigh.Y) < 0.1f, $"thigh {thigh} lies forward along the seat");
        // The range is negative because seated feet hang below the level they stand on.
        Assert.InRange(p.LowestAnkle, -0.45f, -0.2f);
        Assert.InRange(p.Rig.Head.Position.Y, 0.65f, 0.95f);

        // Both inputs are reset, since a Velocity left at 9 would set the legs walking once the
        // seat lets go.
        p.Inputs.SetBool(CharacterDriver.SeatedParameter, false);
        p.Inputs.SetFloat("Velocity", 0f);
        p.H.StepSeconds(1.5);
        Assert.Equal(HumanFigure.AnkleHeight, p.LowestAnkle, 2);
    }

    [Fact]
    public void A_jump_tucks_the_knees_once_and_the_body_returns_to_standing()
    {
        using var p = new Person();
        p.H.StepSeconds(0.5);
        p.Inputs.SetTrigger("Jump");
        p.H.StepSeconds(0.3);
        Assert.True(p.LeftKneeAhead > 0.15f, "knees come up during the jump");
        // The animation clears the trigger when it takes it, so the knees rise once and are down
        // again after the wait below.
        Assert.False(p.Inputs.IsTriggerSet("Jump"));
        p.H.StepSeconds(1.5);
        Assert.InRange(p.LeftKneeAhead, -0.05f, 0.05f);
    }

    [Fact]
    public void Hiding_the_body_hides_every_drawn_piece()
    {
        using var p = new Person();
        var drawn = p.Root.GetAllInChildren<MeshRenderer>().Select(r => r.Owner)
            .Concat(p.Root.GetAllInChildren<JointedMeshRenderer>().Select(r => r.Owner)).ToHashSet();
        // Equality works both ways: a drawn piece missing from BodyParts would stay visible after
        // hiding.
        Assert.Equal(drawn, p.Rig.BodyParts.ToHashSet());
        p.Rig.SetBodyVisible(false);
        Assert.Empty(p.Root.GetAllInChildren<MeshRenderer>());
        Assert.Empty(p.Root.GetAllInChildren<JointedMeshRenderer>());
    }

    [Fact]
    public void The_body_is_one_mesh_that_follows_its_joints_and_coarsens_with_distance()
    {
        using var p = new Person(heading: 0.7f);
        p.Inputs.SetFloat("Speed", 3f);
        p.H.StepSeconds(0.4);
        var body = Assert.Single(p.Root.GetAllInChildren<JointedMeshRenderer>());
        Assert.Empty(p.Root.GetAllInChildren<MeshRenderer>());
        Assert.Same(p.Rig.Hips, body.Joints[body.CentreJoint]);

        // Each joint takes three Vector4 rows, and the buffer is sized for the largest joint count
        // allowed.
        var rows = new Vector4[JointedMeshRenderer.MaxJoints * 3];
        body.WriteJointRows(rows);
        int previous = int.MaxValue;
        foreach (var (_, mesh) in body.Levels)
        {
            Assert.True(mesh.TriangleCount < previous, "each level is coarser than the one before");
            previous = mesh.TriangleCount;
            // Placed as the shader places them, the pieces hang on their joints in the walking pose:
            // every vertex stays near its joint and the whole body stays inside the culling sphere.
            for (int v = 0; v < mesh.Positions.Length; v++)
            {
                var at = JointedMeshRenderer.PlacedVertex(mesh, v, rows);
                var joint = body.Joints[mesh.Joints![v]];
                Assert.True(Vector3.Distance(at, joint.Position) < 0.5f, $"vertex {v} is {Vector3.Distance(at, joint.Position):F2} m from {joint.Owner.Name}");
                Assert.True(Vector3.Distance(at, body.Centre) < body.Radius);
            }
        }
        Assert.True(body.Levels[0].Mesh.TriangleCount > 5 * body.Levels[^2].Mesh.TriangleCount);
        // One metre past the last level's range the answer is -1, meaning no level applies.
        Assert.Equal(-1, body.LevelAt(body.Levels[^1].MaxDistance + 1));
    }

    [Fact]
    public void Bodies_of_one_outfit_share_their_meshes()
    {
        using var p = new Person();
        using var _ = p.H.Enter();
        var other = p.H.World.CreateObject("other");
        HumanFigure.Build(other);
        var third = p.H.World.CreateObject("third");
        HumanFigure.Build(third, BodyColors.Outfits[1]);
        var a = p.Root.GetInChildren<JointedMeshRenderer>()!;
        var b = other.GetInChildren<JointedMeshRenderer>()!;
        var c = third.GetInChildren<JointedMeshRenderer>()!;
        Assert.Same(a.Levels[0].Mesh, b.Levels[0].Mesh);
        Assert.NotSame(a.Levels[0].Mesh, c.Levels[0].Mesh);
        // Only the mesh is shared. Each body keeps its own joints, or posing one would move the
        // other.
        Assert.NotSame(a.Joints[0], b.Joints[0]);
    }
}

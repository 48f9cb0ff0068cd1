using System.Numerics;

namespace Vorka.Engine.Tests.Core;

public class InterpolationTests
{
    /// <summary>Moves its object at a steady speed in the physics step, as a character's motor does.</summary>
    private sealed class StepMover : Component
    {
        public Vector3 Velocity = new(0, 0, 3f);
        public Func<SceneObject?>? SpawnInStep;
        public SceneObject? Spawned;

        protected internal override void OnPhysicsStep()
        {
            Transform.Position += Velocity * Clock.FixedDeltaTime;
            if (SpawnInStep != null && Spawned == null) Spawned = SpawnInStep();
        }
    }

    private static (World world, StepMover mover, Transform eye) Walker(bool smoothing)
    {
        var w = new World("smooth", 1);
        w.Interpolation.Enabled = smoothing;
        var body = w.CreateObject("body");
        var mover = body.Add<StepMover>();
        var eye = w.CreateObject("eye", body).Transform;
        eye.LocalPosition = new Vector3(0, 1.6f, 0);
        return (w, mover, eye);
    }

    private static Vector3 Drawn(World w, Transform t)
    {
        using (w.Interpolation.PosesForDrawing()) return t.Position;
    }

    // 50 physics steps a second under 60 frames: stepped poses stand still in one frame of six.
    [Theory]
    [InlineData(true, 0, 0)]
    [InlineData(false, 90, 110)]
    public void Something_moved_by_the_physics_step_is_drawn_moving_in_every_frame(bool smoothing, int minStalls, int maxStalls)
    {
        var (w, _, eye) = Walker(smoothing);
        using var _ = w;
        w.Step(1 / 60f);
        float last = Drawn(w, eye).Z;
        int stalls = 0;
        var steps = new List<float>();
        for (int i = 0; i < 600; i++)
        {
            w.Step(1 / 60f);
            float z = Drawn(w, eye).Z;
            if (z - last < 1e-4f) stalls++;
            steps.Add(z - last);
            last = z;
        }
        Assert.InRange(stalls, minStalls, maxStalls);
        // Smoothed, every frame after the first step shows the same stretch of the walk: 3 m/s over a
        // sixtieth of a second.
        if (smoothing) Assert.All(steps.Skip(1), d => Assert.Equal(0.05f, d, 3));
    }

    [Fact]
    public void Game_code_sees_the_stepped_pose_and_what_frame_code_places_is_drawn_as_placed()
    {
        var (w, mover, eye) = Walker(smoothing: true);
        using var _ = w;
        for (int i = 0; i < 7; i++) w.Step(1 / 60f);
        var stepped = eye.Position;
        Assert.NotEqual(stepped, Drawn(w, eye));
        Assert.Equal(stepped, eye.Position); // put back after drawing

        // A teleport and a turn of the view between steps show at once, not as a slide from before.
        mover.Transform.Position = new Vector3(100, 0, 0);
        mover.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        Assert.Equal(eye.Position, Drawn(w, eye));
    }

    [Fact]
    public void An_object_made_or_moved_to_another_parent_in_a_step_does_not_slide_from_its_old_place()
    {
        var (w, mover, _) = Walker(smoothing: true);
        using var _w = w;
        var seat = w.CreateObject("seat");
        seat.Transform.Position = new Vector3(50, 0, 0);
        mover.SpawnInStep = () =>
        {
            var o = w.CreateObject("shell");
            o.Transform.Position = new Vector3(10, 5, 0);
            return o;
        };
        w.Step(1 / 60f);
        w.Step(1 / 60f);
        var shell = mover.Spawned!.Transform;
        Assert.Equal(shell.Position, Drawn(w, shell));

        // Sat down in a vehicle: its local pose now means something else, so it is drawn where it is.
        mover.Transform.SetParent(seat.Transform);
        Assert.Equal(mover.Transform.Position, Drawn(w, mover.Transform));
    }
}

/*
 * Checks a terrain collider on rolling ground with rays, a dropped ball and a walking mover, and
 * checks what the height field's constructor refuses. Hills samples Wave into a field and places
 * it in the scene. The tests then measure against HeightAt and not against Wave, because the
 * collider knows the waves only at its samples and may differ from them in between.
 */
using System.Numerics;
using Vorka.Engine.Physics;

namespace Vorka.Engine.Tests.Physics;

public class TerrainTests
{
    /// <summary>A 64 m square of gentle waves, its corner at (-32, 0, -32).</summary>
    private static TerrainCollider Hills(PhysicsScene s, int samples = 33)
    {
        // n samples bound n - 1 cells, so the square stays 64 m wide at any sample count; the
        // default 33 gives cells of 2 m.
        float cell = 64f / (samples - 1);
        var heights = new float[samples * samples];
        for (int z = 0; z < samples; z++)
        for (int x = 0; x < samples; x++)
            heights[z * samples + x] = Wave(x * cell - 32f, z * cell - 32f);
        var o = s.World.CreateObject("terrain");
        // The shift matches the -32 in the calls to Wave, so each sample stands at the world
        // position its height was taken for.
        o.Transform.Position = new Vector3(-32, 0, -32);
        var t = o.Add<TerrainCollider>();
        t.Field = new HeightField(samples, samples, cell, heights);
        return t;
    }

    /// <summary>
    /// Heights stay between 1 and 3, and the slope never exceeds 0.25, because the sine and cosine
    /// are stretched by 0.2 and 0.15.
    /// </summary>
    private static float Wave(float x, float z) => 2f + MathF.Sin(x * 0.2f) * MathF.Cos(z * 0.15f);

    [Fact]
    public void RaysLandOnTheSurfaceFromAnyAngle()
    {
        using var s = new PhysicsScene();
        var t = Hills(s);
        var random = new Random(7);
        for (int i = 0; i < 50; i++)
        {
            var target = new Vector3(random.NextSingle() * 50 - 25, 0, random.NextSingle() * 50 - 25);
            target.Y = t.HeightAt(target.X, target.Z)!.Value;
            // Starts 20 m from the target along a line that climbs at least 0.3 for 0.71 sideways,
            // a slope of 0.42. That is steeper than the hills, so no other crest stands in the way
            // and the first hit must be the target itself, 20 m off.
            var from = target + Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, 0.3f + random.NextSingle(), random.NextSingle() - 0.5f)) * 20f;
            Assert.True(s.Physics.Raycast(from, target - from, out var hit, 100f), $"ray {i} from {from}");
            Assert.Same(t, hit.Collider);
            Assert.InRange(MathF.Abs(hit.Point.Y - t.HeightAt(hit.Point.X, hit.Point.Z)!.Value), 0f, 0.01f);
            Assert.True(hit.Distance <= 20.01f, "never past the first surface");
            Assert.True(hit.Normal.Y > 0.5f);
        }
        // This ray starts under the ground and passes up through it without a hit.
        Assert.False(s.Physics.Raycast(new Vector3(0, -5, 0), Vector3.UnitY, out _), "the ground is solid from above only");
        Assert.False(s.Physics.Raycast(new Vector3(100, 10, 0), -Vector3.UnitY, out _), "outside the grid");
    }

    [Fact]
    public void BallsComeToRestOnTheGround()
    {
        using var s = new PhysicsScene();
        var t = Hills(s);
        var ball = s.Ball(new Vector3(3, 8, 4), radius: 0.5f);
        ball.Get<RigidBody>()!.AngularDrag = 2f;
        var probe = ball.Add<PhysicsProbe>();
        s.Run(6f);
        var p = ball.Transform.Position;
        float ground = t.HeightAt(p.X, p.Z)!.Value;
        // On level ground the centre would rest one radius, 0.5, above the surface; the margin
        // allows for a slope under the ball and a small overlap.
        Assert.InRange(p.Y - ground, 0.3f, 0.7f);
        Assert.True(probe.Count("contact-begin") >= 1, "touching the ground is a contact");
        Assert.Same(t, probe.LastContact!.Collider);
        Assert.Contains(t, s.Physics.OverlapSphere(p, 0.6f));
    }

    [Fact]
    public void MoverWalksOverHills()
    {
        using var s = new PhysicsScene();
        var t = Hills(s);
        var o = s.World.CreateObject("walker");
        o.Transform.Position = new Vector3(-20, 4, 0);
        var m = o.Add<CapsuleMover>();
        float fall = 0;
        // 400 steps of 0.02 s at 3 m/s ask for 24 m, from x = -20 to x = 4, so reaching 0 allows
        // some loss on the way. The mover starts at y = 4, above the highest crest, and has to
        // fall first.
        for (int i = 0; i < 400; i++)
        {
            var step = new Vector3(3f, 0, 0) * 0.02f;
            fall = m.IsGrounded ? 0 : fall + 0.2f;
            // On the ground the mover is pressed down by its step offset so that it keeps contact
            // downhill; in the air it drops by its fall speed.
            step.Y -= m.IsGrounded ? m.StepOffset : fall * 0.02f;
            m.Move(step);
            s.World.Step(0.02f);
        }
        var p = o.Transform.Position;
        Assert.True(p.X > 0f, $"made its way across, at {p}");
        Assert.True(m.IsGrounded);
        Assert.InRange(p.Y - t.HeightAt(p.X, p.Z)!.Value, -0.05f, 0.3f);
    }

    [Fact]
    public void HeightFieldRejectsBadInput()
    {
        // A field needs at least two samples a side to have a cell, a cell size above zero,
        // exactly one height per sample (3 * 3 = 9, not 8) and no NaN among the heights.
        Assert.Throws<ArgumentException>(() => new HeightField(1, 5, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeightField(3, 3, 0f));
        Assert.Throws<ArgumentException>(() => new HeightField(3, 3, 1f, new float[8]));
        Assert.Throws<ArgumentException>(() => new HeightField(2, 2, 1f, new[] { 0f, float.NaN, 0f, 0f }));
    }
}

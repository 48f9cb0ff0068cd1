/*
 * Exercises the particle pool alone with hand-fed time steps, then through an emitter component
 * stepped by a world, and finally the check that reports an unusable look. The pool tests share
 * one look whose minimum and maximum life and speed are equal and whose cone is zero, so counts
 * and positions can be worked out by hand; tests that need other values copy it with a `with`
 * expression. Emitting returns how many particles started, and positions are read back into a list
 * the test supplies.
 */
using System.Numerics;
using Vorka.Engine.Rendering;

namespace Vorka.Engine.Tests;

public class ParticleTests
{
    private static readonly ParticleLook Puff = new() { MinLife = 0.5f, MaxLife = 0.5f, MinSpeed = 1f, MaxSpeed = 1f, Cone = 0f };

    [Fact]
    public void The_block_never_grows_drops_what_does_not_fit_and_is_reused_once_the_particles_are_spent()
    {
        var pool = new ParticleSystem(capacity: 64);
        Assert.Equal(40, pool.Emit(Puff, Vector3.Zero, Vector3.UnitY, 40));
        // 40 of the 64 slots are taken, so 24 of these 40 start and the other 16 are counted in
        // Dropped.
        Assert.Equal(24, pool.Emit(Puff, Vector3.Zero, Vector3.UnitY, 40));
        Assert.Equal(64, pool.Count);
        Assert.Equal(16, pool.Dropped);

        pool.Step(0.45f);
        Assert.Equal(64, pool.Count);
        pool.Step(0.1f);
        Assert.Equal(0, pool.Count);

        // A firefight's worth of bursts and frames afterwards allocates nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Five a frame living half a second would be about 150 alive, so the loop also runs
        // against a full pool, not just a free one.
        for (int frame = 0; frame < 600; frame++)
        {
            pool.Emit(Puff, new Vector3(frame, 0, 0), Vector3.UnitZ, 5);
            pool.Step(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(64, pool.Capacity);
    }

    [Fact]
    public void Particles_fly_along_their_heading_and_fall_with_their_gravity()
    {
        var pool = new ParticleSystem(8);
        var spark = Puff with { Gravity = 10f, MinLife = 5f, MaxLife = 5f };
        pool.Emit(spark, new Vector3(0, 10, 0), Vector3.UnitX * 3f, 1);
        for (int i = 0; i < 60; i++) pool.Step(1f / 60f);
        var at = new List<Vector3>();
        pool.Positions(at);
        Assert.Equal(1f, at[0].X, 2);          // one metre a second along the heading, whatever its length
        Assert.InRange(at[0].Y, 4.8f, 5.2f);   // about g/2 · t² lower after a second
    }

    [Fact]
    public void Nothing_starts_from_a_point_that_is_not_a_number_and_a_zero_heading_scatters()
    {
        var pool = new ParticleSystem(8);
        Assert.Equal(0, pool.Emit(Puff, new Vector3(float.NaN, 0, 0), Vector3.UnitY, 3));
        // Scaling a zero vector to unit length would give NaN, so the positions are checked to be
        // finite after a step.
        Assert.Equal(3, pool.Emit(Puff, Vector3.Zero, Vector3.Zero, 3));
        pool.Step(0.1f);
        var at = new List<Vector3>();
        pool.Positions(at);
        Assert.All(at, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
    }

    [Fact]
    public void An_emitter_bursts_when_it_starts_then_keeps_its_rate_only_for_its_time()
    {
        using var w = new World("particles", 1);
        var o = w.CreateObject("smoke");
        var e = o.Add<ParticleEmitter>();
        // The long life outlasts the six simulated seconds, so Count equals the number ever
        // emitted.
        e.Look = Puff with { MinLife = 100f, MaxLife = 100f };
        e.Burst = 10;
        e.Rate = 20f;
        e.EmitFor = 1f;
        w.Step(0.05f);
        // The first step gives the burst of 10 and at most 20 · 0.05 = 1 more.
        Assert.InRange(w.Particles.Count, 10, 11);
        for (int i = 0; i < 120; i++) w.Step(0.05f);
        // The burst plus about a second at twenty a second, and none after.
        Assert.InRange(w.Particles.Count, 28, 32);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1f, false)]
    [InlineData(1f, 0.5f, 0f, 1f, false)]
    [InlineData(0.2f, 0.4f, 2f, 1f, false)]
    [InlineData(0.2f, 0.4f, 0f, 1f, true)]
    public void A_look_that_cannot_be_drawn_is_reported(float minLife, float maxLife, float minSpeed, float maxSpeed, bool sound)
    {
        var look = new ParticleLook { MinLife = minLife, MaxLife = maxLife, MinSpeed = minSpeed, MaxSpeed = maxSpeed };
        Assert.Equal(sound, look.Problem() == null);
    }
}

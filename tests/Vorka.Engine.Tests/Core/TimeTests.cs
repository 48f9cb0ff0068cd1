/*
 * Checks what runs on the engine's clock: routines, delayed and repeating calls, the fixed physics
 * rate, and the seeded random generator. The tests pick a frame time, step the harness by frames
 * or seconds, and count or read back what ran. Expected values follow from that frame time, so
 * changing it means working them out again.
 */
using System.Collections;
using Vorka.Engine;
using Vorka.Testing;

namespace Vorka.Engine.Tests.Core;

public class TimeTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> Notes = new();
        public IEnumerator Body()
        {
            // Runs inside StartRoutine, before any step, which is why the frame count noted is 0.
            Notes.Add("start@" + Clock.FrameCount);
            yield return null;
            Notes.Add("next@" + Clock.FrameCount);
            yield return Wait.Seconds(0.5f);
            Notes.Add("half@" + Clock.Time.ToString("0.00"));
            yield return Inner();
            Notes.Add("after-inner");
            yield return Wait.Until(() => Flag);
            Notes.Add("flag");
        }
        private IEnumerator Inner()
        {
            yield return Wait.Frames(2);
            Notes.Add("inner");
        }
        public bool Flag;
    }

    [Fact]
    public void Routines_resume_on_frames_seconds_nested_and_conditions_and_stop_with_their_object()
    {
        using var h = new WorldHarness(frameTime: 0.1f);
        var r = h.World.CreateObject("r").Add<Runner>();
        var routine = r.StartRoutine(r.Body());
        Assert.Equal(new[] { "start@0" }, r.Notes);
        h.Step();
        Assert.Equal("next@1", r.Notes[1]);
        h.Step(5);
        // The wait began in frame 1 at 0.1 s, so half a second ends at 0.6 s, five frames later.
        Assert.Equal("half@0.60", r.Notes[2]);
        h.Step(2);
        Assert.Contains("inner", r.Notes);
        // The outer routine goes on in the same frame in which the nested one ends; no extra step
        // is needed.
        Assert.Contains("after-inner", r.Notes);
        h.Step(3);
        Assert.DoesNotContain("flag", r.Notes);
        r.Flag = true;
        h.Step();
        Assert.Equal("flag", r.Notes[^1]);
        Assert.False(routine.IsRunning);

        var again = r.StartRoutine(r.Body());
        // Deactivating the object is enough to end its routines; it need not be destroyed.
        r.Owner.SetActive(false);
        h.Step();
        Assert.False(again.IsRunning);
    }

    [Theory]
    [InlineData(1f / 20f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 200f)]
    public void Repeating_calls_keep_their_rate_whatever_the_frame_rate(float frameTime)
    {
        using var h = new WorldHarness(frameTime: frameTime);
        var owner = h.World.CreateObject("o").Add<Counter>();
        int calls = 0;
        owner.CallRepeating(() => calls++, 1f, 1f);
        int once = 0;
        owner.CallLater(() => once++, 0.5f);
        h.StepSeconds(10.0);
        // The first call comes after 1 s and the rest 1 s apart, so the tenth falls right at the
        // end of the 10 s and must be included.
        Assert.Equal(10, calls);
        Assert.Equal(1, once);
        h.World.Destroy(owner.Owner);
        h.StepSeconds(2.0);
        Assert.Equal(10, calls);
    }

    [Fact]
    public void Physics_steps_follow_the_fixed_rate()
    {
        using var h = new WorldHarness(frameTime: 0.1f);
        var j = h.World.CreateObject("j").Add<Journal>();
        h.StepSeconds(1.0);
        // Ten frames of 0.1 s hold five physics steps of 0.02 s each.
        Assert.Equal(50, j.Lines.Count(l => l == ".physics"));
        Assert.Equal(10, j.Lines.Count(l => l == ".frame"));
    }

    [Fact]
    public void A_seeded_generator_repeats_its_sequence_and_stays_in_range()
    {
        var a = new SeededRandom(7);
        var b = new SeededRandom(7);
        var c = new SeededRandom(8);
        var seqA = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(seqA, Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)).ToArray());
        Assert.NotEqual(seqA, Enumerable.Range(0, 20).Select(_ => c.Range(0, 1000)).ToArray());
        for (int i = 0; i < 10_000; i++)
        {
            int n = a.Range(-3, 3);
            // The upper bound of the integer range is exclusive: Range(-3, 3) gives at most 2.
            Assert.InRange(n, -3, 2);
            float f = a.Range(2f, 5f);
            Assert.InRange(f, 2f, 5f);
            Assert.True(a.InsideUnitCircle().LengthSquared() <= 1.0001f);
        }
        // An empty range gives its lower bound and does not throw.
        Assert.Equal(4, a.Range(4, 4));
    }
}

using Vorka.Engine;
using Xunit;

namespace Vorka.Testing;

/// <summary>
/// A world for a test: steps it with a fixed frame time, records its log, and turns any logged error
/// that the test did not expect into a failure when disposed.
/// </summary>
public sealed class WorldHarness : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();
    private readonly List<string> _expectedErrors = new();

    public WorldHarness(string name = "test", int seed = 12345, float frameTime = 1f / 60f)
    {
        World = new World(name, seed);
        FrameTime = frameTime;
        World.Log.Received += (level, text) =>
        {
            lock (_lines) _lines.Add((level, text));
        };
    }

    public World World { get; }
    public float FrameTime { get; set; }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>Errors containing this text are part of the test and are not failures.</summary>
    public void ExpectError(string fragment) => _expectedErrors.Add(fragment);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(FrameTime);
    }

    /// <summary>Steps frames until the simulated clock has advanced by <paramref name="seconds"/>.</summary>
    public void StepSeconds(double seconds)
    {
        double end = World.Clock.TimeExact + seconds - 1e-9;
        while (World.Clock.TimeExact < end) World.Step(FrameTime);
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 10_000, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            World.Step(FrameTime);
        }
        Assert.Fail($"Condition not reached after {maxFrames} frames{(what == null ? "" : ": " + what)}");
    }

    public World.Scope Enter() => World.Enter();

    public void AssertNoUnexpectedErrors()
    {
        var unexpected = Errors.Where(e => !_expectedErrors.Any(e.Contains)).ToList();
        Assert.True(unexpected.Count == 0, "Unexpected errors logged:\n" + string.Join("\n", unexpected));
    }

    public void Dispose()
    {
        World.Dispose();
        AssertNoUnexpectedErrors();
    }
}

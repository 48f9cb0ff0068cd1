namespace Vorka.Engine;

/// <summary>
/// The world's time. Everything is advanced by <see cref="World.Step"/> with an explicit frame time,
/// so tests drive time exactly and a headless server can run faster than real time.
/// </summary>
public sealed class Clock
{
    /// <summary>Seconds since the world started.</summary>
    public float Time => (float)TimeExact;
    public double TimeExact { get; private set; }

    /// <summary>Seconds since the active scene finished loading.</summary>
    public float SceneTime => (float)(TimeExact - SceneLoadedAt);
    internal double SceneLoadedAt { get; set; }

    /// <summary>Length of the current frame, seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Length of one physics step, seconds.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 50f;

    /// <summary>Time of the physics step being run (advances in fixed steps).</summary>
    public double FixedTime { get; internal set; }

    public long FrameCount { get; private set; }

    /// <summary>Frames longer than this are cut, so a stall does not run hundreds of physics steps.</summary>
    public float MaxDeltaTime { get; set; } = 0.25f;

    /// <summary>The wall clock; replaceable so tests can pin the date.</summary>
    public Func<DateTime> WallClockSource { get; set; } = () => DateTime.UtcNow;
    public DateTime WallClock => WallClockSource();

    internal void Advance(float dt)
    {
        if (dt < 0) dt = 0;
        if (dt > MaxDeltaTime) dt = MaxDeltaTime;
        DeltaTime = dt;
        TimeExact += dt;
        FrameCount++;
    }
}

using System.Globalization;

namespace Vorka.Engine.Rendering;

/// <summary>
/// Frame times and drawing figures of the last couple of seconds, for the on-screen counter: how
/// long frames take on average and at the slow end, where the time goes (the game's update, handing
/// the scene to the graphics driver, presenting it), and how much was drawn.
/// </summary>
public sealed class FrameCounter
{
    private readonly record struct Sample(double FrameMs, double UpdateMs, double SubmitMs, double PresentMs, int Draws, long Triangles);

    private readonly Queue<Sample> _samples = new();
    private double _windowMs;

    /// <summary>How much history the figures cover.</summary>
    public double WindowMs { get; init; } = 2000;

    public int Count => _samples.Count;

    public void Record(double frameMs, double updateMs, double submitMs, double presentMs, int draws, long triangles)
    {
        _samples.Enqueue(new Sample(frameMs, updateMs, submitMs, presentMs, draws, triangles));
        _windowMs += frameMs;
        while (_samples.Count > 1 && _windowMs - _samples.Peek().FrameMs >= WindowMs) _windowMs -= _samples.Dequeue().FrameMs;
    }

    public double MeanFps => _windowMs > 0 ? _samples.Count * 1000 / _windowMs : 0;

    /// <summary>The frame time that all but the slowest hundredth of frames stay within.</summary>
    public double P99Ms
    {
        get
        {
            if (_samples.Count == 0) return 0;
            var sorted = _samples.Select(s => s.FrameMs).Order().ToArray();
            return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(0.99 * sorted.Length) - 1)];
        }
    }

    /// <summary>The counter's lines as shown on the screen.</summary>
    public string[] Lines()
    {
        if (_samples.Count == 0) return new[] { "FPS -" };
        var inv = CultureInfo.InvariantCulture;
        double n = _samples.Count;
        var last = _samples.Last();
        return new[]
        {
            string.Format(inv, "FPS {0:F0}   frame {1:F1} ms   p99 {2:F1} ms", MeanFps, _windowMs / n, P99Ms),
            string.Format(inv, "update {0:F1}   draw {1:F1}   present {2:F1} ms",
                _samples.Sum(s => s.UpdateMs) / n, _samples.Sum(s => s.SubmitMs) / n, _samples.Sum(s => s.PresentMs) / n),
            string.Format(inv, "{0} draw calls   {1:N0} triangles", last.Draws, last.Triangles),
        };
    }
}

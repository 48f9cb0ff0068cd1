using System.Diagnostics;
using System.Globalization;

namespace Vorka.Bench;

/// <summary>Which side of a goal is good.</summary>
internal enum Better { Lower, Higher }

/// <summary>A target a figure is held against: at most (times, sizes) or at least (rates).</summary>
internal readonly record struct Goal(double Limit, Better Direction)
{
    public static Goal AtMost(double limit) => new(limit, Better.Lower);
    public static Goal AtLeast(double limit) => new(limit, Better.Higher);

    public bool MetBy(double value) => Direction == Better.Lower ? value <= Limit : value >= Limit;

    public string Describe(string unit) => $"{(Direction == Better.Lower ? "<=" : ">=")} {Figures.Format(Limit)}{Unit(unit)}";

    internal static string Unit(string unit) => unit.Length == 0 ? "" : " " + unit;
}

/// <summary>Several runs of one measurement: the median is the figure, min and max its spread.</summary>
internal readonly record struct Spread(double Median, double Min, double Max, int Runs)
{
    public static Spread Of(IReadOnlyList<double> runs)
    {
        if (runs.Count == 0) throw new ArgumentException("no runs", nameof(runs));
        var s = runs.OrderBy(v => v).ToArray();
        double median = s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        return new Spread(median, s[0], s[^1], s.Length);
    }
}

/// <summary>Percentiles of many samples of one run (frame times, round trips).</summary>
internal readonly record struct Samples(double Mean, double P50, double P99, double Max, int Count)
{
    public static Samples Of(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return default;
        var s = values.OrderBy(v => v).ToArray();
        double At(double q) => s[Math.Min(s.Length - 1, (int)(q * s.Length))];
        return new Samples(s.Average(), At(0.5), At(0.99), s[^1], s.Length);
    }

    public override string ToString() =>
        $"mean {Figures.Format(Mean)}, p50 {Figures.Format(P50)}, p99 {Figures.Format(P99)}, max {Figures.Format(Max)} ({Count} samples)";
}

/// <summary>
/// The one way every benchmark prints: a heading saying what is measured and on what, then one line
/// per figure with its goal and whether it was met, so printouts from different runs and machines
/// read alike and can be compared line by line. Figures without a goal say what they are for.
/// </summary>
internal static class Figures
{
    /// <summary>The first lines of a benchmark: its name, what it measures and the setup it runs on.</summary>
    public static void Heading(string name, string measures, string setup)
    {
        Console.WriteLine($"== {name}: {measures}");
        Console.WriteLine($"   on {setup}");
    }

    /// <summary>A figure held against a goal.</summary>
    public static bool Report(string what, double value, string unit, Goal goal)
    {
        bool met = goal.MetBy(value);
        Console.WriteLine($"   {what}: {Format(value)}{Goal.Unit(unit)}   goal {goal.Describe(unit)}: {(met ? "met" : "MISSED")}");
        return met;
    }

    /// <summary>A repeated figure held against a goal: the median decides, the spread shows how steady the machine was.</summary>
    public static bool Report(string what, Spread runs, string unit, Goal goal)
    {
        bool met = goal.MetBy(runs.Median);
        Console.WriteLine($"   {what}: {Format(runs.Median)}{Goal.Unit(unit)} median of {runs.Runs} (spread {Format(runs.Min)}-{Format(runs.Max)})" +
                          $"   goal {goal.Describe(unit)}: {(met ? "met" : "MISSED")}");
        return met;
    }

    /// <summary>A figure with no goal of its own: <paramref name="purpose"/> says what it is read for.</summary>
    public static void Note(string what, double value, string unit, string purpose) =>
        Console.WriteLine($"   {what}: {Format(value)}{Goal.Unit(unit)}   ({purpose})");

    /// <summary>A repeated figure with no goal of its own.</summary>
    public static void Note(string what, Spread runs, string unit, string purpose) =>
        Console.WriteLine($"   {what}: {Format(runs.Median)}{Goal.Unit(unit)} median of {runs.Runs} (spread {Format(runs.Min)}-{Format(runs.Max)})   ({purpose})");

    /// <summary>A line of context (counts, shares, checks) that is not itself a figure.</summary>
    public static void Detail(string text) => Console.WriteLine($"   {text}");

    /// <summary>
    /// Runs <paramref name="work"/> until at least <paramref name="minimum"/> has passed (and at least
    /// once), so the code is jitted to its fast tier and caches are filled before anything is timed.
    /// </summary>
    public static void WarmUp(Action work, TimeSpan minimum)
    {
        var sw = Stopwatch.StartNew();
        do work(); while (sw.Elapsed < minimum);
    }

    /// <summary>Measures <paramref name="runs"/> times; each call returns one figure.</summary>
    public static Spread Repeat(int runs, Func<double> measure)
    {
        var values = new double[runs];
        for (int i = 0; i < runs; i++) values[i] = measure();
        return Spread.Of(values);
    }

    /// <summary>Milliseconds of <paramref name="work"/> by the wall clock.</summary>
    public static double Milliseconds(Action work)
    {
        var sw = Stopwatch.StartNew();
        work();
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>Three significant digits, thousands grouped, invariant culture: 0.412, 12.3, 4,310; whole numbers as they are.</summary>
    public static string Format(double v)
    {
        double a = Math.Abs(v);
        string f = a >= 100 || a == Math.Floor(a) ? "N0" : a >= 10 ? "N1" : a >= 1 ? "N2" : "N3";
        return v.ToString(f, CultureInfo.InvariantCulture);
    }
}

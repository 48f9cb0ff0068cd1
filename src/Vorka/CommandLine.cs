using System.Globalization;

namespace Vorka.App;

/// <summary>What the command line asked for. Parsing never throws: bad input becomes <see cref="Error"/>.</summary>
public sealed class CommandLine
{
    public bool Headless;
    public bool Fast;
    public double? Seconds;
    public long? Frames;
    public string? DataDir;
    public string? Screenshot;
    public string? Scene;
    public bool Help;
    public string? Error;

    public const string Usage =
        "usage: vorka [--headless] [--data-dir DIR] [--seconds S] [--frames N] [--fast]\n" +
        "  --headless      run without a window (servers, automation)\n" +
        "  --data-dir DIR  where the settings store lives (default: $XDG_DATA_HOME/vorka)\n" +
        "  --seconds S     stop after S seconds\n" +
        "  --frames N      stop after N frames\n" +
        "  --fast          step frames as fast as possible instead of in real time\n" +
        "  --screenshot F  window only: save the last frames' picture as PNG file F before stopping\n" +
        "  --scene NAME    open scene NAME after start-up instead of the main menu";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count && c.Error == null; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                c.Error = $"{a} needs a value";
                return null;
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--fast": c.Fast = true; break;
                case "-h":
                case "--help": c.Help = true; break;
                case "--data-dir":
                    c.DataDir = Value();
                    if (c.DataDir is { Length: 0 }) c.Error = "--data-dir needs a folder";
                    break;
                case "--screenshot":
                    c.Screenshot = Value();
                    if (c.Screenshot is { Length: 0 }) c.Error = "--screenshot needs a file name";
                    break;
                case "--scene":
                    c.Scene = Value();
                    if (c.Scene is { Length: 0 }) c.Error = "--scene needs a scene name";
                    break;
                case "--seconds":
                    if (Value() is { } s)
                    {
                        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) && sec >= 0 && double.IsFinite(sec)) c.Seconds = sec;
                        else c.Error = $"--seconds needs a number of seconds, not '{s}'";
                    }
                    break;
                case "--frames":
                    if (Value() is { } f)
                    {
                        if (long.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0) c.Frames = n;
                        else c.Error = $"--frames needs a whole number, not '{f}'";
                    }
                    break;
                default:
                    c.Error = $"unknown option '{a}'";
                    break;
            }
        }
        return c;
    }
}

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

    // Playing without a window (or with one, for --single).
    public bool Host;
    public bool Online;
    public int? Port;
    public int Level;
    public int? StartWhen;
    public string? JoinAddress;
    public int JoinPort;
    public string? Name;
    public bool Find;
    public string? JoinMatch;
    public bool Single;
    public string? Matchmaker;
    public string? Bind;

    /// <summary>Where a match password comes from: never the command line, which other users can read.</summary>
    public const string PasswordVariable = "VORKA_MATCH_PASSWORD";

    /// <summary>The run hosts a level (and so needs one in the table).</summary>
    public bool Hosts => Host || Single;

    public const string Usage =
        "usage: vorka [--headless] [--data-dir DIR] [--seconds S] [--frames N] [--fast]\n" +
        "  --headless      run without a window (servers, automation)\n" +
        "  --data-dir DIR  where the settings store lives (default: $XDG_DATA_HOME/vorka)\n" +
        "  --seconds S     stop after S seconds\n" +
        "  --frames N      stop after N frames\n" +
        "  --fast          step frames as fast as possible instead of in real time\n" +
        "  --screenshot F  window only: save the last frames' picture as PNG file F before stopping\n" +
        "  --scene NAME    open scene NAME after start-up instead of the main menu\n" +
        "  --host          host a match on the local network (--online: through the matchmaking service)\n" +
        "  --port P        the port to host on (1-65535; default 7777)\n" +
        "  --bind ADDRESS  the local address a local-network host listens on (default 0.0.0.0)\n" +
        "  --level N       index of the level to host (default 0)\n" +
        "  --start-when N  host: start the match once N players besides the host are in the lobby\n" +
        "  --join H:P      join the match hosted at address H, port P\n" +
        "  --name NAME     the player's name for this run\n" +
        "  --find          print the online match list and stop\n" +
        "  --join-match M  join the online match named M\n" +
        "  --single        play alone against bots at once\n" +
        "  --matchmaker U  the matchmaking service's address for this run (http://HOST:PORT)\n" +
        "  a match password is read from the environment variable " + PasswordVariable;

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
                case "--host": c.Host = true; break;
                case "--online": c.Online = true; break;
                case "--find": c.Find = true; break;
                case "--single": c.Single = true; break;
                case "--port":
                    if (Value() is { } p)
                    {
                        if (TryPort(p, out int port)) c.Port = port;
                        else c.Error = $"--port needs a port from 1 to 65535, not '{p}'";
                    }
                    break;
                case "--level":
                    if (Value() is { } l)
                    {
                        if (int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out int level)) c.Level = level;
                        else c.Error = $"--level needs a level index (0, 1, ...), not '{l}'";
                    }
                    break;
                case "--start-when":
                    if (Value() is { } w)
                    {
                        if (int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) c.StartWhen = n;
                        else c.Error = $"--start-when needs a number of players, not '{w}'";
                    }
                    break;
                case "--join":
                    if (Value() is { } j)
                    {
                        int colon = j.LastIndexOf(':');
                        if (colon > 0 && TryPort(j[(colon + 1)..], out int port))
                        {
                            c.JoinAddress = j[..colon].Trim('[', ']');
                            c.JoinPort = port;
                        }
                        else c.Error = $"--join needs HOST:PORT with a port from 1 to 65535, not '{j}'";
                    }
                    break;
                case "--name":
                    if (Value() is { } name)
                    {
                        if (name.Trim().Length == 0 || !Vorka.Game.NameText.IsClean(name)) c.Error = $"--name needs a name without {Vorka.Game.NameText.Separators} or control characters";
                        else c.Name = name.Trim();
                    }
                    break;
                case "--join-match":
                    c.JoinMatch = Value();
                    if (c.JoinMatch is { } m && m.Trim().Length == 0) c.Error = "--join-match needs a match name";
                    break;
                case "--matchmaker":
                    if (Value() is { } u)
                    {
                        if (Uri.TryCreate(u, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)) c.Matchmaker = u;
                        else c.Error = $"--matchmaker needs an http:// or https:// address, not '{u}'";
                    }
                    break;
                case "--bind":
                    if (Value() is { } b)
                    {
                        if (System.Net.IPAddress.TryParse(b, out _)) c.Bind = b;
                        else c.Error = $"--bind needs a local IP address, not '{b}'";
                    }
                    break;
                default:
                    c.Error = $"unknown option '{a}'";
                    break;
            }
        }
        if (c.Error == null) c.Error = c.Check();
        return c;
    }

    private static bool TryPort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;

    private string? Check()
    {
        int modes = (Host ? 1 : 0) + (JoinAddress != null ? 1 : 0) + (Find ? 1 : 0) + (JoinMatch != null ? 1 : 0) + (Single ? 1 : 0);
        if (modes > 1) return "choose one of --host, --join, --find, --join-match and --single";
        if (Online && !Host) return "--online goes with --host";
        if (StartWhen != null && !Host) return "--start-when goes with --host";
        if ((Port != null || Bind != null) && !Host) return "--port and --bind go with --host";
        if (Online && Bind != null) return "--bind is for hosting on the local network, not --online";
        if (Scene != null && modes > 0) return "--scene opens a scene by itself; it does not go with playing options";
        return null;
    }
}

/*
 * Turns an argument list into typed fields, a help request or an error text. Parse builds a fresh
 * set of options, lets System.CommandLine run their validators and number parsers, copies the
 * results into a CommandLine and finally calls Check, which refuses combinations that no single
 * option can judge. Callers look at Help and Error before the other fields: after a help request
 * or a parser error those keep their initial values, while an error from Check leaves them filled.
 * Many fields stay null when their option is absent, so a default can be told apart from the same
 * value typed out.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Vorka.App;

/// <summary>What the command line asked for. Parsing never throws: bad input becomes <see cref="Error"/>.</summary>
public sealed class CommandLine
{
    public bool Headless;
    public bool Fast;
    /// <summary>
    /// Null without the option; otherwise finite and at least 0, as the option's parser refuses the
    /// rest.
    /// </summary>
    public double? Seconds;
    public long? Frames;
    public string? DataDir;
    public string? Screenshot;
    public string? Scene;
    /// <summary>
    /// When this is set, Parse has returned before looking at errors, so Error is null even if
    /// other arguments were wrong.
    /// </summary>
    public bool Help;
    /// <summary>
    /// Null when the line was accepted. Otherwise it holds one message: the parser's first error,
    /// or the first rule that Check finds broken.
    /// </summary>
    public string? Error;

    // Playing without a window (or with one, for --single).
    public bool Host;
    public bool Online;
    public int? Port;
    /// <summary>
    /// Not nullable: an absent option and a typed 0 both give 0. Only the form of the number is
    /// checked during parsing, not whether such a level exists.
    /// </summary>
    public int Level;
    public int? StartWhen;
    /// <summary>
    /// Left null instead of DefaultMaxPlayers when absent, because Check must know whether the
    /// option was typed.
    /// </summary>
    public int? MaxPlayers;
    /// <summary>
    /// Set together with JoinPort from the one --join value, without the square brackets of an IPv6
    /// address. Being non-null is what marks the run as joining by address.
    /// </summary>
    public string? JoinAddress;
    /// <summary>
    /// Means something only while JoinAddress is non-null; otherwise it stays 0, which --join
    /// itself does not accept as a port.
    /// </summary>
    public int JoinPort;
    public string? Name;
    public bool Find;
    /// <summary>
    /// Kept exactly as typed, unlike Name, which Parse trims.
    /// </summary>
    public string? JoinMatch;
    public bool Single;
    public bool Dedicated;
    public int? MinPlayers;
    public bool NoRestart;
    public int? Bots;
    public int? Seed;
    public string? Matchmaker;
    public string? Bind;
    public bool QuickZones;
    public bool Mobile;
    public bool Autoplay;
    public double? Stats;
    public float? MouseSensitivity;
    public float? TimeOfDay;
    public byte? Team;
    public Vorka.Engine.Rendering.AntiAliasing? AntiAliasing;

    /// <summary>Where a match password comes from: never the command line, which other users can read.</summary>
    public const string PasswordVariable = "VORKA_MATCH_PASSWORD";

    /// <summary>Players a host takes besides its own unless --max-players says otherwise: the menu's lobby size.</summary>
    public const int DefaultMaxPlayers = 4;
    /// <summary>Bots in a --single match unless --bots says otherwise, as the menu offers.</summary>
    public const int DefaultBots = 20;
    /// <summary>A bound well above a full island's contestants, so a typo cannot open thousands of slots.</summary>
    public const int MostPlayers = 255;

    /// <summary>The run hosts a level (and so needs one in the table).</summary>
    public bool Hosts => Host || Single || Dedicated;

    /// <summary>Bots in each match of a dedicated server unless --bots says otherwise.</summary>
    public const int DefaultDedicatedBots = 1;
    /// <summary>Players a dedicated server waits for unless --min-players says otherwise.</summary>
    public const int DefaultMinPlayers = 1;

    /// <summary>
    /// Set by Parse on each result, also for help, which is why WriteHelp can use it without a null
    /// check.
    /// </summary>
    private ParseResult? _parsed;

    /// <summary>Writes the options and what they mean, as "--help" asks for.</summary>
    public static void WriteHelp(TextWriter output) =>
        Parse(["--help"])._parsed!.Invoke(new InvocationConfiguration { Output = output, Error = output });

    /// <summary>The options as the parser knows them, one field each, so reading the result back is typed.</summary>
    private sealed class Options
    {
        public readonly Option<bool> Headless = Flag("--headless", "run without a window (servers, automation)");
        public readonly Option<string?> DataDir = Text("--data-dir", "DIR", "where the settings store lives (default: $XDG_DATA_HOME/vorka)", "a folder");
        /// <summary>
        /// The Float style takes "1.5" and "1e3" (1000) but no thousands separator, so "1,5" is
        /// refused instead of being read as 15. NaN fails the comparison with 0, and infinity needs
        /// the separate finite test.
        /// </summary>
        public readonly Option<double?> Seconds = Number<double>("--seconds", "S", "stop after S seconds (simulated seconds with --fast)", "a number of seconds",
            s => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && double.IsFinite(v) ? v : null);
        /// <summary>
        /// The Integer style allows a sign, so "-1" does parse and it is the comparison that
        /// refuses it. 0 passes.
        /// </summary>
        public readonly Option<long?> Frames = Number<long>("--frames", "N", "stop after N frames", "a whole number",
            s => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : null);
        public readonly Option<bool> Fast = Flag("--fast", "step frames as fast as possible instead of in real time");
        public readonly Option<string?> Screenshot = Text("--screenshot", "FILE", "window only: save a PNG of the last frame before stopping", "a file name");
        public readonly Option<string?> Scene = Text("--scene", "NAME", "open scene NAME after start-up instead of the main menu", "a scene name");
        public readonly Option<bool> Host = Flag("--host", "host a match of the chosen level on the local network");
        public readonly Option<bool> Dedicated = Flag("--dedicated",
            "run unattended as a dedicated server: host a lobby, start once enough players wait, restart after each match (headless when there is no display)");
        /// <summary>
        /// The None style takes digits only, so a minus sign already fails to parse and just the
        /// upper bound needs a test. 0 is allowed.
        /// </summary>
        public readonly Option<int?> MinPlayers = Number<int>("--min-players", "N",
            $"with --dedicated: start the match once N players are in the lobby (default {DefaultMinPlayers})",
            $"a number of players from 0 to {MostPlayers}",
            s => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v <= MostPlayers ? v : null);
        public readonly Option<bool> NoRestart = Flag("--no-restart", "with --dedicated: host no new lobby after a match");
        public readonly Option<bool> Online = Flag("--online", "with --host or --dedicated: host through the matchmaking and relay service instead");
        public readonly Option<int?> Port = Number<int>("--port", "P", "with --host or --dedicated: the port to listen on (default 7777)", "a port from 1 to 65535",
            s => TryPort(s, out int p) ? p : null);
        /// <summary>
        /// Takes an address literal, IPv4 or IPv6. A host name such as "localhost" is refused,
        /// because nothing is looked up here.
        /// </summary>
        public readonly Option<string?> Bind = Text("--bind", "ADDRESS", "with --host or --dedicated: the local address to listen on (default 0.0.0.0, every interface)",
            "a local IP address", b => System.Net.IPAddress.TryParse(b, out _));
        public readonly Option<int?> Level = Number<int>("--level", "N", "index of the level to host or play (default 0)", "a level index (0, 1, ...)",
            s => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : null);
        public readonly Option<int?> StartWhen = Number<int>("--start-when", "N", "with --host: start the match once N players besides the host are in the lobby",
            "a number of players", s => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : null);
        public readonly Option<int?> MaxPlayers = Number<int>("--max-players", "N",
            $"with --host or --dedicated: how many players may join the host at once (default {DefaultMaxPlayers}, as in the menu's lobby)",
            $"a number of players from 1 to {MostPlayers}",
            s => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v is >= 1 and <= MostPlayers ? v : null);
        /// <summary>
        /// The validator uses the same SplitHostPort that Parse calls later to take the value
        /// apart, so a text accepted here cannot come back as null there.
        /// </summary>
        public readonly Option<string?> Join = Text("--join", "HOST:PORT", "join the match hosted at that address",
            "HOST:PORT with a port from 1 to 65535", j => SplitHostPort(j) != null);
        // No longer than a save can hold, or the run's progress could not be saved under it.
        public readonly Option<string?> Name = Text("--name", "NAME", $"the player's name for this run; with --dedicated the match's name (default \"{Vorka.Game.DedicatedManager.DefaultServerName}\")",
            $"a name of 1 to {Vorka.Game.PlayerSave.MaxShortField} characters without {Vorka.Game.NameText.Separators} or control characters",
            n => n.Trim().Length is > 0 and <= Vorka.Game.PlayerSave.MaxShortField && Vorka.Game.NameText.IsClean(n) && !n.Any(char.IsControl));
        public readonly Option<bool> Find = Flag("--find", "print the online match list and stop (exit code 1 when the service cannot be reached)");
        public readonly Option<string?> JoinMatch = Text("--join-match", "NAME", "join the listed online match of that name", "a match name",
            m => m.Trim().Length > 0);
        public readonly Option<bool> Single = Flag("--single", "play alone at once (also with the window)");
        public readonly Option<int?> Bots = Number<int>("--bots", "N",
            $"with --single or --dedicated: how many bots play the match (default {DefaultBots} alone, {DefaultDedicatedBots} on a dedicated server; at most 99)",
            "a number of bots from 0 to 99",
            s => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v is >= 0 and <= 99 ? v : null);
        /// <summary>
        /// The upper limit comes from the int type itself: 2147483648 overflows, TryParse returns
        /// false and the usual error follows. 0 parses and is refused by the comparison.
        /// </summary>
        public readonly Option<int?> Seed = Number<int>("--seed", "N",
            "start the run's random numbers from N, so a --fast run plays the same way again (default: a new start each run)",
            "a whole number from 1 to 2147483647",
            s => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= 1 ? v : null);
        /// <summary>
        /// An absolute URI alone would also let through schemes such as ftp or file, hence the test
        /// of the scheme.
        /// </summary>
        public readonly Option<string?> Matchmaker = Text("--matchmaker", "URL", "the matchmaking service's address for this run (http://HOST:PORT)",
            "an http:// or https:// address",
            u => Uri.TryCreate(u, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps));
        /// <summary>
        /// Stays text at this stage: the validator only asks whether the setting can be parsed, and
        /// Parse runs the same conversion again to get the value.
        /// </summary>
        public readonly Option<string?> AntiAliasing = Text("--anti-aliasing", "MODE",
            "window only: multisampling for this run, auto (on unless the driver draws on the processor), on or off; default: the stored setting, else auto",
            "auto, on or off", m => Vorka.Engine.Rendering.AntiAliasingSetting.Parse(m) != null);
        public readonly Option<bool> QuickZones = Flag("--quick-zones", "play the battle-area steps in seconds instead of minutes (tests, trying a server)");
        /// <summary>
        /// Both ends are included, and NaN is refused because it fails both comparisons.
        /// </summary>
        public readonly Option<float?> TimeOfDay = Number<float>("--time-of-day", "T",
            "start the levels that have day and night at this time of day (0 sunrise, 0.25 noon, 0.5 sunset, 0.75 midnight)",
            "a number from 0 to 1", s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && v <= 1 ? v : null);
        /// <summary>
        /// The match is case-sensitive: "a" is refused.
        /// </summary>
        public readonly Option<string?> Team = Text("--team", "A|B", "in team matches: spawn for this team whenever there is no living character",
            "A or B", t => t is "A" or "B");
        public readonly Option<bool> Mobile = Flag("--mobile", "play with the on-screen touch controls, as on a phone");
        /// <summary>
        /// Strictly above 0, unlike --seconds, since the value is the length of a repeating
        /// interval.
        /// </summary>
        public readonly Option<double?> Stats = Number<double>("--stats", "S",
            "print the frame time, bytes a second per client, processor share and memory every S seconds, over the match when it ends and over the run at the stop",
            "a number of seconds above 0",
            s => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && double.IsFinite(v) ? v : null);
        public readonly Option<bool> Autoplay = Flag("--autoplay",
            "with --join or --join-match: the player plays by itself, the bot brain at the controls (load and soak tests)");
        /// <summary>
        /// The numbers in the help are formatted with the invariant culture to agree with the
        /// parser. Under a culture with decimal commas the text would otherwise show a form that
        /// the parser refuses.
        /// </summary>
        public readonly Option<float?> MouseSensitivity = Number<float>("--mouse-sensitivity", "DEG",
            $"store how far the view turns per pixel of mouse movement (default {Vorka.Game.MouseSensitivity.Default.ToString(CultureInfo.InvariantCulture)})",
            $"degrees per pixel from {Vorka.Game.MouseSensitivity.Min.ToString(CultureInfo.InvariantCulture)} to {Vorka.Game.MouseSensitivity.Max.ToString(CultureInfo.InvariantCulture)}",
            s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= Vorka.Game.MouseSensitivity.Min && v <= Vorka.Game.MouseSensitivity.Max ? v : null);

        /// <summary>
        /// Builds the command around this instance's own option objects. Parse reads the values
        /// back through the same objects, so both steps must use one Options instance. The help
        /// option comes with RootCommand, which is why it has no field here.
        /// </summary>
        public RootCommand Root()
        {
            // A new option needs its field, an entry in this list or an Add below, and a line in
            // Parse. With the field alone, the parser would report the name as unrecognized.
            var root = new RootCommand(
                "Vorka, a survival shooter. Without options it opens the window and the main menu.\n" +
                $"A match password (hosting online, joining a private match) is read from the environment variable {PasswordVariable}, " +
                "never from the command line, which other users of the machine can read.\n" +
                "The exit code is 0 on a normal stop and 2 for a bad command line.")
            {
                Headless, DataDir, Seconds, Frames, Fast, Screenshot, Scene, Host, Dedicated, MinPlayers, NoRestart, Online, Port, Bind, Level, StartWhen,
                MaxPlayers, Join, Name, Find, JoinMatch, Single, Bots, Seed, Matchmaker, QuickZones, Mobile, Autoplay, Stats, MouseSensitivity, AntiAliasing,
            };
            // The day's and the teams' options, kept out of the shared list above.
            root.Options.Add(TimeOfDay);
            root.Options.Add(Team);
            return root;
        }

        /// <summary>
        /// A switch reads as true when its name is given and as false when it is absent, so the
        /// resulting fields need no null.
        /// </summary>
        private static Option<bool> Flag(string name, string description) => new(name) { Description = description };

        /// <summary>A text value; empty never means anything, and <paramref name="valid"/> says what else is refused.</summary>
        private static Option<string?> Text(string name, string helpName, string description, string need, Func<string, bool>? valid = null)
        {
            var option = new Option<string?>(name) { HelpName = helpName, Description = description };
            // The validator runs only for an option that was typed, so an absent one gives null
            // without an error.
            option.Validators.Add(r =>
            {
                // A null value becomes an empty text, so the length test covers both and the valid
                // callback is never handed null.
                string value = r.GetValueOrDefault<string?>() ?? "";
                // The length is tested first, so valid never sees an empty text. For example,
                // "--team C" gives "--team needs A or B, not 'C'".
                if (value.Length == 0 || (valid != null && !valid(value))) r.AddError($"{name} needs {need}, not '{value}'");
            });
            return option;
        }

        /// <summary>A number read the same whatever the culture (the library's own reading follows the culture).</summary>
        private static Option<T?> Number<T>(string name, string helpName, string description, string need, Func<string, T?> parse) where T : struct =>
            new(name)
            {
                HelpName = helpName,
                Description = description,
                CustomParser = r =>
                {
                    // Without a token the text is empty, which the number parsers above refuse, so
                    // the user gets the usual message instead of an index error.
                    string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                    // Null means refused and must stay distinct from a legal 0; the struct
                    // constraint makes T? a real nullable value.
                    var value = parse(text);
                    // For example, "--port 70000" parses as an int but fails the range in TryPort,
                    // so value is null and the message names both the expected range and '70000'.
                    if (value == null) r.AddError($"{name} needs {need}, not '{text}'");
                    // A null returned together with an error does not pass for an absent option,
                    // because Parse stops at the errors before it reads values.
                    return value;
                },
            };
    }

    /// <summary>
    /// Reads the arguments in three stages: help, then errors of single options, then combinations.
    /// Each stage that applies ends the work, so a later one can rely on the earlier ones having
    /// passed.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        // No "@file" expansion: a player name or scene starting with "@" means just that.
        var parsed = o.Root().Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // The parse result is stored before the first return, because WriteHelp invokes it on a
        // result that leaves at the help check just below.
        var c = new CommandLine { _parsed = parsed, Help = parsed.Action is HelpAction };
        if (c.Help) return c;
        // Must come before the reads below, since GetValue can throw for an option whose value did
        // not convert.
        if (parsed.Errors.Count > 0)
        {
            // One mistake is shown at a time; further errors appear once the first is corrected.
            c.Error = parsed.Errors[0].Message;
            return c;
        }
        c.Headless = parsed.GetValue(o.Headless);
        c.DataDir = parsed.GetValue(o.DataDir);
        c.Seconds = parsed.GetValue(o.Seconds);
        c.Frames = parsed.GetValue(o.Frames);
        c.Fast = parsed.GetValue(o.Fast);
        c.Screenshot = parsed.GetValue(o.Screenshot);
        c.Scene = parsed.GetValue(o.Scene);
        c.Host = parsed.GetValue(o.Host);
        c.Dedicated = parsed.GetValue(o.Dedicated);
        c.MinPlayers = parsed.GetValue(o.MinPlayers);
        c.NoRestart = parsed.GetValue(o.NoRestart);
        c.Online = parsed.GetValue(o.Online);
        c.Port = parsed.GetValue(o.Port);
        c.Bind = parsed.GetValue(o.Bind);
        // The only numeric option whose default is filled in here; the others pass their null on.
        c.Level = parsed.GetValue(o.Level) ?? 0;
        c.TimeOfDay = parsed.GetValue(o.TimeOfDay);
        // The validator has left only "A", "B" or null, so the last arm stands for the absent
        // option.
        c.Team = parsed.GetValue(o.Team) switch { "A" => Vorka.Game.TDMGamePlay.TeamA, "B" => Vorka.Game.TDMGamePlay.TeamB, _ => null };
        c.StartWhen = parsed.GetValue(o.StartWhen);
        c.MaxPlayers = parsed.GetValue(o.MaxPlayers);
        // Runs only when --join was given. The validator has already split this text successfully,
        // so the result is not null: "[::1]:7777" becomes "::1" and 7777.
        if (parsed.GetValue(o.Join) is { } join) (c.JoinAddress, c.JoinPort) = SplitHostPort(join)!.Value;
        // The validator measured the trimmed length, so the name stored here is within the limit
        // and not blank, even if the typed text was longer because of outer spaces.
        c.Name = parsed.GetValue(o.Name)?.Trim();
        c.Find = parsed.GetValue(o.Find);
        c.JoinMatch = parsed.GetValue(o.JoinMatch);
        c.Single = parsed.GetValue(o.Single);
        c.Bots = parsed.GetValue(o.Bots);
        c.Seed = parsed.GetValue(o.Seed);
        c.Matchmaker = parsed.GetValue(o.Matchmaker);
        c.QuickZones = parsed.GetValue(o.QuickZones);
        c.Mobile = parsed.GetValue(o.Mobile);
        c.Autoplay = parsed.GetValue(o.Autoplay);
        c.Stats = parsed.GetValue(o.Stats);
        c.MouseSensitivity = parsed.GetValue(o.MouseSensitivity);
        c.AntiAliasing = Vorka.Engine.Rendering.AntiAliasingSetting.Parse(parsed.GetValue(o.AntiAliasing));
        // Comes last because Check reads the fields, not the parse result; a field assigned after
        // this call would be judged by its initial value.
        c.Error = c.Check();
        return c;
    }

    /// <summary>
    /// Digits only, so "+80" and " 80" fail to parse. "0" and "65536" parse but fall outside the
    /// range, and a number too large for an int fails already in TryParse.
    /// </summary>
    private static bool TryPort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535;

    /// <summary>"host:port" or "[v6 address]:port"; null without a valid port.</summary>
    private static (string host, int port)? SplitHostPort(string text)
    {
        // The last colon is the one before the port; an IPv6 address has colons of its own. In
        // "[::1]:7777" it is at index 5.
        int colon = text.LastIndexOf(':');
        // Covers a text without a colon (-1) and one that starts with its only colon, such as
        // ":7777" (0). "host:" leaves an empty port, which TryPort refuses.
        if (colon <= 0 || !TryPort(text[(colon + 1)..], out int port)) return null;
        // Brackets are optional: "::1:7777" also splits into "::1" and 7777.
        return (text[..colon].Trim('[', ']'), port);
    }

    /// <summary>
    /// Returns the message of the first broken rule, or null when the combination is allowed. It
    /// relies on values already checked one by one and looks only at which options occur together.
    /// </summary>
    private string? Check()
    {
        // Counts the ways to play or list matches that were asked for. "--host --single" gives 2
        // and is refused; 0 is valid and means a start without any of them.
        int modes = (Host ? 1 : 0) + (JoinAddress != null ? 1 : 0) + (Find ? 1 : 0) + (JoinMatch != null ? 1 : 0) + (Single ? 1 : 0) + (Dedicated ? 1 : 0);
        if (modes > 1) return "choose one of --host, --dedicated, --join, --find, --join-match and --single";
        // Narrower than the Hosts property: --single is left out, so the options for listening and
        // for admitting players are refused with it.
        bool hosting = Host || Dedicated;
        if (Online && !hosting) return "--online goes with --host or --dedicated";
        // Only --host takes this one; a dedicated server has --min-players for the same decision.
        if (StartWhen != null && !Host) return "--start-when goes with --host";
        if (MaxPlayers != null && !hosting) return "--max-players goes with --host or --dedicated";
        if (Bots != null && !Single && !Dedicated) return "--bots goes with --single or --dedicated";
        // Tests for null, not for a value, so even "--min-players 0" is refused without
        // --dedicated.
        if ((MinPlayers != null || NoRestart) && !Dedicated) return "--min-players and --no-restart go with --dedicated";
        if ((Port != null || Bind != null) && !hosting) return "--port and --bind go with --host or --dedicated";
        // Needs one of the two ways to join; hosting or playing alone does not satisfy it.
        if (Autoplay && JoinAddress == null && JoinMatch == null) return "--autoplay goes with --join or --join-match";
        if (Online && Bind != null) return "--bind is for hosting on the local network, not --online";
        // The count is at most 1 by now, so this refuses --scene beside any one of the six modes,
        // --find included.
        if (Scene != null && modes > 0) return "--scene opens a scene by itself; it does not go with playing options";
        return null;
    }
}

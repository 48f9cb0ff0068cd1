/*
 * Measures what drawing a crowded match costs by letting the real host run the game while a world
 * system steers it. Run reads the options, prepares a world with its own settings folder, adds
 * Driver and hands control to GameHost.Run. From then on the host's frames call Driver: EndFrame
 * moves it through its phases, from the menu to the report, and BeginFrame collects one interval
 * per frame while timing. Driver ends the run by asking the app to quit, and Run looks at Finished
 * afterwards to tell a complete measurement from a broken one.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Hosting;
using Vorka.Engine.Rendering;
using Vorka.Engine.Storage;
using Vorka.Game;
using Vorka.Game.Content;
using Vorka.Game.Content.Island;
using Registry = Vorka.Game.Vorka;

/// <summary>
/// The real game window (under the current DISPLAY): a single-player match on the island, with other
/// contestants made from the game's own character template standing and walking around the player
/// within 6–60 m. The player turns on the spot once during the timing so every contestant passes
/// through the view. The frame rate is uncapped so the figures are what drawing costs, not the wait
/// for the next display frame.
/// </summary>
internal static class WindowBench
{
    private const double GoalFps = 60;
    /// <summary>
    /// One frame at 60 frames a second lasts 1000 / 60 = 16.7 ms, so this asks 99 in 100 frames to
    /// keep that pace.
    /// </summary>
    private const double GoalP99Ms = 16.7;

    public static int Run(string[] args)
    {
        int contestants = 100;
        double warmup = 5, measure = 12;
        string? screenshot = null;
        AntiAliasing? antiAliasing = null;
        // Index 0 holds the benchmark's own name, so options start at 1.
        for (int i = 1; i < args.Length; i++)
        {
            // Moves the loop's own index on, so the value is not read as an option on the next
            // pass. When the value is missing the index stays put, and the message names the
            // option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--contestants": contestants = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                // The invariant culture makes 2.5 mean the same on a machine whose locale writes
                // decimals with a comma.
                case "--warmup": warmup = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": measure = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--screenshot": screenshot = Next(); break;
                case "--anti-aliasing":
                    antiAliasing = AntiAliasingSetting.Parse(Next()) ?? throw new ArgumentException("--anti-aliasing needs auto, on or off");
                    break;
                default:
                    Console.Error.WriteLine($"window: unknown option {args[i]} (known: --contestants N, --warmup S, --seconds S, --screenshot FILE, --anti-aliasing auto|on|off)");
                    return 2;
            }
        }
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.Error.WriteLine("window: no DISPLAY; run under xvfb-run -a -s '-screen 0 1280x720x24'");
            return 2;
        }

        // The process id keeps runs going on at the same time out of each other's folder.
        string dataDir = Path.Combine(Path.GetTempPath(), "vorka-bench-window-" + Environment.ProcessId);
        using var world = new World("bench-window");
        world.Log.Received += (level, text) =>
        {
            if (level >= LogLevel.Warning) Console.Error.WriteLine($"{level}: {text}");
        };
        SettingsStore.Open(world, Path.Combine(dataDir, SettingsStore.DefaultFileName));
        GameContent.Install(world);
        using (world.Enter()) world.Scenes.Load(GameContent.StartScene);
        // The player is one of the contestants, so the driver places one fewer.
        var driver = new Driver(contestants - 1, warmup, measure, screenshot);
        world.AddSystem(driver);
        // With the defaults this is 5 + 12 + 120 = 137 s. The extra 120 s leave room for the menu
        // and for spawning, where the driver alone waits up to 60 s before giving up.
        int code = GameHost.Run(world, new HostOptions { Seconds = warmup + measure + 120, AntiAliasing = antiAliasing });
        // A folder that is missing or cannot be removed yet must not cost the run its result, so
        // an IOException is dropped.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        // Finished is set only after the report is printed, so this catches a match that never
        // started as well as a run cut short during warm-up or timing.
        if (!driver.Finished)
        {
            Console.Error.WriteLine("window: the match did not start or the run ended early");
            return 1;
        }
        return code;
    }

    private sealed class Driver(int others, double warmup, double measure, string? screenshot) : WorldSystem
    {
        /// <summary>
        /// The phases are passed in this order and never go back; EndFrame makes each change.
        /// </summary>
        private enum Phase { Menu, Spawning, Warming, Timing, Done }

        private Phase _phase = Phase.Menu;
        private readonly Stopwatch _wall = Stopwatch.StartNew();
        /// <summary>
        /// The units differ: _phaseStart is in seconds, _lastFrame in milliseconds, both read from
        /// _wall.
        /// </summary>
        private double _phaseStart, _lastFrame;
        private readonly List<double> _frames = new();
        private long _draws, _triangles;
        /// <summary>
        /// Home is the centre of a walker's circle, and Phase its starting angle in radians, so
        /// that walkers do not move in step.
        /// </summary>
        private readonly List<(CharacterSystem Character, Vector3 Home, float Phase)> _walkers = new();
        private PlayerCharacter? _player;
        private float _baseYaw;
        private bool _shot;
        /// <summary>
        /// This and the next two fields hold process-wide totals taken when timing starts; the
        /// report subtracts them to leave out loading and warm-up.
        /// </summary>
        private int _gcAtStart;
        private long _allocatedAtStart;
        private TimeSpan _cpuAtStart;
        public bool Finished { get; private set; }

        /// <summary>
        /// A sample runs from one frame's start to the next, so it takes in everything the host
        /// does between them, not just the world's own work.
        /// </summary>
        public override void BeginFrame()
        {
            double now = _wall.Elapsed.TotalMilliseconds;
            if (_phase == Phase.Timing)
            {
                _frames.Add(now - _lastFrame);
                if (World.Renderer is { } r)
                {
                    // At the start of a frame the renderer's counts still describe the frame
                    // before, the same one whose interval was just stored.
                    _draws += r.DrawnLastFrame;
                    _triangles += r.TrianglesLastFrame;
                }
            }
            _lastFrame = now;
        }

        /// <summary>
        /// Runs one step of the current phase per frame and returns, so waiting never blocks the
        /// game loop. The frame cap is cleared on each call, so a value the game sets while loading
        /// does not last.
        /// </summary>
        public override void EndFrame()
        {
            // The game caps itself at 60 frames a second; the benchmark wants the real cost.
            World.App.TargetFrameRate = 0;
            double now = _wall.Elapsed.TotalSeconds;
            switch (_phase)
            {
                case Phase.Menu:
                    // Tried again each frame until the menu scene is active and the network object
                    // exists; starting a match needs both.
                    if (World.Scenes.ActiveSceneName != GameContent.MainMenuScene || Registry.gameNetwork is not { } net) return;
                    net.StartSinglePlayer(0);
                    _phase = Phase.Spawning;
                    _phaseStart = now;
                    return;
                case Phase.Spawning:
                    // The player's character and the island may appear in different frames, and
                    // Spawn uses both, so the phase waits for the pair.
                    _player = World.FindComponents<PlayerCharacter>().FirstOrDefault(c => c.IsMine);
                    if (_player == null || World.FindComponent<IslandLevel>() is not { } level)
                    {
                        // After 60 s without them the run quits with Finished still false, which
                        // Run turns into an error message and exit code 1.
                        if (now - _phaseStart > 60) World.App.Quit(1);
                        return;
                    }
                    Spawn(level);
                    // What a player sees with F2: the screenshot shows the same figures.
                    if (World.Renderer is { } renderer) renderer.ShowCounter = true;
                    _phase = Phase.Warming;
                    _phaseStart = now;
                    return;
                case Phase.Warming:
                    // Walking starts before timing does, so the crowd is already moving when the
                    // first sample is taken.
                    Walk();
                    if (now - _phaseStart < warmup) return;
                    _phase = Phase.Timing;
                    _phaseStart = now;
                    _gcAtStart = GC.CollectionCount(0);
                    _allocatedAtStart = GC.GetTotalAllocatedBytes();
                    _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
                    // Restarts the interval here, so the first sample holds no part of the frame
                    // that took these snapshots.
                    _lastFrame = _wall.Elapsed.TotalMilliseconds;
                    return;
                case Phase.Timing:
                    Walk();
                    // The fraction goes from 0 to 1 over the timing: 3 s into 12 s the player has
                    // turned a quarter of the circle.
                    Turn((float)((now - _phaseStart) / measure));
                    if (screenshot != null && !_shot)
                    {
                        // Set before the request so that only one picture is taken, in the first
                        // timed frame.
                        _shot = true;
                        World.Renderer?.Screenshot(screenshot);
                    }
                    if (now - _phaseStart < measure) return;
                    _phase = Phase.Done;
                    Report();
                    Finished = true;
                    World.App.Quit(0);
                    return;
            }
        }

        private void Spawn(IslandLevel level)
        {
            var template = World.Templates.Find(CharacterParts.HumanTemplate)!;
            var centre = _player!.Transform.Position;
            _baseYaw = YawOf(_player.Transform.Rotation);
            var rng = new Random(7);
            int placed = 0, tries = 0;
            // Rejected spots use up tries as well. With 99 others the loop stops after 4,950
            // tries, so fewer may be placed than asked for; the line printed at the end gives the
            // real count.
            while (placed < others && tries++ < others * 50)
            {
                // Even spread over the disc's area: more people further out, as in a crowd.
                float r = MathF.Sqrt(6f * 6f + rng.NextSingle() * (60f * 60f - 6f * 6f));
                float a = rng.NextSingle() * MathF.Tau;
                // A radius draw of 0.5 gives √(36 + 0.5 × 3564) = 42.6 m, so about half of the
                // candidate spots lie further out than that.
                float x = centre.X + MathF.Cos(a) * r, z = centre.Z + MathF.Sin(a) * r;
                // Refuses spots where the terrain gives no height and those less than 0.3 m above
                // the sea.
                if (level.Terrain.HeightAt(x, z) is not { } h || h < IslandMap.SeaLevel + 0.3f) continue;
                var at = new Vector3(x, h + 0.05f, z);
                var o = Registry.gameNetwork!.RequestSpawnObject(template, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
                if (o?.Get<CharacterSystem>() is not { } c) continue;
                c.isServerControl = true;
                // Two in three walk small circles, the rest stand: both poses are drawn.
                if (placed % 3 != 2) _walkers.Add((c, at, rng.NextSingle() * MathF.Tau));
                // Counts only characters that were really spawned, so the pattern of walkers holds
                // whatever was rejected: of 99 others, 66 walk and 33 stand.
                placed++;
            }
            Console.WriteLine($"window: {placed + 1} contestants on the island, the others within 6-60 m of the player");
        }

        private void Walk()
        {
            float t = (float)World.Clock.Time;
            foreach (var (c, home, phase) in _walkers)
            {
                if (!c.Alive()) continue;
                // At 0.4 radians a second a full circle takes about 15.7 s; with a 3 m radius the
                // target moves at 1.2 m/s.
                float a = t * 0.4f + phase;
                c.MoveToPosition(home + new Vector3(MathF.Cos(a) * 3f, 0, MathF.Sin(a) * 3f));
            }
        }

        private void Turn(float fraction)
        {
            if (!_player.Alive()) return;
            // Built from the starting yaw rather than added to the last rotation, so uneven frame
            // times cannot add up to an error in the turn.
            _player!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _baseYaw + fraction * MathF.Tau);
        }

        /// <summary>
        /// Turns the +Z axis by the rotation and reads its angle on the ground plane. A quarter
        /// turn about Y takes +Z to +X, and Atan2(1, 0) gives π/2.
        /// </summary>
        private static float YawOf(Quaternion q)
        {
            var f = Vector3.Transform(Vector3.UnitZ, q);
            return MathF.Atan2(f.X, f.Z);
        }

        private void Report()
        {
            if (_frames.Count == 0) return;
            var sorted = _frames.Order().ToArray();
            double total = _frames.Sum();
            // Frames divided by total time, not a mean of per-frame rates: frames of 10 and 30 ms
            // give 50 FPS, where averaging 100 and 33.3 would give 66.7.
            double fps = _frames.Count / (total / 1000);
            // Nearest-rank percentile: with 150 frames, p99 is Ceiling(148.5) - 1 = index 148, the
            // second slowest.
            double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
            int n = _frames.Count;
            var screen = World.Screen;
            Console.WriteLine($"window {screen.Width}x{screen.Height}, anti-aliasing {(World.Renderer?.AntiAliasing == true ? "on" : "off")}, renderer {World.Renderer?.GpuName}");
            Console.WriteLine($"frames timed:  {n} over {total / 1000:F1} s after {warmup:F0} s warm-up, uncapped");
            Console.WriteLine($"mean FPS:      {fps:F1}   (goal >= {GoalFps:F0})");
            Console.WriteLine($"frame p50:     {P(0.50):F1} ms");
            Console.WriteLine($"frame p99:     {P(0.99):F1} ms   (goal <= {GoalP99Ms} ms)   worst {sorted[^1]:F1} ms");
            // The processor time of every thread (the game's, and the software driver's own): what a frame
            // costs whatever else the machine is doing, when the wall-clock figures above are crowded out.
            Console.WriteLine($"processor:     {(Process.GetCurrentProcess().TotalProcessorTime - _cpuAtStart).TotalMilliseconds / n:F1} ms per frame, all threads");
            Console.WriteLine($"draw calls:    {_draws / (double)n:F0} per frame");
            Console.WriteLine($"triangles:     {_triangles / (double)n / 1000:F0} k per frame");
            // Garbage made per frame is what turns into the collector's pauses among the slowest frames.
            Console.WriteLine($"garbage:       {(GC.GetTotalAllocatedBytes() - _allocatedAtStart) / (double)n / 1024:F1} KiB per frame, {GC.CollectionCount(0) - _gcAtStart} collections while timing");
            if (World.Renderer is { } r)
                Console.WriteLine($"last 2 s:      {string.Join(" | ", r.Counter.Lines())}");
            // Both goals must hold. The verdict is only printed; the driver quits with 0 either
            // way.
            Console.WriteLine(fps >= GoalFps && P(0.99) <= GoalP99Ms ? "goal: met" : "goal: NOT met");
        }
    }
}

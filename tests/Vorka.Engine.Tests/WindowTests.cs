/*
 * Runs whole worlds through GameHost in a real window and checks what was drawn or reported, next
 * to a few plain tests of the choices made from a graphics driver's name. Windowed tests skip when
 * no display can be had, build a world, and add a small component that acts on set frame numbers.
 * GameHost.Run blocks until the run ends, so the components leave their findings in fields or
 * callbacks that are asserted afterwards. Each run also collects the log, because a window that
 * could not be opened is known only by its message and leads to a skip.
 */
using System.Numerics;
using Raylib_cs;
using Material = Vorka.Engine.Rendering.Material;
using Mesh = Vorka.Engine.Rendering.Mesh;
using Vorka.Engine.Hosting;
using Vorka.Engine.Rendering;
using Vorka.Engine.UI;

namespace Vorka.Engine.Tests;

/// <summary>Takes a screenshot a few frames in, then asks the app to quit.</summary>
internal sealed class ShotTaker : Component
{
    public string Path = "";
    private int _frames;

    protected internal override void OnFrame()
    {
        _frames++;
        // By the fifth frame the window is open and the renderer exists. Quitting waits until
        // frame 8, some frames after the request.
        if (_frames == 5) World.Renderer!.Screenshot(Path);
        if (_frames == 8) World.App.Quit();
    }
}

/// <summary>Puts the pointer in a corner, captures it, and keeps the largest movement seen after that.</summary>
internal sealed class CaptureWatcher : Component
{
    public float Largest;
    private int _frames;

    protected internal override void OnFrame()
    {
        _frames++;
        if (_frames == 3) Raylib.SetMousePosition(4, 4);
        if (_frames == 6) World.Input.CursorLocked = true;
        // Starts one frame after the lock and goes on past the unlock at frame 30 until the quit
        // at 40, so a jump caused by either change is recorded.
        if (_frames > 6) Largest = MathF.Max(Largest, World.Input.PointerDelta.Length());
        if (_frames == 30) World.Input.CursorLocked = false;
        if (_frames == 40) World.App.Quit();
    }
}

public class WindowTests
{
    [SkippableFact]
    public void Capturing_and_freeing_the_pointer_is_not_a_movement_of_the_mouse()
    {
        Skip.IfNot(Vorka.Testing.VirtualScreen.UseInThisProcess(), "No X display and no Xvfb.");
        var w = new World("capture", 6);
        var lines = new List<string>();
        w.Log.Received += (_, t) => lines.Add(t);
        w.CreateObject("Camera").Add<Camera>();
        var watcher = w.CreateObject("Watcher").Add<CaptureWatcher>();
        // The watcher quits at frame 40, before the limit of 60 is reached.
        int code = GameHost.Run(w, new HostOptions { Width = 640, Height = 360, Frames = 60 });
        Skip.If(lines.Contains("The window could not be opened."), "The X display could not be used.");
        Assert.Equal(0, code);
        // Nothing moves the mouse after frame 3, so the largest movement must be exactly zero.
        Assert.Equal(0f, watcher.Largest);
    }

    [SkippableFact]
    public void A_window_draws_a_lit_cube_on_a_plane_with_text_and_saves_a_screenshot()
    {
        Skip.IfNot(Vorka.Testing.VirtualScreen.UseInThisProcess(), "No X display and no Xvfb.");
        // The process id keeps test processes that run at the same time from sharing a file.
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"vorka-shot-{Environment.ProcessId}.png");
        // Removes a leftover from an earlier process with the same id, so the later check proves
        // that this run wrote the file. Deleting a missing file does nothing.
        File.Delete(path);

        var w = new World("window", 5);
        var lines = new List<string>();
        w.Log.Received += (_, t) => lines.Add(t);
        w.Lighting.FogDensity = 0.03f;
        var cam = w.CreateObject("Camera").Add<Camera>();
        cam.Transform.Position = new Vector3(0, 3, -6);
        cam.Transform.LookAt(new Vector3(0, 0.5f, 0));
        var ground = w.CreateObject("Ground").Add<MeshRenderer>();
        ground.Mesh = Mesh.Plane(40, 40, 4);
        ground.Material = new Material(new Color(90, 140, 70, 255));
        var cube = w.CreateObject("Cube").Add<MeshRenderer>();
        cube.Mesh = Mesh.Cube();
        cube.Material = new Material(new Color(200, 60, 50, 255));
        cube.Transform.Position = new Vector3(1.5f, 0.5f, 0);
        cube.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0, 0);
        var ball = w.CreateObject("Ball").Add<MeshRenderer>();
        ball.Mesh = Mesh.Sphere(0.5f);
        ball.Material = new Material(new Color(60, 90, 200, 255), Texture.Checker(64, 8, Color.White, Color.Gray));
        ball.Transform.Position = new Vector3(-1.5f, 0.5f, 0);
        var canvas = w.CreateObject("Canvas");
        canvas.Add<UiCanvas>();
        var text = w.CreateObject("Title", canvas).Add<UiText>();
        text.Text = "Vorka";
        text.FontSize = 40;
        text.Rect.Place(Vector2.Zero, new Vector2(20, 20), new Vector2(400, 50));
        var ring = w.CreateObject("Ring").Add<LineRenderer>();
        ring.Loop = true;
        ring.Color = Color.Yellow;
        // 32 points on a circle of radius 3, just above the ground at y = 0. They stop one step
        // short of a full turn, and Loop closes the gap.
        ring.SetPoints(Enumerable.Range(0, 32).Select(i => new Vector3(MathF.Cos(i * MathF.Tau / 32) * 3, 0.05f, MathF.Sin(i * MathF.Tau / 32) * 3)));
        var tag = w.CreateObject("Tag").Add<WorldText>();
        tag.Text = "Cube";
        tag.Transform.Position = new Vector3(1.5f, 1.6f, 0);
        w.CreateObject("Shot").Add<ShotTaker>().Path = path;
        // Reached before the window opens, as game code may do: the host must take these over.
        w.Input.CursorVisible = true;
        _ = w.Audio;

        int code = GameHost.Run(w, new HostOptions { Width = 640, Height = 360, Frames = 120 });
        Skip.If(lines.Contains("The window could not be opened."), "The X display could not be used.");

        Assert.Equal(0, code);
        Assert.True(File.Exists(path), string.Join("\n", lines));
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0);
            var colours = new HashSet<(byte, byte, byte)>();
            // Every seventh pixel each way is enough: a 640 by 360 image gives 92 × 52 = 4784
            // samples.
            for (int y = 0; y < image.Height; y += 7)
                for (int x = 0; x < image.Width; x += 7)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            // A blank or flat picture has only a few colours, while shading, fog and the checker
            // texture give many. The exact number depends on the driver.
            Assert.True(colours.Count > 20, $"only {colours.Count} colours in the screenshot");
        }
        finally
        {
            // The image is native memory, so it is freed here even when an assertion above throws.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The AMD row also contains "LLVM", so that word alone must not mark a renderer as software.
    /// An empty name counts as software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa SWRast", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", false)]
    [InlineData("", true)]
    public void Auto_anti_aliasing_is_off_where_the_processor_draws_and_on_where_a_card_does(string renderer, bool software)
    {
        Assert.Equal(software, GraphicsInfo.IsSoftware(renderer));
        // Auto is the reverse of the software check, while On and Off hold whatever the renderer
        // is.
        Assert.Equal(!software, AntiAliasingSetting.Wanted(AntiAliasing.Auto, renderer));
        Assert.True(AntiAliasingSetting.Wanted(AntiAliasing.On, renderer));
        Assert.False(AntiAliasingSetting.Wanted(AntiAliasing.Off, renderer));
    }

    [SkippableTheory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", null, true)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", "false", false)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", "true", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", null, false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", null, false)]
    public void Only_the_software_driver_gets_its_calls_threaded_and_a_users_own_choice_stands(string renderer, string? set, bool added)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        // The lookup is passed in, so the test decides what the user has set without touching the
        // process's environment. It answers for this one name and returns null for others. A value
        // of either kind, "true" as well as "false", means nothing is added.
        var wanted = SoftwareDriver.Wanted(renderer, name => name == SoftwareDriver.ThreadedCalls ? set : null);
        Assert.Equal(added ? new[] { (SoftwareDriver.ThreadedCalls, "true") } : Array.Empty<(string, string)>(), wanted);
    }

    [SkippableFact]
    public void Icons_wait_for_the_window_and_show_the_mesh_on_a_clear_background()
    {
        Skip.IfNot(Vorka.Testing.VirtualScreen.UseInThisProcess(), "No X display and no Xvfb.");
        var w = new World("icons", 5);
        var lines = new List<string>();
        w.Log.Received += (_, t) => lines.Add(t);
        w.CreateObject("Camera").Add<Camera>();
        var box = Mesh.Box(new Vector3(1f, 0.3f, 0.3f));
        Texture? early = null, late = null;
        int runs = 0;
        // Asked for before the window opens, as a catalogue built with the first scene does.
        IconRenderer.WhenReady(w, () =>
        {
            // Counted so that a callback run again on later frames would fail the test.
            runs++;
            early = IconRenderer.Render(w, box, size: 32, tint: new Color(200, 40, 40, 255));
        });
        var maker = w.CreateObject("Maker").Add<IconMaker>();
        // With yaw and pitch at zero the box is seen straight on, so its 1 by 0.3 face can be
        // checked against pixel positions.
        maker.Make = () => late = IconRenderer.Render(w, box, yaw: 0, pitch: 0, size: 48);
        int code = GameHost.Run(w, new HostOptions { Width = 320, Height = 180, Frames = 8 });
        Skip.If(lines.Contains("The window could not be opened."), "The X display could not be used.");
        Assert.Equal(0, code);
        Assert.Equal(1, runs);
        Assert.NotNull(early);
        Assert.Equal(32, early!.Width);
        var middle = early.GetPixel(16, 16);
        // Shading changes the tint of (200, 40, 40), so the middle pixel need only be opaque and
        // clearly red.
        Assert.True(middle.A == 255 && middle.R > 120 && middle.G < 90, $"middle {middle}");
        foreach (var (x, y) in new[] { (0, 0), (31, 0), (0, 31), (31, 31) }) Assert.Equal(0, early.GetPixel(x, y).A);
        // Seen from its long side, the box fills the picture's width but not its height.
        Assert.NotNull(late);
        // In the 48-pixel picture the middle row is covered from x = 3 to x = 44 at least at both
        // ends, while row 2 near the top stays clear.
        Assert.True(late!.GetPixel(3, 24).A > 0 && late.GetPixel(44, 24).A > 0);
        Assert.Equal(0, late.GetPixel(24, 2).A);
    }

    [SkippableFact]
    public void F2_shows_the_frame_counter_over_the_window()
    {
        Skip.IfNot(Vorka.Testing.VirtualScreen.UseInThisProcess(), "No X display and no Xvfb.");
        var w = new World("counter", 5);
        var lines = new List<string>();
        w.Log.Received += (_, t) => lines.Add(t);
        w.CreateObject("Camera").Add<Camera>();
        var tapper = w.CreateObject("Tapper").Add<CounterTapper>();
        int code = GameHost.Run(w, new HostOptions { Width = 320, Height = 180, Frames = 10 });
        Skip.If(lines.Contains("The window could not be opened."), "The X display could not be used.");
        Assert.Equal(0, code);
        Assert.True(tapper.ShownAfterTap);
        // A range and not one number: the count is read during the eighth OnFrame.
        Assert.InRange(tapper.CountedFrames, 5, 8);
    }

    /// <summary>
    /// A value given for the run wins over the stored one, even when it is Auto over a stored
    /// "off". A missing or unknown stored value falls back to auto.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, null, "auto")]
    [InlineData("on", null, "on")]
    [InlineData("on", AntiAliasing.Off, "off")]
    [InlineData("off", AntiAliasing.Auto, "auto")]
    [InlineData("sometimes", null, "auto")]
    public void The_window_takes_anti_aliasing_from_the_run_else_the_stored_setting(string? stored, AntiAliasing? run, string expected)
    {
        Skip.IfNot(Vorka.Testing.VirtualScreen.UseInThisProcess(), "No X display and no Xvfb.");
        var w = new World("aa", 5);
        var lines = new List<string>();
        w.Log.Received += (_, t) => lines.Add(t);
        // Added to the world before the run, so the host can find the setting when it opens the
        // window.
        var store = w.AddSystem(new Vorka.Engine.Storage.SettingsStore(null, w.Log.Write));
        if (stored != null) store.SetString(AntiAliasingSetting.Key, stored);
        w.CreateObject("Camera").Add<Camera>();
        bool? drawnWith = null;
        string gpu = "";
        // Called on each frame, so the values of the last frame remain. If no frame had a
        // renderer, drawnWith stays null and the comparison fails.
        w.CreateObject("Probe").Add<FrameProbe>().Seen = r => (drawnWith, gpu) = (r.AntiAliasing, r.GpuName);
        int code = GameHost.Run(w, new HostOptions { Width = 320, Height = 180, Frames = 3, AntiAliasing = run });
        Skip.If(lines.Contains("The window could not be opened."), "The X display could not be used.");

        Assert.Equal(0, code);
        // What auto means depends on the machine running the test, so the expectation uses the GPU
        // name the renderer reported.
        bool want = expected == "on" || (expected == "auto" && !GraphicsInfo.IsSoftware(gpu));
        Assert.Equal(want, drawnWith);
        Assert.Contains(lines, l => l.Contains($"anti-aliasing {(want ? "on" : "off")}"));
        if (stored == "sometimes") Assert.Contains(lines, l => l.Contains("\"sometimes\" is not auto, on or off"));
    }
}

/// <summary>Taps the frame counter's key on the third frame and reports what the renderer showed after.</summary>
internal sealed class CounterTapper : Component
{
    public bool ShownAfterTap;
    public int CountedFrames;
    private int _frames;

    protected internal override void OnFrame()
    {
        _frames++;
        if (_frames == 3) World.Input.InjectKeyTap(RenderSystem.CounterKey);
        // Read five frames after the tap, which leaves time for the key to be handled. Without a
        // renderer the fields keep their defaults and the test fails.
        if (_frames == 8 && World.Renderer is { } r)
        {
            ShownAfterTap = r.ShowCounter;
            CountedFrames = r.Counter.Count;
        }
    }
}

/// <summary>Hands the renderer to a test once a frame has been drawn.</summary>
internal sealed class FrameProbe : Component
{
    public Action<RenderSystem>? Seen;

    protected internal override void OnFrame()
    {
        // Frames without a renderer are passed over, so Seen always receives a usable one.
        if (World.Renderer is { } r) Seen?.Invoke(r);
    }
}

/// <summary>Runs <see cref="Make"/> on its third frame, when the window is open.</summary>
internal sealed class IconMaker : Component
{
    public Action? Make;
    private int _frames;

    protected internal override void OnFrame()
    {
        // The counter equals 3 only once, so Make runs a single time, and nothing happens if it
        // was not set.
        if (++_frames == 3) Make?.Invoke();
    }
}

/*
 * Boots the game in-process and steers the player's character with injected keys, mouse moves and
 * pointer presses. Three tests step a WorldHarness by hand at 60 frames a second: each boots,
 * waits for the menu, starts single player, waits until the character stands on the ground, then
 * measures where the input took it. The fourth runs GameHost in a window, where the nested Script
 * gives the input from the frame loop and takes screenshots that the test checks afterwards. The
 * class shares its xUnit collection with the zone test, so the two do not run in parallel.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Hosting;
using Vorka.Engine.Physics;
using Vorka.Engine.Storage;
using Vorka.Game.Content;
using Vorka.Game.Content.Island;
using Vorka.Testing;

namespace Vorka.Game.Tests.App;

/// <summary>
/// The whole game as a player meets it: boot, single player on the island, and the keyboard and mouse
/// driving the character that the match gave the player.
/// </summary>
[Collection(WindowCollection.Name)]
public class SinglePlayerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test starts with an empty folder and its
    /// own settings file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vorka-single-").FullName;

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static void Boot(World world, string dir)
    {
        // The keys are tried on foot from the spawn point.
        MatchContent.StartOnGround.Set(world, true);
        // The fresh settings file also means that the default mouse sensitivity applies, which the
        // turning check counts on.
        GameBoot.Start(world, Path.Combine(dir, "settings.db"));
    }

    private static void StartSingle(World world)
    {
        // The Vorka statics answer for the world that is entered, so they are read inside Enter.
        using (world.Enter()) Vorka.gameNetwork!.StartSinglePlayer(0);
    }

    /// <summary>
    /// Gives null until the match has handed out a character, so callers poll it in a wait
    /// condition before they use the result.
    /// </summary>
    private static CharacterSystem? Mine(World world)
    {
        using (world.Enter()) return Vorka.playerManager?.PlayingCharacter;
    }

    [Fact]
    public void Keys_and_mouse_walk_run_jump_crouch_and_turn_the_players_character_on_the_island()
    {
        using var h = new WorldHarness(frameTime: 1f / 60f);
        Boot(h.World, _dir);
        h.StepUntil(() => h.World.Scenes.ActiveSceneName == GameContent.MainMenuScene, 120, "the menu");
        StartSingle(h.World);
        // Standing matters as well as existing: the distances and the jump below are measured from
        // a character at rest on the ground.
        h.StepUntil(() => Mine(h.World) is { } c && c.Get<CharacterMotor>()!.IsGrounded(), 60 * 20, "the player's character standing on the island");
        Assert.Equal("island", h.World.Scenes.ActiveSceneName);
        var me = Mine(h.World)!;
        var motor = me.Get<CharacterMotor>()!;
        var input = h.World.Input;
        h.StepSeconds(0.5);

        // The mouse is captured while playing; until the match's result panel frees it, it turns the view.
        using (h.Enter()) Assert.True(MouseLock.MouseLocked);
        float yaw = me.Transform.EulerAngles.Y;
        for (int i = 0; i < 20; i++)
        {
            input.InjectMouseDelta(10, 0);
            h.Step();
        }
        // 200 pixels at the default 0.15 degrees a pixel.
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(yaw, me.Transform.EulerAngles.Y)), 27f, 33f);
        // A desktop run has no touch controls.
        Assert.Null(h.World.FindComponent<MobileController>(includeInactive: true));

        // Holds a key for the given time and returns the ground distance covered, including the
        // half second of coming to rest, so the next walk starts from a standstill. Height is
        // dropped so that slopes do not count. A second key goes down first and comes up last, so
        // it covers the whole walk.
        Vector3 Walk(KeyboardKey key, double seconds, KeyboardKey? with = null)
        {
            var start = me.Transform.Position;
            if (with is { } w) input.InjectKeyDown(w);
            input.InjectKeyDown(key);
            h.StepSeconds(seconds);
            input.InjectKeyUp(key);
            if (with is { } w2) input.InjectKeyUp(w2);
            h.StepSeconds(0.5);
            var d = me.Transform.Position - start;
            return new Vector3(d.X, 0, d.Z);
        }

        // Taken once for both W and S; no mouse movement follows that could turn the character.
        var forward = me.Transform.Forward;
        var walked = Walk(KeyboardKey.W, 2);
        Assert.InRange(walked.Length(), 4.5f, 8.5f); // about 3 m/s for two seconds, plus stopping
        // A dot product above 0.9 between unit vectors means within about 26 degrees of straight
        // ahead. The length check before it rules out normalising a zero vector.
        Assert.True(Vector3.Dot(Vector3.Normalize(walked), forward) > 0.9f, $"W should walk forward, went {walked}");

        var back = Walk(KeyboardKey.S, 1);
        // This vector is not normalised, so the dot product is in metres: one second must carry
        // the character more than 1.5 m backwards. The sideways checks work the same way.
        Assert.True(Vector3.Dot(back, forward) < -1.5f, $"S should walk backwards, went {back}");
        var right = Walk(KeyboardKey.D, 1);
        Assert.True(Vector3.Dot(right, me.Transform.Right) > 1.5f, $"D should step right, went {right}");
        var left = Walk(KeyboardKey.A, 1);
        Assert.True(Vector3.Dot(left, me.Transform.Right) < -1.5f, $"A should step left, went {left}");

        var sprinted = Walk(KeyboardKey.W, 2, KeyboardKey.LeftShift);
        // Compared with the walk measured above, not with a fixed speed: after a walk of 6 m the
        // run must exceed 8.4 m.
        Assert.True(sprinted.Length() > walked.Length() * 1.4f, $"Shift should run faster: walked {walked.Length()}, ran {sprinted.Length()}");

        float groundY = me.Transform.Position.Y;
        input.InjectKeyDown(KeyboardKey.Space);
        float highest = groundY;
        // Forty frames are two thirds of a second. The height is sampled after each one, because
        // the peak would be missed by looking only at the end.
        for (int i = 0; i < 40; i++)
        {
            h.Step();
            highest = MathF.Max(highest, me.Transform.Position.Y);
        }
        input.InjectKeyUp(KeyboardKey.Space);
        // Time to land again before the grounded check.
        h.StepSeconds(1.5);
        Assert.True(highest > groundY + 0.4f, $"Space should jump (rose {highest - groundY} m)");
        Assert.True(motor.IsGrounded());

        // C works as a toggle: the first tap must bring movement index 1, the second must leave
        // it, whichever index follows.
        input.InjectKeyTap(KeyboardKey.C);
        h.StepSeconds(0.3);
        Assert.Equal(1, me.MovementIndex);
        input.InjectKeyTap(KeyboardKey.C);
        h.StepSeconds(0.3);
        Assert.NotEqual(1, me.MovementIndex);

    }

    [Fact]
    public void A_mobile_run_builds_the_touch_controls_and_its_stick_walks_the_character()
    {
        using var h = new WorldHarness(frameTime: 1f / 60f);
        // Set before Boot, so the flag is already in place when the game starts.
        GameContent.MobileRun.Set(h.World, true);
        Boot(h.World, _dir);
        h.StepUntil(() => h.World.Scenes.ActiveSceneName == GameContent.MainMenuScene, 120, "the menu");
        StartSingle(h.World);
        h.StepUntil(() => Mine(h.World) is { } c && c.Get<CharacterMotor>()!.IsGrounded(), 60 * 20, "the player's character");
        var me = Mine(h.World)!;
        using (h.Enter()) Assert.True(Vorka.IsMobile);
        var touch = h.World.FindComponent<MobileController>()!;
        // Single throws unless exactly one control has this name.
        var stick = touch.controls.Single(c => c.Name == "Stick");
        h.StepUntil(() => stick.ActiveInHierarchy, 120, "the stick shown while playing");

        var r = stick.Get<Engine.UI.UiRect>()!.ScreenRect;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var input = h.World.Input;
        var start = me.Transform.Position;
        var forward = me.Transform.Forward;
        input.InjectPointer(centre.X, centre.Y);
        input.InjectButton(MouseButton.Left, true);
        // The press has to be seen at the stick's centre before the pointer moves, so one frame
        // runs in between.
        h.Step();
        // Screen Y grows downwards, so up is a subtraction. The edge is half a height from the
        // centre; with a height of 200 the pointer ends 100 pixels beyond it.
        input.InjectPointer(centre.X, centre.Y - r.Height); // pushed fully up
        h.StepSeconds(2);
        input.InjectButton(MouseButton.Left, false);
        h.StepSeconds(0.5);
        var walked = me.Transform.Position - start;
        walked.Y = 0;
        // The same range as for the W key: a full push walks at keyboard speed.
        Assert.InRange(walked.Length(), 4.5f, 8.5f);
        Assert.True(Vector3.Dot(Vector3.Normalize(walked), forward) > 0.9f, $"pushing the stick up should walk forward, went {walked}");
    }

    [Fact]
    public void The_player_walks_through_a_house_door_and_stops_at_the_back_wall()
    {
        using var h = new WorldHarness(frameTime: 1f / 60f);
        Boot(h.World, _dir);
        h.StepUntil(() => h.World.Scenes.ActiveSceneName == GameContent.MainMenuScene, 120, "the menu");
        StartSingle(h.World);
        h.StepUntil(() => Mine(h.World) is { } c && c.Get<CharacterMotor>()!.IsGrounded(), 60 * 20, "the player's character");
        var me = Mine(h.World)!;

        // The first one-floor house of the island whose door is in the wall that faces -Z.
        var house = IslandLevel.MapFor(h.World).Buildings.First(b => b.Kind == BuildingKind.House && b.Floors == 1 && b.DoorFacing == -Vector3.UnitZ);
        // Origin is the middle of the house in X and Z: with Z 50 and a depth of 10, the front is
        // at 45 and the back at 55.
        float front = house.Origin.Z - house.Size.Z / 2, back = house.Origin.Z + house.Size.Z / 2;
        var outside = new Vector3(house.Door.X, house.Origin.Y + 0.1f, front - 2.5f);
        using (h.Enter()) me.Get<Engine.Physics.CapsuleMover>()!.Warp(outside);
        // Without rotation the character faces +Z, straight at the door.
        me.Transform.Rotation = Quaternion.Identity;
        h.StepSeconds(0.5);

        h.World.Input.InjectKeyDown(KeyboardKey.W);
        // At about 3 m/s the first part crosses the house and the extra 3 seconds cover the 2.5 m
        // approach with time to spare. For a depth of 9 m that is 6 seconds, or 18 m of walking
        // where 11.5 m reach the back wall, so only the wall can stop the character.
        h.StepSeconds(house.Size.Z / 3f + 3f);
        h.World.Input.InjectKeyUp(KeyboardKey.W);
        h.StepSeconds(0.5);

        var p = me.Transform.Position;
        Assert.True(p.Z > front + 1f, $"the character should be inside, past the door at z={front}, but is at {p}");
        Assert.True(p.Z < back, $"the back wall at z={back} should stop the character, but it is at {p}");
        Assert.InRange(p.X, house.Origin.X - house.Size.X / 2, house.Origin.X + house.Size.X / 2);
        // Staying near floor height rules out having climbed onto the house or dropped through its
        // floor.
        Assert.InRange(p.Y, house.Origin.Y - 0.5f, house.Origin.Y + 0.5f);
    }

    [SkippableFact]
    public void In_the_window_the_player_sees_the_island_in_first_and_third_person()
    {
        Skip.IfNot(VirtualScreen.UseInThisProcess(), "No X display and no Xvfb.");
        var world = new World("window-single", 99);
        var lines = new List<string>();
        world.Log.Received += (_, t) => { lock (lines) lines.Add(t); };
        Boot(world, _dir);
        string first = Path.Combine(_dir, "first.png"), third = Path.Combine(_dir, "third.png");
        string debug = Path.Combine(_dir, "debug.png");
        var script = world.AddSystem(new Script(first, third, debug));
        int code = GameHost.Run(world, new HostOptions { Title = "Vorka scripted play", Width = 960, Height = 540, Seconds = 90 });
        // Comes before the exit code check, so a display that cannot open the window skips the
        // test instead of failing it.
        Skip.If(lines.Contains("The window could not be opened."), "The X display could not be used.");
        Assert.Equal(0, code);
        Assert.True(File.Exists(first) && File.Exists(third), string.Join("\n", lines));
        // An empty or single-coloured frame has far fewer colours than a drawn scene.
        Assert.True(PngColours.Count(first) > 60, "the first-person picture looks flat");
        Assert.True(PngColours.Count(third) > 60, "the third-person picture looks flat");
        Assert.True(script.DebugViewWasOn, "F3 should switch the physics debug view on");
        // To look at the pictures yourself: VORKA_TEST_SHOTS=/some/folder dotnet test ...
        if (Environment.GetEnvironmentVariable("VORKA_TEST_SHOTS") is { Length: > 0 } keep)
        {
            // Reached only when the checks above have passed; older pictures of the same name are
            // overwritten.
            Directory.CreateDirectory(keep);
            File.Copy(first, Path.Combine(keep, "single-first-person.png"), true);
            File.Copy(third, Path.Combine(keep, "single-third-person.png"), true);
            File.Copy(debug, Path.Combine(keep, "single-physics-debug.png"), true);
        }
    }

    /// <summary>Plays like a person: starts single player, walks, looks, switches to third person.</summary>
    private sealed class Script(string firstShot, string thirdShot, string debugShot) : WorldSystem
    {
        public bool DebugViewWasOn;
        private int _step;
        /// <summary>
        /// Game time at which the last timed step acted; the next one counts its delay from here.
        /// </summary>
        private double _at;

        /// <summary>
        /// Takes at most one step per pass. When a condition does not hold yet, _step stays put and
        /// the same case is tried again in the next pass, so a step that never comes due holds back
        /// all later ones.
        /// </summary>
        public override void GuiPass()
        {
            var now = World.Clock.TimeExact;
            var input = World.Input;
            switch (_step)
            {
                case 0 when World.Scenes.ActiveSceneName == GameContent.MainMenuScene:
                    // The menu's view choice: both views allowed, so V switches to third person.
                    using (World.Enter()) Vorka.gameManager!.GameViewType = GameView.Both;
                    StartSingle(World);
                    _step++;
                    break;
                case 1 when Mine(World) is { } c && c.Get<CharacterMotor>()!.IsGrounded():
                    input.InjectKeyDown(KeyboardKey.W);
                    _at = now;
                    _step++;
                    break;
                case 2 when now > _at + 1.5:
                    input.InjectKeyUp(KeyboardKey.W);
                    input.InjectMouseDelta(-40, 15);
                    _at = now;
                    _step++;
                    break;
                // The half second lets the character stop and the view turn before the
                // first-person picture; V is tapped only after it.
                case 3 when now > _at + 0.5:
                    World.Renderer!.Screenshot(firstShot);
                    input.InjectKeyTap(KeyboardKey.V);
                    _at = now;
                    _step++;
                    break;
                case 4 when now > _at + 1.0:
                    World.Renderer!.Screenshot(thirdShot);
                    _at = now;
                    _step++;
                    break;
                case 5 when now > _at + 0.3:
                    input.InjectKeyTap(KeyboardKey.F3);
                    _at = now;
                    _step++;
                    break;
                case 6 when now > _at + 0.5:
                    // Read a moment after the F3 tap, once the key has had frames to take effect;
                    // the test reads the field when the run is over.
                    DebugViewWasOn = World.Physics.DebugView;
                    World.Renderer!.Screenshot(debugShot);
                    _at = now;
                    _step++;
                    break;
                case 7 when now > _at + 0.3:
                    World.App.Quit();
                    break;
            }
        }
    }
}

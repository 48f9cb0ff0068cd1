/*
 * Checks how keys, mouse and touch become movement and view changes of the first-person character.
 * Most tests call Player, which puts a PlayerRig on the floor of a MotorScene, then inject input
 * into the scene's world, step it, and read the result from the motor, the first-person controller
 * or the character. Input has no effect on these until the scene steps. MouseLock and Vorka's
 * members are set inside Harness.Enter, so that they apply to the scene's world. The sensitivity
 * tests also open a settings file in a temporary folder.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Game;
using Vorka.Game.Content;
using Vorka.Engine.UI;

namespace Vorka.Game.Tests.Characters;

public class PlayerInputTests
{
    private sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("vorka-input-").FullName;
        public void Dispose()
        {
            // A file still in use must not turn a passing test into a failing one, so an
            // IOException here is dropped; other exceptions still come through.
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Starts the character 0.05 above the floor and gives it 0.3 s to land, so tests begin with it
    /// at rest. The caller owns the scene and has to dispose it. With mine false the character's
    /// user id differs from the profile's.
    /// </summary>
    private static (MotorScene, PlayerRig) Player(bool mine = true)
    {
        var s = new MotorScene();
        s.Floor();
        var rig = new PlayerRig(s, new Vector3(0, 0.05f, 0), mine);
        s.Seconds(0.3f);
        return (s, rig);
    }

    public static TheoryData<KeyboardKey[], Vector3> MoveKeys => new()
    {
        { new[] { KeyboardKey.W }, new Vector3(0, 0, 3) },
        { new[] { KeyboardKey.S }, new Vector3(0, 0, -3) },
        { new[] { KeyboardKey.A }, new Vector3(-3, 0, 0) },
        { new[] { KeyboardKey.D }, new Vector3(3, 0, 0) },
        { new[] { KeyboardKey.W, KeyboardKey.LeftShift }, new Vector3(0, 0, 5) }, // sprint: the body state's top speed
    };

    [Theory]
    [MemberData(nameof(MoveKeys))]
    public void MoveKeysWalkAtTheBodyStateSpeed(KeyboardKey[] keys, Vector3 expected)
    {
        var (s, rig) = Player();
        using var _ = s;
        foreach (var k in keys) s.World.Input.InjectKeyDown(k);
        // Long enough to get up to speed, since the velocity is compared with the full target and
        // not just the input direction.
        s.Seconds(1.5f);
        Assert.True(Vector3.Distance(expected, rig.Motor.inputMoveDirection) < 0.01f, $"input {rig.Motor.inputMoveDirection}");
        var v = rig.Motor.movement.velocity;
        // The vertical part is left out, because it belongs to falling and ground contact and not
        // to the move keys.
        Assert.True(Vector3.Distance(expected, new Vector3(v.X, 0, v.Z)) < 0.05f, $"velocity {v}");
    }

    [Fact]
    public void SpaceJumpsAndCCyclesTheBodyState()
    {
        var (s, rig) = Player();
        using var _ = s;
        s.World.Input.InjectKeyDown(KeyboardKey.Space);
        s.Step(2);
        Assert.True(rig.Motor.inputJump);
        Assert.True(rig.Motor.IsJumping());
        s.World.Input.InjectKeyUp(KeyboardKey.Space);
        // Time to come down again. The key was released first, so landing does not start another
        // jump.
        s.Seconds(1.5f);
        Assert.False(rig.Motor.inputJump);
        Assert.True(rig.Motor.grounded);

        s.World.Input.InjectKeyTap(KeyboardKey.C);
        s.Step(2);
        Assert.Equal(1, rig.Character.MovementIndex);
        Assert.Equal(1, rig.Motor.MovementIndex); // the motor follows and resizes the capsule by it
    }

    [Fact]
    public void MouseTurnsBodyAndPitchesCameraOnlyWhileTheCursorIsCaptured()
    {
        var (s, rig) = Player();
        using var _ = s;
        // Injected while the cursor is free. The check for 0 after three steps also shows that
        // this movement is not saved up and added once the cursor is captured.
        s.World.Input.InjectMouseDelta(100, 0); // 15 degrees at the default 0.15 a pixel
        s.Step(3);
        Assert.Equal(0f, rig.Fps.rotationX, 3);

        using (s.Harness.Enter()) MouseLock.MouseLocked = true;
        s.World.Input.InjectMouseDelta(100, -200); // right, and up (screen Y grows downwards)
        s.Step(3);
        // 100 pixels at 0.15 give 15 degrees to the right, and -200 pixels give 30 degrees up
        // because the sign is turned round.
        Assert.Equal(15f, rig.Fps.rotationX, 2);
        Assert.Equal(30f, rig.Fps.rotationY, 2);
        Assert.Equal(15f, MathUtil.ToEulerDegrees(rig.Character.Transform.Rotation).Y, 1);
        var look = rig.Camera.Transform.Forward;
        // The height of a unit vector pitched up 30 degrees is sin 30 = 0.5, so the bounds lie
        // 0.05 either side of it.
        Assert.True(look.Y > 0.45f && look.Y < 0.55f, $"pitched up 30 degrees: {look}");
        // Walking follows the view's heading.
        s.World.Input.InjectKeyDown(KeyboardKey.W);
        s.Seconds(1f);
        var dir = Vector3.Normalize(rig.Motor.inputMoveDirection);
        // With the view turned 15 degrees, forwards has an X part of sin 15, about 0.26. It would
        // be 0 if walking ignored the view.
        Assert.Equal(MathF.Sin(15 * MathUtil.Deg2Rad), dir.X, 2);
    }

    // Stored text → degrees a pixel turns the view.
    [Theory]
    [InlineData(null, 0.15f)]
    [InlineData("0.3", 0.3f)]
    [InlineData("fast", 0.15f)]
    [InlineData("40", 0.15f)]
    [InlineData("-1", 0.15f)]
    public void The_stored_mouse_sensitivity_sets_how_far_a_pixel_turns_the_view(string? stored, float degrees)
    {
        var (s, rig) = Player();
        using var _ = s;
        using var dir = new TempDir();
        var settings = Engine.Storage.SettingsStore.Open(s.World, Path.Combine(dir.Path, "settings.db"));
        // The null case stores nothing and so covers a first run. Text that is no number, and
        // numbers out of range such as 40 and -1, also end at the default of 0.15.
        if (stored != null) settings.SetString(MouseSensitivity.SettingKey, stored);
        MouseSensitivity.Apply(s.World, MouseSensitivity.Read(s.World));
        using (s.Harness.Enter()) MouseLock.MouseLocked = true;
        s.World.Input.InjectMouseDelta(100, 0);
        s.Step(3);
        Assert.Equal(100 * degrees, rig.Fps.rotationX, 2);
    }

    [Fact]
    public void Storing_a_mouse_sensitivity_keeps_it_in_range_for_the_next_run()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "settings.db");
        using (var w = new World("a", 1))
        {
            Engine.Storage.SettingsStore.Open(w, file);
            // Store returns the value it kept, not the one it was given: 9 comes back as Max. The
            // axis scale checked next shows that the value also takes effect at once in this
            // world.
            Assert.Equal(MouseSensitivity.Max, MouseSensitivity.Store(w, 9f));
            Assert.Equal(MouseSensitivity.Max / MouseSensitivity.LookDegreesPerAxisUnit, w.Input.Axes.Find("Mouse X")!.Scale, 5);
            Assert.Equal(0.25f, MouseSensitivity.Store(w, 0.25f));
        }
        // The first world is disposed before this one opens the same file, so the 0.25 can only
        // have come from disk.
        using var again = new World("b", 1);
        Engine.Storage.SettingsStore.Open(again, file);
        Assert.Equal(0.25f, MouseSensitivity.Read(again));
    }

    [Fact]
    public void ACharacterThatIsNotTheLocalPlayersOwnIgnoresTheKeys()
    {
        var (s, rig) = Player(mine: false);
        using var _ = s;
        s.World.Input.InjectKeyDown(KeyboardKey.W);
        s.World.Input.InjectKeyDown(KeyboardKey.Space);
        s.Seconds(0.5f);
        Assert.Equal(Vector3.Zero, rig.Motor.inputMoveDirection);
        Assert.False(rig.Motor.inputJump);
    }

    [Fact]
    public void HalfStickMovesAtAQuarterSpeed()
    {
        var (s, rig) = Player();
        using var _ = s;
        using (s.Harness.Enter()) rig.Fps.Move(new Vector3(0, 0, 0.5f));
        // The stick's length counts twice: half deflection gives 0.5 x 0.5 = 0.25 of the body
        // state's 3, so 0.75.
        Assert.Equal(3f * 0.25f, rig.Motor.inputMoveDirection.Z, 3);
    }

    [Fact]
    public void ZoomSlowsAimInProportionAndPitchFollowsTheBodyStateLimits()
    {
        var (s, rig) = Player();
        using var _ = s;
        using (s.Harness.Enter()) MouseLock.MouseLocked = true;
        // The rig's camera has a field of view of 40, so zooming to 20 halves the aim speed, and
        // 100 pixels turn the view 7.5 degrees instead of 15.
        rig.Fps.Zoom(20);
        s.World.Input.InjectMouseDelta(100, 0);
        s.Step(2);
        Assert.Equal(0.5f, rig.Fps.sensitivityXMult, 3);
        Assert.Equal(7.5f, rig.Fps.rotationX, 2);

        // Prone allows 45 degrees up at most.
        rig.Character.MovementIndex = 2;
        // Far more than the limit allows: 1000 pixels would be 150 degrees, or 75 at the halved
        // speed, so the result of 45 comes from the limit and not from the mouse.
        s.World.Input.InjectMouseDelta(0, -1000);
        s.Step(2);
        Assert.Equal(45f, rig.Fps.rotationY, 2);
    }

    [Fact]
    public void RecoilDecaysByAFifthOfItsRestEachTwentiethFrame()
    {
        var (s, rig) = Player();
        using var _ = s;
        using (s.Harness.Enter()) MouseLock.MouseLocked = true;
        rig.Fps.Kick(new Vector2(0, 10));
        s.Step();
        // Each step takes away a twentieth of what is left: 10 becomes 9.5, and 9.5 becomes 9.025.
        // A fixed amount per step would give 9 the second time.
        Assert.Equal(9.5f, rig.Fps.kickPower.Y, 3);
        s.Step();
        Assert.Equal(9.025f, rig.Fps.kickPower.Y, 3);
    }

    [Fact]
    public void TouchStickAndPadDriveTheCharacterWhenMobile()
    {
        var (s, rig) = Player();
        using var _ = s;
        MobileController mobile;
        using (s.Harness.Enter())
        {
            // Set before the controls are built and stepped, so that they find the mobile mode
            // already on when they decide whether to show.
            Vorka.IsMobile = true;
            mobile = MobileControls.Build(s.World);
        }
        s.Step(2);
        Assert.All(mobile.controls, c => Assert.True(c.ActiveSelf));
        using (s.Harness.Enter()) Assert.True(MouseLock.IsMobileControl);

        var stick = mobile.controls.Single(c => c.Name == "Stick").Get<UiRect>()!.ScreenRect;
        var centre = new Vector2(stick.X + stick.Width / 2, stick.Y + stick.Height / 2);
        var input = s.World.Input;
        // The press has to land on the stick before the drag starts, so that the stick takes hold
        // of the pointer.
        input.InjectPointer(centre.X, centre.Y);
        input.InjectButton(MouseButton.Left, true);
        s.Step();
        // A full height is twice the way from centre to edge. The speed still ends at 3, so
        // pulling past the edge counts as full deflection and no more.
        input.InjectPointer(centre.X, centre.Y - stick.Height); // pushed fully up: forwards
        s.Step(3);
        Assert.Equal(3f, rig.Motor.inputMoveDirection.Z, 2);
        input.InjectButton(MouseButton.Left, false);
        s.Step(2);
        Assert.Equal(0f, rig.Motor.inputMoveDirection.Length(), 3);

        // Without a character of the local player's own to play, the controls hide.
        using (s.Harness.Enter()) rig.Character.UserID = "someone-else";
        // A step is needed before the check, because the controls follow the change of user id
        // when the scene next updates.
        s.Step();
        Assert.All(mobile.controls, c => Assert.False(c.ActiveSelf));
    }
}

/*
 * Drives the input system without a window or devices: tests inject keys, pointer moves and
 * on-screen controls, step the world, and read named axes and buttons. Injected input only becomes
 * visible at the next World.Step, so the order inject, step, read matters throughout. Pressed and
 * released edges last one frame, while held state stays until it is changed.
 */
using Raylib_cs;
using Vorka.Engine.Input;

namespace Vorka.Engine.Tests;

public class InputTests
{
    private static World Make()
    {
        var w = new World("input", seed: 1);
        _ = w.Input;
        return w;
    }

    [Fact]
    public void Injected_keys_take_effect_at_the_next_frame_with_pressed_and_released_edges()
    {
        using var w = Make();
        var input = w.Input;
        input.InjectKeyDown(KeyboardKey.Space);
        Assert.False(input.GetKey(KeyboardKey.Space));
        w.Step(0.02f);
        Assert.True(input.GetKey(KeyboardKey.Space) && input.GetKeyDown(KeyboardKey.Space) && input.GetButtonDown("Jump"));
        w.Step(0.02f);
        Assert.True(input.GetButton("Jump"));
        // The key is still down, but the pressed edge belonged to the frame before.
        Assert.False(input.GetButtonDown("Jump"));
        input.InjectKeyUp(KeyboardKey.Space);
        w.Step(0.02f);
        Assert.True(input.GetButtonUp("Jump"));
        Assert.False(input.GetButton("Jump"));
        w.Step(0.02f);
        Assert.False(input.GetButtonUp("Jump"));
    }

    [Theory]
    [InlineData(new[] { KeyboardKey.D }, "Horizontal", 1f)]
    [InlineData(new[] { KeyboardKey.Left }, "Horizontal", -1f)]
    [InlineData(new[] { KeyboardKey.A, KeyboardKey.D }, "Horizontal", 0f)]
    [InlineData(new[] { KeyboardKey.W }, "Vertical", 1f)]
    [InlineData(new[] { KeyboardKey.Down }, "Vertical", -1f)]
    public void Key_axes_read_their_raw_direction(KeyboardKey[] keys, string axis, float expected)
    {
        using var w = Make();
        // All keys go in before a single step, so A and D are seen in the same frame and cancel to
        // 0.
        foreach (var k in keys) w.Input.InjectKeyDown(k);
        w.Step(0.02f);
        Assert.Equal(expected, w.Input.GetAxisRaw(axis));
    }

    [Fact]
    public void Smoothed_axis_rises_to_full_then_falls_back_when_released()
    {
        using var w = Make();
        w.Input.InjectKeyDown(KeyboardKey.W);
        w.Step(0.1f);
        float early = w.Input.GetAxis("Vertical");
        Assert.InRange(early, 0.01f, 0.99f);
        for (int i = 0; i < 10; i++) w.Step(0.1f);
        // Exact equality is meant: the smoothed value arrives at 1 within these steps and does not
        // merely creep towards it. The same holds for 0 after release.
        Assert.Equal(1f, w.Input.GetAxis("Vertical"));
        w.Input.InjectKeyUp(KeyboardKey.W);
        for (int i = 0; i < 10; i++) w.Step(0.1f);
        Assert.Equal(0f, w.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void Mouse_axes_and_buttons_follow_injected_pointer_input_also_when_locked()
    {
        using var w = Make();
        var input = w.Input;
        // This first position and its step set the starting point, so that the next move is
        // measured as 10 pixels each way and not from wherever the pointer began.
        input.InjectPointer(100, 100);
        w.Step(0.02f);
        // Screen y shrinks from 100 to 90, an upward move, and reads as a positive 10 * 0.1 = 1.
        input.InjectPointer(110, 90);
        input.InjectButton(MouseButton.Left, true);
        w.Step(0.02f);
        Assert.Equal(10 * 0.1f, input.GetAxis("Mouse X"), 4);
        Assert.Equal(10 * 0.1f, input.GetAxis("Mouse Y"), 4); // up is positive
        Assert.True(input.GetButtonDown("Fire1"));
        Assert.False(input.GetButton("Fire2"));

        input.CursorLocked = true;
        // A locked cursor is driven by movement instead of position: -20 * 0.1 gives -2. The
        // movement is used up by one frame, so the step after it reads 0.
        input.InjectMouseDelta(-20, 0);
        w.Step(0.02f);
        Assert.Equal(-2f, input.GetAxisRaw("Mouse X"), 4);
        w.Step(0.02f);
        Assert.Equal(0f, input.GetAxisRaw("Mouse X"));
    }

    [Fact]
    public void The_game_can_add_axes_and_unknown_names_are_refused_clearly()
    {
        using var w = Make();
        // One positive key is enough for a definition, and the same name can then be read as a
        // button.
        w.Input.Axes.Define(new InputAxis("Crouch") { PositiveKeys = { KeyboardKey.C } });
        w.Input.InjectKeyDown(KeyboardKey.C);
        w.Step(0.02f);
        Assert.True(w.Input.GetButton("Crouch"));
        // The message has to carry the unknown name, so that a misspelt one can be found.
        var e = Assert.Throws<ArgumentException>(() => w.Input.GetButton("Teleport"));
        Assert.Contains("Teleport", e.Message);
    }
}

public class VirtualControlTests
{
    [Fact]
    public void On_screen_sticks_and_buttons_feed_the_named_axes_and_buttons()
    {
        using var w = new World("touch", 1);
        var input = w.Input;
        input.SetVirtualAxis("Horizontal", 0.4f);
        input.SetVirtualAxis("Look X", 3f); // a name only the touch pad provides, clamped
        // D alone gives 1 and the stick adds 0.4; the sum of 1.4 is cut back to 1.
        input.InjectKeyDown(KeyboardKey.D);
        input.SetVirtualButton("Jump", true);
        input.SetVirtualButton("Aim", true);
        Assert.False(input.GetButton("Jump")); // next frame, like keys
        w.Step(0.02f);
        Assert.Equal(1f, input.GetAxisRaw("Horizontal")); // key plus stick, never past full
        Assert.Equal(1f, input.GetAxis("Look X"));
        Assert.True(input.GetButtonDown("Jump") && input.GetButtonDown("Aim"));
        // Nothing is set again before this step: a virtual button stays held until it is set to
        // false, and only its pressed edge goes away.
        w.Step(0.02f);
        Assert.True(input.GetButton("Aim"));
        Assert.False(input.GetButtonDown("Aim"));
        input.SetVirtualButton("Aim", false);
        input.SetVirtualAxis("Look X", 0);
        w.Step(0.02f);
        // The release shows as an edge for this one frame.
        Assert.True(input.GetButtonUp("Aim"));
        w.Step(0.02f);
        Assert.False(input.GetButton("Aim"));
        Assert.Equal(0f, input.GetAxis("Look X")); // let go: at rest, still known
        Assert.Throws<ArgumentException>(() => input.GetAxisRaw("Look Y")); // nobody provides it
    }
}

using Raylib_cs;

namespace Vorka.Engine.Input;

public enum AxisSource { Keys, MouseX, MouseY, Wheel }

internal enum BindingState { Held, Pressed, Released }

/// <summary>
/// One named axis or button. Key axes read +1 from their positive keys or mouse buttons and -1 from
/// their negative keys; mouse axes read the pointer delta or the wheel, times <see cref="Scale"/>.
/// </summary>
public sealed class InputAxis
{
    public InputAxis(string name) => Name = name;

    public string Name { get; }
    public AxisSource Source { get; init; } = AxisSource.Keys;
    public List<KeyboardKey> PositiveKeys { get; init; } = new();
    public List<KeyboardKey> NegativeKeys { get; init; } = new();
    public List<MouseButton> PositiveButtons { get; init; } = new();
    /// <summary>Units per second the smoothed value moves towards a held direction.</summary>
    public float Sensitivity { get; set; } = 3f;
    /// <summary>Units per second the smoothed value falls back to rest.</summary>
    public float Gravity { get; set; } = 3f;
    /// <summary>Reversing direction starts from zero instead of sliding through it.</summary>
    public bool Snap { get; set; } = true;
    /// <summary>Multiplier for mouse and wheel axes (pixels → axis units).</summary>
    public float Scale { get; set; } = 0.1f;

    internal float Raw(InputSystem input)
    {
        switch (Source)
        {
            case AxisSource.MouseX: return input.PointerDelta.X * Scale;
            // Screen Y grows downwards; moving the mouse up must look up.
            case AxisSource.MouseY: return -input.PointerDelta.Y * Scale;
            case AxisSource.Wheel: return input.Wheel * Scale;
        }
        float v = 0;
        if (PositiveKeys.Any(input.GetKey) || PositiveButtons.Any(input.GetMouseButton)) v += 1;
        if (NegativeKeys.Any(input.GetKey)) v -= 1;
        return v;
    }

    internal bool AnyBinding(InputSystem input, BindingState state)
    {
        Func<KeyboardKey, bool> key = state switch
        {
            BindingState.Held => input.GetKey,
            BindingState.Pressed => input.GetKeyDown,
            _ => input.GetKeyUp,
        };
        Func<MouseButton, bool> button = state switch
        {
            BindingState.Held => input.GetMouseButton,
            BindingState.Pressed => input.GetMouseButtonDown,
            _ => input.GetMouseButtonUp,
        };
        return PositiveKeys.Any(key) || NegativeKeys.Any(key) || PositiveButtons.Any(button);
    }
}

/// <summary>The table of named axes and buttons, looked up by name.</summary>
public sealed class InputAxes
{
    private readonly Dictionary<string, InputAxis> _byName = new(StringComparer.Ordinal);

    public IEnumerable<InputAxis> All => _byName.Values;

    /// <summary>Adds an axis or replaces the one of the same name.</summary>
    public InputAxis Define(InputAxis axis)
    {
        _byName[axis.Name] = axis;
        return axis;
    }

    public bool Contains(string name) => _byName.ContainsKey(name);

    public InputAxis? Find(string name) => _byName.GetValueOrDefault(name);

    internal InputAxis Require(string name) =>
        _byName.TryGetValue(name, out var a) ? a : throw new ArgumentException($"Input axis '{name}' is not defined.", nameof(name));

    public static InputAxes CreateDefault()
    {
        var t = new InputAxes();
        t.Define(new InputAxis("Horizontal")
        {
            PositiveKeys = { KeyboardKey.D, KeyboardKey.Right },
            NegativeKeys = { KeyboardKey.A, KeyboardKey.Left },
        });
        t.Define(new InputAxis("Vertical")
        {
            PositiveKeys = { KeyboardKey.W, KeyboardKey.Up },
            NegativeKeys = { KeyboardKey.S, KeyboardKey.Down },
        });
        t.Define(new InputAxis("Mouse X") { Source = AxisSource.MouseX });
        t.Define(new InputAxis("Mouse Y") { Source = AxisSource.MouseY });
        t.Define(new InputAxis("Mouse ScrollWheel") { Source = AxisSource.Wheel });
        t.Define(new InputAxis("Jump") { PositiveKeys = { KeyboardKey.Space } });
        t.Define(new InputAxis("Fire1") { PositiveButtons = { MouseButton.Left }, PositiveKeys = { KeyboardKey.LeftControl } });
        t.Define(new InputAxis("Fire2") { PositiveButtons = { MouseButton.Right }, PositiveKeys = { KeyboardKey.LeftAlt } });
        t.Define(new InputAxis("Submit") { PositiveKeys = { KeyboardKey.Enter, KeyboardKey.KpEnter } });
        t.Define(new InputAxis("Cancel") { PositiveKeys = { KeyboardKey.Escape } });
        return t;
    }
}

using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Vorka.Engine.Input;

/// <summary>
/// What the player pressed, typed and pointed at this frame. In a window the state is read from the
/// window at the start of each frame; without one it comes from injected events, which take effect at
/// the next frame so tests see exactly what a player's frame would.
/// </summary>
public sealed class InputSystem : WorldSystem
{
    private bool _pollWindow;
    private readonly HashSet<KeyboardKey> _keysDown = new();
    private readonly HashSet<KeyboardKey> _keysPressed = new();
    private readonly HashSet<KeyboardKey> _keysReleased = new();
    private readonly HashSet<KeyboardKey> _keysRepeated = new();
    private readonly bool[] _buttonsDown = new bool[8];
    private readonly bool[] _buttonsPressed = new bool[8];
    private readonly bool[] _buttonsReleased = new bool[8];
    private readonly StringBuilder _typed = new();
    private readonly List<Action> _pending = new();
    private readonly Dictionary<string, float> _smoothed = new();
    private Vector2 _pendingDelta;
    private float _pendingWheel;
    private Vector2 _pendingPointer;
    private bool _pointerMoved;
    private bool _cursorLocked;
    private bool _cursorVisible = true;

    /// <param name="pollWindow">True only when a window exists to read from.</param>
    public InputSystem(bool pollWindow = false)
    {
        _pollWindow = pollWindow;
        Axes = InputAxes.CreateDefault();
    }

    /// <summary>
    /// Switches to reading the window (the host does this when it opens one, also for an input system
    /// that game code created earlier) and applies the cursor switches to it.
    /// </summary>
    internal void AttachWindow()
    {
        if (_pollWindow) return;
        _pollWindow = true;
        _pending.Clear();
        if (_cursorLocked) CaptureInWindow();
        else if (!_cursorVisible) Raylib.HideCursor();
    }

    // Capturing or freeing the pointer puts it in the middle of the window, and the next reads of the
    // pointer take that jump for a movement of the mouse: a view turned by it would start facing the
    // sky. The frames until the jump has passed report no movement.
    private const int WarpFrames = 2;
    private int _warpFramesLeft;

    private void CaptureInWindow()
    {
        Raylib.DisableCursor();
        _warpFramesLeft = WarpFrames;
    }

    /// <summary>The named axes and buttons; the game may add its own.</summary>
    public InputAxes Axes { get; }

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float Wheel { get; private set; }
    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Keeps the pointer in the middle of the window and hidden; deltas still arrive.</summary>
    public bool CursorLocked
    {
        get => _cursorLocked;
        set
        {
            if (_cursorLocked == value) return;
            _cursorLocked = value;
            if (!_pollWindow) return;
            if (value) CaptureInWindow();
            else
            {
                Raylib.EnableCursor();
                _warpFramesLeft = WarpFrames;
                if (!_cursorVisible) Raylib.HideCursor();
            }
        }
    }

    public bool CursorVisible
    {
        get => _cursorVisible;
        set
        {
            if (_cursorVisible == value) return;
            _cursorVisible = value;
            if (!_pollWindow || _cursorLocked) return;
            if (value) Raylib.ShowCursor();
            else Raylib.HideCursor();
        }
    }

    // ------------------------------------------------------------ synthetic events (no window)

    public void InjectKeyDown(KeyboardKey key) => _pending.Add(() =>
    {
        _heldByInjection.Add(key);
        if (_keysDown.Add(key)) _keysPressed.Add(key);
        else _keysRepeated.Add(key);
    });

    public void InjectKeyUp(KeyboardKey key) => _pending.Add(() =>
    {
        _heldByInjection.Remove(key);
        if (_keysDown.Remove(key)) _keysReleased.Add(key);
    });

    // Keys held down by synthetic events: in a window the keyboard poll must not release them.
    private readonly HashSet<KeyboardKey> _heldByInjection = new();
    // Likewise the buttons, and the pointer where a synthetic event put it until the real mouse moves:
    // a scripted drag in a window holds the button over many frames.
    private readonly bool[] _buttonsHeldByInjection = new bool[8];
    private Vector2? _injectedPointer;

    /// <summary>Presses and releases a key within the next frame.</summary>
    public void InjectKeyTap(KeyboardKey key)
    {
        InjectKeyDown(key);
        InjectKeyUp(key);
    }

    public void InjectPointer(float x, float y)
    {
        _pendingPointer = new Vector2(x, y);
        _pointerMoved = true;
    }

    public void InjectButton(MouseButton button, bool down) => _pending.Add(() =>
    {
        int b = (int)button;
        if (b < 0 || b >= _buttonsDown.Length) return;
        _buttonsHeldByInjection[b] = down;
        if (down && !_buttonsDown[b]) { _buttonsDown[b] = true; _buttonsPressed[b] = true; }
        else if (!down && _buttonsDown[b]) { _buttonsDown[b] = false; _buttonsReleased[b] = true; }
    });

    /// <summary>Moves the pointer there, then presses and releases the button in one frame.</summary>
    public void InjectClick(float x, float y, MouseButton button = MouseButton.Left)
    {
        InjectPointer(x, y);
        InjectButton(button, true);
        InjectButton(button, false);
    }

    public void InjectText(string text) => _pending.Add(() => _typed.Append(text));

    public void InjectMouseDelta(float dx, float dy) => _pendingDelta += new Vector2(dx, dy);

    public void InjectWheel(float amount) => _pendingWheel += amount;

    // ------------------------------------------------------------ the frame

    public override void BeginFrame()
    {
        _keysPressed.Clear();
        _keysReleased.Clear();
        _keysRepeated.Clear();
        Array.Clear(_buttonsPressed);
        Array.Clear(_buttonsReleased);
        _typed.Clear();

        if (_pollWindow)
        {
            PollWindow();
            // Synthetic events still count in a window, so a scripted player can drive a real one.
            ApplyInjectedOnTop();
        }
        else ApplyInjected();
        ApplyVirtualButtons();
        TypedText = _typed.ToString();
        UpdateSmoothedAxes(World.Clock.DeltaTime);
    }

    private void ApplyInjected()
    {
        var previous = PointerPosition;
        if (_pointerMoved) PointerPosition = _pendingPointer;
        _pointerMoved = false;
        // With a locked cursor the pointer stays put and only deltas flow, as in the window.
        PointerDelta = _pendingDelta + (_cursorLocked ? Vector2.Zero : PointerPosition - previous);
        _pendingDelta = Vector2.Zero;
        Wheel = _pendingWheel;
        _pendingWheel = 0;
        var events = _pending.ToArray();
        _pending.Clear();
        foreach (var e in events) e();
    }

    private void ApplyInjectedOnTop()
    {
        if (_pointerMoved) PointerPosition = (_injectedPointer = _pendingPointer).Value;
        _pointerMoved = false;
        PointerDelta += _pendingDelta;
        _pendingDelta = Vector2.Zero;
        Wheel += _pendingWheel;
        _pendingWheel = 0;
        if (_pending.Count == 0) return;
        var events = _pending.ToArray();
        _pending.Clear();
        foreach (var e in events) e();
    }

    private void PollWindow()
    {
        for (int key; (key = Raylib.GetKeyPressed()) != 0;)
            _keysPressed.Add((KeyboardKey)key);
        foreach (var key in _keysDown.ToArray())
        {
            if (Raylib.IsKeyDown(key) || _heldByInjection.Contains(key))
            {
                if (Raylib.IsKeyPressedRepeat(key)) _keysRepeated.Add(key);
                continue;
            }
            _keysDown.Remove(key);
            _keysReleased.Add(key);
        }
        foreach (var key in _keysPressed) _keysDown.Add(key);
        for (int b = 0; b < _buttonsDown.Length; b++)
        {
            var mb = (MouseButton)b;
            _buttonsPressed[b] = Raylib.IsMouseButtonPressed(mb);
            _buttonsReleased[b] = Raylib.IsMouseButtonReleased(mb);
            _buttonsDown[b] = Raylib.IsMouseButtonDown(mb) || _buttonsHeldByInjection[b];
        }
        PointerPosition = Raylib.GetMousePosition();
        PointerDelta = Raylib.GetMouseDelta();
        if (_injectedPointer is { } injected)
        {
            if (PointerDelta == Vector2.Zero) PointerPosition = injected;
            else _injectedPointer = null;
        }
        if (_warpFramesLeft > 0)
        {
            _warpFramesLeft--;
            PointerDelta = Vector2.Zero;
        }
        Wheel = Raylib.GetMouseWheelMove();
        for (int c; (c = Raylib.GetCharPressed()) != 0;)
            if (c >= 32) _typed.Append(char.ConvertFromUtf32(c));
    }

    // ------------------------------------------------------------ keys and buttons

    public bool GetKey(KeyboardKey key) => _keysDown.Contains(key);
    /// <summary>Every key pressed this frame (choosing a key to bind).</summary>
    public IReadOnlyCollection<KeyboardKey> KeysPressed => _keysPressed;
    public bool GetKeyDown(KeyboardKey key) => _keysPressed.Contains(key);
    public bool GetKeyUp(KeyboardKey key) => _keysReleased.Contains(key);
    /// <summary>Pressed this frame or repeating while held (text editing).</summary>
    public bool GetKeyDownOrRepeat(KeyboardKey key) => _keysPressed.Contains(key) || _keysRepeated.Contains(key);

    public bool GetMouseButton(MouseButton b) => InRange(b) && _buttonsDown[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => InRange(b) && _buttonsPressed[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => InRange(b) && _buttonsReleased[(int)b];
    private bool InRange(MouseButton b) => (int)b >= 0 && (int)b < _buttonsDown.Length;

    // ------------------------------------------------------------ on-screen controls

    private readonly Dictionary<string, float> _virtualAxes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _virtualDown = new(StringComparer.Ordinal);
    private readonly HashSet<string> _virtualPressed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _virtualReleased = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _virtualPending = new(StringComparer.Ordinal);
    // Names an on-screen control has provided: they read as at rest when let go, rather than unknown.
    private readonly HashSet<string> _virtualNames = new(StringComparer.Ordinal);

    /// <summary>
    /// An on-screen stick or pad sets a named axis (clamped to -1..1); it adds to the keys bound to
    /// the same name and can name an axis the table does not have. Zero releases it.
    /// </summary>
    public void SetVirtualAxis(string name, float value)
    {
        _virtualNames.Add(name);
        if (float.IsNaN(value) || value == 0) _virtualAxes.Remove(name);
        else _virtualAxes[name] = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>An on-screen button held or let go; takes effect at the next frame like a key.</summary>
    public void SetVirtualButton(string name, bool down)
    {
        _virtualNames.Add(name);
        _virtualPending[name] = down;
    }

    private void ApplyVirtualButtons()
    {
        _virtualPressed.Clear();
        _virtualReleased.Clear();
        foreach (var (name, down) in _virtualPending)
        {
            if (down && _virtualDown.Add(name)) _virtualPressed.Add(name);
            else if (!down && _virtualDown.Remove(name)) _virtualReleased.Add(name);
        }
        _virtualPending.Clear();
    }

    private bool Button(string name, BindingState state, HashSet<string> virtualSet)
    {
        if (virtualSet.Contains(name)) return true;
        var axis = Axes.Find(name);
        if (axis == null)
        {
            // A name only an on-screen control provides is fine; one nobody provides is a mistake.
            if (_virtualNames.Contains(name)) return false;
            Axes.Require(name);
        }
        return axis!.AnyBinding(this, state);
    }

    public bool GetButton(string name) => Button(name, BindingState.Held, _virtualDown);
    public bool GetButtonDown(string name) => Button(name, BindingState.Pressed, _virtualPressed);
    public bool GetButtonUp(string name) => Button(name, BindingState.Released, _virtualReleased);

    /// <summary>The axis without smoothing: -1, 0 or 1 for keys; the raw delta for mouse axes.</summary>
    public float GetAxisRaw(string name)
    {
        float v = _virtualAxes.GetValueOrDefault(name);
        var axis = Axes.Find(name);
        if (axis == null) return _virtualNames.Contains(name) ? v : Axes.Require(name).Raw(this);
        float raw = axis.Raw(this) + v;
        return axis.Source == AxisSource.Keys ? Math.Clamp(raw, -1f, 1f) : raw;
    }

    /// <summary>
    /// The axis as a player feels it: key axes ease towards their target at the axis's sensitivity and
    /// back to rest at its gravity; mouse axes are immediate.
    /// </summary>
    public float GetAxis(string name)
    {
        var axis = Axes.Find(name);
        // Sticks already move smoothly; they are read as they are.
        if (axis == null || axis.Source != AxisSource.Keys || _virtualAxes.ContainsKey(name)) return GetAxisRaw(name);
        return _smoothed.TryGetValue(name, out var v) ? v : 0f;
    }

    private void UpdateSmoothedAxes(float dt)
    {
        foreach (var axis in Axes.All)
        {
            if (axis.Source != AxisSource.Keys) continue;
            float target = Math.Clamp(axis.Raw(this), -1f, 1f);
            float current = _smoothed.TryGetValue(axis.Name, out var v) ? v : 0f;
            if (axis.Snap && target != 0 && MathF.Sign(target) != MathF.Sign(current)) current = 0;
            float rate = target == 0 ? axis.Gravity : axis.Sensitivity;
            current = rate <= 0 || float.IsInfinity(rate) ? target : MoveTowards(current, target, rate * dt);
            _smoothed[axis.Name] = current;
        }
    }

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}

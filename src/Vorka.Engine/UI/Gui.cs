using System.Numerics;
using Raylib_cs;
using Vorka.Engine.Input;
using Vorka.Engine.Rendering;

namespace Vorka.Engine.UI;

/// <summary>Colours and text size of the immediate-mode GUI.</summary>
public sealed class GuiSkin
{
    public float FontSize { get; set; } = 16;
    public Color TextColor { get; set; } = new(235, 235, 235, 255);
    public Color BoxColor { get; set; } = new(0, 0, 0, 150);
    public Color ButtonColor { get; set; } = new(60, 66, 80, 230);
    public Color ButtonHoverColor { get; set; } = new(80, 88, 108, 240);
    public Color ButtonActiveColor { get; set; } = new(40, 44, 54, 255);
    public Color FieldColor { get; set; } = new(25, 27, 34, 235);
    public Color FocusColor { get; set; } = new(255, 255, 255, 150);
    public Color CheckColor { get; set; } = new(120, 200, 120, 255);
    public float Padding { get; set; } = 4;
}

/// <summary>
/// Immediate-mode GUI for components' GUI pass: each call draws a control at a rectangle (screen pixels,
/// offset by the open groups) and reports what the player did with it this frame. A control is known
/// by its position in the frame's sequence of calls, so a GUI that calls the same controls in the
/// same order keeps its focus from frame to frame.
/// </summary>
public static class Gui
{
    private sealed class State
    {
        public long Frame = -1;
        public int Counter;
        public int Active;          // pressed and not yet released
        public int Keyboard;        // has the keyboard
        public string KeyboardName = "";
        public string? NextName;
        public string? PendingFocus;
        public bool FieldTookPress;
        public bool PressedLastFrame;
        public readonly Stack<Vector2> Groups = new();
        public GuiSkin Skin = new();
    }

    private static readonly WorldLocal<State> StateLocal = new(() => new State());

    private static (World world, State state, InputSystem input) Begin()
    {
        var world = World.RequireCurrent();
        var s = StateLocal.Get(world);
        var input = world.Input;
        long frame = world.Clock.FrameCount;
        if (frame != s.Frame)
        {
            // A press last frame that no text field took means the player clicked away from the field.
            if (s.PressedLastFrame && !s.FieldTookPress) SetKeyboard(s, 0, "");
            if (!input.GetMouseButton(MouseButton.Left) && !input.GetMouseButtonUp(MouseButton.Left)) s.Active = 0;
            s.Frame = frame;
            s.Counter = 0;
            s.FieldTookPress = false;
            s.PressedLastFrame = input.GetMouseButtonDown(MouseButton.Left);
            s.Groups.Clear();
            s.NextName = null;
        }
        return (world, s, input);
    }

    private static void SetKeyboard(State s, int id, string name)
    {
        s.Keyboard = id;
        s.KeyboardName = id == 0 ? "" : name;
    }

    private static int NextId(State s, out string name)
    {
        int id = ++s.Counter;
        name = s.NextName ?? "";
        s.NextName = null;
        if (s.PendingFocus != null && name.Length > 0 && name == s.PendingFocus)
        {
            SetKeyboard(s, id, name);
            s.PendingFocus = null;
        }
        if (id == s.Keyboard) s.KeyboardName = name;
        return id;
    }

    private static Rectangle Place(State s, Rectangle r)
    {
        var o = s.Groups.Count > 0 ? s.Groups.Peek() : Vector2.Zero;
        return new Rectangle(r.X + o.X, r.Y + o.Y, r.Width, r.Height);
    }

    public static GuiSkin Skin
    {
        get => StateLocal.Get(World.RequireCurrent()).Skin;
        set => StateLocal.Get(World.RequireCurrent()).Skin = value ?? new GuiSkin();
    }

    /// <summary>Names the next control, so it can be focused and its focus read back.</summary>
    public static void SetNextControlName(string name) => Begin().state.NextName = name;

    /// <summary>Gives the keyboard to the control of that name when it is next drawn; "" clears the focus.</summary>
    public static void FocusControl(string name)
    {
        var s = StateLocal.Get(World.RequireCurrent());
        if (string.IsNullOrEmpty(name))
        {
            SetKeyboard(s, 0, "");
            s.PendingFocus = null;
        }
        else s.PendingFocus = name;
    }

    /// <summary>Name of the control that has the keyboard, or "".</summary>
    public static string FocusedControlName => StateLocal.Get(World.RequireCurrent()).KeyboardName;

    /// <summary>Opens a group: later rectangles are relative to its corner, until <see cref="EndGroup"/>.</summary>
    public static void BeginGroup(Rectangle r)
    {
        var (world, s, _) = Begin();
        var placed = Place(s, r);
        s.Groups.Push(new Vector2(placed.X, placed.Y));
        world.GuiOverlay.PushClip(placed);
    }

    public static void EndGroup()
    {
        var (world, s, _) = Begin();
        if (s.Groups.Count == 0) return;
        s.Groups.Pop();
        world.GuiOverlay.PopClip();
    }

    public static void Label(Rectangle r, string text)
    {
        var (world, s, _) = Begin();
        var p = Place(s, r);
        world.GuiOverlay.Text(text ?? "", new Vector2(p.X, p.Y), s.Skin.FontSize, s.Skin.TextColor);
    }

    public static void Box(Rectangle r, string text = "")
    {
        var (world, s, _) = Begin();
        var p = Place(s, r);
        world.GuiOverlay.FillRect(p, s.Skin.BoxColor);
        if (!string.IsNullOrEmpty(text)) DrawCentred(world, s, p, text, top: true);
    }

    /// <summary>True in the frame the player releases the pointer on the button after pressing it there.</summary>
    public static bool Button(Rectangle r, string text)
    {
        var (world, s, input) = Begin();
        int id = NextId(s, out _);
        var p = Place(s, r);
        bool clicked = Press(s, input, id, p);
        bool over = UiMath.Contains(p, input.PointerPosition);
        var color = s.Active == id && over ? s.Skin.ButtonActiveColor : over ? s.Skin.ButtonHoverColor : s.Skin.ButtonColor;
        world.GuiOverlay.FillRect(p, color);
        DrawCentred(world, s, p, text, top: false);
        return clicked;
    }

    /// <summary>A check box with a label; returns the new value.</summary>
    public static bool Toggle(Rectangle r, bool value, string text)
    {
        var (world, s, input) = Begin();
        int id = NextId(s, out _);
        var p = Place(s, r);
        if (Press(s, input, id, p)) value = !value;
        float box = Math.Min(p.Height, p.Width);
        world.GuiOverlay.FillRect(new Rectangle(p.X, p.Y, box, box), s.Skin.FieldColor);
        if (value) world.GuiOverlay.FillRect(new Rectangle(p.X + box * 0.22f, p.Y + box * 0.22f, box * 0.56f, box * 0.56f), s.Skin.CheckColor);
        world.GuiOverlay.Text(text ?? "", new Vector2(p.X + box + s.Skin.Padding, p.Y + (p.Height - s.Skin.FontSize) / 2), s.Skin.FontSize, s.Skin.TextColor);
        return value;
    }

    /// <summary>An editable line of text; returns the text after this frame's typing.</summary>
    public static string TextField(Rectangle r, string text, int maxLength = 0) => Field(r, text ?? "", maxLength, null);

    /// <summary>Like <see cref="TextField"/> but shows every character as <paramref name="mask"/>.</summary>
    public static string PasswordField(Rectangle r, string text, char mask = '*', int maxLength = 0) => Field(r, text ?? "", maxLength, mask);

    private static string Field(Rectangle r, string text, int maxLength, char? mask)
    {
        var (world, s, input) = Begin();
        int id = NextId(s, out string name);
        var p = Place(s, r);
        if (input.GetMouseButtonDown(MouseButton.Left) && UiMath.Contains(p, input.PointerPosition))
        {
            SetKeyboard(s, id, name);
            s.FieldTookPress = true;
        }
        bool focused = s.Keyboard == id;
        if (focused)
        {
            foreach (var ch in input.TypedText)
            {
                if (char.IsControl(ch)) continue;
                if (maxLength > 0 && text.Length >= maxLength) break;
                text += ch;
            }
            if (input.GetKeyDownOrRepeat(KeyboardKey.Backspace) && text.Length > 0) text = text[..^1];
        }
        world.GuiOverlay.FillRect(p, s.Skin.FieldColor);
        if (focused) world.GuiOverlay.OutlineRect(p, s.Skin.FocusColor);
        string shown = mask is { } m ? new string(m, text.Length) : text;
        world.GuiOverlay.PushClip(p);
        var at = new Vector2(p.X + s.Skin.Padding, p.Y + (p.Height - s.Skin.FontSize) / 2);
        world.GuiOverlay.Text(shown, at, s.Skin.FontSize, s.Skin.TextColor);
        if (focused)
        {
            float x = at.X + world.Fonts.Measure(shown, s.Skin.FontSize).X;
            world.GuiOverlay.FillRect(new Rectangle(x, at.Y, 1, s.Skin.FontSize), s.Skin.TextColor);
        }
        world.GuiOverlay.PopClip();
        return text;
    }

    /// <summary>Tracks press and release for one control; true on a completed click.</summary>
    private static bool Press(State s, InputSystem input, int id, Rectangle p)
    {
        bool over = UiMath.Contains(p, input.PointerPosition);
        if (input.GetMouseButtonDown(MouseButton.Left) && over) s.Active = id;
        if (s.Active == id && input.GetMouseButtonUp(MouseButton.Left))
        {
            s.Active = 0;
            return over;
        }
        return false;
    }

    private static void DrawCentred(World world, State s, Rectangle p, string text, bool top)
    {
        var m = world.Fonts.Measure(text, s.Skin.FontSize);
        float y = top ? p.Y + s.Skin.Padding : p.Y + (p.Height - m.Y) / 2;
        world.GuiOverlay.Text(text, new Vector2(p.X + (p.Width - m.X) / 2, y), s.Skin.FontSize, s.Skin.TextColor);
    }
}

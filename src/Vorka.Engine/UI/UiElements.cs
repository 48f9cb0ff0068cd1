using System.Numerics;
using Raylib_cs;
using Vorka.Engine.Input;
using Vorka.Engine.Rendering;

namespace Vorka.Engine.UI;

/// <summary>
/// Base of everything the UI draws or that reacts to the pointer. It lays out by its object's
/// <see cref="UiRect"/> (created when missing) under the nearest <see cref="UiCanvas"/> above it.
/// </summary>
public abstract class UiElement : Component
{
    private UiRect? _rect;

    public UiRect Rect => _rect.Alive() ? _rect! : (_rect = Owner.Get<UiRect>() ?? Owner.Add<UiRect>());

    /// <summary>Takes the pointer: blocks what lies beneath, and makes the object a pointer target.</summary>
    public bool CatchesPointer { get; set; }

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool IsFocused { get; internal set; }

    public event Action? PointerEntered;
    public event Action? PointerExited;
    public event Action? PointerDown;
    public event Action? PointerUp;
    /// <summary>Pointer pressed and released on this element.</summary>
    public event Action? Clicked;
    /// <summary>Dragging began (the pointer moved while pressed on this element); carries the pointer position.</summary>
    public event Action<Vector2>? DragStarted;
    public event Action<Vector2>? Dragged;
    public event Action<Vector2>? DragEnded;
    /// <summary>The drag ended without a drop: Esc was pressed, or the element went away.</summary>
    public event Action? DragCancelled;
    /// <summary>Another element was dragged and released over this one.</summary>
    public event Action<UiElement>? Dropped;
    /// <summary>The second pointer button was pressed and released on this element.</summary>
    public event Action? SecondaryClicked;

    /// <summary>True when the element wants pointer events (an interactive control or a subscriber).</summary>
    protected internal virtual bool HandlesPointer =>
        PointerEntered != null || PointerExited != null || PointerDown != null || PointerUp != null || Clicked != null
        || DragStarted != null || Dropped != null || SecondaryClicked != null;

    internal bool Draggable => DragStarted != null || Dragged != null || DragEnded != null;

    protected internal virtual bool Focusable => false;

    protected internal virtual void Paint(UiPaint p) { }

    /// <summary>Runs while focused, once per UI pass, to read keys and typed text.</summary>
    protected internal virtual void HandleKeys(InputSystem input) { }

    protected internal virtual void OnClick() { }
    protected internal virtual void OnFocusLost() { }

    protected void Fire(Action? handler)
    {
        if (handler == null) return;
        try { handler(); }
        catch (Exception e) { Log.Error($"UI handler on '{Name}': {e.GetType().Name}: {e.Message}"); }
    }

    protected void Fire<T>(Action<T>? handler, T arg)
    {
        if (handler == null) return;
        try { handler(arg); }
        catch (Exception e) { Log.Error($"UI handler on '{Name}': {e.GetType().Name}: {e.Message}"); }
    }

    internal void RaiseEnter() => Fire(PointerEntered);
    internal void RaiseExit() => Fire(PointerExited);
    internal void RaiseDown() => Fire(PointerDown);
    internal void RaiseUp() => Fire(PointerUp);
    internal void RaiseClick()
    {
        OnClick();
        Fire(Clicked);
    }
    internal void RaiseDragStart(Vector2 p) => Fire(DragStarted, p);
    internal void RaiseDrag(Vector2 p) => Fire(Dragged, p);
    internal void RaiseDragEnd(Vector2 p) => Fire(DragEnded, p);
    internal void RaiseDrop(UiElement dragged) => Fire(Dropped, dragged);
    internal void RaiseDragCancel() => Fire(DragCancelled);
    internal void RaiseSecondaryClick() => Fire(SecondaryClicked);
    internal bool AcceptsDrops => Dropped != null;

    internal float Scale => GetInParent<UiCanvas>()?.Scale ?? 1;
}

public sealed class UiText : UiElement
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 20;
    public Color Color { get; set; } = Color.White;
    public UiAlign Alignment { get; set; } = UiAlign.Left;

    protected internal override void Paint(UiPaint p) =>
        p.Text(Text, Rect.ScreenRect, FontSize * p.Scale, Color, Alignment);
}

public sealed class UiPicture : UiElement
{
    public UiPicture() => CatchesPointer = true;
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }

    protected internal override void Paint(UiPaint p)
    {
        if (Texture != null) p.List.Picture(Texture, Rect.ScreenRect, Color);
        else if (Color.A > 0) p.List.FillRect(Rect.ScreenRect, Color);
    }
}

/// <summary>Something the player operates: can be switched off, and reached with Tab.</summary>
public abstract class UiControl : UiElement
{
    protected UiControl() => CatchesPointer = true;
    public bool Interactable { get; set; } = true;
    public float FontSize { get; set; } = 20;
    public Color TextColor { get; set; } = new(235, 235, 235, 255);
    protected internal override bool HandlesPointer => true;
    protected internal override bool Focusable => Interactable;
}

public sealed class UiButton : UiControl
{
    public string Label { get; set; } = "";
    public Color NormalColor { get; set; } = new(60, 66, 80, 230);
    public Color HoverColor { get; set; } = new(80, 88, 108, 240);
    public Color PressedColor { get; set; } = new(40, 44, 54, 255);
    public Color DisabledColor { get; set; } = new(60, 60, 60, 140);

    protected internal override void OnClick() { }

    protected internal override void HandleKeys(InputSystem input)
    {
        if (Interactable && (input.GetKeyDown(KeyboardKey.Enter) || input.GetKeyDown(KeyboardKey.KpEnter) || input.GetKeyDown(KeyboardKey.Space)))
            RaiseClickFromKeys();
    }

    private void RaiseClickFromKeys() => World.GetSystem<UiSystem>()?.ClickFromKeys(this);

    protected internal override void Paint(UiPaint p)
    {
        var color = !Interactable ? DisabledColor : IsPressed && IsHovered ? PressedColor : IsHovered ? HoverColor : NormalColor;
        p.List.FillRect(Rect.ScreenRect, color);
        if (IsFocused) p.List.OutlineRect(Rect.ScreenRect, new Color(255, 255, 255, 120), 1);
        p.Text(Label, Rect.ScreenRect, FontSize * p.Scale, TextColor, UiAlign.Center);
    }
}

public sealed class UiToggle : UiControl
{
    private bool _isOn;
    public string Label { get; set; } = "";
    public Color BoxColor { get; set; } = new(50, 54, 64, 230);
    public Color CheckColor { get; set; } = new(120, 200, 120, 255);
    public event Action<bool>? Changed;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Fire(Changed, value);
        }
    }

    protected internal override void OnClick()
    {
        if (Interactable) IsOn = !IsOn;
    }

    protected internal override void HandleKeys(InputSystem input)
    {
        if (Interactable && input.GetKeyDown(KeyboardKey.Space)) IsOn = !IsOn;
    }

    protected internal override void Paint(UiPaint p)
    {
        var r = Rect.ScreenRect;
        float box = Math.Min(r.Height, r.Width);
        var boxRect = new Rectangle(r.X, r.Y, box, box);
        p.List.FillRect(boxRect, BoxColor);
        if (IsOn) p.List.FillRect(new Rectangle(r.X + box * 0.22f, r.Y + box * 0.22f, box * 0.56f, box * 0.56f), CheckColor);
        p.Text(Label, new Rectangle(r.X + box + 6 * p.Scale, r.Y, Math.Max(0, r.Width - box), r.Height), FontSize * p.Scale, TextColor, UiAlign.Left);
    }
}

public sealed class UiInputField : UiControl
{
    private string _text = "";
    private int _caret;

    public string Placeholder { get; set; } = "";
    /// <summary>Show every character as <see cref="MaskChar"/> (passwords).</summary>
    public bool Masked { get; set; }
    public char MaskChar { get; set; } = '*';
    /// <summary>Longest text the player can type; 0 for no limit.</summary>
    public int MaxLength { get; set; }
    public bool ReadOnly { get; set; }
    /// <summary>Only the digits 0-9 can be typed (counts, amounts).</summary>
    public bool DigitsOnly { get; set; }
    public Color BackgroundColor { get; set; } = new(30, 32, 40, 230);
    public Color PlaceholderColor { get; set; } = new(150, 150, 150, 200);

    /// <summary>The text changed by typing.</summary>
    public event Action<string>? Changed;
    /// <summary>Enter was pressed while the field had focus.</summary>
    public event Action<string>? Submitted;

    /// <summary>Setting the text from code moves the caret to its end and raises no event.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _caret = _text.Length;
        }
    }

    public int Caret
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>What the field shows for its text.</summary>
    public string DisplayText => Masked ? new string(MaskChar, _text.Length) : _text;

    protected internal override void HandleKeys(InputSystem input)
    {
        if (!Interactable) return;
        string before = _text;
        int caret = Caret;
        if (!ReadOnly)
        {
            foreach (var ch in input.TypedText)
            {
                if (char.IsControl(ch)) continue;
                if (DigitsOnly && ch is < '0' or > '9') continue;
                if (MaxLength > 0 && _text.Length >= MaxLength) break;
                _text = _text.Insert(caret, ch.ToString());
                caret++;
            }
            if (input.GetKeyDownOrRepeat(KeyboardKey.Backspace) && caret > 0)
            {
                _text = _text.Remove(caret - 1, 1);
                caret--;
            }
            if (input.GetKeyDownOrRepeat(KeyboardKey.Delete) && caret < _text.Length)
                _text = _text.Remove(caret, 1);
        }
        if (input.GetKeyDownOrRepeat(KeyboardKey.Left)) caret = Math.Max(0, caret - 1);
        if (input.GetKeyDownOrRepeat(KeyboardKey.Right)) caret = Math.Min(_text.Length, caret + 1);
        if (input.GetKeyDown(KeyboardKey.Home)) caret = 0;
        if (input.GetKeyDown(KeyboardKey.End)) caret = _text.Length;
        _caret = caret;
        if (_text != before) Fire(Changed, _text);
        if (input.GetKeyDown(KeyboardKey.Enter) || input.GetKeyDown(KeyboardKey.KpEnter)) Fire(Submitted, _text);
    }

    protected internal override void Paint(UiPaint p)
    {
        var r = Rect.ScreenRect;
        float size = FontSize * p.Scale;
        float pad = 6 * p.Scale;
        p.List.FillRect(r, BackgroundColor);
        if (IsFocused) p.List.OutlineRect(r, new Color(255, 255, 255, 140), 1);
        p.List.PushClip(r);
        if (_text.Length == 0 && !IsFocused) p.Text(Placeholder, r, size, PlaceholderColor, UiAlign.Left, pad);
        else p.Text(DisplayText, r, size, TextColor, UiAlign.Left, pad);
        if (IsFocused)
        {
            string shown = DisplayText[..Caret];
            float x = r.X + pad + p.Fonts.Measure(shown, size).X;
            p.List.FillRect(new Rectangle(x, r.Y + (r.Height - size) / 2, Math.Max(1, p.Scale), size), TextColor);
        }
        p.List.PopClip();
    }
}

public sealed class UiDropdown : UiControl
{
    private int _value;
    public List<string> Options { get; } = new();
    public bool IsOpen { get; internal set; }
    public Color BackgroundColor { get; set; } = new(50, 54, 64, 235);
    public Color ItemHoverColor { get; set; } = new(80, 88, 108, 245);
    public event Action<int>? Changed;

    /// <summary>Index of the chosen option (-1 when there are none).</summary>
    public int Value
    {
        get => Options.Count == 0 ? -1 : Math.Clamp(_value, 0, Options.Count - 1);
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value) return;
            _value = v;
            Fire(Changed, v);
        }
    }

    public string? SelectedText => Value >= 0 ? Options[Value] : null;

    /// <summary>Shows a value without raising <see cref="Changed"/>: the control follows a setting it did not change.</summary>
    public void SetValueQuietly(int value) => _value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);

    protected internal override void OnClick()
    {
        if (Interactable) IsOpen = !IsOpen;
    }

    protected internal override void OnFocusLost() => IsOpen = false;

    /// <summary>The rectangle of option <paramref name="i"/> in the open list.</summary>
    public Rectangle ItemRect(int i)
    {
        var r = Rect.ScreenRect;
        return new Rectangle(r.X, r.Y + r.Height * (i + 1), r.Width, r.Height);
    }

    internal void Choose(int i)
    {
        IsOpen = false;
        Value = i;
    }

    protected internal override void HandleKeys(InputSystem input)
    {
        if (!Interactable || Options.Count == 0) return;
        if (input.GetKeyDown(KeyboardKey.Down)) Value = Value + 1;
        if (input.GetKeyDown(KeyboardKey.Up)) Value = Value - 1;
    }

    protected internal override void Paint(UiPaint p)
    {
        var r = Rect.ScreenRect;
        p.List.FillRect(r, IsHovered ? ItemHoverColor : BackgroundColor);
        p.Text((SelectedText ?? "") + "", r, FontSize * p.Scale, TextColor, UiAlign.Left, 6 * p.Scale);
        p.Text("v", r, FontSize * p.Scale, TextColor, UiAlign.Right, 6 * p.Scale);
    }

    internal void PaintList(UiPaint p, Vector2 pointer)
    {
        for (int i = 0; i < Options.Count; i++)
        {
            var ir = ItemRect(i);
            p.List.FillRect(ir, UiMath.Contains(ir, pointer) || i == Value ? ItemHoverColor : BackgroundColor);
            p.Text(Options[i], ir, FontSize * p.Scale, TextColor, UiAlign.Left, 6 * p.Scale);
        }
    }
}

/// <summary>
/// Stacks its active children top to bottom (each keeps its own height, takes the list's width) and
/// scrolls them with the wheel; children outside the list are clipped away and cannot be clicked.
/// </summary>
public sealed class UiScrollList : UiElement
{
    public UiScrollList() => CatchesPointer = true;
    public float Spacing { get; set; } = 4;
    public float Padding { get; set; } = 4;
    /// <summary>Pixels scrolled per wheel notch, in canvas units.</summary>
    public float WheelStep { get; set; } = 40;
    /// <summary>How far the content is scrolled, in canvas units (0 = top).</summary>
    public float ScrollPosition { get; set; }
    public float ContentHeight { get; internal set; }
    public Color BackgroundColor { get; set; } = new(0, 0, 0, 0);

    public float MaxScroll => Math.Max(0, ContentHeight - Rect.ScreenRect.Height / Math.Max(1e-6f, Scale));

    public void ScrollToEnd() => ScrollPosition = float.MaxValue;

    internal void Arrange(float scale)
    {
        var r = Rect.ScreenRect;
        var rows = new List<(UiRect rect, float top)>();
        float y = Padding;
        foreach (var child in Transform.Children)
        {
            var cr = child.Owner.Get<UiRect>();
            if (!child.Owner.ActiveSelf || cr == null) continue;
            rows.Add((cr, y));
            y += cr.Size.Y + Spacing;
        }
        ContentHeight = rows.Count == 0 ? 0 : y - Spacing + Padding;
        ScrollPosition = Math.Clamp(ScrollPosition, 0, Math.Max(0, ContentHeight - r.Height / Math.Max(1e-6f, scale)));
        foreach (var (cr, top) in rows)
            cr.ScreenRect = new Rectangle(r.X + Padding * scale, r.Y + (top - ScrollPosition) * scale,
                Math.Max(0, r.Width - 2 * Padding * scale), cr.Size.Y * scale);
    }

    protected internal override void Paint(UiPaint p)
    {
        if (BackgroundColor.A > 0) p.List.FillRect(Rect.ScreenRect, BackgroundColor);
    }
}

/// <summary>Shows a short text near the pointer after it rests on the object for <see cref="Delay"/> seconds.</summary>
public sealed class UiTooltip : Component
{
    /// <summary>A bold first line above <see cref="Text"/>; empty for none.</summary>
    public string Title { get; set; } = "";
    public string Text { get; set; } = "";
    public float Delay { get; set; } = 0.5f;
    public float FontSize { get; set; } = 16;
}

/// <summary>
/// Clips the drawing and the pointer of its object's children to its own rectangle: a window onto
/// content larger than itself (a map that scrolls under a marker, a strip that slides).
/// </summary>
public sealed class UiMask : Component
{
}

/// <summary>A named screen or dialog, shown and hidden by switching its object on and off.</summary>
public sealed class UiPanel : Component
{
    public string PanelName { get; set; } = "";
    public bool IsShown => Owner.ActiveSelf;
    public void Show() => Owner.SetActive(true);
    public void Hide() => Owner.SetActive(false);
    public void Toggle() => Owner.SetActive(!Owner.ActiveSelf);

    /// <summary>Every panel in the world, shown or not.</summary>
    public static List<UiPanel> All(World world) => world.FindComponents<UiPanel>(includeInactive: true);

    public static UiPanel? Find(World world, string name) => All(world).FirstOrDefault(p => p.PanelName == name);
}

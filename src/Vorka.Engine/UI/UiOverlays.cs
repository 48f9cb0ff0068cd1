using System.Numerics;
using Raylib_cs;
using Vorka.Engine.Rendering;

namespace Vorka.Engine.UI;

/// <summary>
/// The picture that rides under the pointer while something is dragged. While shown, the UI centres it
/// on the pointer and draws it over every canvas; it never catches the pointer, so the drop lands on
/// what lies beneath. Without a texture (headless, or an item without icon) it shows <see cref="Label"/>.
/// </summary>
public sealed class UiDragIcon : UiElement
{
    public Texture? Texture { get; set; }
    public string Label { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public Color BackgroundColor { get; set; } = new(30, 34, 44, 200);
    public float FontSize { get; set; } = 14;

    protected internal override void Paint(UiPaint p) { }

    /// <summary>Drawn by the UI after everything else.</summary>
    internal void PaintOnTop(UiPaint p)
    {
        var r = Rect.ScreenRect;
        if (Texture != null)
        {
            p.List.Picture(Texture, r, Color);
            return;
        }
        p.List.FillRect(r, BackgroundColor);
        p.List.OutlineRect(r, new Color(255, 255, 255, 160), 1);
        p.Text(Label, r, FontSize * p.Scale, Color, UiAlign.Center);
    }
}

/// <summary>
/// A box that opens at a point over the other UI (a context menu, a picker) and closes by itself when a
/// press lands outside it or Esc is pressed. Its object is switched off while it is closed.
/// </summary>
public sealed class UiPopup : Component
{
    /// <summary>Raised when the popup closes, by code or by itself.</summary>
    public event Action? Closed;

    public bool IsOpen => Owner.ActiveSelf;

    /// <summary>Opens with its top-left corner at a screen point, moved inside the screen when it would leave it.</summary>
    public void OpenAt(Vector2 screenPoint)
    {
        var rect = Owner.Get<UiRect>() ?? Owner.Add<UiRect>();
        float scale = Owner.Parent?.GetInParent<UiCanvas>()?.Scale ?? 1;
        var size = rect.Size * scale;
        var screen = World.Screen.Size;
        float x = Math.Clamp(screenPoint.X, 0, Math.Max(0, screen.X - size.X));
        float y = Math.Clamp(screenPoint.Y, 0, Math.Max(0, screen.Y - size.Y));
        // Placed against the screen, whatever the parent: the popup is a child of a full-screen layer.
        rect.Place(Vector2.Zero, new Vector2(x, y) / scale, rect.Size, Vector2.Zero);
        Owner.SetActive(true);
    }

    public void Close()
    {
        if (!Owner.ActiveSelf) return;
        Owner.SetActive(false);
        var handler = Closed;
        if (handler == null) return;
        try { handler(); }
        catch (Exception e) { Log.Error($"UI popup '{Name}' closing: {e.GetType().Name}: {e.Message}"); }
    }
}

/// <summary>
/// While its object is shown, the pointer reaches only this object and its children (a dialog that
/// must be answered): what lies beside it neither hovers nor clicks nor takes drops.
/// </summary>
public sealed class UiModal : Component
{
}

/// <summary>
/// A window onto content taller than itself: its children are laid out as usual and moved up by
/// <see cref="ScrollPosition"/>, clipped to the view, and scrolled with the wheel. The content height is
/// the lowest bottom edge of its children, so content that grows (a list filled in code) scrolls further.
/// </summary>
public sealed class UiScrollView : UiElement
{
    public UiScrollView() => CatchesPointer = true;

    /// <summary>How far the content is scrolled, in canvas units (0 = top).</summary>
    public float ScrollPosition { get; set; }
    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 40;
    public float ContentHeight { get; internal set; }
    public float ViewHeight { get; internal set; }
    public Color BackgroundColor { get; set; } = new(0, 0, 0, 0);
    public Color BarColor { get; set; } = new(255, 255, 255, 70);

    public float MaxScroll => Math.Max(0, ContentHeight - ViewHeight);

    /// <summary>The background, and a bar on the right edge when the content does not fit.</summary>
    protected internal override void Paint(UiPaint p)
    {
        if (BackgroundColor.A > 0) p.List.FillRect(Rect.ScreenRect, BackgroundColor);
        if (MaxScroll <= 0 || ContentHeight <= 0) return;
        var r = Rect.ScreenRect;
        float w = 4 * p.Scale;
        float h = Math.Max(12 * p.Scale, r.Height * ViewHeight / ContentHeight);
        float y = r.Y + (r.Height - h) * (ScrollPosition / MaxScroll);
        p.List.FillRect(new Rectangle(r.X + r.Width - w - 1, y, w, h), BarColor);
    }
}

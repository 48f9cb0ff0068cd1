using System.Numerics;
using Raylib_cs;
using Vorka.Engine.Rendering;

namespace Vorka.Engine.UI;

/// <summary>
/// Where a UI element sits inside its parent's rectangle. Screen space: (0,0) is the top-left and Y
/// grows downwards. Each edge hangs on an anchor (a fraction of the parent rectangle) plus a distance
/// in canvas units; with both anchors of an axis equal, <see cref="Size"/> is the size on that axis and
/// <see cref="Offset"/> moves the pivot from the anchor point. With anchors apart, the element
/// stretches with its parent and <see cref="Size"/> is added to the anchored span.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>The point of the element (0..1 of its own size) that <see cref="Offset"/> places.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(160, 30);

    /// <summary>Distance of the top-left corner from the anchor-min point.</summary>
    public Vector2 OffsetMin
    {
        get => Offset - Size * Pivot;
        set => SetEdges(value, OffsetMax);
    }

    /// <summary>Distance of the bottom-right corner from the anchor-max point.</summary>
    public Vector2 OffsetMax
    {
        get => Offset + Size * (Vector2.One - Pivot);
        set => SetEdges(OffsetMin, value);
    }

    /// <summary>The resolved rectangle in screen pixels, as of the last UI pass.</summary>
    public Rectangle ScreenRect { get; internal set; }

    public bool Contains(Vector2 screenPoint) => UiMath.Contains(ScreenRect, screenPoint);

    private void SetEdges(Vector2 min, Vector2 max)
    {
        Size = max - min;
        Offset = min + Size * Pivot;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> canvas units on every side.</summary>
    public void Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(inset);
        OffsetMax = new Vector2(-inset);
    }

    /// <summary>Anchored and pivoted at one point of the parent, with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Size = size;
        Offset = offset;
    }

    public static Rectangle Resolve(Rectangle parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 offset, Vector2 size, float scale)
    {
        var offMin = offset - size * pivot;
        var offMax = offset + size * (Vector2.One - pivot);
        float left = parent.X + anchorMin.X * parent.Width + offMin.X * scale;
        float top = parent.Y + anchorMin.Y * parent.Height + offMin.Y * scale;
        float right = parent.X + anchorMax.X * parent.Width + offMax.X * scale;
        float bottom = parent.Y + anchorMax.Y * parent.Height + offMax.Y * scale;
        return new Rectangle(left, top, right - left, bottom - top);
    }

    internal Rectangle Resolve(Rectangle parent, float scale) => Resolve(parent, AnchorMin, AnchorMax, Pivot, Offset, Size, scale);
}

/// <summary>
/// The root of a UI tree, covering the screen. Sizes inside are in canvas units, scaled so a layout made
/// for the reference resolution fits other window sizes.
/// </summary>
public sealed class UiCanvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 scales with the width, 1 with the height, in between a blend of both.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Canvases with a higher order draw over and catch the pointer before lower ones.</summary>
    public int SortOrder { get; set; }

    /// <summary>Pixels per canvas unit for a screen size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1;
        float lw = MathF.Log2(screen.X / ReferenceResolution.X), lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
        float t = Math.Clamp(MatchWidthOrHeight, 0, 1);
        return MathF.Pow(2, lw + (lh - lw) * t);
    }

    public float Scale { get; internal set; } = 1;
}

public static class UiMath
{
    public static bool Contains(Rectangle r, Vector2 p) =>
        p.X >= r.X && p.Y >= r.Y && p.X < r.X + r.Width && p.Y < r.Y + r.Height;
}

/// <summary>How a text sits in its rectangle.</summary>
public enum UiAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>Passed to elements while the UI records its drawing.</summary>
public sealed class UiPaint
{
    internal UiPaint(ScreenDrawList list, FontLibrary fonts) { List = list; Fonts = fonts; }
    public ScreenDrawList List { get; }
    public FontLibrary Fonts { get; }
    public float Scale { get; internal set; } = 1;

    public void Text(string text, Rectangle r, float size, Color color, UiAlign align, float padding = 0)
    {
        if (string.IsNullOrEmpty(text)) return;
        var m = Fonts.Measure(text, size);
        int col = (int)align % 3, row = (int)align / 3;
        float x = col switch { 0 => r.X + padding, 1 => r.X + (r.Width - m.X) / 2, _ => r.X + r.Width - m.X - padding };
        float y = row switch { 0 => r.Y + padding, 1 => r.Y + (r.Height - m.Y) / 2, _ => r.Y + r.Height - m.Y - padding };
        List.Text(text, new Vector2(x, y), size, color);
    }
}

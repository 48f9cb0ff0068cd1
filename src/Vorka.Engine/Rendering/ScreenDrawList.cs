using System.Numerics;
using Raylib_cs;

namespace Vorka.Engine.Rendering;

public enum DrawOpKind { FillRect, OutlineRect, Text, Picture, PushClip, PopClip, Line, Triangle }

/// <summary>
/// One recorded 2D drawing operation, in screen pixels. Lines use <see cref="A"/> to <see cref="B"/>
/// with <see cref="Size"/> as thickness; triangles use all three points.
/// </summary>
public readonly record struct DrawOp(DrawOpKind Kind, Rectangle Rect, Color Color, string? Text = null, float Size = 0, Texture? Picture = null,
                                     Vector2 A = default, Vector2 B = default, Vector2 C = default);

/// <summary>
/// 2D drawing for the frame, recorded by the UI toolkit and the immediate-mode GUI during the GUI pass
/// and painted over the 3D view by the renderer. Headless it is recorded all the same, which lets
/// tests see what would be drawn (for instance that a password shows only "*").
/// </summary>
public sealed class ScreenDrawList
{
    private readonly List<DrawOp> _ops = new();
    private long _frame = -1;

    public IReadOnlyList<DrawOp> Ops => _ops;

    /// <summary>Starts a fresh list on the first use of every frame.</summary>
    private void Touch()
    {
        var w = World.Current;
        long frame = w?.Clock.FrameCount ?? _frame;
        if (frame == _frame) return;
        _frame = frame;
        _ops.Clear();
    }

    public void FillRect(Rectangle r, Color c) { Touch(); _ops.Add(new DrawOp(DrawOpKind.FillRect, r, c)); }
    public void OutlineRect(Rectangle r, Color c, float thickness = 1) { Touch(); _ops.Add(new DrawOp(DrawOpKind.OutlineRect, r, c, Size: thickness)); }
    public void Text(string text, Vector2 at, float size, Color c) { Touch(); _ops.Add(new DrawOp(DrawOpKind.Text, new Rectangle(at.X, at.Y, 0, 0), c, text, size)); }
    public void Picture(Texture t, Rectangle r, Color tint) { Touch(); _ops.Add(new DrawOp(DrawOpKind.Picture, r, tint, Picture: t)); }
    public void Line(Vector2 from, Vector2 to, Color c, float thickness = 1) { Touch(); _ops.Add(new DrawOp(DrawOpKind.Line, default, c, Size: thickness, A: from, B: to)); }
    /// <summary>A filled triangle; the points may come in either winding.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) { Touch(); _ops.Add(new DrawOp(DrawOpKind.Triangle, default, color, A: a, B: b, C: c)); }
    public void PushClip(Rectangle r) { Touch(); _ops.Add(new DrawOp(DrawOpKind.PushClip, r, default)); }
    public void PopClip() { Touch(); _ops.Add(new DrawOp(DrawOpKind.PopClip, default, default)); }

    /// <summary>Every text recorded this frame (for tests and diagnostics).</summary>
    public IEnumerable<string> Texts()
    {
        Touch();
        return _ops.Where(o => o.Kind == DrawOpKind.Text).Select(o => o.Text!);
    }

    /// <summary>Window only: paints the list with raylib.</summary>
    internal void Paint(FontLibrary fonts)
    {
        Touch();
        var clips = new Stack<Rectangle>();
        foreach (var op in _ops)
        {
            switch (op.Kind)
            {
                case DrawOpKind.FillRect:
                    Raylib.DrawRectangleRec(op.Rect, op.Color);
                    break;
                case DrawOpKind.OutlineRect:
                    Raylib.DrawRectangleLinesEx(op.Rect, Math.Max(1, op.Size), op.Color);
                    break;
                case DrawOpKind.Text:
                    Raylib.DrawTextEx(fonts.Font, op.Text!, new Vector2(op.Rect.X, op.Rect.Y), op.Size, op.Size * fonts.Spacing, op.Color);
                    break;
                case DrawOpKind.Picture:
                    var tex = op.Picture!.Gpu();
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), op.Rect, Vector2.Zero, 0, op.Color);
                    break;
                case DrawOpKind.Line:
                    Raylib.DrawLineEx(op.A, op.B, Math.Max(1, op.Size), op.Color);
                    break;
                case DrawOpKind.Triangle:
                    // raylib fills only counter-clockwise triangles (as seen on the screen).
                    float cross = (op.B.X - op.A.X) * (op.C.Y - op.A.Y) - (op.B.Y - op.A.Y) * (op.C.X - op.A.X);
                    if (cross < 0) Raylib.DrawTriangle(op.A, op.B, op.C, op.Color);
                    else Raylib.DrawTriangle(op.A, op.C, op.B, op.Color);
                    break;
                case DrawOpKind.PushClip:
                    var r = clips.Count > 0 ? Intersect(clips.Peek(), op.Rect) : op.Rect;
                    clips.Push(r);
                    Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)Math.Max(0, r.Width), (int)Math.Max(0, r.Height));
                    break;
                case DrawOpKind.PopClip:
                    if (clips.Count == 0) break;
                    clips.Pop();
                    Raylib.EndScissorMode();
                    if (clips.Count > 0)
                    {
                        var p = clips.Peek();
                        Raylib.BeginScissorMode((int)p.X, (int)p.Y, (int)p.Width, (int)p.Height);
                    }
                    break;
            }
        }
        if (clips.Count > 0) Raylib.EndScissorMode();
    }

    public static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

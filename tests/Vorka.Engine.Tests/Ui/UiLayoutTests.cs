/*
 * Checks how UI rectangles are worked out, from the bare anchor arithmetic up to nested, scaled
 * and scrolled elements. The table test calls UiRect.Resolve directly with a 400 by 200 parent and
 * needs no world. The others build a UiWorld and, where they read ScreenRect, step a frame first
 * so that the layout is up to date.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine.UI;

namespace Vorka.Engine.Tests.Ui;

public class UiLayoutTests
{
    /// <summary>
    /// Size is added to the span between the anchors, and the pivot says which point of the box
    /// sits at the anchor plus offset. Bottom-right: the anchor is at (400, 200), the offset gives
    /// (395, 195), and taking off 50 by 30 leaves (345, 165). Stretch with insets: 400 - 20 = 380
    /// wide, centred, so x = 10.
    /// </summary>
    public static TheoryData<string, float[], float[]> Cases => new()
    {
        // name, {anchorMin.x, .y, anchorMax.x, .y, pivot.x, .y, offset.x, .y, size.x, .y}, expected {x, y, w, h}
        { "centred", new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 40 }, new float[] { 150, 80, 100, 40 } },
        { "top-left corner", new float[] { 0, 0, 0, 0, 0, 0, 10, 20, 50, 30 }, new float[] { 10, 20, 50, 30 } },
        { "bottom-right, pivot at its own corner", new float[] { 1, 1, 1, 1, 1, 1, -5, -5, 50, 30 }, new float[] { 345, 165, 50, 30 } },
        { "pivot moves the box, not the anchor", new float[] { .5f, 0, .5f, 0, 0, 0, 0, 0, 60, 20 }, new float[] { 200, 0, 60, 20 } },
        { "stretch with insets", new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -20, -10 }, new float[] { 10, 5, 380, 190 } },
        { "stretch across, fixed height at the bottom", new float[] { 0, 1, 1, 1, .5f, 1, 0, 0, 0, 24 }, new float[] { 0, 176, 400, 24 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Resolves_anchors_pivot_and_offsets_against_the_parent(string name, float[] a, float[] expected)
    {
        var parent = new Rectangle(0, 0, 400, 200);
        var r = UiRect.Resolve(parent, new(a[0], a[1]), new(a[2], a[3]), new(a[4], a[5]), new(a[6], a[7]), new(a[8], a[9]), 1);
        Assert.True(Near(r, expected), $"{name}: got {r.X},{r.Y},{r.Width},{r.Height}");
    }

    [Fact]
    public void Nested_rects_resolve_against_their_parent_and_scale_with_the_screen()
    {
        using var ui = new UiWorld();
        ui.World.Screen.Width = 2560;
        ui.World.Screen.Height = 1440; // twice the reference size: every canvas unit is two pixels
        var panel = ui.Add<UiPicture>("Panel", new Rectangle(100, 50, 400, 300));
        var inner = ui.World.CreateObject("Inner", panel.Owner).Add<UiPicture>();
        inner.Rect.Stretch(10);
        ui.Step();
        Assert.True(Near(panel.Rect.ScreenRect, new float[] { 200, 100, 800, 600 }));
        // The inset of 10 units is 20 pixels on each side: 200 + 20 = 220 and 800 - 40 = 760.
        Assert.True(Near(inner.Rect.ScreenRect, new float[] { 220, 120, 760, 560 }));
    }

    [Fact]
    public void Edge_offsets_round_trip_through_offset_and_size()
    {
        using var ui = new UiWorld();
        var r = ui.World.CreateObject("R").Add<UiRect>();
        r.Pivot = new Vector2(0.25f, 0.75f);
        r.OffsetMin = new Vector2(3, 4);
        r.OffsetMax = new Vector2(-7, -9);
        // Both edges are read only after both were set, so setting the maximum must not have moved
        // the minimum, even with an off-centre pivot.
        Assert.Equal(new Vector2(3, 4), r.OffsetMin);
        Assert.Equal(new Vector2(-7, -9), r.OffsetMax);
    }

    [Fact]
    public void A_scroll_list_stacks_its_children_clips_them_and_scrolls_with_the_wheel()
    {
        using var ui = new UiWorld();
        var list = ui.Add<UiScrollList>("List", new Rectangle(0, 0, 200, 100));
        // Without padding or spacing the rows sit at multiples of 40: five make 200, and row 2
        // starts at 80.
        list.Padding = 0;
        list.Spacing = 0;
        var rows = new List<UiButton>();
        for (int i = 0; i < 5; i++)
        {
            var b = ui.World.CreateObject($"Row{i}", list.Owner).Add<UiButton>();
            b.Rect.Size = new Vector2(0, 40);
            rows.Add(b);
        }
        int clicked = -1;
        for (int i = 0; i < 5; i++)
        {
            // The handlers need a copy, because a for loop has one shared variable and all of them
            // would report 5.
            int n = i;
            rows[i].Clicked += () => clicked = n;
        }
        ui.Step();
        Assert.Equal(200, list.ContentHeight);
        Assert.Equal(80, rows[2].Rect.ScreenRect.Y);

        ui.Click(50, 110); // row 2 is below the list's bottom edge: clipped, not clickable
        Assert.Equal(-1, clicked);

        // The wheel acts on the list under the pointer, so the pointer has to be inside it first.
        ui.Input.InjectPointer(50, 50);
        ui.Input.InjectWheel(-1); // scroll down 40
        ui.Step();
        Assert.Equal(40, list.ScrollPosition);
        // 50 + 40 scrolled is 90 in the content, within row 2's 80..120.
        ui.Click(50, 50);
        Assert.Equal(2, clicked);

        // Ten notches ask for 400 more, but the limit is 200 of content less 100 of view.
        ui.Input.InjectWheel(-10);
        ui.Step();
        Assert.Equal(list.MaxScroll, list.ScrollPosition); // never past the end
        Assert.Equal(100, list.MaxScroll);
    }

    /// <summary>
    /// Compares x, y, width and height in that order, with a small tolerance for float rounding.
    /// </summary>
    private static bool Near(Rectangle r, float[] e) =>
        Math.Abs(r.X - e[0]) < 1e-3 && Math.Abs(r.Y - e[1]) < 1e-3 && Math.Abs(r.Width - e[2]) < 1e-3 && Math.Abs(r.Height - e[3]) < 1e-3;
}

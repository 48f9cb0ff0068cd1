/*
 * Tests the parts of the UI that lie over others or move with the pointer, from drag icons, popups
 * and modal dialogs to scroll views and tooltips. Press, Move and Release each inject one change
 * and step one frame, so a drag is written as a sequence of them and leaves the button held in
 * between. DragFixture sets up an item, a slot and an icon and logs their events, which lets tests
 * compare the exact order. The tooltip placement test is the exception: it calls the box
 * calculation directly, without a world.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine.Rendering;
using Vorka.Engine.UI;

namespace Vorka.Engine.Tests.Ui;

/// <summary>Drag and drop with an icon, popups, modal dialogs, the second button and scrolled content.</summary>
public class UiOverlayTests
{
    /// <summary>
    /// Leaves the button held, so a Release must follow with the same button before the next
    /// gesture.
    /// </summary>
    private static void Press(UiWorld ui, float x, float y, MouseButton b = MouseButton.Left)
    {
        ui.Input.InjectPointer(x, y);
        ui.Input.InjectButton(b, true);
        ui.Step();
    }

    /// <summary>
    /// Does not touch the buttons: after Press it carries on a drag, otherwise it only hovers.
    /// </summary>
    private static void Move(UiWorld ui, float x, float y)
    {
        ui.Input.InjectPointer(x, y);
        ui.Step();
    }

    /// <summary>
    /// Lets go wherever the pointer was last put, so the target is chosen by the Move before it.
    /// </summary>
    private static void Release(UiWorld ui, MouseButton b = MouseButton.Left)
    {
        ui.Input.InjectButton(b, false);
        ui.Step();
    }

    /// <summary>An item that shows the drag icon while dragged, a slot that takes drops, and what happened.</summary>
    private sealed class DragFixture
    {
        public readonly UiPicture Item, Slot;
        public readonly UiDragIcon Icon;
        public readonly List<string> Log = new();

        /// <summary>
        /// The icon starts hidden and is shown only between DragStarted and DragEnded. The cancel
        /// handler just logs, since DragEnded also follows a cancelled drag and hides the icon
        /// there.
        /// </summary>
        public DragFixture(UiWorld ui)
        {
            Item = ui.Add<UiPicture>("Item", new Rectangle(0, 0, 50, 50));
            Slot = ui.Add<UiPicture>("Slot", new Rectangle(300, 0, 50, 50));
            Icon = ui.Add<UiDragIcon>("Icon", new Rectangle(0, 0, 40, 40));
            Icon.Label = "Rifle";
            Icon.Owner.SetActive(false);
            Item.DragStarted += _ => { Log.Add("start"); Icon.Owner.SetActive(true); };
            Item.DragEnded += _ => { Log.Add("end"); Icon.Owner.SetActive(false); };
            Item.DragCancelled += () => Log.Add("cancel");
            Item.Clicked += () => Log.Add("click");
            Slot.Dropped += e => Log.Add("drop " + e.Name);
        }
    }

    [Fact]
    public void The_drag_icon_follows_the_pointer_over_everything_and_the_slot_under_it_takes_the_drop()
    {
        using var ui = new UiWorld();
        var f = new DragFixture(ui);
        var cover = ui.Add<UiPicture>("DrawnLater", new Rectangle(200, 0, 200, 200)); // drawn after the icon was added
        // Lets the pointer through, as the slot at 300..350 lies under this picture and could not
        // take the drop otherwise.
        cover.CatchesPointer = false;

        Press(ui, 10, 10);
        Move(ui, 100, 20);
        Move(ui, 320, 30);
        // The 40 by 40 icon is centred on the pointer at (320, 30), which puts its corner at (300,
        // 10).
        Assert.Equal(new Rectangle(300, 10, 40, 40), f.Icon.Rect.ScreenRect);
        Assert.Same(f.Slot, ui.Ui.DropTarget);
        // The icon is the last thing drawn, with its label when it has no picture.
        var ops = ui.World.Overlay.Ops;
        Assert.Equal("Rifle", ops.Last(o => o.Kind == DrawOpKind.Text).Text);
        // The cover is recognised by its left edge at x = 200. Comparing the last index of each
        // shows that the label was drawn after it, although the cover was added later.
        Assert.True(ops.ToList().FindLastIndex(o => o.Kind == DrawOpKind.Text && o.Text == "Rifle")
                    > ops.ToList().FindLastIndex(o => o.Kind == DrawOpKind.FillRect && o.Rect.X == 200));
        Release(ui);

        // The drop comes before the end, and no "click" follows even though the press began on the
        // item.
        Assert.Equal(new[] { "start", "drop Item", "end" }, f.Log);
        Assert.False(f.Icon.Owner.ActiveSelf);
        Assert.Null(ui.Ui.DropTarget);
    }

    [Fact]
    public void A_drag_ends_without_drop_on_Esc_on_release_over_nothing_and_when_the_item_goes()
    {
        using var ui = new UiWorld();
        var f = new DragFixture(ui);

        // Esc over the slot: cancelled, and the release afterwards neither drops nor clicks.
        Press(ui, 10, 10);
        Move(ui, 320, 10);
        // The mouse button is still down here, so the drag has to end on the key alone.
        ui.Tap(KeyboardKey.Escape);
        Assert.Null(ui.Ui.Dragging);
        Release(ui);
        // The release happened at (320, 10), over the slot, but the log holds no "drop".
        Assert.Equal(new[] { "start", "cancel", "end" }, f.Log);

        // Released over empty screen.
        f.Log.Clear();
        Press(ui, 10, 10);
        // (600, 400) is outside the item, the slot and the icon's own starting place.
        Move(ui, 600, 400);
        Release(ui);
        Assert.Equal(new[] { "start", "cancel", "end" }, f.Log);

        // The dragged element is switched off while dragging (its list was redrawn).
        f.Log.Clear();
        Press(ui, 10, 10);
        Move(ui, 200, 10);
        f.Item.Owner.SetActive(false);
        // No input arrives in this frame: the UI must notice by itself that the dragged element is
        // gone.
        ui.Step();
        Assert.Null(ui.Ui.Dragging);
        Assert.Equal(new[] { "start", "cancel", "end" }, f.Log);
        Release(ui);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void The_second_button_raises_only_its_own_click()
    {
        using var ui = new UiWorld();
        var item = ui.Add<UiPicture>("Item", new Rectangle(0, 0, 50, 50));
        var log = new List<string>();
        item.Clicked += () => log.Add("left");
        item.SecondaryClicked += () => log.Add("right");

        ui.Input.InjectClick(10, 10, MouseButton.Right);
        ui.Step();
        ui.Click(10, 10);
        // Pressed on the item, released beside it: nothing.
        Press(ui, 10, 10, MouseButton.Right);
        Move(ui, 200, 200);
        Release(ui, MouseButton.Right);
        // Exactly two entries: each button raised its own event once, and the press that was
        // released at (200, 200) added none.
        Assert.Equal(new[] { "right", "left" }, log);
    }

    [Fact]
    public void A_popup_opens_inside_the_screen_and_closes_on_a_press_outside_or_Esc_but_not_on_its_own_buttons()
    {
        using var ui = new UiWorld();
        var layer = ui.World.CreateObject("Layer", ui.Canvas);
        // The layer fills the canvas, so positions inside it match positions on the screen.
        layer.Add<UiRect>().Stretch();
        var menu = ui.World.CreateObject("Menu", layer);
        menu.Add<UiRect>().Size = new Vector2(120, 90);
        menu.Add<UiPicture>();
        var popup = menu.Add<UiPopup>();
        int closed = 0, used = 0;
        popup.Closed += () => closed++;
        var use = ui.World.CreateObject("Use", menu).Add<UiButton>();
        use.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(120, 30), Vector2.Zero);
        use.Clicked += () => used++;
        // The menu starts closed, and OpenAt has to switch it on.
        menu.SetActive(false);
        ui.Step();

        popup.OpenAt(new Vector2(1250, 700)); // too close to the corner: pushed back inside
        ui.Step();
        // The 120 by 90 menu is pushed back to 1280 - 120 = 1160 and 720 - 90 = 630.
        Assert.Equal(new Rectangle(1160, 630, 120, 90), menu.Get<UiRect>()!.ScreenRect);

        // Inside the "Use" button, which takes the top 30 units of the menu: 1160..1280 by
        // 630..660.
        ui.Click(1170, 640);
        Assert.Equal(1, used);
        Assert.True(popup.IsOpen);

        ui.Click(100, 100);
        Assert.False(popup.IsOpen);
        Assert.Equal(1, closed);

        popup.OpenAt(new Vector2(400, 300));
        ui.Step();
        ui.Tap(KeyboardKey.Escape);
        Assert.False(popup.IsOpen);
        // Closed is raised once per closing, whether by a press outside or by Esc.
        Assert.Equal(2, closed);
    }

    [Fact]
    public void A_modal_dialog_keeps_the_pointer_to_itself_until_it_closes()
    {
        using var ui = new UiWorld();
        var behind = ui.Add<UiButton>("Behind", new Rectangle(0, 0, 100, 40));
        var source = ui.Add<UiPicture>("Source", new Rectangle(0, 100, 50, 50));
        int behindClicks = 0, ok = 0, drags = 0;
        behind.Clicked += () => behindClicks++;
        source.DragStarted += _ => drags++;
        var dialog = ui.Add<UiPicture>("Dialog", new Rectangle(400, 200, 300, 200));
        dialog.Owner.Add<UiModal>();
        // Placed relative to the dialog, so on the screen it covers 400..500 by 200..240 and the
        // click at (410, 210) hits it.
        var okButton = ui.Add<UiButton>("Ok", new Rectangle(0, 0, 100, 40), dialog.Owner);
        okButton.Clicked += () => ok++;

        ui.Click(10, 10);
        Press(ui, 10, 110);
        // A held move of 50 units from the source, which must not start a drag while the dialog is
        // open.
        Move(ui, 60, 110);
        Release(ui);
        Assert.Equal(0, behindClicks);
        Assert.Equal(0, drags);
        // The pointer is at (60, 110), beside the source and far from the dialog. The open dialog
        // makes the whole screen count as UI.
        Assert.True(ui.Ui.PointerOverUi);

        ui.Click(410, 210);
        Assert.Equal(1, ok);

        dialog.Owner.SetActive(false);
        ui.Click(10, 10);
        Assert.Equal(1, behindClicks);
    }

    [Fact]
    public void A_scroll_view_of_many_rows_scrolls_with_the_wheel_and_only_rows_in_view_take_the_pointer()
    {
        using var ui = new UiWorld();
        var view = ui.Add<UiScrollView>("Bag", new Rectangle(100, 100, 300, 200));
        var content = ui.World.CreateObject("Content", view.Owner).Add<UiRect>();
        // 200 rows of 40 make 8000 units of content. Less the 200 units in view, that leaves 7800
        // to scroll.
        content.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 200 * 40), Vector2.Zero);
        var clicked = new List<int>();
        for (int i = 0; i < 200; i++)
        {
            int row = i;
            var b = ui.World.CreateObject("Row" + i, content.Owner).Add<UiButton>();
            b.Rect.Place(Vector2.Zero, new Vector2(0, 40 * i), new Vector2(300, 40), Vector2.Zero);
            b.Clicked += () => clicked.Add(row);
        }
        ui.Step();
        Assert.Equal(8000, view.ContentHeight, 3);
        Assert.Equal(7800, view.MaxScroll, 3);

        ui.Click(150, 310); // just below the view: row 5 would be there, but it is clipped away
        ui.Click(150, 110);
        ui.Input.InjectPointer(150, 150);
        ui.Input.InjectWheel(-3); // three notches down: 120 units
        ui.Step();
        Assert.Equal(120, view.ScrollPosition, 3);
        ui.Click(150, 110); // 10 + 120 into the content: row 3
        ui.Input.InjectWheel(-1000);
        ui.Step();
        Assert.Equal(view.MaxScroll, view.ScrollPosition, 3);
        ui.Click(150, 290); // the last row
        // The click at y = 310 is missing from the list. In the last one, 190 units into the view
        // plus 7800 scrolled is 7990, and 7990 / 40 falls in row 199.
        Assert.Equal(new[] { 0, 3, 199 }, clicked);

        // Content that shrinks pulls the scroll back to what is left.
        content.Size = new Vector2(300, 400);
        // Keeps the first ten rows, which fill the new height of 400. ToList takes a copy, so the
        // loop does not depend on the child list while it switches children off.
        foreach (var child in content.Transform.Children.Skip(10).ToList()) child.Owner.SetActive(false);
        ui.Step();
        ui.Step();
        // 400 of content less 200 in view: the old position of 7800 is cut to the new maximum.
        Assert.Equal(200, view.ScrollPosition, 3);
    }

    /// <summary>
    /// The box normally opens 14 right of and 18 below the pointer. At x = 1200 it would reach
    /// 1414, past 1280, so it goes left: 1200 - 6 - 200 = 994. At y = 700 it goes above: 700 - 6 -
    /// 60 = 634.
    /// </summary>
    public static TheoryData<string, float, float, float, float> TooltipPlaces => new()
    {
        // pointer x, y -> box x, y for a 200×60 box on a 1280×720 screen
        { "room on the right and below", 100, 100, 114, 118 },
        { "near the right edge: opens to the left", 1200, 100, 994, 118 },
        { "near the bottom: opens above", 100, 700, 114, 634 },
    };

    [Theory]
    [MemberData(nameof(TooltipPlaces))]
    public void A_tooltip_box_stays_on_the_screen_beside_the_pointer(string name, float px, float py, float x, float y)
    {
        var box = UiSystem.TooltipBox(new Vector2(px, py), new Vector2(200, 60), new Vector2(1280, 720));
        Assert.True(box.X == x && box.Y == y, $"{name}: {box.X},{box.Y}");
    }

    [Fact]
    public void A_tooltip_shows_its_title_and_text_and_waits_while_dragging()
    {
        using var ui = new UiWorld();
        var f = new DragFixture(ui);
        var tip = f.Slot.Owner.Add<UiTooltip>();
        tip.Title = "Vest";
        tip.Text = "Stops some bullets";
        tip.Delay = 0.2f;
        Move(ui, 320, 10);
        // Twenty frames are about 0.33 s, past the 0.2 s delay. The same wait is repeated below
        // during a drag, where no tooltip may appear.
        ui.Step(20);
        Assert.Same(tip, ui.Ui.ShownTooltip);
        Assert.Contains("Vest", ui.World.Overlay.Texts());
        Assert.Contains("Stops some bullets", ui.World.Overlay.Texts());

        Press(ui, 10, 10);
        Move(ui, 320, 12);
        ui.Step(20);
        Assert.Null(ui.Ui.ShownTooltip);
        Release(ui);
    }

    [Fact]
    public void A_digits_only_field_takes_digits_only()
    {
        using var ui = new UiWorld();
        var field = ui.Add<UiInputField>("Number", new Rectangle(0, 0, 100, 30));
        field.DigitsOnly = true;
        ui.Click(10, 10);
        // The minus sign is refused along with letters and spaces, so such a field cannot hold a
        // negative number.
        ui.Type("3x0-1 ");
        Assert.Equal("301", field.Text);
    }
}

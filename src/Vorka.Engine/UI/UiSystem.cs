/*
 * Rebuilds a flat list of laid-out objects each frame and uses it for both input and drawing.
 * GuiPass fixes the order: layout first, then letting go of elements that are no longer active,
 * then pointer, keyboard and recording, so hit tests and painting share the same rectangles. The
 * list is filled parent before child; painting walks it forwards and hit testing walks it
 * backwards, which makes the last thing drawn the first to catch the pointer. Hover, press, drag,
 * focus and tooltip state live in fields that carry over from frame to frame.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine.Input;
using Vorka.Engine.Rendering;

namespace Vorka.Engine.UI;

/// <summary>
/// Runs the retained UI once per frame in the GUI pass: lays out every canvas, sends pointer events to
/// the topmost element under the pointer, moves keyboard focus, and records the drawing that the
/// renderer paints. Works the same with real or injected input.
/// </summary>
public sealed class UiSystem : WorldSystem
{
    /// <summary>
    /// Distance the pointer must travel from the press before it becomes a drag; a shorter movement
    /// still ends as a click. The test is on straight-line distance, so a move of (3, 3), about
    /// 4.24, starts a drag and (2, 3), about 3.6, does not.
    /// </summary>
    private const float DragThreshold = 4f;

    /// <summary>One laid-out object, in drawing order, with the clip its scroll lists impose.</summary>
    private readonly record struct Node(SceneObject Obj, UiRect? Rect, Rectangle? Clip, float Scale, int Depth);

    /// <summary>
    /// Cleared and refilled by Layout, in pre-order. Hit testing, popups, focus order and painting
    /// all read it, so none of them is valid before Layout has run in the frame.
    /// </summary>
    private readonly List<Node> _nodes = new();
    private UiElement? _hovered;
    /// <summary>
    /// Set on a left press and kept until release, even when the pointer leaves the element; a
    /// click needs the release to land on the same handler.
    /// </summary>
    private UiElement? _pressed;
    private UiElement? _dragging;
    private UiElement? _pressedSecondary;
    /// <summary>
    /// While set, hit testing is confined to this object and its descendants. Layout works it out
    /// anew each frame.
    /// </summary>
    private SceneObject? _modal;
    private Vector2 _pressAt;
    private UiTooltip? _tipTarget;
    private float _tipTime;

    public UiElement? Focused { get; private set; }
    public UiElement? Hovered => _hovered;
    /// <summary>The element being dragged, if any.</summary>
    public UiElement? Dragging => _dragging;
    /// <summary>While dragging: the element that would take the drop if the pointer were released now.</summary>
    public UiElement? DropTarget { get; private set; }
    /// <summary>True when the pointer is over an element that catches it (game code ignores such clicks).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>
    /// Focused already holds the new element when OnFocusLost runs on the old one, so code called
    /// from there sees where focus has gone. Passing null clears the focus.
    /// </summary>
    public void Focus(UiElement? element)
    {
        if (element == Focused) return;
        var old = Focused;
        Focused = element;
        if (old != null)
        {
            old.IsFocused = false;
            old.OnFocusLost();
        }
        if (element != null) element.IsFocused = true;
    }

    internal void ClickFromKeys(UiElement e) => e.RaiseClick();

    public override void GuiPass()
    {
        var input = World.Input;
        Layout();
        DropStale();
        HandlePointer(input);
        HandleKeyboard(input);
        Record(input);
    }

    // ------------------------------------------------------------ layout

    private void Layout()
    {
        _nodes.Clear();
        var screen = new Rectangle(0, 0, World.Screen.Width, World.Screen.Height);
        // A canvas below another canvas is left out, because visiting the outer one reaches it,
        // with the outer scale. OrderBy is stable, so canvases of equal SortOrder keep the order
        // in which they were found.
        var canvases = World.FindComponents<UiCanvas>()
            .Where(c => c.IsActiveAndEnabled && c.Owner.Parent?.GetInParent<UiCanvas>() == null)
            .OrderBy(c => c.SortOrder)
            .ToList();
        foreach (var canvas in canvases)
        {
            canvas.Scale = canvas.ScaleFor(World.Screen.Size);
            var rect = canvas.Owner.Get<UiRect>();
            // The root rectangle is set to the whole screen here, and arranged: true below keeps
            // Visit from resolving it again.
            if (rect != null) rect.ScreenRect = screen;
            Visit(canvas.Owner, screen, null, canvas.Scale, 0, arranged: true);
        }
        _modal = null;
        foreach (var n in _nodes)
        {
            // No break: with several active modals, the last in drawing order wins, which is the
            // one on top.
            if (n.Obj.Get<UiModal>() is { IsActiveAndEnabled: true }) _modal = n.Obj;
            if (n.Obj.Get<UiDragIcon>() is { IsActiveAndEnabled: true } icon)
            {
                var size = icon.Rect.Size * n.Scale;
                var p = World.Input.PointerPosition;
                // Overrides the laid-out place so that the icon is centred on the pointer: a
                // scaled size of 40 by 40 with the pointer at (100, 100) puts the corner at (80,
                // 80).
                icon.Rect.ScreenRect = new Rectangle(p.X - size.X / 2, p.Y - size.Y / 2, size.X, size.Y);
            }
        }
    }

    /// <summary>
    /// Adds the object and then its active children, depth first. An object without a UiRect passes
    /// its parent's rectangle on, so plain grouping objects don't disturb the layout. With arranged
    /// set, ScreenRect must already have been filled in by the caller.
    /// </summary>
    private void Visit(SceneObject obj, Rectangle parentRect, Rectangle? clip, float scale, int depth, bool arranged)
    {
        var rect = obj.Get<UiRect>();
        Rectangle own = parentRect;
        if (rect != null)
        {
            // Children of a scroll list were placed by the list.
            if (!arranged) rect.ScreenRect = rect.Resolve(parentRect, scale);
            own = rect.ScreenRect;
        }
        // The node gets the clip it inherited, not the one it imposes: a list, mask or scroll view
        // limits its children and not itself.
        _nodes.Add(new Node(obj, rect, clip, scale, depth));
        var list = obj.Get<UiScrollList>();
        Rectangle? childClip = clip;
        bool childrenArranged = false;
        // Tested before the scroll list and the mask, so on an object that has several of them an
        // active scroll view decides.
        if (rect != null && obj.Get<UiScrollView>() is { IsActiveAndEnabled: true } view)
        {
            VisitScrolled(obj, view, own, clip, scale, depth);
            return;
        }
        if (list != null && list.IsActiveAndEnabled)
        {
            // Must come before the children are visited, since Visit takes their ScreenRect as it
            // stands.
            list.Arrange(scale);
            // Nested clips are intersected, so a child can never show outside an outer list or
            // mask either.
            childClip = clip is { } c ? ScreenDrawList.Intersect(c, own) : own;
            childrenArranged = true;
        }
        else if (rect != null && obj.Get<UiMask>() is { IsActiveAndEnabled: true })
        {
            childClip = clip is { } c ? ScreenDrawList.Intersect(c, own) : own;
        }
        foreach (var child in obj.Transform.Children)
        {
            if (!child.Owner.ActiveSelf) continue;
            bool byList = childrenArranged && child.Owner.Get<UiRect>() != null;
            Visit(child.Owner, own, childClip, scale, depth + 1, byList);
        }
    }

    /// <summary>A scroll view's children, laid out against the view moved up by the scroll, and clipped to it.</summary>
    private void VisitScrolled(SceneObject obj, UiScrollView view, Rectangle own, Rectangle? clip, float scale, int depth)
    {
        // ContentHeight is still the value from the previous layout, since the children are
        // measured further down. It is in unscaled units, so the pixel height is divided by scale:
        // content of 500 in a view 300 pixels high at scale 2 gives 500 - 150 = 350.
        float max = Math.Max(0, view.ContentHeight - own.Height / scale);
        view.ScrollPosition = Math.Clamp(view.ScrollPosition, 0, max);
        // Only the rectangle the children are laid out against moves up; the clip below uses the
        // view's own place, so it stays still while the content scrolls.
        var shifted = new Rectangle(own.X, own.Y - view.ScrollPosition * scale, own.Width, own.Height);
        var childClip = clip is { } c ? ScreenDrawList.Intersect(c, own) : own;
        float bottom = 0;
        foreach (var child in obj.Transform.Children)
        {
            if (!child.Owner.ActiveSelf) continue;
            Visit(child.Owner, shifted, childClip, scale, depth + 1, arranged: false);
            // Measured from the shifted top, which cancels the scroll, so scrolling doesn't change
            // the content height. Direct children with a UiRect count, whatever lies deeper does
            // not.
            if (child.Owner.Get<UiRect>() is { } cr) bottom = Math.Max(bottom, cr.ScreenRect.Y + cr.ScreenRect.Height - shifted.Y);
        }
        view.ContentHeight = bottom / scale;
        view.ViewHeight = own.Height / scale;
        // Clamped again because the content may have shrunk in this pass. The children are already
        // placed, so the corrected position shows in the next layout.
        view.ScrollPosition = Math.Clamp(view.ScrollPosition, 0, view.MaxScroll);
    }

    /// <summary>
    /// Runs before any input is handled, so an element disabled since the last frame gets no more
    /// clicks, drag events or keys. A drag is ended through CancelDrag, so that its cancel and end
    /// events are still raised.
    /// </summary>
    private void DropStale()
    {
        if (Stale(_hovered)) _hovered = null;
        if (Stale(_pressed)) _pressed = null;
        if (Stale(_pressedSecondary)) _pressedSecondary = null;
        if (Stale(_dragging)) CancelDrag();
        if (Stale(Focused)) Focus(null);
    }

    private static bool Stale(UiElement? e) => e != null && !e.IsActiveAndEnabled;

    /// <summary>Ends the drag under way without a drop; the press that began it makes no click either.</summary>
    public void CancelDrag()
    {
        if (_dragging == null) return;
        // The drag state is cleared before the events are raised, so a handler that calls
        // CancelDrag again returns at once.
        var dragged = _dragging;
        _dragging = null;
        DropTarget = null;
        if (_pressed == dragged)
        {
            dragged.IsPressed = false;
            _pressed = null;
        }
        dragged.RaiseDragCancel();
        dragged.RaiseDragEnd(World.Input.PointerPosition);
    }

    /// <summary>The drop receiver at a point for a dragged element: the nearest one from the hit upwards.</summary>
    private UiElement? ReceiverAt(Vector2 p, UiElement dragged)
    {
        // The dragged object and its descendants are left out of the hit test; otherwise it could
        // catch the pointer itself and hide the receiver beneath.
        for (var o = HitTest(p, dragged.Owner)?.Obj; o != null; o = o.Parent)
        {
            var receiver = Elements(o).FirstOrDefault(e => e.AcceptsDrops);
            if (receiver != null) return receiver;
        }
        return null;
    }

    /// <summary>Every open popup that <paramref name="p"/> lies outside of closes.</summary>
    private void ClosePopupsOutside(Vector2? p)
    {
        // Popups are gathered first and closed after the walk, so nothing that Close sets off runs
        // in the middle of it. A null point counts as outside every popup, and so does any point
        // for a popup without a rectangle.
        List<UiPopup>? closing = null;
        foreach (var n in _nodes)
        {
            if (n.Obj.Get<UiPopup>() is not { IsActiveAndEnabled: true } popup) continue;
            if (p is { } at && n.Rect != null && UiMath.Contains(n.Rect.ScreenRect, at)) continue;
            (closing ??= new()).Add(popup);
        }
        if (closing != null) foreach (var popup in closing) popup.Close();
    }

    /// <summary>Whether a popup is open anywhere (tooltips wait until it closes).</summary>
    private bool AnyPopupOpen()
    {
        foreach (var n in _nodes)
            if (n.Obj.Get<UiPopup>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    // ------------------------------------------------------------ pointer

    private IEnumerable<UiElement> Elements(SceneObject o)
    {
        // By index: an element made without a rectangle adds one the first time it is asked for it,
        // which may be while it paints.
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiElement e && e.IsActiveAndEnabled) yield return e;
    }

    /// <summary>The topmost object that catches the pointer at <paramref name="p"/>.</summary>
    private Node? HitTest(Vector2 p, SceneObject? exclude)
    {
        // From the end, because later nodes are drawn over earlier ones.
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (n.Rect == null) continue;
            if (exclude != null && (n.Obj == exclude || n.Obj.Transform.IsChildOf(exclude.Transform))) continue;
            if (_modal != null && n.Obj != _modal && !n.Obj.Transform.IsChildOf(_modal.Transform)) continue;
            // A part scrolled or masked out of view can't be hit, even though its rectangle still
            // reaches there.
            if (n.Clip is { } clip && !UiMath.Contains(clip, p)) continue;
            if (!UiMath.Contains(n.Rect.ScreenRect, p)) continue;
            // An object with no active element that catches the pointer is passed through, and the
            // search goes on to what lies beneath it.
            if (Elements(n.Obj).Any(e => e.CatchesPointer)) return n;
        }
        return null;
    }

    /// <summary>The element that answers the pointer for a hit: the nearest handler from the hit upwards.</summary>
    private UiElement? HandlerFor(SceneObject? hit)
    {
        // The hit may be on an inner part, such as a label in a button, so the search climbs to a
        // parent that handles the pointer. It ends after the first canvas, whose own elements are
        // still tried.
        for (var o = hit; o != null; o = o.Parent)
        {
            foreach (var e in Elements(o))
                if (e.HandlesPointer) return e;
            if (o.Get<UiCanvas>() != null) break;
        }
        return null;
    }

    /// <summary>
    /// The list counts as open only while its drop-down has focus, so moving the focus away also
    /// ends its hold on the pointer.
    /// </summary>
    private UiDropdown? OpenDropdown() =>
        Focused is UiDropdown { IsOpen: true } d && d.IsActiveAndEnabled ? d : null;

    private void HandlePointer(InputSystem input)
    {
        var p = input.PointerPosition;
        bool pressed = input.GetMouseButtonDown(MouseButton.Left);
        bool released = input.GetMouseButtonUp(MouseButton.Left);

        // An open drop-down list lies over everything and takes the next press.
        if (OpenDropdown() is { } open)
        {
            PointerOverUi = true;
            if (pressed)
            {
                for (int i = 0; i < open.Options.Count; i++)
                    if (UiMath.Contains(open.ItemRect(i), p))
                    {
                        // Returning here leaves _pressed unset, so the press doesn't reach
                        // anything lying under the list.
                        open.Choose(i);
                        return;
                    }
                // A press outside both the list and the box just closes the list. One on the box
                // itself falls through to the normal press handling below.
                if (!open.Rect.Contains(p))
                {
                    open.IsOpen = false;
                    return;
                }
            }
            else if (!released)
            {
                // Without a press or release the frame ends here, so hover, tooltip and wheel
                // stand still while the list is open. A release goes on, so that the press that
                // opened the list can be finished.
                return;
            }
        }

        bool secondaryPressed = input.GetMouseButtonDown(MouseButton.Right);
        bool secondaryReleased = input.GetMouseButtonUp(MouseButton.Right);
        // Comes before the hit test and doesn't consume the press: the same press closes the popup
        // and goes on to whatever it lands on.
        if (pressed || secondaryPressed) ClosePopupsOutside(p);
        if (input.GetKeyDown(KeyboardKey.Escape))
        {
            if (_dragging != null) CancelDrag();
            ClosePopupsOutside(null);
        }

        var hit = HitTest(p, _dragging?.Owner);
        // A modal blocks the game everywhere, even where the pointer is over no element.
        PointerOverUi = hit != null || _modal != null;
        var handler = HandlerFor(hit?.Obj);

        // Events are raised only on a change of handler, the exit of the old one before the enter
        // of the new one.
        if (handler != _hovered)
        {
            if (_hovered != null)
            {
                _hovered.IsHovered = false;
                _hovered.RaiseExit();
            }
            _hovered = handler;
            if (handler != null)
            {
                handler.IsHovered = true;
                handler.RaiseEnter();
            }
        }

        UpdateTooltip(hit?.Obj);
        Scroll(input, hit?.Obj);

        if (secondaryPressed) _pressedSecondary = handler;
        if (secondaryReleased)
        {
            var was = _pressedSecondary;
            _pressedSecondary = null;
            // Like a left click, it needs press and release on the same handler; it is dropped
            // during a drag or when the control is not interactable.
            if (was != null && was == handler && _dragging == null && was is not UiControl { Interactable: false })
                was.RaiseSecondaryClick();
        }

        if (pressed)
        {
            _pressed = handler;
            _pressAt = p;
            if (handler != null)
            {
                handler.IsPressed = true;
                handler.RaiseDown();
            }
            // A press on empty space or on something not focusable takes the focus away from the
            // element that had it.
            Focus(handler is { Focusable: true } ? handler : null);
        }

        // The frame that starts the drag raises the start event alone; move events follow from the
        // next frame until the release.
        if (_pressed != null && _dragging == null && _pressed.Draggable && input.GetMouseButton(MouseButton.Left)
            && Vector2.Distance(p, _pressAt) >= DragThreshold)
        {
            _dragging = _pressed;
            _dragging.RaiseDragStart(p);
        }
        else if (_dragging != null && !released)
        {
            _dragging.RaiseDrag(p);
        }
        // Read after the drag events, because a handler may have cancelled the drag in them.
        DropTarget = _dragging != null ? ReceiverAt(p, _dragging) : null;

        if (released)
        {
            // Copied and cleared before the events, so handlers already find the press over.
            var wasPressed = _pressed;
            _pressed = null;
            if (wasPressed != null)
            {
                wasPressed.IsPressed = false;
                wasPressed.RaiseUp();
            }
            if (_dragging != null)
            {
                var dragged = _dragging;
                _dragging = null;
                DropTarget = null;
                // Looked up again rather than taken from DropTarget, since RaiseUp has run in
                // between. The dragged element gets either a drop on a receiver or a cancel, and
                // the end event in both cases.
                var receiver = ReceiverAt(p, dragged);
                if (receiver != null) receiver.RaiseDrop(dragged);
                else dragged.RaiseDragCancel();
                dragged.RaiseDragEnd(p);
            }
            else if (wasPressed != null && wasPressed == handler)
            {
                if (wasPressed is not UiControl { Interactable: false }) wasPressed.RaiseClick();
            }
        }
    }

    private void Scroll(InputSystem input, SceneObject? hit)
    {
        if (input.Wheel == 0) return;
        for (var o = hit; o != null; o = o.Parent)
        {
            if (o.Get<UiScrollView>() is { IsActiveAndEnabled: true } view)
            {
                // A positive wheel value moves towards the top: at position 10, a wheel of 1 with
                // a step of 40 gives -30, clamped to 0. The nearest view or list takes the wheel
                // even when it is already at its end, so an outer one doesn't move.
                view.ScrollPosition = Math.Clamp(view.ScrollPosition - input.Wheel * view.WheelStep, 0, view.MaxScroll);
                return;
            }
            var list = o.Get<UiScrollList>();
            if (list == null || !list.IsActiveAndEnabled) continue;
            list.ScrollPosition = Math.Clamp(list.ScrollPosition - input.Wheel * list.WheelStep, 0, list.MaxScroll);
            return;
        }
    }

    private void UpdateTooltip(SceneObject? hit)
    {
        UiTooltip? tip = null;
        // The nearest tooltip with a text or title wins, so a part without one shows that of its
        // parent.
        for (var o = hit; o != null && tip == null; o = o.Parent)
        {
            var t = o.Get<UiTooltip>();
            if (t != null && t.IsActiveAndEnabled && (t.Text.Length > 0 || t.Title.Length > 0)) tip = t;
        }
        // A tooltip would cover what the player is busy with.
        if (_dragging != null || AnyPopupOpen()) tip = null;
        if (tip != _tipTarget)
        {
            _tipTarget = tip;
            // The time starts at zero on each change of target and grows from the next frame, so
            // moving to another tooltip waits out the full delay again.
            _tipTime = 0;
        }
        else if (tip != null) _tipTime += World.Clock.DeltaTime;
    }

    /// <summary>The tooltip on show this frame, if any.</summary>
    public UiTooltip? ShownTooltip => _tipTarget != null && _tipTime >= _tipTarget.Delay ? _tipTarget : null;

    // ------------------------------------------------------------ keyboard

    private void HandleKeyboard(InputSystem input)
    {
        if (input.GetKeyDown(KeyboardKey.Tab))
        {
            bool back = input.GetKey(KeyboardKey.LeftShift) || input.GetKey(KeyboardKey.RightShift);
            MoveFocus(back ? -1 : 1);
            // Tab is used up here and doesn't reach HandleKeys of either the old or the new focus.
            return;
        }
        if (Focused != null)
        {
            if (input.GetKeyDown(KeyboardKey.Escape) && Focused is UiDropdown { IsOpen: true } d)
            {
                // Closes the list but leaves the focus on the drop-down, so the keyboard can go on
                // from there.
                d.IsOpen = false;
                return;
            }
            // An exception from one element is logged, so it can't stop the recording that follows
            // in the same frame.
            try { Focused.HandleKeys(input); }
            catch (Exception e) { World.Log.Error($"UI keys on '{Focused.Name}': {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>Focus order is drawing order: top to bottom of the tree, canvases by sort order.</summary>
    private void MoveFocus(int direction)
    {
        var order = new List<UiElement>();
        foreach (var n in _nodes)
            foreach (var e in Elements(n.Obj))
                if (e.Focusable && n.Rect != null && (n.Clip is not { } c || c.Width > 0)) order.Add(e);
        if (order.Count == 0) return;
        // IndexOf gives -1 when the focused element is not in the order, which is then treated
        // like no focus: Tab starts at the first and Shift+Tab at the last.
        int at = Focused == null ? -1 : order.IndexOf(Focused);
        // The remainder of a negative number is negative in C#, hence the added Count: stepping
        // back from 0 of 3 gives (-1 + 3) % 3 = 2, the last.
        int next = at < 0 ? (direction > 0 ? 0 : order.Count - 1) : ((at + direction) % order.Count + order.Count) % order.Count;
        Focus(order[next]);
    }

    // ------------------------------------------------------------ drawing

    private static bool SameClip(Rectangle? a, Rectangle? b) =>
        a is { } x ? b is { } y && x.X == y.X && x.Y == y.Y && x.Width == y.Width && x.Height == y.Height : b == null;

    private void Record(InputSystem input)
    {
        var list = World.Overlay;
        var paint = new UiPaint(list, World.Fonts);
        Rectangle? clip = null;
        foreach (var n in _nodes)
        {
            // The clip is switched only where it differs from the previous node's. At most one is
            // pushed at a time, because each node's clip already includes the outer ones.
            if (!SameClip(n.Clip, clip))
            {
                if (clip != null) list.PopClip();
                if (n.Clip is { } c) list.PushClip(c);
                clip = n.Clip;
            }
            paint.Scale = n.Scale;
            foreach (var e in Elements(n.Obj))
            {
                try { e.Paint(paint); }
                catch (Exception ex) { World.Log.Error($"UI paint on '{e.Name}': {ex.GetType().Name}: {ex.Message}"); }
            }
        }
        // Leaves no clip behind, so the open list, drag icons and tooltip below are not cut off by
        // a scroll view. They are recorded after the nodes, in that order, the tooltip last.
        if (clip != null) list.PopClip();

        if (OpenDropdown() is { } open)
        {
            paint.Scale = open.Scale;
            open.PaintList(paint, input.PointerPosition);
        }
        foreach (var n in _nodes)
            if (n.Obj.Get<UiDragIcon>() is { IsActiveAndEnabled: true } icon)
            {
                paint.Scale = n.Scale;
                icon.PaintOnTop(paint);
            }
        if (ShownTooltip is { } tip) PaintTooltip(list, tip, input.PointerPosition);
    }

    /// <summary>Where a tooltip of a size goes for a pointer: to its right, or to its left when the right has no room.</summary>
    public static Rectangle TooltipBox(Vector2 pointer, Vector2 size, Vector2 screen)
    {
        // With the pointer at 790, a width of 100 and a screen of 800, 790 + 14 + 100 is too far,
        // so the box goes to 790 - 6 - 100 = 684. The height is treated the same way, flipping
        // above the pointer.
        float x = pointer.X + 14 + size.X > screen.X ? pointer.X - 6 - size.X : pointer.X + 14;
        float y = pointer.Y + 18 + size.Y > screen.Y ? pointer.Y - 6 - size.Y : pointer.Y + 18;
        // If the flipped side has no room either, the box is held at the left or top edge.
        return new Rectangle(Math.Max(0, x), Math.Max(0, y), size.X, size.Y);
    }

    private void PaintTooltip(ScreenDrawList list, UiTooltip tip, Vector2 pointer)
    {
        float scale = tip.GetInParent<UiCanvas>()?.Scale ?? 1;
        float size = tip.FontSize * scale, titleSize = size * 1.15f, pad = 6 * scale;
        var body = tip.Text.Length > 0 ? World.Fonts.Measure(tip.Text, size) : Vector2.Zero;
        var title = tip.Title.Length > 0 ? World.Fonts.Measure(tip.Title, titleSize) : Vector2.Zero;
        // Space between title and body is added only when both are there, so a tooltip with one of
        // them has even padding.
        float gap = title.Y > 0 && body.Y > 0 ? 4 * scale : 0;
        var box = TooltipBox(pointer, new Vector2(Math.Max(body.X, title.X) + 2 * pad, title.Y + gap + body.Y + 2 * pad), World.Screen.Size);
        list.FillRect(box, new Color(20, 20, 24, 235));
        list.OutlineRect(box, new Color(255, 255, 255, 60), 1);
        if (title.Y > 0) list.Text(tip.Title, new Vector2(box.X + pad, box.Y + pad), titleSize, new Color(255, 214, 120, 255));
        if (body.Y > 0) list.Text(tip.Text, new Vector2(box.X + pad, box.Y + pad + title.Y + gap), size, Color.White);
    }
}

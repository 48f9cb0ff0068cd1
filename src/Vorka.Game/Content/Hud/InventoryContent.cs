/*
 * Builds the inventory and trade screens as trees of UI objects and wires them to the components
 * that load, drag and drop items. Build is the entry point: it makes sure the two cell templates
 * exist, then adds the shortcut bar, both panels and the floating boxes, and returns the two
 * panels. Item lists and equipment slots take their cells from those templates, so the templates
 * must be registered first. The small components at the end run every late frame: InventoryLayout
 * fits the side lists to the window, and the others keep cell colours, slot names and the bag
 * count up to date.
 */
using System.Collections.Immutable;
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game.Content;

/// <summary>
/// The inventory screens of the HUD, laid out for 1280×720: the bag on the left, the equipment around a
/// figure in the middle, what lies around on the right; the trade screen with the bag and a container;
/// the shortcut bar at the bottom of the play area; and, over everything, the context menu and the
/// count dialog.
/// </summary>
public static class InventoryContent
{
    public const string InventoryPanel = "Inventory";
    public const string ItemTemplate = "InventoryItem";
    public const string SlotTemplate = "InventorySlot";
    /// <summary>
    /// Sets the number of cells, the width of the bar and the keys bound to it. Above nine the
    /// bindings would run past the digit keys.
    /// </summary>
    public const int ShortcutCount = 5;

    public static readonly Color CellColor = new(38, 44, 58, 235);
    public static readonly Color CellHover = new(62, 72, 94, 245);
    public static readonly Color CellDrop = new(70, 120, 80, 250);
    public static readonly Color FrameColor = new(16, 20, 28, 225);
    public static readonly Color LabelColor = new(170, 176, 190, 255);
    public static readonly Color FigureColor = new(70, 78, 96, 160);

    /// <summary>
    /// Shared by the item template and by InventoryLayout, which divides by it to find how many
    /// cells fit in a row.
    /// </summary>
    public static readonly Vector2 CellSize = new(66, 66);

    /// <summary>The equipment slots shown, by the kind and tag of the character's slot each stands for.</summary>
    public sealed record SlotPlace(EquipType Type, string Tag, string Label, Vector2 Offset, Vector2 Size);

    /// <summary>
    /// Offsets run from the centre of the 420×540 equipment frame to the centre of the slot, with y
    /// growing downwards. The two primary slots are 164 wide at ±95, so each covers 13 to 177 on
    /// its side and stays inside the half width of 210. They share a type, so only the tag tells
    /// them apart.
    /// </summary>
    public static readonly ImmutableArray<SlotPlace> Slots = ImmutableArray.Create(
        new SlotPlace(EquipType.Head, "Head", "Helmet", new(0, -195), new(74, 74)),
        new SlotPlace(EquipType.Armor, "Armor", "Vest", new(-120, -95), new(74, 74)),
        new SlotPlace(EquipType.BackPack, "BackPack", "Backpack", new(120, -95), new(74, 74)),
        new SlotPlace(EquipType.MeleeWeapon, "Melee", "Melee", new(-120, 0), new(74, 74)),
        new SlotPlace(EquipType.SecondaryGun, "Secondary", "Pistol", new(120, 0), new(74, 74)),
        new SlotPlace(EquipType.PrimaryGun, "Primary1", "Primary", new(-95, 110), new(164, 64)),
        new SlotPlace(EquipType.PrimaryGun, "Primary2", "Primary", new(95, 110), new(164, 64)),
        new SlotPlace(EquipType.Grenade, "Grenade", "Throw", new(-120, 200), new(74, 60)),
        new SlotPlace(EquipType.Foot, "Foot", "Shoes", new(0, 200), new(74, 60)),
        new SlotPlace(EquipType.Use, "Use", "Use", new(120, 200), new(74, 60)));

    /// <summary>
    /// Cell looks only at whether the label is null: null makes a list cell, any string an
    /// equipment slot. The slot's visible name is added later, in EquipmentFrame.
    /// </summary>
    public static void Install(World world)
    {
        world.Templates.Register(ItemTemplate, o => Cell(o, CellSize, null));
        world.Templates.Register(SlotTemplate, o => Cell(o, new Vector2(74, 74), ""));
    }

    /// <summary>Adds the inventory panels, the shortcut bar and the floating boxes to a HUD being built.</summary>
    public static IEnumerable<PanelInstance> Build(SceneObject root, PlayerHUDCanvas hud, SceneObject playArea)
    {
        // The HUD's ImageDrag must be set before this is called, since its owner receives the drag
        // component. Floating runs last, so the menu and dialog come after both panels in the
        // tree.
        var world = root.World;
        // Install registers both templates together, so finding the first is enough to know that
        // they are there, and a second Build doesn't register them again.
        if (world.Templates.Find(ItemTemplate) == null) Install(world);
        var icon = hud.ImageDrag!.Owner;
        icon.Add<DragIconHanddle>();

        ShortcutBar(playArea);
        var inventory = MainPanel(root, hud);
        var trade = TradePanel(root, hud);
        Floating(root);
        return new[] { inventory, trade };
    }

    // ------------------------------------------------------------ element builders

    /// <summary>
    /// An item cell: background (the pointer target), icon, name and count. With <paramref name="slotLabel"/>
    /// it is an equipment slot element, else a list element.
    /// </summary>
    private static void Cell(SceneObject o, Vector2 size, string? slotLabel)
    {
        var bg = o.Add<UiPicture>();
        bg.Color = CellColor;
        bg.Rect.Place(UiKit.Centre, Vector2.Zero, size);
        // A long name is cut at the cell's edge rather than running into the next cell.
        o.Add<UiMask>();
        // Added after the background picture, because InventoryCellLook fetches the UiPicture in
        // OnCreated and does nothing without one.
        o.Add<InventoryCellLook>();
        var gui = o.Add<GUIItemCollector>();
        var icon = Child(o, "Icon").Add<UiPicture>();
        // Leaves the background as the pointer target. Hover and drop colours compare against that
        // picture, so an icon that caught the pointer would stop the cell from lighting up.
        icon.CatchesPointer = false;
        icon.Rect.Stretch(6);
        icon.Owner.SetActive(false);
        gui.Icon = icon;
        gui.Name = Text(o, "Name", "", 12, UiAlign.Bottom, Color.White);
        gui.Name.Rect.Stretch(3);
        gui.Num = Text(o, "Num", "", 13, UiAlign.TopRight, UiKit.TitleColor);
        gui.Num.Rect.Stretch(4);
        // An equipment slot gets its own drag component and the "equipped" menu, then returns
        // early so that it doesn't also receive the list cell's drag, swap and use components.
        if (slotLabel != null)
        {
            gui.UpdateEnabled = true;
            o.Add<GUIItemEquipped>();
            o.Add<DragEquipped>();
            o.Add<TooltipTrigger>().Type = "equipped";
            return;
        }
        o.Add<DragItem>();
        o.Add<DropSwapItem>();
        o.Add<TooltipTrigger>();
        o.Add<GUIItemUse>();
    }

    /// <summary>
    /// Cells are 60 wide with gaps of 8, so five take 5 × 60 + 4 × 8 = 332. The step of 68 below is
    /// the same cell plus gap: the last cell starts at 272 and ends at 332. Change the size or the
    /// gap in both places.
    /// </summary>
    private static void ShortcutBar(SceneObject playArea)
    {
        var bar = Child(playArea, "ShortcutBar");
        float w = ShortcutCount * 60 + (ShortcutCount - 1) * 8;
        bar.Add<UiRect>().Place(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(w, 60));
        for (int i = 0; i < ShortcutCount; i++)
        {
            var cell = Child(bar, "Shortcut" + (i + 1));
            var bg = cell.Add<UiPicture>();
            bg.Color = new Color(20, 24, 32, 190);
            bg.Rect.Place(new Vector2(0, 0.5f), new Vector2(i * 68, 0), new Vector2(60, 60), new Vector2(0, 0.5f));
            cell.Add<UiMask>();
            // InventoryCellLook rewrites the background colour every late frame, so the bar's
            // darker shade has to be stored as Normal or it would turn into CellColor.
            cell.Add<InventoryCellLook>().Normal = bg.Color;
            var gui = cell.Add<GUIItemCollector>();
            gui.UpdateEnabled = true;
            var icon = Child(cell, "Icon").Add<UiPicture>();
            icon.CatchesPointer = false;
            icon.Rect.Stretch(5);
            icon.Owner.SetActive(false);
            gui.Icon = icon;
            gui.Name = Text(cell, "Name", "", 11, UiAlign.Bottom, Color.White);
            gui.Name.Rect.Stretch(3);
            gui.Num = Text(cell, "Num", "", 12, UiAlign.TopRight, UiKit.TitleColor);
            gui.Num.Rect.Stretch(4);
            Text(cell, "Key", (i + 1).ToString(), 12, UiAlign.TopLeft, LabelColor).Rect.Stretch(4);
            var shortcut = cell.Add<DropShortcut>();
            shortcut.ShortcutIndex = i;
            // The digit keys have consecutive values, so index 0 gives One and index 4 gives Five,
            // matching the i + 1 printed on the cell.
            shortcut.Key = KeyboardKey.One + i;
            cell.Add<DragShortcut>();
            cell.Add<TooltipTrigger>();
        }
    }

    /// <summary>
    /// Puts the bag at the left edge, the nearby items at the right and the equipment between them.
    /// The type given to each loader is also given to the drop area on the same frame, so the list
    /// shown and the list that takes a drop stay the same.
    /// </summary>
    private static PanelInstance MainPanel(SceneObject root, PlayerHUDCanvas hud)
    {
        var page = NewPanel(root, InventoryPanel);
        var o = page.Owner;
        Backdrop(o);
        // Under the compass, over the lists.
        UiKit.Text(o, "Help", "Drag items between the lists, the slots and the bar  ·  right click: use  ·  click: more",
                   UiKit.Top, new Vector2(0, 70), new Vector2(900, 22), 15, UiAlign.Center, LabelColor);

        var bag = ListFrame(o, "Bag", "Bag", new Vector2(0, 0.5f), new Vector2(24, 0), out var bagContent);
        var bagLoader = bag.Add<GUIPlayerItemLoader>();
        Lay(bagLoader, bagContent, InventoryScreen.Inventory);
        bag.Add<DropItemArea>().Type = InventoryScreen.Inventory;
        // ListFrame creates this text under the name "Count"; renaming it there would make the
        // lookup fail here.
        bag.Add<BagCapacityText>().Text = bag.Transform.Find("Count")!.Owner.Get<UiText>();

        var ground = ListFrame(o, "Ground", "Nearby", new Vector2(1, 0.5f), new Vector2(-24, 0), out var groundContent);
        var groundLoader = ground.Add<GUIItemGroundLoader>();
        Lay(groundLoader, groundContent, InventoryScreen.Ground);
        ground.Add<DropItemArea>().Type = InventoryScreen.Ground;

        hud.Equipped = EquipmentFrame(o);
        var fit = o.Add<InventoryLayout>();
        fit.Sides = new GUIItemLoader[] { bagLoader, groundLoader };
        // The equipment frame's 420 plus a gap of 16 on each side. On a canvas 1280 wide this
        // leaves (1280 - 452 - 48) / 2 = 390 for each list, more than the designed 376.
        fit.Middle = 420 + 2 * 16;
        return page;
    }

    /// <summary>
    /// Same bag list as in the main panel, but with DropStockArea on both sides in place of
    /// DropItemArea; IsMine marks the player's side. The stock loader is handed to the HUD as
    /// SecondItemLoader.
    /// </summary>
    private static PanelInstance TradePanel(SceneObject root, PlayerHUDCanvas hud)
    {
        var page = NewPanel(root, PlayerHUDCanvas.SecondInventoryPanel);
        var o = page.Owner;
        Backdrop(o);
        UiKit.Text(o, "Help", "Drag items between your bag and the container", UiKit.Top, new Vector2(0, 70), new Vector2(900, 22), 15,
                   UiAlign.Center, LabelColor);
        var bag = ListFrame(o, "Bag", "Bag", new Vector2(0, 0.5f), new Vector2(180, 0), out var bagContent);
        var bagLoader = bag.Add<GUIPlayerItemLoader>();
        Lay(bagLoader, bagContent, InventoryScreen.Inventory);
        var mine = bag.Add<DropStockArea>();
        mine.Type = InventoryScreen.Inventory;
        mine.IsMine = true;
        bag.Add<BagCapacityText>().Text = bag.Transform.Find("Count")!.Owner.Get<UiText>();

        var stock = ListFrame(o, "Stock", "Container", new Vector2(1, 0.5f), new Vector2(-180, 0), out var stockContent);
        var stockLoader = stock.Add<GUIIStockItemLoader>();
        Lay(stockLoader, stockContent, InventoryScreen.Stock);
        stock.Add<DropStockArea>().Type = InventoryScreen.Stock;
        hud.SecondItemLoader = stockLoader;
        var fit = o.Add<InventoryLayout>();
        fit.Sides = new GUIItemLoader[] { bagLoader, stockLoader };
        fit.Middle = 40;
        // Repeats the ±180 given to ListFrame above. InventoryLayout overwrites those offsets on
        // its first pass, so this is the value that lasts.
        fit.Inset = 180;
        return page;
    }

    /// <summary>The context menu and the count dialog, over every panel.</summary>
    private static void Floating(SceneObject root)
    {
        // Both boxes are built once, wired to their component's methods and left inactive. The
        // manager gets its list at the end, when the menu and the dialog both exist.
        var layer = Child(root, "Tooltips");
        layer.Add<UiRect>().Stretch();
        var manager = layer.Add<TooltipsManager>();

        var menuObject = Child(layer, "ContextMenu");
        var menuBg = menuObject.Add<UiPicture>();
        menuBg.Color = new Color(24, 28, 38, 245);
        menuBg.Rect.Size = new Vector2(150, 100);
        var menu = menuObject.Add<TooltipUsing>();
        menuObject.Add<UiPopup>();
        // The keys name the kind of cell the menu opens for; "equipped" is the Type that Cell sets
        // on an equipment slot's trigger. A new kind of trigger needs an entry here under the same
        // string.
        menu.Panels["inventory"] = MenuPanel(menuObject, "inventory", ("Use", menu.Use), ("Unequip", menu.Unequip), ("Drop", menu.Delete));
        menu.Panels["equipped"] = MenuPanel(menuObject, "equipped", ("Hold", menu.Hold), ("Unequip", menu.Unequip), ("Drop", menu.Delete));
        menu.Panels["ground"] = MenuPanel(menuObject, "ground", ("Pick up", menu.PickUp));
        menuObject.SetActive(false);

        var dialogObject = Child(layer, "QuantityDialog");
        var dialogBg = dialogObject.Add<UiPicture>();
        dialogBg.Color = new Color(24, 28, 38, 250);
        dialogBg.Rect.Place(UiKit.Centre, Vector2.Zero, new Vector2(320, 170));
        dialogObject.Add<UiModal>();
        var dialog = dialogObject.Add<TooltipTrade>();
        UiKit.Text(dialogObject, "Title", "How many?", UiKit.Top, new Vector2(0, 16), new Vector2(300, 30), 22, UiAlign.Center, UiKit.TitleColor);
        dialog.Number = UiKit.Input(dialogObject, "Number", "1", "count", UiKit.Centre, new Vector2(0, -8), new Vector2(200, 36));
        dialog.Number.DigitsOnly = true;
        // Six digits allow at most 999999, which fits easily in an int.
        dialog.Number.MaxLength = 6;
        // Submitting the field runs the same Ok as the button, so both ways confirm alike.
        dialog.Number.Submitted += _ => dialog.Ok();
        UiKit.Button(dialogObject, "Ok", "OK", UiKit.Centre, new Vector2(-70, 52), new Vector2(120, 40), dialog.Ok);
        UiKit.Button(dialogObject, "Cancel", "Cancel", UiKit.Centre, new Vector2(70, 52), new Vector2(120, 40), dialog.Cancel);
        dialogObject.SetActive(false);

        manager.AllToolTips = new TooltipInstance[] { menu, dialog };
    }

    /// <summary>
    /// Each button takes a row of 38: 34 for itself and 4 of gap. Three buttons start at 4, 42 and
    /// 80 in a panel 8 + 3 × 38 = 122 high. The width of 142 leaves 4 on each side of the 150 wide
    /// menu.
    /// </summary>
    private static SceneObject MenuPanel(SceneObject menu, string name, params (string label, Action act)[] buttons)
    {
        var panel = Child(menu, name);
        var rect = panel.Add<UiRect>();
        rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(150, 8 + buttons.Length * 38), Vector2.Zero);
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = UiKit.Button(panel, buttons[i].label, buttons[i].label, Vector2.Zero, new Vector2(4, 4 + i * 38), new Vector2(142, 34),
                                 buttons[i].act, 18);
            // With the pivot at the top left corner, the offset above places that corner, which
            // the row positions count on.
            b.Rect.Pivot = Vector2.Zero;
        }
        return panel;
    }

    /// <summary>
    /// Creates one slot for each entry of Slots from SlotTemplate, then gives it the entry's place,
    /// size, type and tag. The figure is added before the slots so that it lies behind them. The
    /// loader returned becomes the HUD's Equipped view.
    /// </summary>
    private static IEquippedShortcutsView EquipmentFrame(SceneObject panel)
    {
        var frame = Child(panel, "Equipment");
        var bg = frame.Add<UiPicture>();
        bg.Color = FrameColor;
        bg.Rect.Place(UiKit.Centre, Vector2.Zero, new Vector2(420, 540));
        UiKit.Text(frame, "Title", "Equipment", UiKit.Top, new Vector2(0, 8), new Vector2(380, 28), 20, UiAlign.Center, UiKit.TitleColor);
        Figure(frame);
        foreach (var place in Slots)
        {
            var slot = frame.World.Create(SlotTemplate, Vector3.Zero, Quaternion.Identity, frame);
            slot.Name = "Slot" + place.Label;
            // Replaces the template's 74×74, as the primary and bottom row slots have other sizes.
            slot.Get<UiRect>()!.Place(UiKit.Centre, place.Offset, place.Size);
            var equipped = slot.Get<GUIItemEquipped>()!;
            equipped.Type = place.Type;
            equipped.Tag = place.Tag;
            // The slot's name shows while it is empty.
            var label = Text(slot, "Label", place.Label, 13, UiAlign.Center, LabelColor);
            label.Rect.Stretch();
            slot.Add<EmptySlotLabel>().Label = label;
        }
        return frame.Add<GUIItemEquippedLoader>();
    }

    /// <summary>A plain figure behind the slots, so each slot sits where its item is worn.</summary>
    private static void Figure(SceneObject frame)
    {
        var figure = Child(frame, "Figure");
        figure.Add<UiRect>().Place(UiKit.Centre, new Vector2(0, -20), new Vector2(200, 420));
        // Body parts let the pointer through, so they don't take hovers or drops meant for the
        // slots. Their offsets count from the figure's centre, which is 20 above the frame's.
        void Part(string name, Vector2 offset, Vector2 size) =>
            UiKit.Box(figure, name, UiKit.Centre, offset, size, FigureColor).CatchesPointer = false;
        Part("Head", new Vector2(0, -150), new Vector2(46, 52));
        Part("Body", new Vector2(0, -50), new Vector2(90, 130));
        Part("ArmLeft", new Vector2(-60, -45), new Vector2(24, 120));
        Part("ArmRight", new Vector2(60, -45), new Vector2(24, 120));
        Part("LegLeft", new Vector2(-22, 85), new Vector2(36, 140));
        Part("LegRight", new Vector2(22, 85), new Vector2(36, 140));
    }

    // ------------------------------------------------------------ helpers

    /// <summary>A framed list with a title, a count line and a scroll view; the frame takes the drops.</summary>
    private static SceneObject ListFrame(SceneObject parent, string name, string title, Vector2 anchor, Vector2 offset, out UiRect content)
    {
        var frame = Child(parent, name);
        var bg = frame.Add<UiPicture>();
        bg.Color = FrameColor;
        // The anchor doubles as the pivot, so the offset is the gap between the frame and its own
        // window edge: 24 for the left list, -24 for the right. InventoryLayout relies on this
        // when it moves the frames.
        bg.Rect.Place(anchor, offset, new Vector2(376, 540), anchor);
        UiKit.Text(frame, "Title", title, new Vector2(0, 0), new Vector2(14, 8), new Vector2(200, 28), 20, UiAlign.Left, UiKit.TitleColor)
            .Rect.Pivot = Vector2.Zero;
        var count = UiKit.Text(frame, "Count", "", new Vector2(1, 0), new Vector2(-14, 8), new Vector2(160, 28), 16, UiAlign.Right, LabelColor);
        count.Rect.Pivot = new Vector2(1, 0);
        var view = Child(frame, "View").Add<UiScrollView>();
        // Fills the frame except for 42 at the top, where title and count stand, and 8 on the
        // other sides. In a frame of 376×540 that leaves 360×490.
        view.Rect.AnchorMin = Vector2.Zero;
        view.Rect.AnchorMax = Vector2.One;
        view.Rect.OffsetMin = new Vector2(8, 42);
        view.Rect.OffsetMax = new Vector2(-8, -8);
        // The canvas spans the view's width through its anchors, so a Size.X of 0 means no extra
        // width and it follows the frame when that narrows. It hangs from the top edge and starts
        // with no height.
        content = Child(view.Owner, "Canvas").Add<UiRect>();
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = Vector2.Zero;
        content.Offset = Vector2.Zero;
        content.Size = new Vector2(0, 0);
        return frame;
    }

    /// <summary>
    /// Gives every list the same look. Size is the number of cells in a row, which InventoryLayout
    /// may lower later. The item template must already be registered, which Build sees to.
    /// </summary>
    private static void Lay(GUIItemLoader loader, UiRect content, string type)
    {
        loader.Canvas = content;
        loader.Item = loader.World.Templates.Get(ItemTemplate);
        loader.Size = 5;
        loader.Spacing = 5;
        loader.Type = type;
    }

    /// <summary>
    /// Leaves the mouse unlocked, since these screens are worked with the pointer.
    /// </summary>
    private static PanelInstance NewPanel(SceneObject root, string name)
    {
        var o = UiKit.Panel(root, name);
        var page = o.Add<PanelInstance>();
        page.LockMouse = false;
        return page;
    }

    /// <summary>Darkens the game behind the screen; the pointer goes through to the shortcut bar beneath.</summary>
    private static void Backdrop(SceneObject panel) =>
        UiKit.Box(panel, "Backdrop", UiKit.Centre, Vector2.Zero, new Vector2(4000, 4000), new Color(0, 0, 0, 150)).CatchesPointer = false;

    private static SceneObject Child(SceneObject parent, string name) => parent.World.CreateObject(name, parent);

    /// <summary>
    /// Sets no place or size, so callers position the text through its Rect, mostly by stretching
    /// it over the cell with a margin.
    /// </summary>
    private static UiText Text(SceneObject parent, string name, string text, float size, UiAlign align, Color color)
    {
        var t = Child(parent, name).Add<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color;
        return t;
    }
}

/// <summary>
/// Keeps the two side lists of a screen inside a narrow window (4:3 and the like): they stay at their
/// designed width and five to a row while there is room beside the middle, and grow narrower, with
/// fewer cells to a row, when there is not.
/// </summary>
public class InventoryLayout : Component
{
    /// <summary>
    /// Fill this before the first late frame. Once a fit has been stored, lists set later are not
    /// touched until the window's fit changes.
    /// </summary>
    public GUIItemLoader[] Sides = Array.Empty<GUIItemLoader>();
    /// <summary>Canvas units kept free between the two lists.</summary>
    public float Middle;
    /// <summary>How far each list stands in from its edge when there is room.</summary>
    public float Inset = 24;
    /// <summary>
    /// Width repeats the 376 that ListFrame gives its frames; change the two together.
    /// </summary>
    public float Width = 376, MinWidth = 230, Margin = 24;
    /// <summary>
    /// No real fit is negative, so the first late frame always applies one.
    /// </summary>
    private Vector2 _fitted = new(-1, -1);

    protected override void OnLateFrame()
    {
        float scale = GetInParent<UiCanvas>()?.Scale ?? 1;
        // Screen pixels divided by the canvas scale give canvas units, the measure of all sizes
        // here. The lower bound keeps a scale of zero from dividing by zero.
        float across = World.Screen.Width / Math.Max(1e-3f, scale);
        // What the middle and both margins leave, halved. In the main panel, 1200 units give (1200
        // - 452 - 48) / 2 = 350.
        float width = Math.Clamp((across - Middle - 2 * Margin) / 2, MinWidth, Width);
        // The inset gives way before the width does. The trade screen at 1000 units keeps its
        // lists at 376, but only 480 - 376 = 104 is left beside each, so they stand in by 104 and
        // not 180.
        float inset = Math.Max(Margin, Math.Min(Inset, (across - Middle) / 2 - width));
        var fit = new Vector2(width, inset);
        // Stops here on most frames; without this test, every frame would write the frames' sizes
        // again.
        if (Vector2.Distance(fit, _fitted) < 0.5f) return;
        _fitted = fit;
        foreach (var list in Sides)
        {
            if (!list.Alive() || list.Get<UiRect>() is not { } frame) continue;
            frame.Size = new Vector2(width, frame.Size.Y);
            // The sign follows the side the frame is anchored to, as a right-hand list moves
            // inwards with a negative offset.
            frame.Offset = new Vector2(frame.AnchorMin.X < 0.5f ? inset : -inset, frame.Offset.Y);
            // The 16 is the scroll view's margin of 8 on both sides. At 376 wide, (376 - 16 - 5) /
            // 71 is exactly 5; at 350 it is 4.6, cut to 4. It never goes below three.
            int columns = Math.Max(3, (int)((width - 16 - list.Spacing) / (InventoryContent.CellSize.X + list.Spacing)));
            if (columns == list.Size) continue;
            list.Size = columns;
            // A hidden list only stores its new column count; rebuilding is kept for lists on
            // show.
            if (list.Owner.ActiveInHierarchy) list.UpdateGUIInventory();
        }
    }
}

/// <summary>Lights an item cell under the pointer, and the cell a dragged item would land on.</summary>
public class InventoryCellLook : Component
{
    /// <summary>
    /// The resting colour. Set this and not the picture's colour, which is overwritten every late
    /// frame.
    /// </summary>
    public Color Normal = InventoryContent.CellColor;
    private UiPicture? _bg;

    protected override void OnCreated() => _bg = Get<UiPicture>();

    protected override void OnLateFrame()
    {
        if (_bg == null) return;
        var ui = World.Ui;
        // The drop target wins over hover, and hover counts only while nothing is dragged, so
        // during a drag just the receiving cell lights up.
        _bg.Color = ui.DropTarget == _bg ? InventoryContent.CellDrop : _bg.IsHovered && ui.Dragging == null ? InventoryContent.CellHover : Normal;
    }
}

/// <summary>Shows an equipment slot's name while nothing is in it.</summary>
public class EmptySlotLabel : Component
{
    public UiText? Label;

    protected override void OnLateFrame()
    {
        if (!Label.Alive()) return;
        // A missing slot component, no collector, no item, or a count below one all count as
        // empty.
        bool empty = Get<GUIItemEquipped>()?.CurrentItemCollector is not { Item: not null, Num: >= 1 };
        // Switches only on a change. The label is a child object, so hiding it leaves this
        // component on the slot running to bring it back.
        if (Label!.Owner.ActiveSelf != empty) Label.Owner.SetActive(empty);
    }
}

/// <summary>The bag's fill: entries held over the limit, when the inventory has one.</summary>
public class BagCapacityText : Component
{
    public UiText? Text;

    protected override void OnLateFrame()
    {
        if (!Text.Alive()) return;
        // Looked up anew each frame; without a player inventory the line is blank.
        var inv = InventoryScreen.PlayerInventory();
        if (inv == null)
        {
            Text!.Text = "";
            return;
        }
        // Counts entries, not pieces: a stack of 30 adds one.
        int held = inv.Items.Count(e => e.Item != null && e.Num >= 1);
        // Gives "7 / 20" with a limit of 20, otherwise "1 item" or "7 items".
        Text!.Text = inv.Limited ? $"{held} / {inv.LimitedSlot}" : held + (held == 1 ? " item" : " items");
    }
}

using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// What the pointer can ask about on an item element: resting on it shows the item's name and
/// description; a click opens the context menu of the panel named by <see cref="Type"/>.
/// </summary>
public class TooltipTrigger : Component
{
    public ItemCollector? Item;
    /// <summary>Which context menu panel the element's entry gets ("inventory", "ground", "equipped").</summary>
    public string Type = "inventory";
    public Vector2 pointerPosition;
    /// <summary>Seconds the pointer rests before the details show.</summary>
    public const float HoverDelay = 0.2f;

    private UiTooltip? _tip;

    protected override void OnCreated()
    {
        _tip = Get<UiTooltip>() ?? Owner.Add<UiTooltip>();
        _tip.Delay = HoverDelay;
        InventoryScreen.Target(this).Clicked += Click;
    }

    /// <summary>The entry the element shows now (slot elements change theirs under the pointer).</summary>
    private ItemCollector? Current() =>
        Get<GUIItemEquipped>() is { } slot ? slot.CurrentItemCollector : Get<GUIItemCollector>()?.Item ?? Item;

    protected override void OnFrame()
    {
        Item = Current();
        // A list element's menu follows the list it is drawn in.
        if (Get<GUIItemEquipped>() == null && Get<GUIItemCollector>() is { } gui)
            Type = gui.Type switch { InventoryScreen.Ground => "ground", InventoryScreen.Inventory => "inventory", _ => "" };
        if (_tip == null) return;
        bool show = Item?.Item != null && Item.Num >= 1 && !MouseLock.MouseLocked;
        _tip.Title = show ? Item!.Item!.ItemName : "";
        _tip.Text = show ? Item!.Item!.Description : "";
    }

    private void Click()
    {
        Item = Current();
        if (Item?.Item == null) return;
        var p = World.Input.PointerPosition;
        pointerPosition = new Vector2(p.X, p.Y - 18);
        TooltipsManager.Find<TooltipUsing>(World)?.Open(this, pointerPosition);
    }
}

/// <summary>Base of the inventory's floating boxes: each closes when what opened it is gone or the pointer is captured.</summary>
public abstract class TooltipInstance : Component
{
    public PanelsManager? panelsManager;
    public TooltipTrigger? LastTrigger;
    public TooltipTrigger? currentTrigger;

    public bool IsShown => Owner.ActiveSelf;

    /// <summary>Whether the box should close now (its trigger gone or hidden, or the mouse captured).</summary>
    public virtual bool Stale() =>
        MouseLock.MouseLocked || !currentTrigger.Alive() || !currentTrigger!.Owner.ActiveInHierarchy;

    public virtual void Hide()
    {
        currentTrigger = null;
        if (Get<UiPopup>() is { } popup) popup.Close();
        else Owner.SetActive(false);
    }
}

/// <summary>
/// The context menu of an item: Use, Unequip and Drop for the bag, Pick up for the ground, Hold, Unequip
/// and Drop for a slot. It keeps the entry it was opened for and acts only while the player still holds it.
/// </summary>
public class TooltipUsing : TooltipInstance
{
    public bool interactive;
    public bool onpress;
    public ItemCollector? Item;
    /// <summary>The menu's panels by trigger type; only the one named by the trigger is shown.</summary>
    public Dictionary<string, SceneObject> Panels = new();

    public void Open(TooltipTrigger trigger, Vector2 at)
    {
        if (!Panels.TryGetValue(trigger.Type, out var panel)) return;
        foreach (var p in Panels.Values) p.SetActive(p == panel);
        Item = trigger.Item;
        LastTrigger = currentTrigger = trigger;
        interactive = true;
        if (panel.Get<UiRect>() is { } size && Get<UiRect>() is { } rect) rect.Size = size.Size;
        // What cannot apply to this entry is shown but greyed: nothing to wear, or not worn.
        foreach (var child in panel.Transform.Children)
            if (child.Owner.Get<UiButton>() is { } button)
                button.Interactable = child.Owner.Name switch
                {
                    "Use" => Item?.Item?.ItemEquip != null,
                    "Unequip" => Item is { EquipIndex: >= 0 },
                    "Hold" => Item?.Item?.ItemFPS != null,
                    _ => true,
                };
        var popup = Get<UiPopup>() ?? Owner.Add<UiPopup>();
        popup.OpenAt(at);
    }

    private CharacterInventory? Holder()
    {
        var inv = InventoryScreen.PlayerInventory();
        return InventoryScreen.Holds(inv, Item) ? inv : null;
    }

    public void Use()
    {
        Holder()?.EquipItemByCollector(Item!);
        Done();
    }

    public void Unequip()
    {
        Holder()?.RemoveEquipItemByCollector(Item!);
        Done();
    }

    /// <summary>Takes a slot's item in hand.</summary>
    public void Hold()
    {
        Holder()?.ToggleUseEquipped(Item!);
        Done();
    }

    public void Delete()
    {
        InventoryScreen.DropWhole(Holder(), Item);
        Done();
    }

    public void PickUp()
    {
        if (Item != null && LastTrigger?.Get<GUIItemCollector>() is { Type: InventoryScreen.Ground }) InventoryScreen.PickUp(Item);
        Done();
    }

    private void Done()
    {
        onpress = true;
        Hide();
    }

    public override void Hide()
    {
        interactive = false;
        Item = null;
        base.Hide();
    }
}

/// <summary>
/// The count asked for when an item moves between the bag and a container: a number field with OK and
/// Cancel. While it is open nothing else on the screen takes the pointer.
/// </summary>
public class TooltipTrade : TooltipInstance
{
    public UiInputField? Number;
    /// <summary>A trade waits for the answer.</summary>
    public bool trading;
    public int number;
    /// <summary>The last answer was Cancel (the waiting trade then ends without moving anything).</summary>
    public bool Cancelled;

    public void Open(int count)
    {
        if (Number != null)
        {
            Number.Text = count.ToString();
            World.Ui.Focus(Number);
        }
        trading = true;
        Cancelled = false;
        Owner.SetActive(true);
    }

    public void Ok()
    {
        number = Parse(Number?.Text);
        trading = false;
        Owner.SetActive(false);
    }

    public void Cancel()
    {
        Cancelled = true;
        trading = false;
        Owner.SetActive(false);
    }

    /// <summary>The count typed: a decimal integer, 0 when it is not one.</summary>
    public static int Parse(string? text) => int.TryParse(text, System.Globalization.NumberStyles.None, null, out int n) ? n : 0;

    public override bool Stale() => false;

    public override void Hide()
    {
        if (trading) Cancel();
        else Owner.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (World.Input.GetKeyDown(Raylib_cs.KeyboardKey.Escape)) Cancel();
        // The trade screen closed under the dialog: nothing is left to trade with.
        if (trading && Vorka.Hud is { } hud && !hud.IsPanelOpened(PlayerHUDCanvas.SecondInventoryPanel)) Cancel();
    }
}

/// <summary>Holds the inventory's floating boxes and closes every one whose reason to be open is gone.</summary>
public class TooltipsManager : Component
{
    public TooltipInstance[] AllToolTips = Array.Empty<TooltipInstance>();

    public static T? Find<T>(World world) where T : TooltipInstance =>
        world.FindComponent<TooltipsManager>()?.AllToolTips.OfType<T>().FirstOrDefault();

    protected override void OnLateFrame()
    {
        foreach (var tip in AllToolTips)
            if (tip.Alive() && tip.IsShown && tip.Stale()) tip.Hide();
    }
}

/// <summary>
/// A list element's actions: the second button uses it (a ground item is picked up, a bag item equipped).
/// </summary>
public class GUIItemUse : Component
{
    public GUIItemCollector? GUIItem;

    protected override void OnCreated()
    {
        GUIItem ??= Get<GUIItemCollector>();
        InventoryScreen.Target(this).SecondaryClicked += Use;
    }

    public void Use()
    {
        if (GUIItem?.Item is not { } entry) return;
        if (GUIItem.Type == InventoryScreen.Ground) InventoryScreen.PickUp(entry);
        else if (GUIItem.Type == InventoryScreen.Inventory && InventoryScreen.PlayerInventory() is { } inv && InventoryScreen.Holds(inv, entry))
            inv.EquipItemByCollector(entry);
    }
}

using System.Numerics;
using System.Text;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// Lists an inventory as a grid of elements under <see cref="Canvas"/>, <see cref="Size"/> to a row, and
/// draws it again whenever the inventory counts a change (its <c>UpdateCount</c>).
/// </summary>
public class GUIItemLoader : Component
{
    /// <summary>The content area that receives the elements; its height follows the rows.</summary>
    public UiRect? Canvas;
    /// <summary>The element template (it carries a <see cref="GUIItemCollector"/>).</summary>
    public Template? Item;
    public int Size = 5;
    public float Spacing = 3;
    public int updateTmp;
    public int numRaw, numItem;
    public string Type = "";
    public CharacterInventory? currentInventory;

    protected override void OnEnabled() => UpdateGUIInventory();

    public virtual void UpdateGUIInventory()
    {
        if (currentInventory == null) return;
        updateTmp = currentInventory.UpdateCount;
        Draw(Listed(currentInventory), currentInventory, Type);
    }

    /// <summary>The entries a bag list shows: held ones, without the equipped items that hide while in use.</summary>
    public static IEnumerable<ItemCollector> Listed(CharacterInventory inventory)
    {
        foreach (var entry in inventory.Items)
        {
            if (entry.Num <= 0 || entry.Item == null || entry.ItemIndex < 0) continue;
            if (entry.EquipIndex != -1 && entry.Item.HideOnUse) continue;
            yield return entry;
        }
    }

    /// <summary>Redraws when the listed inventory counted a change since the last drawing.</summary>
    protected void RedrawIfChanged()
    {
        if (currentInventory != null && currentInventory.UpdateCount != updateTmp) UpdateGUIInventory();
    }

    /// <summary>Empties the content area: the old elements stop taking the pointer at once, before they are gone.</summary>
    protected void ClearElements()
    {
        if (!Canvas.Alive()) return;
        foreach (var child in Canvas!.Transform.Children.ToList())
        {
            child.Owner.SetActive(false);
            World.Destroy(child.Owner);
        }
        numRaw = numItem = 0;
    }

    protected void Draw(IEnumerable<ItemCollector> entries, CharacterInventory? inventory, string type)
    {
        if (!Canvas.Alive() || Item == null) return;
        ClearElements();
        float h = 0;
        foreach (var entry in entries)
        {
            var element = World.Create(Item, Vector3.Zero, Quaternion.Identity, Canvas!.Owner);
            var gui = element.Get<GUIItemCollector>();
            if (gui != null)
            {
                gui.currentInventory = inventory;
                gui.Type = type;
                gui.SetItemCollector(entry);
            }
            var rect = element.Get<UiRect>() ?? element.Add<UiRect>();
            float w = rect.Size.X;
            h = rect.Size.Y;
            // Rows run down the content area from its top-left corner.
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.Offset = new Vector2(Spacing + (w + Spacing) * numItem, Spacing + (h + Spacing) * numRaw);
            numItem++;
            if (numItem >= Size)
            {
                numItem = 0;
                numRaw++;
            }
        }
        if (h == 0 && Item != null) h = ElementHeight();
        Canvas!.Size = new Vector2(Canvas.Size.X, (h + Spacing) * (numRaw + 1));
    }

    private float _templateHeight = -1;

    /// <summary>The template's height, for an empty list (read once from a throwaway copy).</summary>
    private float ElementHeight()
    {
        if (_templateHeight >= 0) return _templateHeight;
        var probe = World.Create(Item!, Vector3.Zero, Quaternion.Identity);
        _templateHeight = probe.Get<UiRect>()?.Size.Y ?? 0;
        probe.SetActive(false);
        World.Destroy(probe);
        return _templateHeight;
    }

    /// <summary>The elements on show, in list order.</summary>
    public IEnumerable<GUIItemCollector> Elements() =>
        Canvas.Alive()
            ? Canvas!.Transform.Children.Where(c => c.Owner.ActiveSelf).Select(c => c.Owner.Get<GUIItemCollector>()).OfType<GUIItemCollector>()
            : Enumerable.Empty<GUIItemCollector>();
}

/// <summary>The bag list of the local player's own inventory (found again every frame: the character changes on respawn).</summary>
public class GUIPlayerItemLoader : GUIItemLoader
{
    public DropStockArea? dropArea;

    protected override void OnCreated() => dropArea ??= Get<DropStockArea>();

    protected override void OnEnabled()
    {
        currentInventory = InventoryScreen.PlayerInventory();
        if (currentInventory == null) ClearElements();
        base.OnEnabled();
    }

    protected override void OnFrame()
    {
        var inventory = InventoryScreen.PlayerInventory();
        if (inventory != currentInventory)
        {
            currentInventory = inventory;
            if (inventory == null) ClearElements();
            else UpdateGUIInventory();
            return;
        }
        RedrawIfChanged();
    }
}

/// <summary>The list of another inventory (an opened container) beside the player's own.</summary>
public class GUIIStockItemLoader : GUIItemLoader, ISecondInventoryView
{
    public DropStockArea? dropArea;

    protected override void OnCreated() => dropArea ??= Get<DropStockArea>();

    public void OpenInventory(CharacterInventory? inventory, string type)
    {
        Type = type;
        currentInventory = inventory;
        if (inventory == null) ClearElements();
        else UpdateGUIInventory();
    }

    void ISecondInventoryView.OpenInventory(Component inventory, string type) => OpenInventory(inventory as CharacterInventory, type);

    protected override void OnFrame()
    {
        if (currentInventory != null && !currentInventory.Alive())
        {
            // The container went away while its list was open.
            currentInventory = null;
            ClearElements();
            return;
        }
        RedrawIfChanged();
    }
}

/// <summary>
/// The world items lying within reach of the local player's character, drawn again whenever that set
/// changes. Elements get the type "Ground" and no inventory.
/// </summary>
public class GUIItemGroundLoader : GUIItemLoader
{
    /// <summary>How far around the character items are listed.</summary>
    public float Radius = 2f;
    public ItemCollector[] getitems = { new() };
    public string tmp = "";

    public GUIItemGroundLoader() => Type = InventoryScreen.Ground;

    public override void UpdateGUIInventory() => Draw(getitems.Where(e => e.Item != null), null, InventoryScreen.Ground);

    protected override void OnEnabled() { }

    protected override void OnFrame()
    {
        var inventory = InventoryScreen.PlayerInventory();
        if (inventory == null)
        {
            if (tmp.Length > 0 || getitems.Length != 1) Forget(redraw: true);
            return;
        }
        var items = inventory.GetAllItemAround(Radius);
        string signature = Signature(items);
        if (signature == tmp) return;
        getitems = items;
        tmp = signature;
        UpdateGUIInventory();
    }

    /// <summary>
    /// What the list shows, as a text that changes with it: each item's catalogue position, and also its
    /// count and which world object it is, so a pile that shrinks or an item replaced by another of the
    /// same kind is drawn again instead of leaving an element that names what is no longer there.
    /// </summary>
    public static string Signature(ItemCollector[] items)
    {
        var sb = new StringBuilder();
        foreach (var e in items)
        {
            sb.Append(e.ItemIndex).Append(':').Append(e.Num);
            if (e.Item != null) sb.Append('@').Append(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(e.Item));
            sb.Append(',');
        }
        return sb.ToString();
    }

    protected override void OnDisabled() => Forget(redraw: false);

    private void Forget(bool redraw)
    {
        getitems = new[] { new ItemCollector() };
        tmp = "";
        if (redraw) ClearElements();
    }
}

using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// One element of an item list or an equipment slot: shows the inventory entry it refers to (icon, count,
/// name) and says which inventory that entry belongs to. It holds no item state of its own.
/// </summary>
public class GUIItemCollector : Component
{
    public ItemCollector? Item;
    public UiPicture? Icon;
    public UiText? Num;
    public new UiText? Name;
    /// <summary>Refresh the shown values every frame (slots and the shortcut bar, whose entry changes under them).</summary>
    public bool UpdateEnabled;
    /// <summary>The inventory the entry belongs to; none for items on the ground.</summary>
    public CharacterInventory? currentInventory;
    /// <summary>"Inventory", "Ground", "Stock" or "Shop".</summary>
    public string Type = "";

    public void SetItemCollector(ItemCollector? entry)
    {
        Item = entry;
        Show();
    }

    protected override void OnFrame()
    {
        if (UpdateEnabled) Show();
    }

    // What was shown last, so the elements refreshed every frame only redraw when their entry changed
    // (an icon that was not made yet is asked for again).
    private (ItemCollector? entry, ItemData? item, int num, bool icon) _shown;

    /// <summary>Icon, count and name of the entry; all three hidden when there is no entry or it is empty.</summary>
    public void Show()
    {
        bool has = Item?.Item != null && Item.Num >= 1;
        if (_shown.entry != null && _shown == (Item, Item?.Item, Item?.Num ?? 0, true)) return;
        var texture = has ? InventoryScreen.Icon(Item!.Item) : null;
        _shown = (Item, Item?.Item, Item?.Num ?? 0, texture != null);
        if (Icon.Alive())
        {
            SetShown(Icon!.Owner, has && texture != null);
            Icon.Texture = texture;
        }
        if (Num.Alive())
        {
            SetShown(Num!.Owner, has);
            if (has) Num.Text = Item!.Num > 1 || Item.Item!.Stack ? Item.Num.ToString() : "";
        }
        if (Name.Alive())
        {
            SetShown(Name!.Owner, has);
            if (has)
            {
                Name.Text = Item!.Item!.ItemName;
                Name.FontSize = Fit(Name.Text);
                // Without a picture the name is the element's face.
                Name.Alignment = texture == null ? UiAlign.Center : UiAlign.Bottom;
            }
        }
    }

    private float _nameSize = -1;

    /// <summary>The name's text size: the designed one, made smaller for a long name so it fits the element's width.</summary>
    private float Fit(string text)
    {
        if (_nameSize < 0) _nameSize = Name!.FontSize;
        float room = (Owner.Get<UiRect>()?.Size.X ?? 0) - 6;
        float width = World.Fonts.Measure(text, _nameSize).X;
        if (room <= 0 || width <= room) return _nameSize;
        return MathF.Max(8, _nameSize * room / width);
    }

    private static void SetShown(SceneObject o, bool shown)
    {
        if (o.ActiveSelf != shown) o.SetActive(shown);
    }
}

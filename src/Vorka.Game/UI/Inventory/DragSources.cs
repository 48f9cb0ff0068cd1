using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>
/// Makes a list element draggable: while dragged, the HUD's shared drag icon shows its item under the
/// pointer; the drop itself is the target's business.
/// </summary>
public class DragItem : Component
{
    /// <summary>The icon moves on the element's own plane (true) or the canvas's; both are the screen here.</summary>
    public bool dragOnSurfaces = true;
    public GUIItemCollector? GUIItem;

    protected override void OnCreated()
    {
        GUIItem ??= Get<GUIItemCollector>();
        var target = InventoryScreen.Target(this);
        target.DragStarted += Begin;
        target.DragEnded += _ => DragIconHanddle.Find(World)?.Hide(Owner);
    }

    /// <summary>The entry being dragged.</summary>
    protected virtual ItemCollector? Entry => GUIItem?.Item;

    private void Begin(Vector2 pointer)
    {
        var entry = Entry;
        if (entry?.Item == null || entry.Num < 1)
        {
            // An empty slot or position has nothing to carry.
            World.Ui.CancelDrag();
            return;
        }
        if (GetInParent<UiCanvas>() == null) return;
        // The icon keeps the element's size (in canvas units, as the element's own rectangle).
        DragIconHanddle.Find(World)?.Show(Owner, entry, InventoryScreen.Target(this).Rect.Size);
    }
}

/// <summary>Makes an equipment slot element draggable.</summary>
public class DragEquipped : DragItem
{
    protected override ItemCollector? Entry => Get<GUIItemEquipped>()?.CurrentItemCollector;
}

/// <summary>Makes a shortcut bar position draggable.</summary>
public class DragShortcut : DragItem
{
}

/// <summary>
/// Sits on the HUD's shared drag icon: shows the dragged item's picture (or its name) and hides the icon
/// when the pointer is captured again or what is dragged has gone.
/// </summary>
public class DragIconHanddle : Component
{
    /// <summary>The element being dragged (the component's own object is the icon).</summary>
    public SceneObject? DragOwner;
    public int Type;

    public static DragIconHanddle? Find(World world) => Vorka.Hud?.ImageDrag?.Get<DragIconHanddle>();

    public void Show(SceneObject owner, ItemCollector entry, Vector2 size)
    {
        DragOwner = owner;
        Type = 0;
        if (Get<UiDragIcon>() is not { } icon) return;
        icon.Texture = InventoryScreen.Icon(entry.Item);
        icon.Label = entry.Item?.ItemName ?? "";
        icon.Color = Raylib_cs.Color.White;
        icon.Rect.Size = size;
        Owner.SetActive(entry.Item != null);
    }

    public void Hide(SceneObject owner)
    {
        if (DragOwner != owner) return;
        DragOwner = null;
        Owner.SetActive(false);
    }

    protected override void OnLateFrame()
    {
        if (MouseLock.MouseLocked || !DragOwner.Alive() || !DragOwner!.ActiveInHierarchy)
        {
            DragOwner = null;
            Owner.SetActive(false);
        }
    }
}

using Vorka.Engine;
using Vorka.Engine.Rendering;

namespace Vorka.Game;

/// <summary>
/// The first-person tool of an item, attached to the first-person view slot while the item is in hand.
/// The catalogue keeps one inactive copy per item and stamps it with the item's id and position.
/// </summary>
public class FPSItemEquipment : Component, IWeapon
{
    public string ItemID = "";
    public int ItemIndex = -1;
    /// <summary>Status text for the HUD (rounds).</summary>
    public string Info = "";
    /// <summary>Inventory entry of the held item.</summary>
    public ItemCollector? CollectorSlot;
    public bool OnFire1;
    public bool OnFire2;
    public bool IsVisible = true;

    /// <summary>What a copy of this tool is built from.</summary>
    public Template? Template => Templated.Of(Owner);

    public virtual void Trigger() => OnFire1 = true;
    public virtual void Trigger2() => OnFire2 = true;
    public virtual void OnTriggerRelease() => OnFire1 = false;
    public virtual void OnTrigger2Release() => OnFire2 = false;
    public virtual bool Reload() => true;
    public virtual void ReloadComplete() { }
    public virtual void OnAction() { }

    /// <summary>Shows or hides every renderer under the tool.</summary>
    public void Hide(bool visible)
    {
        IsVisible = visible;
        foreach (var r in Owner.GetAllInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = visible;
    }

    public void SetItemID(string id) => ItemID = id ?? "";

    /// <summary>What the catalogue set on this tool's definition, for a copy made from its template.</summary>
    public virtual void TakeCatalogueValues(FPSItemEquipment definition)
    {
        ItemID = definition.ItemID;
        ItemIndex = definition.ItemIndex;
    }

    /// <summary>The character holding this tool and its first-person control, from the root of the tool's hierarchy.</summary>
    protected (CharacterSystem? Character, FPSController? Controller) FindHolder()
    {
        var root = Transform.Root.Owner;
        var character = root.Get<CharacterSystem>() ?? root.GetInChildren<CharacterSystem>();
        var controller = root.Get<FPSController>() ?? root.GetInChildren<FPSController>();
        return (character, controller);
    }
}

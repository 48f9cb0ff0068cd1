using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// The third-person model of an item, attached to an equipment slot and seen by every peer. The
/// catalogue keeps one inactive copy per item whose values the inventory reads; slots attach fresh
/// copies built from <see cref="Template"/>.
/// </summary>
public class ItemEquipment : Component
{
    public EquipType itemType;
    /// <summary>Taken in hand when it is equipped.</summary>
    public bool AutoToggle;
    /// <summary>Equipped when it is added to an inventory.</summary>
    public bool AutoEquip;
    /// <summary>Holding pose sent to the character; the catalogue copies a firearm's onto its model.</summary>
    public int UsingType = -1;
    /// <summary>Fraction of the damage absorbed on the body part its slot covers.</summary>
    public float Armor;
    public int InventoryPlus;
    /// <summary>Muzzle point for shots seen from third person.</summary>
    public Transform? EffectPoint;

    /// <summary>What a copy of this model is built from.</summary>
    public Template? Template => Templated.Of(Owner);

    public virtual void Action(Vector3 direction, byte num, byte spread, byte seed) { }
}

using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Rendering;

namespace Vorka.Game;

/// <summary>
/// An equipment slot on a character's body: the models attached to it are its child objects. The
/// inventory numbers its slots when it wakes.
/// </summary>
public class ItemSticker : Component
{
    public int Index;
    public EquipType equipType;
    /// <summary>Entry last equipped here.</summary>
    public ItemCollector? itemCollector;
    /// <summary>Name used to pick a slot by name.</summary>
    public string Tag = "";
    /// <summary>Degrees added to the slot's own rotation when a model is attached.</summary>
    public Vector3 RotationOffset;
    /// <summary>Catalogue position of the attached item; -1 empty.</summary>
    public int ItemIndex = -1;
    /// <summary>Whether what is attached is shown; the equipment text tells other peers only what is.</summary>
    public bool IsVisible = true;

    /// <summary>
    /// Hidden from this peer's own view only (the player's own body in first person, another
    /// character's first-person tools). Unlike <see cref="IsVisible"/> it is no part of the equipment
    /// text: the other peers still see what the character wears.
    /// </summary>
    public bool HiddenByView { get; private set; }

    public bool IsEmpty() => Owner.Transform.Children.Count == 0;

    /// <summary>The third-person model of the first attached object, or none.</summary>
    public ItemEquipment? GetEquipped()
    {
        var children = Owner.Transform.Children;
        return children.Count == 0 ? null : children[0].Owner.Get<ItemEquipment>();
    }

    /// <summary>Shows or hides everything attached here.</summary>
    public void Visible(bool visible)
    {
        IsVisible = visible;
        RefreshDrawing();
    }

    public void SetHiddenByView(bool hidden)
    {
        if (hidden == HiddenByView) return;
        HiddenByView = hidden;
        RefreshDrawing();
    }

    /// <summary>Brings every renderer attached here in line with the two flags (a model just attached, too).</summary>
    public void RefreshDrawing()
    {
        bool draw = IsVisible && !HiddenByView;
        foreach (var child in Owner.Transform.Children)
            foreach (var r in child.Owner.GetAllInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = draw;
    }
}

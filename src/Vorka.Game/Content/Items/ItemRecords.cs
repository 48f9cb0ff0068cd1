using System.Numerics;
using Raylib_cs;
using Vorka.Engine;

namespace Vorka.Game.Content;

/// <summary>What kind of world item an entry of the catalogue becomes.</summary>
public enum WorldItemKind { Plain, Backpack, Link }

/// <summary>What kind of first-person tool an item brings.</summary>
public enum ToolKind { Plain, Weapon, Throw, Placing, Use }

/// <summary>An item's third-person model values (the slot it fits and how it is worn).</summary>
public sealed record EquipRecord(EquipType Type)
{
    public bool AutoToggle { get; init; }
    public bool AutoEquip { get; init; }
    public int UsingType { get; init; } = -1;
    public float Armor { get; init; }
    public int InventoryPlus { get; init; }
}

/// <summary>An item's first-person tool values; the weapon values only matter for <see cref="ToolKind.Weapon"/>.</summary>
public sealed record ToolRecord(ToolKind Kind)
{
    public int UsingType { get; init; }
    /// <summary>Name of the ammunition item, or null when none is used up.</summary>
    public string? Ammo { get; init; }
    public int ClipSize { get; init; } = 30;
    public int AmmoMax { get; init; } = 30;
    public byte BulletNum { get; init; } = 1;
    public bool HoldFire { get; init; } = true;
    public float FireRate { get; init; } = 0.09f;
    public byte Spread { get; init; } = 20;
    public byte Damage { get; init; } = 10;
    public float Distance { get; init; } = 100f;
    public byte MaxPenetrate { get; init; } = 1;
    /// <summary>Seconds one reload step takes.</summary>
    public float ReloadTime { get; init; } = 2f;
    /// <summary>Field of view while aiming, in degrees; a scope hides the model and steadies the aim.</summary>
    public float FOVZoom { get; init; } = 50f;
    public bool Scope { get; init; }
    /// <summary>Recoil per shot, in degrees: sideways (x) and up (y).</summary>
    public Vector2 KickPower { get; init; }
    /// <summary>A use tool's hit points and pill stock per use.</summary>
    public byte Heal { get; init; }
    public byte Pill { get; init; }
    /// <summary>A fuel can's fill per use; it reaches a car within <see cref="Distance"/> of the holder.</summary>
    public float Fuel { get; init; }
    /// <summary>A use tool's food and water per use.</summary>
    public byte Food { get; init; }
    public byte Water { get; init; }
    /// <summary>Template name of what a throwing or placing tool makes (registered elsewhere), or null.</summary>
    public string? Makes { get; init; }
}

/// <summary>
/// One entry of the item catalogue, as the designers write it. Its position in the catalogue list is
/// its id (VK0, VK1, ...) in saved inventories, so entries are only ever added at the end.
/// </summary>
public sealed record ItemRecord(string Name)
{
    public string Description { get; init; } = "";
    public int Price { get; init; }
    public bool Stack { get; init; } = true;
    public bool UniqueItem { get; init; }
    public bool HideOnUse { get; init; } = true;
    /// <summary>Count a world item of it carries when a spawner makes it.</summary>
    public int Quantity { get; init; } = 1;
    public int NumTag { get; init; } = -1;
    public bool SavePreviousUse { get; init; } = true;
    public WorldItemKind Kind { get; init; } = WorldItemKind.Plain;
    /// <summary>The page of a link item.</summary>
    public string Link { get; init; } = "";
    /// <summary>Name of the icon picture; empty for the one rendered from <see cref="Look"/>.</summary>
    public string Icon { get; init; } = "";
    /// <summary>Name of the item's model (<see cref="Items.ItemModels"/>), drawn on the floor, worn and held; null for <see cref="Model"/> or a plain box.</summary>
    public string? Look { get; init; }
    public EquipRecord? Equip { get; init; }
    public ToolRecord? Tool { get; init; }
    /// <summary>Builds the item's model under the given object (world item, worn and held copies); null for a plain box.</summary>
    public Action<SceneObject>? Model { get; init; }
    /// <summary>Size and colour of the plain box standing in for a model.</summary>
    public Vector3 BoxSize { get; init; } = new(0.3f, 0.2f, 0.3f);
    public Color Color { get; init; } = new(200, 180, 120, 255);
}

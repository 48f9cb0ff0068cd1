using System.Collections.Immutable;
using System.Numerics;
using Raylib_cs;

namespace Vorka.Game.Content;

/// <summary>
/// The items of the game, in catalogue order. The position of an entry is its id in every saved
/// inventory, so new items go at the end.
/// </summary>
public static class ItemCatalogue
{
    public const string Knife = "Knife";
    public const string Pistol = "Pistol";
    public const string Rifle = "Rifle";
    public const string PistolAmmo = "9mm Rounds";
    public const string RifleAmmo = "5.56mm Rounds";
    public const string Helmet = "Helmet";
    public const string Vest = "Vest";
    public const string Bandage = "Bandage";
    public const string Backpack = "Backpack";

    public static ImmutableArray<ItemRecord> Items { get; } = ImmutableArray.Create<ItemRecord>(
        new(Knife)
        {
            Description = "A short blade for close work.", Stack = false, UniqueItem = true,
            Equip = new EquipRecord(EquipType.MeleeWeapon) { AutoEquip = true, AutoToggle = true },
            Tool = new ToolRecord(ToolKind.Weapon) { UsingType = 0, Damage = 20, Distance = 1.5f, FireRate = 0.6f, HoldFire = false, ClipSize = 0, AmmoMax = 0 },
            BoxSize = new Vector3(0.05f, 0.03f, 0.3f), Color = new Color(170, 170, 180, 255),
        },
        new(Pistol)
        {
            Description = "A light sidearm.", Stack = false, UniqueItem = true, NumTag = 12,
            Equip = new EquipRecord(EquipType.SecondaryGun) { AutoEquip = true },
            Tool = new ToolRecord(ToolKind.Weapon) { UsingType = 1, Ammo = PistolAmmo, ClipSize = 12, AmmoMax = 12, HoldFire = false, FireRate = 0.2f, Damage = 14, Distance = 60f },
            BoxSize = new Vector3(0.05f, 0.15f, 0.22f), Color = new Color(50, 50, 55, 255),
        },
        new(Rifle)
        {
            Description = "An assault rifle, fully automatic.", Stack = false, UniqueItem = true, NumTag = 30,
            Equip = new EquipRecord(EquipType.PrimaryGun) { AutoEquip = true },
            Tool = new ToolRecord(ToolKind.Weapon) { UsingType = 2, Ammo = RifleAmmo, ClipSize = 30, AmmoMax = 30, FireRate = 0.09f, Damage = 18, Distance = 150f },
            BoxSize = new Vector3(0.06f, 0.2f, 0.9f), Color = new Color(60, 65, 50, 255),
        },
        new(PistolAmmo) { Description = "Rounds for the pistol.", Quantity = 24, Color = new Color(200, 170, 60, 255) },
        new(RifleAmmo) { Description = "Rounds for the rifle.", Quantity = 30, Color = new Color(210, 120, 50, 255) },
        new(Helmet)
        {
            Description = "Takes some of a blow to the head.", Stack = false, UniqueItem = true,
            Equip = new EquipRecord(EquipType.Head) { AutoEquip = true, Armor = 0.3f },
            BoxSize = new Vector3(0.3f, 0.2f, 0.3f), Color = new Color(80, 100, 70, 255),
        },
        new(Vest)
        {
            Description = "Takes some of a blow to the body.", Stack = false, UniqueItem = true,
            Equip = new EquipRecord(EquipType.Armor) { AutoEquip = true, Armor = 0.3f },
            BoxSize = new Vector3(0.45f, 0.5f, 0.25f), Color = new Color(70, 80, 95, 255),
        },
        new(Bandage) { Description = "Stops the bleeding.", Quantity = 3, Color = new Color(235, 235, 225, 255) },
        new(Backpack)
        {
            Description = "Everything somebody carried.", Stack = false, Kind = WorldItemKind.Backpack,
            BoxSize = new Vector3(0.4f, 0.5f, 0.25f), Color = new Color(110, 80, 50, 255),
        }
    );
}

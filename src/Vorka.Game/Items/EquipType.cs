namespace Vorka.Game;

/// <summary>Which equipment slot an item fits. Stored and compared as integers, so the values are fixed.</summary>
public enum EquipType
{
    None = 0,
    /// <summary>The hand.</summary>
    PrimaryUse = 1,
    Head = 2,
    Armor = 3,
    BackPack = 4,
    Foot = 5,
    /// <summary>The first-person view slot.</summary>
    FPSItemView = 6,
    PrimaryGun = 7,
    SecondaryGun = 8,
    MeleeWeapon = 9,
    Grenade = 10,
    Use = 11,
}

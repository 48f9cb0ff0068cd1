/*
 * Holds the item definitions as data: one ItemRecord per item, saying how it looks, which slot it
 * takes and what its tool does in the hand. Private helpers fill in the records of items that
 * differ in a few values, and the others are written out in full inside the Items list.
 * ItemContent.Install walks that list to register templates, and ItemContent.AddCatalogue walks it
 * again to build the definitions that inventories point at. Records refer to other things by
 * string: ammunition by item name, and thrown, placed or effect objects by template name. Those
 * strings are looked up only when the tools and the catalogue are built.
 */
using System.Collections.Immutable;

namespace Vorka.Game.Content;

/// <summary>
/// The items of the game, in catalogue order. The position of an entry is its id in every saved
/// inventory, so new items go at the end.
/// </summary>
public static class ItemCatalogue
{
    /// <summary>
    /// These names are keys as well as labels: ItemContent forms "Item/Knife", "Equip/Knife" and
    /// "Tool/Knife" from this one, and its name lookup keeps only the first of two equal names, so
    /// each value must be unique. AddInventory also finds the starter item by this name. The
    /// knife's record is written out because it sets AutoToggle, which Melee does not.
    /// </summary>
    public const string Knife = "Knife";
    public const string Pistol = "Pistol";
    public const string Rifle = "Rifle";
    /// <summary>
    /// Feeds two guns, the pistol and the SMG, whose records both give this constant as their Ammo.
    /// AddCatalogue matches it by exact, case-sensitive text, so guns should use the constant and
    /// not a copied literal.
    /// </summary>
    public const string PistolAmmo = "9mm Rounds";
    public const string RifleAmmo = "5.56mm Rounds";
    /// <summary>
    /// The middle of three strengths: 0.3, against 0.2 for the light helmet and 0.45 for the heavy
    /// one. Those two stand further down the list, so the order of entries says nothing about
    /// strength. The vests follow the same pattern.
    /// </summary>
    public const string Helmet = "Helmet";
    public const string Vest = "Vest";
    public const string Bandage = "Bandage";
    /// <summary>
    /// The bag of a dead character's belongings, not a pack to wear. Its Kind makes BuildWorldItem
    /// add an ItemBackpack instead of a plain ItemData, and AddInventory gives its world template
    /// to the CharacterItemDroper. The packs that are worn are SmallBackpack and LargeBackpack,
    /// which have an Equip record with InventoryPlus.
    /// </summary>
    public const string Backpack = "Backpack";
    public const string Axe = "Axe";
    public const string Smg = "SMG";
    /// <summary>
    /// Its ClipSize is 1 while its AmmoMax is 5. BuildTool copies the two separately and fills the
    /// gun from AmmoMax, so a newly built shotgun starts with 5 rounds. The eight pellets of the
    /// description are its BulletNum.
    /// </summary>
    public const string Shotgun = "Shotgun";
    /// <summary>
    /// The Scope flag in this gun's tool record is unrelated to the Scope item below. It makes
    /// BuildTool set HideWhenZoom and a SpreadZoomMult of 0.1 instead of 0.6.
    /// </summary>
    public const string SniperRifle = "Sniper Rifle";
    public const string SniperAmmo = "7.62mm Rounds";
    public const string Shells = "12 Gauge Shells";
    public const string FragGrenade = "Frag Grenade";
    public const string SmokeGrenade = "Smoke Grenade";
    public const string LightHelmet = "Light Helmet";
    public const string HeavyHelmet = "Heavy Helmet";
    public const string LightVest = "Light Vest";
    public const string HeavyVest = "Heavy Vest";
    public const string SmallBackpack = "Small Backpack";
    public const string LargeBackpack = "Large Backpack";
    public const string FirstAidKit = "First-Aid Kit";
    public const string Painkillers = "Painkillers";
    public const string EnergyDrink = "Energy Drink";
    public const string CannedFood = "Canned Food";
    public const string WaterBottle = "Water Bottle";
    /// <summary>
    /// Written out because Supply has no parameter for fuel. A Fuel above zero is what makes
    /// BuildTool choose FuelApplying over FPSItemUsing; it then takes Fuel as FuelPlus and Distance
    /// as MinDistance.
    /// </summary>
    public const string FuelCan = "Fuel Can";
    public const string Machete = "Machete";
    public const string Crowbar = "Crowbar";
    public const string Pan = "Frying Pan";
    public const string Scope = "4x Scope";
    public const string RedDot = "Red Dot Sight";
    public const string Suppressor = "Suppressor";
    /// <summary>
    /// Shares the look "energy-drink" with the energy drink, and so its model and icon too.
    /// InstallIcons removes duplicate looks, so the picture is registered once.
    /// </summary>
    public const string HerbalTea = "Herbal Tea";
    public const string StorageBox = "Storage Box";
    public const string WoodenWall = "Wooden Wall";
    public const string WoodenFloor = "Wooden Floor";
    public const string WoodenDoor = "Wooden Door";
    public const string LockedDoor = "Locked Door";
    public const string DoorKey = "Door Key";

    // Held and thrown poses of the character: a blade or bar, a handgun, a long gun, a throw.
    public const int MeleePose = 0, HandgunPose = 1, LongGunPose = 2, ThrowPose = 3;

    /// <summary>
    /// BuildTool treats a weapon as a striking one only if Ammo is null and AmmoMax is 0, so the
    /// zero here must stay and no Ammo may be given. A larger rate is slower: the axe, described as
    /// slow, has 0.9 against the machete's 0.7. Reach and rate are both floats, so swapping them
    /// still compiles.
    /// </summary>
    private static ItemRecord Melee(string name, string look, string description, byte damage, float reach, float rate) => new(name)
    {
        Description = description, Stack = false, UniqueItem = true, Look = look, Price = 40,
        Equip = new EquipRecord(EquipType.MeleeWeapon) { AutoEquip = true },
        Tool = new ToolRecord(ToolKind.Weapon) { UsingType = MeleePose, Damage = damage, Distance = reach, FireRate = rate, HoldFire = false, ClipSize = 0, AmmoMax = 0 },
    };

    /// <summary>
    /// The price follows the protection: 0.2 costs 80, 0.3 costs 120 and 0.45 costs 180. The cast
    /// drops any fraction instead of rounding. With no Tool record, armour gets a worn model but no
    /// held tool.
    /// </summary>
    private static ItemRecord Armour(string name, string look, EquipType slot, float armour, string description) => new(name)
    {
        Description = description, Stack = false, UniqueItem = true, Look = look, Price = (int)(armour * 400),
        Equip = new EquipRecord(slot) { AutoEquip = true, Armor = armour },
    };

    /// <summary>
    /// Callers name the optional values, since heal, pill, food and water are all bytes and easily
    /// mixed up. The bandage, for example, has quantity 3, heal 15 and useTime 3, with the rest
    /// left at zero. The useTime becomes FireRate, so a larger number means a slower use. The
    /// effect is a template name that travels in Makes; when it is null, BuildTool leaves the
    /// user's Item alone. The price is 15 whatever the quantity.
    /// </summary>
    private static ItemRecord Supply(string name, string look, string description, int quantity = 1, byte heal = 0, byte pill = 0, float useTime = 2f,
                                     byte food = 0, byte water = 0, string? effect = null) => new(name)
    {
        Description = description, Look = look, Quantity = quantity, Price = 15,
        Equip = new EquipRecord(EquipType.Use),
        // Taken in hand and used with the first button; the server gives what the values say.
        Tool = new ToolRecord(ToolKind.Use) { Heal = heal, Pill = pill, Food = food, Water = water, FireRate = useTime, HoldFire = false, Makes = effect },
    };

    /// <summary>
    /// The makes argument names the template of the thrown object, which is separate from this
    /// item's own templates. BuildTool looks it up when it builds the held tool, and AddCatalogue
    /// sets the item itself as what a throw consumes.
    /// </summary>
    private static ItemRecord Grenade(string name, string look, string description, string makes) => new(name)
    {
        Description = description, Look = look, Price = 60,
        Equip = new EquipRecord(EquipType.Grenade) { AutoEquip = true },
        Tool = new ToolRecord(ToolKind.Throw) { UsingType = ThrowPose, Makes = makes, FireRate = 1f },
    };

    /// <summary>
    /// Has neither an Equip nor a Tool record, so Install registers only the world item, and the
    /// catalogue definition is given no worn model or held tool.
    /// </summary>
    private static ItemRecord Part(string name, string look, string description) => new(name) { Description = description, Look = look, Stack = false, Price = 80 };

    /// <summary>
    /// The initialiser runs once for the type, in textual order, so it may call methods declared
    /// below it, such as Build, but would see a static field declared below it still at its
    /// default. In the gun entries NumTag repeats AmmoMax, 12 and 12 for the pistol: the first goes
    /// to the item and the second to the held gun, so change them together. An Ammo that matches no
    /// entry's name leaves the gun's ItemUsed null.
    /// </summary>
    public static ImmutableArray<ItemRecord> Items { get; } = ImmutableArray.Create<ItemRecord>(
        new(Knife)
        {
            Description = "A short blade for close work.", Stack = false, UniqueItem = true, Look = "knife",
            Equip = new EquipRecord(EquipType.MeleeWeapon) { AutoEquip = true, AutoToggle = true },
            Tool = new ToolRecord(ToolKind.Weapon) { UsingType = MeleePose, Damage = 20, Distance = 1.5f, FireRate = 0.6f, HoldFire = false, ClipSize = 0, AmmoMax = 0 },
        },
        new(Pistol)
        {
            Description = "A light sidearm. Takes 9mm rounds, twelve to a magazine.", Stack = false, UniqueItem = true, NumTag = 12, Look = "pistol", Price = 150,
            Equip = new EquipRecord(EquipType.SecondaryGun) { AutoEquip = true },
            Tool = new ToolRecord(ToolKind.Weapon) { UsingType = HandgunPose, Ammo = PistolAmmo, ClipSize = 12, AmmoMax = 12, HoldFire = false, FireRate = 0.2f, Damage = 14, Distance = 60f, ReloadTime = 1.4f, FOVZoom = 55f, KickPower = new(0.3f, 1.2f) },
        },
        new(Rifle)
        {
            Description = "An assault rifle, fully automatic. Takes 5.56mm rounds, thirty to a magazine.", Stack = false, UniqueItem = true, NumTag = 30, Look = "assault-rifle", Price = 400,
            Equip = new EquipRecord(EquipType.PrimaryGun) { AutoEquip = true },
            Tool = new ToolRecord(ToolKind.Weapon) { UsingType = LongGunPose, Ammo = RifleAmmo, ClipSize = 30, AmmoMax = 30, FireRate = 0.09f, Damage = 22, Distance = 150f, ReloadTime = 2.2f, FOVZoom = 45f, KickPower = new(0.25f, 0.8f) },
        },
        new(PistolAmmo) { Description = "Rounds for the pistol and the SMG.", Quantity = 30, Look = "ammo-9mm", Price = 10 },
        new(RifleAmmo) { Description = "Rounds for the assault rifle.", Quantity = 30, Look = "ammo-556", Price = 15 },
        Armour(Helmet, "helmet-2", EquipType.Head, 0.3f, "A steel helmet: takes some of a blow to the head."),
        Armour(Vest, "vest-2", EquipType.Armor, 0.3f, "A plated vest: takes some of a blow to the body."),
        Supply(Bandage, "bandage", "Stops the bleeding and heals a little.", 3, heal: 15, useTime: 3f),
        new(Backpack)
        {
            Description = "Everything somebody carried.", Stack = false, Kind = WorldItemKind.Backpack, Look = "bag",
        },
        Melee(Axe, "axe", "A wood axe: slow, but it bites deep.", 35, 1.8f, 0.9f),
        new(Smg)
        {
            Description = "A submachine gun: fast and light, short of reach. Takes 9mm rounds, thirty to a magazine.", Stack = false, UniqueItem = true, NumTag = 30, Look = "smg", Price = 300,
            Equip = new EquipRecord(EquipType.PrimaryGun) { AutoEquip = true },
            Tool = new ToolRecord(ToolKind.Weapon) { UsingType = LongGunPose, Ammo = PistolAmmo, ClipSize = 30, AmmoMax = 30, FireRate = 0.07f, Spread = 25, Damage = 12, Distance = 80f, ReloadTime = 1.9f, FOVZoom = 50f, KickPower = new(0.3f, 0.6f) },
        },
        new(Shotgun)
        {
            Description = "A pump shotgun: eight pellets a shot, deadly up close. Holds five shells.", Stack = false, UniqueItem = true, NumTag = 5, Look = "shotgun", Price = 300,
            Equip = new EquipRecord(EquipType.PrimaryGun) { AutoEquip = true },
            Tool = new ToolRecord(ToolKind.Weapon) { UsingType = LongGunPose, Ammo = Shells, ClipSize = 1, AmmoMax = 5, BulletNum = 8, HoldFire = false, FireRate = 0.85f, Spread = 60, Damage = 9, Distance = 35f, ReloadTime = 0.55f, FOVZoom = 55f, KickPower = new(0.5f, 3f) },
        },
        new(SniperRifle)
        {
            Description = "A bolt-action rifle with a telescopic sight. Takes 7.62mm rounds, five to a magazine.", Stack = false, UniqueItem = true, NumTag = 5, Look = "sniper-rifle", Price = 600,
            Equip = new EquipRecord(EquipType.PrimaryGun) { AutoEquip = true },
            Tool = new ToolRecord(ToolKind.Weapon) { UsingType = LongGunPose, Ammo = SniperAmmo, ClipSize = 5, AmmoMax = 5, HoldFire = false, FireRate = 1.3f, Spread = 2, Damage = 75, Distance = 400f, MaxPenetrate = 2, ReloadTime = 2.6f, FOVZoom = 15f, Scope = true, KickPower = new(0.4f, 4f) },
        },
        new(SniperAmmo) { Description = "Rounds for the sniper rifle.", Quantity = 10, Look = "ammo-762", Price = 25 },
        new(Shells) { Description = "Shells for the shotgun.", Quantity = 10, Look = "ammo-shells", Price = 15 },
        Grenade(FragGrenade, "frag-grenade", "Pull the pin and throw: it bursts after a few seconds.", ThrownContent.FragThrown),
        Grenade(SmokeGrenade, "smoke-grenade", "Throw it to hide behind a cloud of smoke.", ThrownContent.SmokeThrown),
        Armour(LightHelmet, "helmet-1", EquipType.Head, 0.2f, "A light helmet: better than nothing."),
        Armour(HeavyHelmet, "helmet-3", EquipType.Head, 0.45f, "A heavy helmet with a visor: takes much of a blow to the head."),
        Armour(LightVest, "vest-1", EquipType.Armor, 0.2f, "A soft vest: takes a little of a blow to the body."),
        Armour(HeavyVest, "vest-3", EquipType.Armor, 0.45f, "A heavy plated vest: takes much of a blow to the body."),
        new(SmallBackpack)
        {
            Description = "A small pack: room for ten more things.", Stack = false, UniqueItem = true, Look = "backpack-small", Price = 100,
            Equip = new EquipRecord(EquipType.BackPack) { AutoEquip = true, InventoryPlus = 10 },
        },
        new(LargeBackpack)
        {
            Description = "A large pack: room for twenty more things.", Stack = false, UniqueItem = true, Look = "backpack-large", Price = 200,
            Equip = new EquipRecord(EquipType.BackPack) { AutoEquip = true, InventoryPlus = 20 },
        },
        Supply(FirstAidKit, "first-aid-kit", "Dresses wounds properly: heals a lot, slowly.", heal: 75, useTime: 6f),
        Supply(Painkillers, "painkillers", "Dulls the pain: heals a little over time.", 2, pill: 40, useTime: 4f),
        Supply(EnergyDrink, "energy-drink", "Sugar and caffeine: quenches thirst and gives a burst of energy.", pill: 25, useTime: 3f, water: 20),
        Supply(CannedFood, "canned-food", "Beans in a can: stills hunger.", heal: 5, useTime: 3f, food: 35),
        Supply(WaterBottle, "water-bottle", "Clean water: quenches thirst.", heal: 5, useTime: 2f, water: 40),
        new(FuelCan)
        {
            Description = "Fuel for a car: stand beside one and use the can to fill its tank.", Look = "fuel-can", Price = 30,
            Equip = new EquipRecord(EquipType.Use),
            // As far from the car's middle as a character may be to get in.
            Tool = new ToolRecord(ToolKind.Use) { Fuel = 100f, Distance = 5f, FireRate = 3f, HoldFire = false },
        },
        Melee(Machete, "machete", "A long blade for clearing brush, or worse.", 28, 1.7f, 0.7f),
        Melee(Crowbar, "crowbar", "A steel bar that opens crates and heads alike.", 25, 1.7f, 0.75f),
        Melee(Pan, "pan", "A cast-iron pan. It stops a bullet now and then.", 22, 1.6f, 0.8f),
        Part(Scope, "scope", "A telescopic sight that magnifies four times."),
        Part(RedDot, "red-dot", "A red-dot sight for quick aim."),
        Part(Suppressor, "suppressor", "Muffles the report of a rifle or a pistol."),
        Supply(HerbalTea, "energy-drink", "A flask of warm tea: quenches thirst, soothes a little and keeps soothing.", water: 25, useTime: 3f,
               effect: SurvivalContent.HerbalTeaEffect),
        new(StorageBox)
        {
            Description = "A wooden box to keep things in: take it in hand and place it with the first button. What it holds stays, even when the server restarts.",
            Look = "storage-box", Price = 60,
            Equip = new EquipRecord(EquipType.Use),
            Tool = new ToolRecord(ToolKind.Placing) { Makes = global::Vorka.Game.Content.Items.Containers.StorageBoxTemplate, FireRate = 1f, HoldFire = false },
        },
        Build(WoodenWall, "A wall panel of planks, three metres wide: take it in hand and place it on the ground or a floor.", global::Vorka.Game.Content.Items.Building.WallTemplate),
        Build(WoodenFloor, "A floor of planks, three metres square: walls and doors placed on it stand square on it.", global::Vorka.Game.Content.Items.Building.FloorTemplate),
        Build(WoodenDoor, "A wall panel with a door that anyone opens and closes with F.", global::Vorka.Game.Content.Items.Building.DoorTemplate),
        Build(LockedDoor, "A wall panel with a door that opens only for whoever holds the door key.", global::Vorka.Game.Content.Items.Building.LockedDoorTemplate),
        new(DoorKey) { Description = "Opens the locked doors.", Model = global::Vorka.Game.Content.Items.Building.KeyLook, Stack = false, Price = 40 }
    );

    /// <summary>
    /// Building pieces share one held look and differ only in name, description and the template
    /// they place. They give a Model instead of a Look; BuildModel calls Model only when no model
    /// is found for the Look. The template is looked up when the held tool is built, and
    /// AddCatalogue sets the piece itself as the item that placing uses up.
    /// </summary>
    private static ItemRecord Build(string name, string description, string template) => new(name)
    {
        Description = description,
        Model = global::Vorka.Game.Content.Items.Building.HeldLook,
        Price = 30,
        Equip = new EquipRecord(EquipType.Use),
        Tool = new ToolRecord(ToolKind.Placing) { Makes = template, FireRate = 1f, HoldFire = false },
    };
}

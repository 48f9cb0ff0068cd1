using System.Collections.Immutable;
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Audio;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;

namespace Vorka.Game.Content;

/// <summary>
/// Turns the catalogue records into templates (the world item, the worn model and the held tool of
/// each item) and builds a scene's catalogue from them. The world item templates are networked, so
/// every peer registers them in the same order: the catalogue's.
/// </summary>
public static class ItemContent
{
    public const string WorldPrefix = "Item/";
    public const string EquipPrefix = "Equip/";
    public const string ToolPrefix = "Tool/";

    public static string WorldTemplate(string name) => WorldPrefix + name;
    public static string EquipTemplate(string name) => EquipPrefix + name;
    public static string ToolTemplate(string name) => ToolPrefix + name;

    /// <summary>Name of the icon picture rendered from an item's model.</summary>
    public static string ModelIcon(string look) => "ItemIcon/" + look;

    /// <summary>The picture an item shows in the inventory screens.</summary>
    public static string IconOf(ItemRecord r) => r.Icon.Length > 0 || r.Look == null ? r.Icon : ModelIcon(r.Look);

    /// <summary>
    /// The layer of world items: it meets no other layer, so loot neither trips anybody nor stops a
    /// shot, and the physics step spends nothing on it; rays that look for items find it.
    /// </summary>
    public const int WorldItemLayer = 9;

    public static void Install(World world)
    {
        ThrownContent.Install(world);
        for (int layer = 0; layer < 32; layer++) world.Physics.IgnoreLayerCollision(WorldItemLayer, layer);
        InstallIcons(world);
        foreach (var r in ItemCatalogue.Items)
        {
            var record = r;
            world.Templates.Register(WorldTemplate(record.Name), o => BuildWorldItem(o, record));
            if (record.Equip != null) world.Templates.Register(EquipTemplate(record.Name), o => BuildEquip(o, record));
            if (record.Tool != null) world.Templates.Register(ToolTemplate(record.Name), o => BuildTool(o, record));
        }
    }

    /// <summary>
    /// Registers the icon of every model the catalogue uses; they are rendered just before the
    /// window's first frame (none without a window).
    /// </summary>
    private static void InstallIcons(World world)
    {
        var looks = ItemCatalogue.Items.Select(r => r.Look).OfType<string>().Where(Items.ItemModels.Exists).Distinct().ToList();
        foreach (var look in looks)
            Pictures.Register(world, ModelIcon(look), () => Items.ItemModels.Get(world, look)?.Icon(world));
        IconRenderer.WhenReady(world, () =>
        {
            foreach (var look in looks) Pictures.Get(world, ModelIcon(look));
        });
    }

    // ------------------------------------------------------------------ templates

    public static void BuildWorldItem(SceneObject o, ItemRecord r)
    {
        o.Tag = CharacterInventory.ItemTag;
        o.Layer = WorldItemLayer;
        o.Add<NetIdentity>();
        ItemData item = r.Kind switch
        {
            WorldItemKind.Backpack => o.Add<ItemBackpack>(),
            WorldItemKind.Link => o.Add<LinkActive>(),
            _ => o.Add<ItemData>(),
        };
        if (item is LinkActive link) link.Link = r.Link;
        item.ItemName = r.Name;
        item.Description = r.Description;
        item.ImageSprite = IconOf(r);
        item.Price = r.Price;
        item.Stack = r.Stack;
        item.UniqueItem = r.UniqueItem;
        item.HideOnUse = r.HideOnUse;
        item.Quantity = r.Quantity;
        item.NumTag = r.NumTag;
        item.SavePreviousUse = r.SavePreviousUse;
        item.SoundPickup = CombatSounds.Of(o.World).Pickup;
        // What the interaction ray hits; small things get a box big enough to aim at.
        var box = o.Add<BoxCollider>();
        box.IsTrigger = true;
        var model = o.World.CreateObject("Model", o);
        if (Items.ItemModels.Get(o.World, r.Look) is { } look)
        {
            // The item lies on the floor at the object's origin.
            box.Size = Vector3.Max(look.RestSize, new Vector3(0.25f));
            box.Center = look.RestCentre with { Y = box.Size.Y / 2f };
            model.Transform.LocalPosition = new Vector3(0, look.RestLift, 0);
            model.Transform.LocalRotation = look.RestRotation;
            Shapes.Paint(model, look.Mesh, Raylib_cs.Color.White);
            return;
        }
        box.Size = Vector3.Max(r.BoxSize, new Vector3(0.25f));
        box.Center = new Vector3(0, box.Size.Y / 2f, 0);
        model.Transform.LocalPosition = new Vector3(0, r.BoxSize.Y / 2f, 0);
        BuildModel(model, r);
    }

    public static void BuildEquip(SceneObject o, ItemRecord r)
    {
        var e = r.Equip!;
        // A weapon's model shows its shots on the other peers.
        var equip = r.Tool is { Kind: ToolKind.Weapon } ? o.Add<ItemWeaponEquipment>() : o.Add<ItemEquipment>();
        if (equip is ItemWeaponEquipment weapon) EffectContent.DressModel(weapon, r);
        equip.itemType = e.Type;
        equip.AutoToggle = e.AutoToggle;
        equip.AutoEquip = e.AutoEquip;
        equip.UsingType = e.UsingType;
        equip.Armor = e.Armor;
        equip.InventoryPlus = e.InventoryPlus;
        BuildModel(o, r);
    }

    public static void BuildTool(SceneObject o, ItemRecord r)
    {
        var t = r.Tool!;
        var templates = o.World.Templates;
        switch (t.Kind)
        {
            case ToolKind.Weapon:
                var gun = o.Add<FPSWeaponEquipment>();
                gun.UsingType = t.UsingType;
                gun.ClipSize = t.ClipSize;
                gun.AmmoMax = t.AmmoMax;
                gun.Ammo = t.AmmoMax;
                gun.BulletNum = t.BulletNum;
                gun.HoldFire = t.HoldFire;
                gun.FireRate = t.FireRate;
                gun.Spread = t.Spread;
                gun.Damage = t.Damage;
                gun.Distance = t.Distance;
                gun.MaxPenetrate = t.MaxPenetrate;
                gun.ReloadTime = t.ReloadTime;
                gun.FOVZoom = t.FOVZoom;
                gun.HideWhenZoom = t.Scope;
                gun.SpreadZoomMult = t.Scope ? 0.1f : 0.6f;
                gun.KickPower = t.KickPower;
                // No rounds and no magazine: a blade or a club, used by striking.
                gun.Melee = t.Ammo == null && t.AmmoMax == 0;
                gun.InfinityAmmo = t.Ammo == null;
                EffectContent.DressTool(gun, r);
                break;
            case ToolKind.Throw:
                var thrower = o.Add<FPSItemThrow>();
                thrower.UsingType = t.UsingType;
                thrower.FireRate = t.FireRate;
                thrower.Item = t.Makes != null ? templates.Find(t.Makes) : null;
                o.Add<SoundSource>();
                thrower.SoundThrow = CombatSounds.Of(o.World).Throw;
                break;
            case ToolKind.Use:
                var user = t.Fuel > 0 ? o.Add<FuelApplying>() : o.Add<FPSItemUsing>();
                (user.UsingType, user.FireRate, user.Heal, user.Pill) = (t.UsingType, t.FireRate, t.Heal, t.Pill);
                (user.Food, user.Water) = (t.Food, t.Water);
                if (t.Makes != null) user.Item = templates.Find(t.Makes);
                if (user is FuelApplying can) (can.FuelPlus, can.MinDistance) = (t.Fuel, t.Distance);
                break;
            case ToolKind.Placing:
                var placer = o.Add<FPSItemPlacing>();
                placer.UsingType = t.UsingType;
                placer.Item = t.Makes != null ? templates.Find(t.Makes) : null;
                break;
            default:
                o.Add<FPSItemEquipment>();
                break;
        }
        o.Add<FPSViewMotion>();
        BuildModel(o, r);
    }

    /// <summary>The item as worn or held: its model with the grip (or where it meets the body) at the origin.</summary>
    private static void BuildModel(SceneObject o, ItemRecord r)
    {
        if (Items.ItemModels.Get(o.World, r.Look) is { } model)
        {
            Shapes.Paint(o.World.CreateObject("Look", o), model.Mesh, Raylib_cs.Color.White);
            return;
        }
        if (r.Model != null)
        {
            r.Model(o);
            return;
        }
        var look = o.World.CreateObject("Look", o);
        look.Transform.LocalScale = r.BoxSize;
        Shapes.Paint(look, Shapes.UnitCube(o.World), r.Color);
    }

    // ------------------------------------------------------------------ a scene's catalogue

    /// <summary>
    /// Builds a catalogue object: one inactive copy of every item (and of its worn model and held tool)
    /// as the definitions inventories point at, and the <see cref="ItemManager"/> over them.
    /// </summary>
    public static ItemManager AddCatalogue(World world, SceneObject? parent = null)
    {
        var root = world.CreateObject("ItemManager", parent);
        var store = world.CreateObject("Definitions", root);
        // Never woken, never drawn, never found by tag: they are data.
        store.SetActive(false);
        var items = new ItemData[ItemCatalogue.Items.Length];
        var byName = new Dictionary<string, ItemData>(StringComparer.Ordinal);
        for (int i = 0; i < items.Length; i++)
        {
            var r = ItemCatalogue.Items[i];
            var obj = world.Create(WorldTemplate(r.Name), Vector3.Zero, Quaternion.Identity, store);
            var item = obj.Get<ItemData>()!;
            if (r.Equip != null) item.ItemEquip = world.Create(EquipTemplate(r.Name), Vector3.Zero, Quaternion.Identity, store).Get<ItemEquipment>();
            if (r.Tool != null) item.ItemFPS = world.Create(ToolTemplate(r.Name), Vector3.Zero, Quaternion.Identity, store).Get<FPSItemEquipment>();
            items[i] = item;
            byName.TryAdd(r.Name, item);
        }
        for (int i = 0; i < items.Length; i++)
        {
            if (ItemCatalogue.Items[i].Tool?.Ammo is { } ammo && items[i].ItemFPS is FPSWeaponEquipment gun)
                gun.ItemUsed = byName.GetValueOrDefault(ammo);
            // A grenade throws itself: each throw uses one up.
            if (items[i].ItemFPS is FPSItemThrow thrower) thrower.ItemUsed = items[i];
            if (items[i].ItemFPS is FPSItemUsing user) user.ItemUsed = items[i];
            // A placed object is made of its item: placing uses it up.
            if (items[i].ItemFPS is FPSItemPlacing placer) placer.ItemUsed = items[i];
        }
        return (ItemManager)root.Add(new ItemManager { ItemsList = items });
    }

    /// <summary>What an animal leaves when it dies: one of the named items, always.</summary>
    public static ItemDropAfterDead AddLootDrop(SceneObject o, params string[] names)
    {
        var drop = o.Add<ItemDropAfterDead>();
        var catalogue = o.World.FindComponent<ItemManager>();
        drop.Item = names.Select(n => catalogue?.GetItemDataByName(n)).OfType<ItemData>().ToArray();
        drop.DropNum = drop.Item.Select(_ => 1).ToArray();
        return drop;
    }

    // ------------------------------------------------------------------ a character's inventory

    /// <summary>The slots a human body carries, in the order the equipment text lists them.</summary>
    public static readonly ImmutableArray<(string Name, EquipType Type, Vector3 At)> HumanSlots = ImmutableArray.Create(
        ("Head", EquipType.Head, new Vector3(0, 1.7f, 0)),
        ("Armor", EquipType.Armor, new Vector3(0, 1.25f, 0)),
        ("BackPack", EquipType.BackPack, new Vector3(0, 1.3f, -0.2f)),
        ("PrimaryGun", EquipType.PrimaryGun, new Vector3(0.1f, 1.3f, -0.25f)),
        ("SecondaryGun", EquipType.SecondaryGun, new Vector3(0.25f, 0.95f, 0)),
        ("MeleeWeapon", EquipType.MeleeWeapon, new Vector3(-0.25f, 0.95f, 0)),
        ("Grenade", EquipType.Grenade, new Vector3(-0.2f, 1.05f, 0.12f)),
        ("Hand", EquipType.PrimaryUse, new Vector3(0.3f, 1.2f, 0.35f))
    );

    /// <summary>
    /// The inventory of a human: the body's slots, the first-person slot in the camera rig's item view,
    /// the starter items and the dropper of what it carried at death.
    /// </summary>
    public static CharacterInventory AddInventory(SceneObject o, bool starter = true)
    {
        var world = o.World;
        var itemView = o.GetInChildren<FPSCamera>(includeInactive: true)?.FPSItemView?.Owner;
        // A jointed body carries its slots on its joints, so what it wears moves with it.
        if (o.Get<Characters.HumanBodyRig>() is { } rig) Characters.EquipmentSlots.Add(o, rig, itemView);
        else
        {
            foreach (var (name, type, at) in HumanSlots)
            {
                var slot = world.CreateObject("Slot" + name, o);
                slot.Transform.LocalPosition = at;
                var s = slot.Add<ItemSticker>();
                s.equipType = type;
                s.Tag = name;
            }
            if (itemView != null)
            {
                var s = itemView.Add<ItemSticker>();
                s.equipType = EquipType.FPSItemView;
                s.Tag = "FPS";
            }
        }
        var inventory = o.Add<CharacterInventory>();
        if (o.Get<Characters.HumanBodyRig>() != null) inventory.DefaultHand = Characters.EquipmentSlots.BareHands(world);
        inventory.Limited = true;
        inventory.LimitedSlot = 30;
        inventory.EquipStarter = starter;
        var catalogue = world.FindComponent<ItemManager>();
        if (catalogue != null && starter)
            inventory.StarterItems = new[] { new ItemDataPackage { item = catalogue.GetItemDataByName(ItemCatalogue.Knife), Num = 1 } };
        var dropper = o.Add<CharacterItemDroper>();
        dropper.Backpack = world.Templates.Find(WorldTemplate(ItemCatalogue.Backpack));
        return inventory;
    }
}

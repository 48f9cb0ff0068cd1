/*
 * Registers two object templates that differ in size, colours, slot count and stocking but share
 * one builder. Install makes each mesh once and hands it to the template callbacks, which run
 * Build for every object made. Build puts collider, inventory and opener on the object itself and
 * the mesh on a child. AddChests only records a template name and spots on a placer, so Install
 * has to register that name before the placer uses it.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;
using Mesh = Vorka.Engine.Rendering.Mesh;
using Material = Vorka.Engine.Rendering.Material;

namespace Vorka.Game.Content.Items;

/// <summary>
/// The containers: the storage box players place (its content is kept under the box's unique id and is
/// still there after the server restarts) and the supply chests of the sandbox levels, which start full
/// and go once emptied. Both open with F and trade through the inventory screen's container list.
/// </summary>
public static class Containers
{
    public const string StorageBoxTemplate = "StorageBox";
    public const string SupplyChestTemplate = "SupplyChest";
    public const int StorageSlots = 24;
    public const int ChestSlots = 12;

    private static readonly Color Wood = new(132, 96, 58, 255);
    private static readonly Color Lid = new(104, 74, 44, 255);
    private static readonly Color Iron = new(62, 64, 66, 255);
    private static readonly Color Paint = new(66, 110, 72, 255);

    /// <summary>What a sandbox supply chest starts with.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<(string Item, int Num)> ChestGoods =
    [
        (ItemCatalogue.CannedFood, 2), (ItemCatalogue.WaterBottle, 2), (ItemCatalogue.Bandage, 3), (ItemCatalogue.PistolAmmo, 30), (ItemCatalogue.DoorKey, 1),
    ];

    public static void Install(World world)
    {
        var box = ChestMesh(Wood, Lid, 0.9f, 0.6f);
        var chest = ChestMesh(Paint, Iron, 1.1f, 0.7f);
        // The collider size is given apart from the mesh, so the two must be changed together:
        // width and height repeat the ChestMesh arguments, and the last number equals the height
        // because the mesh is as deep as it is high.
        world.Templates.Register(StorageBoxTemplate, o => Build(o, box, new Vector3(0.9f, 0.6f, 0.6f), StorageSlots, stored: true));
        world.Templates.Register(SupplyChestTemplate, o => Build(o, chest, new Vector3(1.1f, 0.7f, 0.7f), ChestSlots, stored: false));
    }

    private static Mesh ChestMesh(Color body, Color trim, float width, float height)
    {
        var kit = new ModelKit();
        float depth = height;
        kit.Box(new Vector3(0, height * 0.4f, 0), new Vector3(width, height * 0.8f, depth), body);
        // The body fills the lower 80% and the lid the top 20%: at height 0.6 the body ends at
        // 0.48 and the lid runs from there to 0.6. The extra 0.02 makes the lid stand slightly
        // proud.
        kit.Box(new Vector3(0, height * 0.9f, 0), new Vector3(width + 0.02f, height * 0.2f, depth + 0.02f), trim);
        foreach (float x in new[] { -width / 2, width / 2 })
            kit.Box(new Vector3(x, height / 2, 0), new Vector3(0.05f, height + 0.02f, depth + 0.03f), Iron);
        kit.Box(new Vector3(0, height * 0.75f, -depth / 2 - 0.01f), new Vector3(0.12f, 0.12f, 0.03f), Iron);
        return kit.Build();
    }

    private static void Build(SceneObject o, Mesh look, Vector3 size, int slots, bool stored)
    {
        var w = o.World;
        o.Add<NetIdentity>();
        var collider = o.Add<BoxCollider>();
        collider.Size = size;
        // Raised by half its height, so the object's origin is at the bottom, as in the mesh.
        collider.Center = new Vector3(0, size.Y / 2, 0);
        o.Add<Surface>().Kind = SurfaceKind.Wood;
        var inventory = o.Add<CharacterInventory>();
        inventory.Limited = true;
        inventory.LimitedSlot = slots;
        if (stored) o.Add<ObjectPlacing>();
        var stocker = o.Add<ItemStocker>();
        stocker.DistanceLimit = 3f;
        if (stored)
        {
            stocker.ActiveText = "Press F to open the box";
        }
        else
        {
            stocker.ActiveText = "Press F to open the supply chest";
            stocker.AddStarterItem = true;
            stocker.DestroyIfEmpty = true;
            // Looked up as each chest is built, not at Install. Without a catalogue each lookup
            // gives null, OfType drops the nulls, and the starter list is empty; an unknown name
            // likewise loses only its own entry.
            var catalogue = w.FindComponent<ItemManager>(includeInactive: true) ?? Vorka.itemManager;
            inventory.StarterItems = ChestGoods
                .Select(g => catalogue?.GetItemDataByName(g.Item) is { } item ? new ItemDataPackage { item = item, Num = g.Num } : null)
                .OfType<ItemDataPackage>().ToArray();
        }
        var model = w.CreateObject("Model", o);
        Shapes.Paint(model, look, Color.White).Material = new Material(Color.White);
    }

    /// <summary>Supply chests at these points of a level, stood by the server when it runs the level.</summary>
    public static void AddChests(SceneObject root, IEnumerable<(Vector3 Position, float Yaw)> spots)
    {
        var placer = root.World.CreateObject("Supply chests", root).Add<LootBoxPlacer>();
        placer.TemplateName = SupplyChestTemplate;
        // ToList runs the sequence now and gives the placer a list of its own.
        placer.Spots = spots.ToList();
    }
}

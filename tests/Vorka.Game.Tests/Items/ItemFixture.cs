using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.Items;

/// <summary>
/// The game's item templates and catalogue, a bare character that carries an inventory and the
/// death dropper, and the network manager that spawns world items, in every world of a test.
/// </summary>
public static class ItemFixture
{
    public const string Holder = "item-holder";
    public const string Scene = "items";
    /// <summary>A bare character tagged "Player", for what reacts to players coming near.</summary>
    public const string Walker = "item-walker";
    /// <summary>A holder with the body's equipment slots.</summary>
    public const string Slotted = "item-slotted";
    /// <summary>A player character with its inventory and dropper, as the game builds a person's working parts.</summary>
    public const string Person = "item-person";

    public static void Install(World w)
    {
        ItemContent.Install(w);
        // What grenades turn into and what shots look like, as the game registers them.
        EffectContent.Install(w);
        w.Templates.Register(Holder, o =>
        {
            o.Tag = "Player";
            o.Add<NetIdentity>();
            var inventory = o.Add<CharacterInventory>();
            inventory.Limited = true;
            inventory.LimitedSlot = 30;
            o.Add<CharacterItemDroper>().Backpack = w.Templates.Get(ItemContent.WorldTemplate(ItemCatalogue.Backpack));
        });
        w.Templates.Register(Slotted, o =>
        {
            o.Add<NetIdentity>();
            ItemContent.AddInventory(o, starter: false);
        });
        w.Templates.Register(Person, o =>
        {
            CharacterParts.Add<PlayerCharacter>(o).DestroyOnDead = false;
            ItemContent.AddInventory(o, starter: false);
        });
        w.Templates.Register(Walker, o =>
        {
            o.Tag = "Player";
            o.Add<CharacterSystem>().MovementPreset = BodyStatePreset.StandardTable();
        });
        w.Scenes.Register(Scene, world => ItemContent.AddCatalogue(world));
        var managers = w.CreateObject("managers");
        Vorka.gameNetwork = managers.Add<GameNetwork>();
        Vorka.gameManager = managers.Add<GameManager>();
    }

    /// <summary>A world with the catalogue's scene loaded and a holder without a network.</summary>
    public static (WorldHarness H, CharacterInventory Inventory) Offline()
    {
        var h = new WorldHarness();
        using (h.Enter())
        {
            Install(h.World);
            h.World.Scenes.Load(Scene);
        }
        h.Step();
        CharacterInventory inv;
        using (h.Enter()) inv = h.World.Create(Holder, Vector3.Zero, Quaternion.Identity).Get<CharacterInventory>()!;
        h.Step();
        return (h, inv);
    }

    public static ItemData Item(string name) => Vorka.itemManager!.GetItemDataByName(name)!;

    /// <summary>The living world items of a world, as (item id, quantity, number tag).</summary>
    public static List<(string Id, int Num, int Tag)> WorldItems(World w) =>
        w.FindAllByTag(CharacterInventory.ItemTag)
            .Select(o => o.Get<ItemData>()!)
            .Where(i => !i.Owner.IsDestroyRequested)
            .Select(i => (i.ItemID, i.Quantity, i.NumTag))
            .ToList();

    public static List<ItemData> WorldItemsOf(World w) =>
        w.FindAllByTag(CharacterInventory.ItemTag).Select(o => o.Get<ItemData>()!).Where(i => !i.Owner.IsDestroyRequested).ToList();
}

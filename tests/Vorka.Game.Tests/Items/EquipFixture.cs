using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Game.Content;
using Vorka.Game.Content.Characters;
using Vorka.Testing;

namespace Vorka.Game.Tests.Items;

/// <summary>
/// A person built from the game's own parts (body, camera rig, slots on the joints, inventory) without
/// starter items, the game's item templates and catalogue, a floor, and the managers a match needs.
/// </summary>
public static class EquipFixture
{
    public const string Person = "t-equip-person";
    public const string Scene = "equip";

    public static void Install(World w)
    {
        CharacterParts.Install(w);
        ItemFixture.Install(w);
        w.Templates.Register(Person, o =>
        {
            var c = CharacterParts.AddHuman(o);
            c.DestroyOnDead = false;
            var rig = HumanFigure.Build(o);
            CharacterParts.AddPlayerControl(o, rig);
            ItemContent.AddInventory(o, starter: false);
        });
        w.Scenes.Register(Scene, world =>
        {
            ItemContent.AddCatalogue(world);
            var floor = world.CreateObject("floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.Add<BoxCollider>().Size = new Vector3(400, 1, 400);
        });
        Vorka.gameManager!.UserID = w.Name + "-user";
        Vorka.gameManager.Owner.KeepAcrossScenes();
        Vorka.playerManager = Vorka.gameManager.Owner.Add<PlayerManager>();
    }

    /// <summary>A world with the catalogue and one person standing on the floor, no network.</summary>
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
        using (h.Enter()) inv = h.World.Create(Person, Vector3.Zero, Quaternion.Identity).Get<CharacterInventory>()!;
        h.Step(2);
        return (h, inv);
    }

    public static ItemData Item(string name) => Vorka.itemManager!.GetItemDataByName(name)!;

    public static ItemSticker Slot(CharacterInventory inv, string name) =>
        inv.itemStickers.Single(s => s.Owner.Name == name);

    public static ItemSticker Hand(CharacterInventory inv) => Slot(inv, EquipmentSlots.HandSlot);

    /// <summary>What a slot shows on this peer: the catalogue position it names and whether a model hangs there.</summary>
    public static (int Index, bool Model) Shows(ItemSticker s) => (s.ItemIndex, s.GetEquipped() != null);
}

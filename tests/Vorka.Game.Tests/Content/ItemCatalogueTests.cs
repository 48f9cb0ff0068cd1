using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;
using Vorka.Game.Content;
using Vorka.Game.Content.Items;
using Vorka.Game.Tests.Items;

namespace Vorka.Game.Tests.Content;

public class ItemCatalogueTests
{
    // Saved inventories name items by position (VK0, VK1, ...): an entry may only ever be added at the end.
    private static readonly string[] Given =
    {
        "Knife", "Pistol", "Rifle", "9mm Rounds", "5.56mm Rounds", "Helmet", "Vest", "Bandage", "Backpack",
        "Axe", "SMG", "Shotgun", "Sniper Rifle", "7.62mm Rounds", "12 Gauge Shells", "Frag Grenade", "Smoke Grenade",
        "Light Helmet", "Heavy Helmet", "Light Vest", "Heavy Vest", "Small Backpack", "Large Backpack",
        "First-Aid Kit", "Painkillers", "Energy Drink", "Canned Food", "Water Bottle", "Fuel Can",
        "Machete", "Crowbar", "Frying Pan", "4x Scope", "Red Dot Sight", "Suppressor",
    };

    [Fact]
    public void Every_id_once_given_keeps_its_item()
    {
        var names = ItemCatalogue.Items.Select(r => r.Name).ToArray();
        Assert.True(names.Length >= Given.Length, $"the catalogue lost items: {names.Length} of {Given.Length}");
        Assert.Equal(Given, names[..Given.Length]);
    }

    [Theory]
    [InlineData(ItemCatalogue.Rifle, EquipType.PrimaryGun)]
    [InlineData(ItemCatalogue.Pistol, EquipType.SecondaryGun)]
    [InlineData(ItemCatalogue.LargeBackpack, EquipType.BackPack)]
    [InlineData(ItemCatalogue.HeavyHelmet, EquipType.Head)]
    [InlineData(ItemCatalogue.FirstAidKit, EquipType.Use)]
    public void A_world_item_lies_on_the_floor_and_is_worn_and_held_in_its_own_model(string name, EquipType slot)
    {
        var (h, _) = ItemFixture.Offline();
        using var _h = h;
        using var _s = h.Enter();
        var record = ItemCatalogue.Items.Single(r => r.Name == name);
        var model = ItemModels.Get(h.World, record.Look)!;
        var item = h.World.Create(ItemContent.WorldTemplate(name), new Vector3(5, 2, 5), Quaternion.Identity);
        var drawn = item.GetInChildren<MeshRenderer>()!;
        Assert.Same(model.Mesh, drawn.Mesh);
        // Its lowest point on the object's floor point, and the box the ray aims at round all of it.
        float low = model.Mesh.Positions.Min(p => Vector3.Transform(p, drawn.Transform.WorldMatrix).Y);
        Assert.Equal(2f, low, 3);
        var box = item.Get<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        Assert.True(box.Size.X >= model.RestSize.X && box.Size.Y >= model.RestSize.Y && box.Size.Z >= model.RestSize.Z);

        var def = ItemFixture.Item(name);
        Assert.Equal(slot, def.ItemEquip!.itemType);
        // Worn and held copies keep the model's own pose: the grip (or where it meets the body) at the origin.
        Assert.Same(model.Mesh, def.ItemEquip.Owner.GetInChildren<MeshRenderer>(true)!.Mesh);
        Assert.Equal(Quaternion.Identity, def.ItemEquip.Owner.GetInChildren<MeshRenderer>(true)!.Transform.LocalRotation);
        Assert.Equal(ItemContent.ModelIcon(record.Look!), def.ImageSprite);
        Assert.True(Pictures.IsRegistered(h.World, def.ImageSprite));
        // Headless: no icon, and nothing breaks asking for it.
        Assert.Null(Pictures.Get(h.World, def.ImageSprite));
    }
}

/*
 * These tests fix how items are identified. The catalogue tests load the offline fixture, stay
 * inside its world while they query the item manager, and compare the answers with the
 * ItemCatalogue.Items table and with an item created from a template. The unique id tests need no
 * world, since time and the random part are passed in as arguments.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Game.Content;

namespace Vorka.Game.Tests.Items;

public class CatalogueTests
{
    [Fact]
    public void Ids_follow_the_catalogue_order_and_look_ups_answer_none_outside_it()
    {
        var (h, _) = ItemFixture.Offline();
        // Disposal runs in reverse order, so the world is left before its harness is torn down.
        using var _h = h;
        using var _s = h.Enter();
        var catalogue = Vorka.itemManager!;
        Assert.Equal(ItemCatalogue.Items.Length, catalogue.ItemsList.Length);
        for (int i = 0; i < catalogue.ItemsList.Length; i++)
        {
            // An id is VK plus the position, so inserting an entry in the middle of the table
            // renumbers each item after it.
            Assert.Equal("VK" + i, catalogue.ItemsList[i].ItemID);
            Assert.Equal(i, catalogue.ItemsList[i].ItemIndex);
            Assert.Equal(ItemCatalogue.Items[i].Name, catalogue.ItemsList[i].ItemName);
        }
        Assert.Null(catalogue.GetItem(-1));
        Assert.Null(catalogue.GetItem(catalogue.ItemsList.Length));
        Assert.Equal(-1, catalogue.GetIndexByID("VK999"));
        // Ids are matched with case, so vk0 does not find VK0.
        Assert.Equal(-1, catalogue.GetIndexByID("vk0"));
        // Despite its name, this call takes an id and returns the catalogue's own instance, so
        // changing the result changes the catalogue.
        Assert.Same(catalogue.ItemsList[2], catalogue.CloneItemDataByIndex("VK2"));
        Assert.Equal(2, catalogue.GetIndexByName(catalogue.ItemsList[2].ItemName));
        // A first-person tool is stamped with its item and found by position.
        var rifle = ItemFixture.Item(ItemCatalogue.Rifle);
        Assert.Same(rifle.ItemFPS, catalogue.GetFPSitem(rifle.ItemIndex));
        Assert.Equal(rifle.ItemID, rifle.ItemFPS!.ItemID);
        Assert.Equal(((FPSWeaponEquipment)rifle.ItemFPS).UsingType, rifle.ItemEquip!.UsingType);
        Assert.Null(catalogue.GetFPSitem(ItemFixture.Item(ItemCatalogue.Helmet).ItemIndex));
    }

    [Fact]
    public void A_world_item_learns_its_id_from_the_template_it_was_built_from()
    {
        var (h, _) = ItemFixture.Offline();
        using var _h = h;
        using var _s = h.Enter();
        var vest = ItemFixture.Item(ItemCatalogue.Vest);
        var copy = h.World.Create(vest.Template!, Vector3.Zero, Quaternion.Identity).Get<ItemData>()!;
        Assert.Equal(vest.ItemID, copy.ItemID);
        Assert.Same(vest, copy.Definition);
        Assert.NotSame(vest, copy);
    }
}

public class UniqueIdTests
{
    /// <summary>
    /// In the first row, 10 seconds give A, 1.5 s is 1,500,000 microseconds or 16E360, and 255
    /// gives FF. Parts are not zero-padded. In the last row, 2,148,000,000 exceeds the signed
    /// 32-bit maximum of 2,147,483,647 and prints as 8007E100.
    /// </summary>
    public static TheoryData<DateTime, double, int, string> Ids => new()
    {
        // seconds since 1970-01-01 08:00 UTC, game time in microseconds, the random part
        { new DateTime(1970, 1, 1, 8, 0, 10, DateTimeKind.Utc), 1.5, 255, "A-16E360-FF" },
        { new DateTime(2026, 12, 23, 20, 0, 0, DateTimeKind.Utc), 0, 0, "6B2BB7C0-0-0" },
        // Past 2,147 s of game time the middle part wraps round instead of failing.
        { new DateTime(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc), 2148, 1, "0-8007E100-1" },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void A_unique_id_is_three_hexadecimal_numbers(DateTime now, double gameSeconds, int random, string expected)
    {
        Assert.Equal(expected, ObjectSpawn.UniqueID(now, gameSeconds, random));
    }
}

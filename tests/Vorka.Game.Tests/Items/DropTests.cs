/*
 * Both tests run a host without a client and read the result from the items lying in its world.
 * One calls a loot drop directly many times and counts what landed; the other kills a spawned
 * character and compares the ground with what its inventory was given. The rig is stepped outside
 * the entered world, between setting up and checking.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.Items;

/// <summary>What falls when a character dies: a loot table's chance, and everything a player carried.</summary>
public class LootDropTests
{
    [Theory]
    [InlineData(1f, 400, 400)]
    [InlineData(0f, 0, 12)]
    public void A_loot_drop_falls_at_its_rate(float rate, int least, int most)
    {
        using var rig = new NetTestRig(ItemFixture.Install);
        rig.StartHost(ItemFixture.Scene);
        rig.Step();
        using var _ = rig.Host.Enter();
        var o = rig.Host.CreateObject("animal");
        o.Transform.LocalScale = new Vector3(3, 1, 3);
        var drop = ItemContent.AddLootDrop(o, ItemCatalogue.CannedFood);
        drop.DropRate = rate;
        for (int i = 0; i < 400; i++) drop.DropItem();
        var ground = ItemFixture.WorldItems(rig.Host);
        Assert.InRange(ground.Count, least, most);
        // Each drop is a separate world item with a quantity of 1; drops are not merged into a
        // stack.
        Assert.All(ground, g => Assert.Equal((ItemFixture.Item(ItemCatalogue.CannedFood).ItemID, 1), (g.Id, g.Num)));
    }
}

public class DeathDropTests
{
    [Fact]
    public void A_player_characters_death_drops_what_the_server_holds_for_it()
    {
        using var rig = new NetTestRig(ItemFixture.Install);
        rig.StartHost(ItemFixture.Scene);
        rig.Step();
        PlayerCharacter person;
        using (rig.Host.Enter())
        {
            person = rig.Host.Net.Spawn(rig.Host.Templates.Get(ItemFixture.Person), new Vector3(5, 0, 5), Quaternion.Identity)!.Get<PlayerCharacter>()!;
            var inv = person.Get<CharacterInventory>()!;
            // The last argument, 17, must reappear on the dropped rifle, just as the ammunition
            // keeps its -1.
            inv.ServerGive(ItemFixture.Item(ItemCatalogue.Rifle), 1, 17);
            inv.ServerGive(ItemFixture.Item(ItemCatalogue.RifleAmmo), 40, -1);
        }
        rig.Step();
        using (rig.Host.Enter())
        {
            Vorka.gameManager!.IsBattleStart = true;
            person.DoApplyDamage(255, Vector3.Zero, -1, 0);
        }
        rig.Step(3);
        using var _ = rig.Host.Enter();
        Assert.Equal(0, person.HP);
        var ground = ItemFixture.WorldItems(rig.Host).OrderBy(g => g.Id).ToList();
        // Both sides are sorted by id, so the order in which items fall does not matter, but an
        // extra, missing or split stack fails.
        Assert.Equal(new[] { (ItemFixture.Item(ItemCatalogue.Rifle).ItemID, 1, 17), (ItemFixture.Item(ItemCatalogue.RifleAmmo).ItemID, 40, -1) }.OrderBy(g => g.Item1), ground);
        // An emptied inventory is written as bare separators, which shows the items were moved out
        // and not copied.
        Assert.Equal("|||", person.Get<CharacterInventory>()!.GetItemDataText());
    }
}

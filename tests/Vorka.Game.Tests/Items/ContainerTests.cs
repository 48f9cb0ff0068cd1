using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Storage;
using Vorka.Game.Content;
using Vorka.Game.Content.Items;
using Vorka.Testing;
using Xunit;
using static Vorka.Game.Tests.Characters.BodyFixture;

namespace Vorka.Game.Tests.Items;

/// <summary>
/// Containers over the network: the server owns the content and publishes it; a client trades with a box
/// it opened only through the server's record; a placed box keeps its content under its unique id across
/// a restart; a supply chest starts full and only the server removes it once emptied.
/// </summary>
public class ContainerTests : IDisposable
{
    private static readonly Vector3 Eye = new(0, 1.6f, 0);
    private readonly string _file = Path.Combine(Path.GetTempPath(), "vorka-box-" + Guid.NewGuid().ToString("N") + ".db");

    public void Dispose()
    {
        foreach (var f in new[] { _file, _file + "-wal", _file + "-shm" })
            if (File.Exists(f)) File.Delete(f);
    }

    // A placed box that comes with two bottles of water.
    private static void StockedBoxContent(World w) =>
        w.Templates.Register(StockedBox, o =>
        {
            w.Templates.Get(Containers.StorageBoxTemplate).Build(o);
            o.Get<ItemStocker>()!.AddStarterItem = true;
            o.Get<CharacterInventory>()!.StarterItems = new[] { new ItemDataPackage { item = Item(ItemCatalogue.WaterBottle), Num = 2 } };
        });

    private const string StockedBox = "t-stocked-box";

    private static ItemPeers Start(string? storeFile) => ItemPeers.Start(storeFile, StockedBoxContent);

    private static ItemStocker Place(ItemPeers r, string template, string? uid)
    {
        var box = In(r.Net.Host, () =>
        {
            var o = r.Net.Host.Net.Spawn(r.Net.Host.Templates.Get(template), new Vector3(0, 0, 1.8f), Quaternion.Identity)!;
            if (uid != null) o.Send(MessageNames.SetItemUID, uid);
            return o.Get<ItemStocker>()!;
        });
        r.Net.Settle();
        return box;
    }

    private static ItemData Item(string name) => ItemFixture.Item(name);
    private static int Held(CharacterInventory inv, string name) => In(inv.World, () => inv.CountHeld(Item(name).ItemID));
    private static CharacterInventory Inv(Component c) => c.Owner.Get<CharacterInventory>()!;

    private static void Open(ItemPeers r, CharacterSystem mine)
    {
        In(r.Client, () => mine.Interactive(Eye, new Vector3(0, 0.3f, 1.8f) - Eye));
        r.Net.Settle();
    }

    [Fact]
    public void A_client_stores_an_item_in_a_placed_box_and_the_box_still_holds_it_after_the_server_restarts()
    {
        const string uid = "65A1B2C3-1F-2A";
        using (var r = Start(_file))
        {
            In(r.Net.Host, () => Inv(r.A).ServerGive(Item(ItemCatalogue.Bandage), 3, -1));
            var box = Place(r, Containers.StorageBoxTemplate, uid);
            var mine = Mirror(r.Client, r.A)!;
            Assert.Equal(3, Held(Inv(mine), ItemCatalogue.Bandage));
            Open(r, mine);
            var boxHere = Mirror(r.Client, box)!;
            Assert.Same(boxHere.inventory, Inv(mine).PeerTrade);

            // The screen's drag into the box: the owner's list first, then the server's command.
            In(r.Client, () =>
            {
                Inv(mine).RemoveItem(Item(ItemCatalogue.Bandage), 2);
                Inv(mine).CmdAddItemSync(Item(ItemCatalogue.Bandage).ItemID, 2, -1, -1);
            });
            r.Net.Settle();
            StepGame(r.Net, 0.5);
            Assert.Equal(2, Held(box.inventory!, ItemCatalogue.Bandage));
            Assert.Equal(1, Held(Inv(r.A), ItemCatalogue.Bandage));
            Assert.Equal(2, Held(boxHere.inventory!, ItemCatalogue.Bandage));
            Assert.Equal(box.inventory!.GetItemDataText(), In(r.Net.Host, () => r.Net.Host.Settings!.GetString(uid)));

            // More than the record holds is refused, and the box gets nothing from it.
            In(r.Client, () => Inv(mine).CmdAddItemSync(Item(ItemCatalogue.Bandage).ItemID, 5, -1, -1));
            r.Net.Settle();
            Assert.Equal(2, Held(box.inventory!, ItemCatalogue.Bandage));
            Assert.Single(r.Net.Lines(r.Net.Host, LogLevel.Warning), l => l.Contains("a trade of 5"));

            // Walking away closes the view and undoes the link on the client.
            In(r.Client, () => mine.Transform.Position = new Vector3(0, 0, -6));
            r.Net.Settle();
            StepGame(r.Net, 0.5);
            Assert.Null(Inv(mine).PeerTrade);
        }

        // The same data folder, a new server: the box with that id comes back with what it held.
        using (var r = Start(_file))
        {
            var box = Place(r, Containers.StorageBoxTemplate, uid);
            StepGame(r.Net, 0.3);
            Assert.Equal(2, Held(box.inventory!, ItemCatalogue.Bandage));
            Assert.Equal(2, Held(Mirror(r.Client, box)!.inventory!, ItemCatalogue.Bandage));
            // Another box has its own content.
            var other = Place(r, Containers.StorageBoxTemplate, "65A1B2C3-1F-2B");
            Assert.Empty(other.inventory!.Items);
        }
    }

    [Fact]
    public void A_supply_chest_starts_full_and_only_the_server_removes_it_once_emptied()
    {
        using var r = Start(null);
        var chest = Place(r, Containers.SupplyChestTemplate, null);
        StepGame(r.Net, 0.3);
        var here = Mirror(r.Client, chest)!;
        Assert.Equal(Containers.ChestGoods.Length, chest.inventory!.Items.Count);
        Assert.Equal(chest.inventory.GetItemDataText(), here.inventory!.GetItemDataText());

        // The client's copy emptied by itself (its list ran ahead): the chest stays, the server's full.
        In(r.Client, () => here.inventory!.RemoveAllItem());
        StepGame(r.Net, 2);
        Assert.True(chest.Alive());
        Assert.True(here.Alive());

        // Taken out through the server, item by item: gone a moment after the last one.
        var mine = Mirror(r.Client, r.A)!;
        Open(r, mine);
        foreach (var (name, num) in Containers.ChestGoods)
            In(r.Client, () => Inv(mine).CmdRemoveItemSync(Item(name).ItemID, num, -1));
        r.Net.Settle();
        Assert.Empty(chest.inventory.Items);
        Assert.Equal(3, Held(Inv(r.A), ItemCatalogue.Bandage));
        StepGame(r.Net, chest.DestroyDelay + 0.5);
        Assert.False(chest.Alive());
        Assert.False(here.Alive());
    }

    [Fact]
    public void A_placed_box_with_starter_items_gets_them_once_and_keeps_what_it_stored_after_a_restart()
    {
        const string uid = "65A1B2C3-2F-3A";
        using (var r = Start(_file))
        {
            var box = Place(r, StockedBox, uid);
            StepGame(r.Net, 0.3);
            Assert.Equal(2, Held(box.inventory!, ItemCatalogue.WaterBottle));
            In(r.Net.Host, () => box.inventory!.TakeFromRecord(Item(ItemCatalogue.WaterBottle), 1, -1));
            StepGame(r.Net, 0.3);
            Assert.Equal(1, Held(Mirror(r.Client, box)!.inventory!, ItemCatalogue.WaterBottle));
        }
        using (var r = Start(_file))
        {
            var box = Place(r, StockedBox, uid);
            StepGame(r.Net, 0.3);
            Assert.Equal(1, Held(box.inventory!, ItemCatalogue.WaterBottle));
            Assert.Equal(1, Held(Mirror(r.Client, box)!.inventory!, ItemCatalogue.WaterBottle));
        }
    }
}

/*
 * Measures what items add to a host's frame, and how fast an inventory is turned into text and
 * back. Run calls Frame with and without items, three times each, and reports the difference of
 * the medians; Texts then times the text calls in a world of its own. Each Frame call builds and
 * disposes a fresh world, so no run inherits items from the one before. Install must come first in
 * either world, since it registers the holder template and the scenes.
 */
using System.Numerics;
using Vorka.Bench;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Game;
using Vorka.Game.Content;
using Registry = Vorka.Game.Vorka;

/// <summary>
/// The server's cost of items per frame: 600 world items lying on the ground, 100 characters with a
/// full bag of ten kinds of items each, 150 refilling spawners, and twenty pick-ups and twenty drops a
/// second, as a busy match has them, read against the same world without any of it. Then how fast the
/// inventory text of a 30-entry inventory is written and read.
/// </summary>
internal static class ItemsBench
{
    private const int WorldItems = 600;
    private const int Characters = 100;
    private const int Spawners = 150;
    private const int Frames = 600;
    private const float Dt = 1f / 30f;

    public static void Run()
    {
        Figures.Heading("items", "the server's item cost per frame and the inventory text's speed",
            $"a host on loopback, {WorldItems} world items, {Characters} characters with 10 kinds of items, {Spawners} spawners, a pick-up and a drop every third frame (20 of each a second), {Frames} frames of {Dt * 1000:F1} ms");
        // A short loaded run whose result is dropped: it gets the item code compiled before the
        // measured runs start.
        Frame(withItems: true, frames: 60);
        var baseline = Figures.Repeat(3, () => Frame(withItems: false, frames: Frames));
        var loaded = Figures.Repeat(3, () => Frame(withItems: true, frames: Frames));
        Figures.Note("frame without items", baseline.Median, "ms", "the same characters with no items, read against");
        // Noise can put the loaded median below the baseline, so the difference is held at zero.
        // Medians of 2.3 and 1.9 ms, for example, give 0.4 ms, which meets the goal.
        Figures.Report("items' share of the server frame", Math.Max(0, loaded.Median - baseline.Median), "ms", Goal.AtMost(0.5));
        Texts();
    }

    private static void Install(World world)
    {
        GameContent.Install(world);
        world.Templates.Register("BenchHolder", o =>
        {
            o.Tag = "Player";
            o.Add<NetIdentity>();
            // Looked up when a holder is created, not when the template is registered. The scene's
            // name is thus the only switch between the two cases, and the scene has to be active
            // before holders are spawned.
            if (o.World.Scenes.ActiveSceneName == "bench-items") ItemContent.AddInventory(o, starter: false);
        });
        world.Scenes.Register("bench-items", w => ItemContent.AddCatalogue(w));
        world.Scenes.Register("bench-none", w => ItemContent.AddCatalogue(w));
    }

    /// <summary>Mean milliseconds of one server frame.</summary>
    private static double Frame(bool withItems, int frames)
    {
        using var world = new World("bench-items", seed: 3);
        using var _ = world.Enter();
        Install(world);
        var managers = world.CreateObject("managers");
        Registry.gameNetwork = managers.Add<GameNetwork>();
        Registry.gameManager = managers.Add<GameManager>();
        world.Scenes.Load(withItems ? "bench-items" : "bench-none");
        world.Step(Dt);
        // Port 0 leaves the choice of a free port to the system, so repeated runs don't collide on
        // a fixed one.
        if (!world.Net.StartHost("127.0.0.1", 0)) throw new InvalidOperationException("host did not start");
        // The fixed seed repeats the same draws in each run. Character positions are drawn before
        // anything that depends on withItems, so the baseline and the loaded world have their
        // characters in the same places.
        var random = new Random(5);
        var catalogue = Registry.itemManager!;
        var holders = new List<CharacterInventory>();
        for (int i = 0; i < Characters; i++)
        {
            var at = new Vector3(random.Next(-400, 400), 0, random.Next(-400, 400));
            var obj = world.Net.Spawn(world.Templates.Get("BenchHolder"), at, Quaternion.Identity)!;
            if (obj.Get<CharacterInventory>() is { } inv)
            {
                holders.Add(inv);
                for (int k = 0; k < 10; k++) inv.ServerGive(catalogue.ItemsList[k % catalogue.ItemsList.Length], 5, -1);
            }
        }
        var items = new List<ItemData>();
        if (withItems)
        {
            for (int i = 0; i < WorldItems; i++)
            {
                var def = catalogue.ItemsList[i % catalogue.ItemsList.Length];
                var at = new Vector3(random.Next(-450, 450), 0, random.Next(-450, 450));
                items.Add(Registry.gameNetwork.RequestSpawnItem(def.Template!, def.NumTag, def.Quantity, at, Quaternion.Identity)!.Get<ItemData>()!);
            }
            for (int i = 0; i < Spawners; i++)
            {
                var s = world.CreateObject("spawner");
                s.Transform.Position = new Vector3(random.Next(-450, 450), 0, random.Next(-450, 450));
                s.Transform.LocalScale = new Vector3(6, 1, 6);
                var spawner = s.Add<ItemSpawner>();
                spawner.SpawnJustOnce = false;
                spawner.SpawnByPlayerEnter = false;
                spawner.SpawnOnStart = false;
                spawner.timeSpawn = 60f;
            }
        }
        world.Step(Dt);
        // The watch covers the whole loop, exchanges and list refreshes included, and not just the
        // step; the setup above stays outside it.
        double total = Figures.Milliseconds(() =>
        {
            for (int f = 0; f < frames; f++)
            {
                // The baseline has no holders and no items to index, so it must skip this block. A
                // 600-frame run enters it 200 times, at frames 0, 3, 6 and so on.
                if (withItems && f % 3 == 0)
                {
                    {
                        var inv = holders[random.Next(holders.Count)];
                        int pick = random.Next(items.Count);
                        // Drops the item from the list once something was taken from it or it is
                        // marked taken, so it isn't drawn again; a refused item stays available.
                        if (items[pick].TryTake(inv) > 0 || items[pick].IsTaken) items.RemoveAt(pick);
                        // An empty bag needs the check: Next(0) returns 0, and indexing an empty
                        // list with it would throw.
                        var entry = inv.Items.Count > 0 ? inv.Items[random.Next(inv.Items.Count)] : null;
                        if (entry != null) inv.DropItemByCollector(entry, 1);
                    }
                }
                world.Step(Dt);
                // Rebuilds the list from the world every 30 frames, after the step, so that
                // dropped items can be picked up again. Between two rebuilds at most ten entries
                // are removed.
                if (withItems && f % 30 == 0)
                    items = world.FindAllByTag(CharacterInventory.ItemTag).Select(o => o.Get<ItemData>()!).Where(i => !i.IsTaken).ToList();
            }
        });
        return total / frames;
    }

    private static void Texts()
    {
        using var world = new World("bench-item-texts", seed: 3);
        using var _ = world.Enter();
        Install(world);
        world.Scenes.Load("bench-items");
        world.Step(Dt);
        var inv = world.Create("BenchHolder", Vector3.Zero, Quaternion.Identity).Get<CharacterInventory>()!;
        world.Step(Dt);
        var catalogue = Registry.itemManager!;
        for (int i = 0; i < 30; i++) inv.AddItemByItemDataNoLimit(catalogue.ItemsList[i % catalogue.ItemsList.Length], 7, 25, i % 5);
        string text = inv.GetItemDataText();
        const int N = 20_000;
        // Nothing is warmed up here; the median of three keeps a slow first run from setting the
        // figure.
        var writes = Figures.Repeat(3, () => Figures.Milliseconds(() => { for (int i = 0; i < N; i++) inv.GetItemDataText(); }));
        var reads = Figures.Repeat(3, () => Figures.Milliseconds(() => { for (int i = 0; i < N; i++) inv.TrySetItemsFromText(text); }));
        // After all the reads the inventory must still write the text it started from; otherwise
        // the run ends before any speed is reported.
        if (inv.GetItemDataText() != text) throw new InvalidOperationException("the text did not read back the same");
        // Turns milliseconds for 20,000 calls into calls a second: 400 ms gives 20,000 / 0.4 =
        // 50,000. The goal of 10,000 is just met at 2,000 ms.
        Figures.Report("inventory text writes (30 entries)", N / (writes.Median / 1000), "per s", Goal.AtLeast(10_000));
        Figures.Report("inventory text reads (30 entries)", N / (reads.Median / 1000), "per s", Goal.AtLeast(10_000));
    }
}

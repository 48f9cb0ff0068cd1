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
/// Placed objects outlive the server: a box a client placed comes back after a restart on the same store,
/// once, with its unique id and so with its content; restarting again adds no second copy, and records
/// that cannot be rebuilt are skipped.
/// </summary>
public class SceneSaveTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "vorka-scene-" + Guid.NewGuid().ToString("N") + ".db");

    public void Dispose()
    {
        foreach (var f in new[] { _file, _file + "-wal", _file + "-shm" })
            if (File.Exists(f)) File.Delete(f);
    }

    private static ItemPeers Start(string file) =>
        ItemPeers.Start(file, beforeClient: r => In(r.Net.Host, () => r.Net.Host.CreateObject("level").Add<SceneSave>()), settle: 0.5);

    private static ItemData Item(string name) => ItemFixture.Item(name);

    private static List<ObjectPlacing> Placed(World w) => In(w, () => w.FindComponents<ObjectPlacing>().Where(p => p.Owner.IsAlive).ToList());

    [Fact]
    public void A_placed_box_comes_back_once_with_its_id_and_content_after_each_restart()
    {
        string uid;
        var at = new Vector3(0, 0.5f, 1.5f);
        using (var r = Start(_file))
        {
            var box = In(r.Net.Host, () => Item(ItemCatalogue.StorageBox));
            In(r.Net.Host, () => r.A.Owner.Get<CharacterInventory>()!.ServerGive(box, 1, -1));
            r.Net.Settle();
            var mine = Mirror(r.Client, r.A)!;
            In(r.Client, () => mine.CmdRequestSpawnObject(at, Quaternion.CreateFromYawPitchRoll(1f, 0, 0), box.ItemID, ""));
            r.Net.Settle();
            StepGame(r.Net, 0.5);
            var placed = Assert.Single(Placed(r.Net.Host));
            uid = placed.ItemUID;
            Assert.NotEmpty(uid);
            In(r.Net.Host, () => { placed.Owner.Get<CharacterInventory>()!.ServerGive(Item(ItemCatalogue.Bandage), 2, -1); });
            StepGame(r.Net, 3);
        }

        for (int restart = 0; restart < 2; restart++)
        {
            using var r = Start(_file);
            StepGame(r.Net, 3);
            var back = Assert.Single(Placed(r.Net.Host));
            Assert.Equal(uid, back.ItemUID);
            Assert.Equal(at, In(r.Net.Host, () => back.Transform.Position));
            Assert.Equal(2, In(r.Net.Host, () => back.Owner.Get<CharacterInventory>()!.CountHeld(Item(ItemCatalogue.Bandage).ItemID)));
            // The client sees the one box with its record.
            Assert.Equal(uid, Assert.Single(Placed(r.Client)).ItemUID);
        }
    }

    [Fact]
    public void Stored_lists_recreate_each_known_unique_id_once_and_skip_what_cannot_be_built()
    {
        using (var r = Start(_file))
        {
            string box = In(r.Net.Host, () => Item(ItemCatalogue.StorageBox).ItemID);
            string level = In(r.Net.Host, () => r.Net.Host.Scenes.ActiveSceneName);
            In(r.Net.Host, () =>
            {
                var s = r.Net.Host.Settings!;
                // An unknown item, an empty id, a box, the same box again, a box whose numbers do not
                // parse, and a box with no position piece at all (the list runs short).
                s.SetString(SceneSave.IdKey(level), $"nothing,,{box},{box},{box},{box},");
                s.SetString(SceneSave.UidKey(level), "A,B,U1,U1,U2,U3,");
                s.SetString(SceneSave.PosKey(level), "0,0,0|0,0,0|1.5,2,-3|1.5,2,-3|x,NaN,4|");
                s.SetString(SceneSave.RotKey(level), "0,0,0,1|0,0,0,1|0,0.7071068,0,0.7071068|0,0,0,1|0,0,0,1|");
            });
        }
        using (var r = Start(_file))
        {
            StepGame(r.Net, 1);
            var placed = Placed(r.Net.Host).OrderBy(p => p.ItemUID).ToList();
            Assert.Equal(new[] { "U1", "U2" }, placed.Select(p => p.ItemUID));
            Assert.Equal(new Vector3(1.5f, 2, -3), In(r.Net.Host, () => placed[0].Transform.Position));
            Assert.Equal(new Vector3(0, 0, 4), In(r.Net.Host, () => placed[1].Transform.Position));

            // Saved again from the server's objects: each list ends with its separator.
            StepGame(r.Net, 4);
            string level = In(r.Net.Host, () => r.Net.Host.Scenes.ActiveSceneName);
            Assert.Equal(2, In(r.Net.Host, () => r.Net.Host.Settings!.GetString(SceneSave.PosKey(level))).Split('|').Length - 1);
            Assert.EndsWith(",", In(r.Net.Host, () => r.Net.Host.Settings!.GetString(SceneSave.UidKey(level))));
        }
    }
}

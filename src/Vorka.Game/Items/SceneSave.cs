using System.Globalization;
using System.Numerics;
using System.Text;
using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>
/// Keeps what players placed in a level (walls, doors, boxes) in the server's store, under the level's
/// name, and puts it back when the server starts the level again. Only the server saves, from its own
/// objects, so the clients' copies never add a second record; a placed object is recreated with its unique
/// id, so whatever it stores under that id (a box's content) is its own again. Saving waits for the load:
/// a restart never overwrites the stored lists with the still empty level.
/// </summary>
public class SceneSave : Component
{
    public bool AutoSave = true;
    public float SaveInterval = 3f;

    /// <summary>Forget the stored placements whenever the level starts.</summary>
    public bool ClearEachPlay;

    public double timeTemp;

    /// <summary>Records recreated per load at most: a stored list cannot make the server build without end.</summary>
    public int MaxObjects = 2000;

    private bool loaded;

    public bool Loaded => loaded;

    private static string Level(World w) => w.Scenes.ActiveSceneName;
    public static string IdKey(string level) => level + "OBJID";
    public static string UidKey(string level) => level + "OBJUID";
    public static string PosKey(string level) => level + "OBJPOS";
    public static string RotKey(string level) => level + "OBJROT";

    private bool IsServerPeer => World.Net.IsServer;

    protected override void OnFirstFrame() => timeTemp = Clock.TimeExact;

    protected override void OnFrame()
    {
        if (!IsServerPeer) return;
        if (!loaded)
        {
            LevelIsLoaded();
            return;
        }
        if (AutoSave && Clock.TimeExact > timeTemp + SaveInterval)
        {
            SaveObjectPlacing();
            timeTemp = Clock.TimeExact;
        }
    }

    /// <summary>Server, once per level start: clears the stored placements or recreates them.</summary>
    public void LevelIsLoaded()
    {
        if (!IsServerPeer || loaded) return;
        loaded = true;
        if (ClearEachPlay) ClearObjectPlacing();
        else LoadObjectPlacing();
    }

    public void ClearObjectPlacing()
    {
        if (World.Settings is not { } store) return;
        string level = Level(World);
        store.WriteTogether(() =>
        {
            store.SetString(IdKey(level), "");
            store.SetString(PosKey(level), "");
            store.SetString(RotKey(level), "");
        });
    }

    /// <summary>Server: writes every placed object the server has. Nothing before the level's load.</summary>
    public void SaveObjectPlacing()
    {
        if (!IsServerPeer || !loaded || World.Settings is not { } store) return;
        var ids = new StringBuilder();
        var uids = new StringBuilder();
        var pos = new StringBuilder();
        var rot = new StringBuilder();
        foreach (var p in World.FindComponents<ObjectPlacing>())
        {
            if (!p.Owner.IsAlive) continue;
            var t = p.Transform;
            ids.Append(p.ItemID).Append(',');
            uids.Append(p.ItemUID).Append(',');
            pos.Append(Num(t.Position.X)).Append(',').Append(Num(t.Position.Y)).Append(',').Append(Num(t.Position.Z)).Append('|');
            var q = t.Rotation;
            rot.Append(Num(q.X)).Append(',').Append(Num(q.Y)).Append(',').Append(Num(q.Z)).Append(',').Append(Num(q.W)).Append('|');
        }
        string level = Level(World);
        // The four lists are one record: stored together or not at all.
        store.WriteTogether(() =>
        {
            store.SetString(IdKey(level), ids.ToString());
            store.SetString(UidKey(level), uids.ToString());
            store.SetString(PosKey(level), pos.ToString());
            store.SetString(RotKey(level), rot.ToString());
        });
    }

    /// <summary>
    /// Server: recreates the stored placed objects, in stored order, until a list runs short. An empty id,
    /// an id whose item places nothing, and a unique id already present (in the level or earlier in the
    /// list) create nothing, so a list stored twice over never doubles the objects.
    /// </summary>
    public int LoadObjectPlacing()
    {
        if (!IsServerPeer || Vorka.itemManager is not { } catalogue || World.Settings is not { } store) return 0;
        string level = Level(World);
        var ids = store.GetString(IdKey(level)).Split(',');
        var uids = store.GetString(UidKey(level)).Split(',');
        var pos = store.GetString(PosKey(level)).Split('|');
        var rot = store.GetString(RotKey(level)).Split('|');
        var present = new HashSet<string>();
        foreach (var p in World.FindComponents<ObjectPlacing>()) if (p.ItemUID.Length > 0) present.Add(p.ItemUID);
        int made = 0;
        for (int i = 0; i < ids.Length && made < MaxObjects; i++)
        {
            if (ids[i].Length == 0) continue;
            // Every list ends with its separator: the empty piece after it is the list's end, not a pose.
            if (i >= pos.Length || i >= rot.Length || pos[i].Length == 0 || rot[i].Length == 0) break;
            string uid = i < uids.Length ? uids[i] : "";
            if (uid.Length > 0 && !present.Add(uid)) continue;
            var pp = pos[i].Split(',');
            var position = pp.Length >= 3 ? new Vector3(Parse(pp[0]), Parse(pp[1]), Parse(pp[2])) : Vector3.Zero;
            var rp = rot[i].Split(',');
            var rotation = rp.Length >= 4 ? new Quaternion(Parse(rp[0]), Parse(rp[1]), Parse(rp[2]), Parse(rp[3])) : Quaternion.Identity;
            rotation = rotation.LengthSquared() > 1e-6f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
            if (catalogue.GetItemDataByID(ids[i])?.ItemFPS is not FPSItemPlacing { Item: { } template }) continue;
            var obj = World.Net.Spawn(template, position, rotation);
            if (obj == null) continue;
            obj.Send(MessageNames.SetItemID, ids[i]);
            obj.Send(MessageNames.SetItemUID, uid);
            made++;
        }
        if (made > 0) Log.Info($"{made} placed objects of '{level}' loaded");
        return made;
    }

    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    // A piece that is not a finite number reads as 0: a stored list cannot put an object nowhere.
    private static float Parse(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : 0f;
}

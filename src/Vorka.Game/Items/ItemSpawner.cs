using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// Puts world items at random points of its area, on the server: one burst when a player first comes
/// near, or refilling up to <see cref="ItemMax"/> every <see cref="timeSpawn"/> seconds. Clients build
/// it with the scene but it does nothing there.
/// </summary>
public class ItemSpawner : Component
{
    public string PlayerTag = "Player";
    /// <summary>Spawn only while such an object is near (within the area's x scale).</summary>
    public bool SpawnByPlayerEnter = true;
    public bool SpawnJustOnce = true;
    public bool SpawnOnStart = true;
    public float timeSpawn = 120f;
    /// <summary>Candidates; empty means any catalogue item.</summary>
    public ItemData[] Item = Array.Empty<ItemData>();
    public int ItemMax = 3;
    public Vector3 Offset = new(0, 0.1f, 0);
    public float timeTemp;
    public List<SceneObject> itemList = new();
    public bool alreadySpawned;
    public bool full;
    public int ObjectsNumber;

    private bool started;

    protected override void OnFrame()
    {
        if (!SpawnArea.IsServer(World)) return;
        if (!started)
        {
            // The first frame the server runs: the scene is in place and the catalogue is known.
            started = true;
            alreadySpawned = false;
            full = false;
            timeTemp = Clock.Time;
            if (SpawnOnStart) Spawn();
        }
        Step();
    }

    /// <summary>One frame of the spawner's rule (server).</summary>
    public void Step()
    {
        if (SpawnJustOnce && alreadySpawned) return;
        if (SpawnByPlayerEnter && !PlayerNear()) return;
        if (SpawnJustOnce)
        {
            alreadySpawned = true;
            int n = World.Random.Range(1, Math.Max(1, ItemMax) + 1);
            for (int i = 0; i < n; i++) Spawn();
            return;
        }
        ObjectsNumber = CountLiving();
        if (ObjectsNumber < ItemMax)
        {
            if (full)
            {
                timeTemp = Clock.Time;
                full = false;
            }
            if (Clock.Time > timeTemp + timeSpawn)
            {
                Spawn();
                timeTemp = Clock.Time;
            }
        }
        else full = true;
    }

    private bool PlayerNear()
    {
        float reach = Transform.LocalScale.X;
        var at = Transform.Position;
        foreach (var c in CharacterRegistry.All(World))
        {
            if (c.Owner.Tag != PlayerTag || !c.Owner.ActiveInHierarchy) continue;
            if (Vector3.Distance(c.Transform.Position, at) < reach) return true;
        }
        return false;
    }

    /// <summary>Living objects this spawner made; the gone ones are forgotten.</summary>
    public int CountLiving()
    {
        itemList.RemoveAll(o => !o.Alive() || o.IsDestroyRequested);
        return itemList.Count;
    }

    /// <summary>Server: one world item at a random point of the area.</summary>
    public SceneObject? Spawn()
    {
        if (!SpawnArea.IsServer(World)) return null;
        var point = SpawnArea.OnGround(World, SpawnArea.Point(Transform.Position, Transform.LocalScale, World.Random), Offset);
        var candidate = Pick();
        if (candidate?.Template is not { } template || Vorka.gameNetwork is not { } net) return null;
        var obj = net.RequestSpawnItem(template, candidate.NumTag, candidate.Quantity, point, Quaternion.Identity);
        if (obj != null) itemList.Add(obj);
        return obj;
    }

    private ItemData? Pick()
    {
        if (Item.Length > 0) return Item[World.Random.Range(0, Item.Length)];
        var all = Vorka.itemManager?.ItemsList;
        return all is { Length: > 0 } ? all[World.Random.Range(0, all.Length)] : null;
    }
}

/*
 * Runs on the server and adds one networked object at a time: the frame check calls Spawn once the
 * interval has passed, and Spawn counts the survivors, makes an object and restarts the interval.
 * Both share timeTemp and itemList. Spawn leaves the server check to its caller.
 */
using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>Keeps up to <see cref="ObjMax"/> networked objects at random points of its area (server).</summary>
public class ObjectsSpawner : Component
{
    public bool SpawnOnStart = true;
    public float timeSpawn = 120f;
    public Template[] Obj = Array.Empty<Template>();
    public int ObjMax = 3;
    public Vector3 Offset = new(0, 0.1f, 0);
    public bool PlaceOnGround = true;
    public float timeTemp;
    public List<SceneObject> itemList = new();
    public int ObjectsNumber;

    private bool started;

    protected override void OnFrame()
    {
        if (!SpawnArea.IsServer(World)) return;
        if (!started)
        {
            started = true;
            timeTemp = Clock.Time;
            if (SpawnOnStart) Spawn();
        }
        if (Clock.Time > timeTemp + timeSpawn) Spawn();
    }

    /// <summary>Server: one more object when below the maximum; the interval restarts unless full.</summary>
    public SceneObject? Spawn()
    {
        // Objects already asked to go free their place now, before they are actually gone.
        itemList.RemoveAll(o => !o.Alive() || o.IsDestroyRequested);
        ObjectsNumber = itemList.Count;
        // Leaving timeTemp alone here means an expired interval retries every frame, so a freed
        // place is refilled on the next frame.
        if (ObjectsNumber >= ObjMax) return null;
        SceneObject? obj = null;
        if (Obj.Length > 0 && Vorka.gameNetwork is { } net)
        {
            var template = Obj[World.Random.Range(0, Obj.Length)];
            var point = SpawnArea.Point(Transform.Position, Transform.LocalScale, World.Random);
            if (PlaceOnGround) point = SpawnArea.OnGround(World, point, Offset);
            obj = template != null ? net.RequestSpawnObject(template, point, Quaternion.Identity) : null;
            if (obj != null) itemList.Add(obj);
        }
        // Also reached when nothing was made, so a null template costs a full interval.
        timeTemp = Clock.Time;
        return obj;
    }
}

using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>An empty marker whose position and scale are an area bots may be spawned in.</summary>
public class SubSpawner : Component { }

/// <summary>
/// Places bots into the scene on the server: continuously while a player is near, or all at once when
/// the match asks. Each spawn lands on the ground under a random point of the spawner's area or of one
/// of its <see cref="SubSpawner"/> areas.
/// </summary>
public class EnemySpawner : Component
{
    public bool AutoSpawn;
    public SceneObject[] Objectives = Array.Empty<SceneObject>();
    public Template[] ObjectSpawn = Array.Empty<Template>();
    public SceneObject[] SubSpawner = Array.Empty<SceneObject>();
    public float TimeSpawn = 3f;
    public int MaxObject = 10;
    public string PlayerTag = "Player";
    public bool TeamConfig;
    public byte Team;
    public bool PlayerEnter = true;
    public float timetemp;
    public int indexSpawn;
    public List<SceneObject> spawnList = new();
    public bool OnActive;
    /// <summary>Called for each bot spawned, before it is sent to the peers (names, looks).</summary>
    public Action<SceneObject, int>? Prepare;
    private int _spawned;

    private bool IsServer => !World.Net.IsClientActive || World.Net.IsServer;

    protected override void OnFrame()
    {
        if (!IsServer) return;
        OnActive = !PlayerEnter || PlayerNear();
        if (!OnActive) return;
        if (AutoSpawn && World.Clock.Time > timetemp + TimeSpawn)
        {
            Spawn();
            timetemp = World.Clock.Time;
        }
    }

    // Asked every frame by every spawner of the level: the bots' shared cache answers without a
    // search of the scene (the first frame of a tag has no list yet, and the spawner waits a frame).
    private bool PlayerNear()
    {
        float reach = Transform.LocalScale.X;
        var here = Transform.Position;
        IReadOnlyList<SceneObject> near = Vorka.aiManager is { } ai
            ? (IReadOnlyList<SceneObject>?)ai.FindTargetTag(PlayerTag)?.Targets ?? Array.Empty<SceneObject>()
            : World.FindAllByTag(PlayerTag);
        for (int i = 0; i < near.Count; i++)
            if (near[i] is { IsAlive: true } o && Vector3.DistanceSquared(o.Transform.Position, here) < reach * reach) return true;
        return false;
    }

    /// <summary>One bot, or nothing (no templates, the spawner full, not the server).</summary>
    public SceneObject? Spawn()
    {
        if (!IsServer) return null;
        spawnList.RemoveAll(o => o == null || !o.IsAlive);
        if (ObjectSpawn.Length == 0) return null;
        indexSpawn = World.Random.Range(0, ObjectSpawn.Length);
        var template = ObjectSpawn[indexSpawn];
        if (template == null || spawnList.Count >= MaxObject) return null;
        var areas = SubSpawner.Where(s => s != null && s.IsAlive).ToArray();
        var area = areas.Length == 0 ? Owner : areas[World.Random.Range(0, areas.Length)];
        var scale = area.Transform.LocalScale;
        var point = area.Transform.Position + new Vector3(Offset(scale.X), 0, Offset(scale.Z));
        point = DetectGround(point);
        var bot = World.Create(template, point, Quaternion.Identity);
        if (TeamConfig && bot.Get<DamageManager>() is { } dm) dm.Team = Team;
        if (bot.Get<AICharacterShooterNav>() is { } brain && Objectives.Length > 0)
            brain.ObjectiveTarget = Objectives[World.Random.Range(0, Objectives.Length)];
        Prepare?.Invoke(bot, _spawned++);
        if (World.Net.IsServer) World.Net.Spawn(bot);
        spawnList.Add(bot);
        return bot;
    }

    // A random whole offset within half the area's size; an area under two units wide gives its middle
    // (the range would be empty).
    private int Offset(float size)
    {
        int half = (int)MathF.Floor(MathF.Abs(size) / 2f);
        return half < 1 ? 0 : World.Random.Range(-half, half);
    }

    public SceneObject?[] Spawn(int number)
    {
        var result = new SceneObject?[Math.Max(0, number)];
        for (int i = 0; i < result.Length; i++) result[i] = Spawn();
        return result;
    }

    /// <summary>Where a ray straight down from <paramref name="position"/> meets the ground, or the position itself.</summary>
    public Vector3 DetectGround(Vector3 position) =>
        World.Physics.Raycast(position, -Vector3.UnitY, out var hit, 1000f, 1 << PhysicsSystem.DefaultLayer, TriggerQuery.Ignore) && hit.Collider is not CapsuleMover
            ? hit.Point : position;
}

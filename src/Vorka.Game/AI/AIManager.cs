using Vorka.Engine;

namespace Vorka.Game;

/// <summary>The scene objects of one tag, as found at the last refresh.</summary>
public sealed class TargetCollector
{
    public SceneObject[] Targets = Array.Empty<SceneObject>();
    /// <summary>Somebody asked for this tag since the last refresh.</summary>
    public bool IsActive;
    private readonly List<SceneObject> _found = new();

    public void SetTarget(World world, string tag)
    {
        _found.Clear();
        foreach (var o in world.FindAllByTag(tag)) _found.Add(o);
        Targets = _found.ToArray();
    }

    public void Clear() => Targets = Array.Empty<SceneObject>();
}

/// <summary>
/// The bots' shared cache of targets by tag: a tag is searched in the scene only while someone keeps
/// asking for it, and at most every <see cref="UpdateInterval"/> seconds, however many bots ask.
/// </summary>
public class AIManager : Component
{
    public Dictionary<string, TargetCollector> TargetList = new();
    public int TargetTypeCount;
    public float UpdateInterval = 0.1f;
    public float timeTmp;
    public string PlayerTag = "Player";

    /// <summary>
    /// The cached objects of a tag. A tag never asked for before is searched and stored, and this first
    /// caller gets nothing; later callers get the cache and keep it fresh.
    /// </summary>
    public TargetCollector? FindTargetTag(string tag)
    {
        if (string.IsNullOrEmpty(tag)) return null;
        if (TargetList.TryGetValue(tag, out var known))
        {
            known.IsActive = true;
            return known;
        }
        var created = new TargetCollector();
        created.SetTarget(World, tag);
        TargetList[tag] = created;
        return null;
    }

    /// <summary>Whether a character of team <paramref name="mine"/> may fight one of team <paramref name="theirs"/>: team 0 fights everyone.</summary>
    public static bool MayFight(byte mine, byte theirs) => mine == 0 || theirs == 0 || mine != theirs;

    protected override void OnFrame()
    {
        LevelNavigation.Existing(World)?.Step(World.Clock.DeltaTime);
        float now = World.Clock.Time;
        if (now <= timeTmp + UpdateInterval) return;
        TargetTypeCount = 0;
        foreach (var (tag, c) in TargetList)
        {
            if (!c.IsActive) continue;
            c.SetTarget(World, tag);
            c.IsActive = false;
            TargetTypeCount++;
        }
        timeTmp = now;
    }

    /// <summary>Forgets every cached tag (leaving a match).</summary>
    public virtual void Clear()
    {
        foreach (var c in TargetList.Values) c.Clear();
        TargetList = new Dictionary<string, TargetCollector>();
    }

    /// <summary>Whether a player (an object tagged "Player" other than <paramref name="obj"/>'s own root) is within <paramref name="distance"/>.</summary>
    public virtual bool IsPlayerAround(SceneObject obj, float distance)
    {
        var root = obj.Transform.Root;
        var at = obj.Transform.Position;
        float limit = distance * distance;
        var all = CharacterRegistry.All(World);
        for (int i = 0; i < all.Count; i++)
        {
            var p = all[i];
            if (CharacterRegistry.IsContestant(p) && p.Transform.Root != root
                && System.Numerics.Vector3.DistanceSquared(p.Transform.Position, at) <= limit) return true;
        }
        return false;
    }
}

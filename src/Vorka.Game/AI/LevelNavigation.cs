using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Navigation;
using Vorka.Engine.Physics;
using Vorka.Game.Content;
using Vorka.Game.Content.Island;

namespace Vorka.Game;

/// <summary>
/// The walkable grid of the level a world has loaded, built the first time a walker asks (so levels
/// without bots never pay for it) and kept until another level is loaded.
/// </summary>
public static class LevelNavigation
{
    private sealed class Entry
    {
        public NavCrowd? Crowd;
        public SceneObject? Level;
    }

    private static readonly WorldLocal<Entry> Current = new(() => new Entry());

    public static NavCrowd For(World world)
    {
        var e = Current.Get(world);
        var level = world.FindComponent<IslandLevel>()?.Owner;
        if (e.Crowd != null && e.Level == level) return e.Crowd;
        e.Level = level;
        e.Crowd = new NavCrowd(NavGrid.Build(world.Physics, SettingsFor(world, level != null)));
        world.Log.Info($"walkable grid: {e.Crowd.Grid.NodeCount} floors in {e.Crowd.Grid.BuildMilliseconds:F0} ms");
        return e.Crowd;
    }

    /// <summary>The grid if a walker already asked for it, else null (nothing is built).</summary>
    public static NavCrowd? Existing(World world) => Current.Get(world).Crowd;

    public static NavSettings SettingsFor(World world, bool island)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        bool terrain = false;
        foreach (var c in world.Physics.Colliders)
            if (c is TerrainCollider { Field: not null } t)
            {
                terrain = true;
                var o = t.Transform.Position;
                min = Vector2.Min(min, new Vector2(o.X, o.Z));
                max = Vector2.Max(max, new Vector2(o.X + t.Field.SizeX, o.Z + t.Field.SizeZ));
            }
        // With ground, the ground is the level; without, whatever stands in it.
        foreach (var c in terrain ? Array.Empty<Collider>() : world.Physics.Colliders)
        {
            if (c.IsTrigger || c.AttachedRigidBody != null || c is CapsuleMover) continue;
            var b = c.Bounds;
            min = Vector2.Min(min, new Vector2(b.Min.X, b.Min.Z));
            max = Vector2.Max(max, new Vector2(b.Max.X, b.Max.Z));
        }
        if (min.X > max.X) { min = new Vector2(-1); max = new Vector2(1); }
        // The sea floor reaches far out; nobody walks beyond the level's own ground.
        min = Vector2.Max(min, new Vector2(-1200));
        max = Vector2.Min(max, new Vector2(1200));
        return new NavSettings
        {
            Min = min,
            Max = max,
            WaterLevel = island ? IslandMap.SeaLevel + 0.1f : float.NegativeInfinity,
            LayerMask = PhysicsSystem.AllLayers & ~(1 << ItemContent.WorldItemLayer),
        };
    }
}

using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>What a shot or blow meets: each sounds and looks different when hit.</summary>
public enum SurfaceKind { Ground, Metal, Stone, Wood, Flesh }

/// <summary>
/// Says what an object is made of, for the puff a shot raises on it. Objects without one are judged by
/// their collider: the terrain is ground, a round post or trunk is wood, a moving body (a car) is metal,
/// anything else (walls, rocks) stone.
/// </summary>
public class Surface : Component
{
    public SurfaceKind Kind;

    public static SurfaceKind Of(Collider collider)
    {
        if (collider.Owner.GetInParent<Surface>() is { } marked) return marked.Kind;
        if (collider is TerrainCollider) return SurfaceKind.Ground;
        if (collider is CylinderCollider) return SurfaceKind.Wood;
        if (collider.Owner.GetInParent<RigidBody>() != null) return SurfaceKind.Metal;
        return SurfaceKind.Stone;
    }
}

/// <summary>What shows a shot's impact on the world (content gives it); hits on characters show their zone's own effect.</summary>
public interface IImpactEffects
{
    void Impact(World world, SurfaceKind surface, Vector3 point, Vector3 normal);
}

public static class Impacts
{
    private static readonly WorldLocal<IImpactEffects?> Shown = new();

    public static void Use(World world, IImpactEffects? effects) => Shown.Set(world, effects);

    /// <summary>A shot met <paramref name="collider"/> at <paramref name="point"/>: its puff and knock, where a world has them.</summary>
    public static void Show(World world, Collider collider, Vector3 point, Vector3 normal)
    {
        if (Shown.Get(world) is { } effects) effects.Impact(world, Surface.Of(collider), point, normal);
    }
}

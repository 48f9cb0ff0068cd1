using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// Where planes come from: a random point on the circle around this marker, its x-scale being the
/// circle's radius, so every match's line crosses the island differently.
/// </summary>
public class AirplaneSpawner : Component
{
    /// <summary>Added to every spawn point.</summary>
    public Vector3 Offset = new(0, 1, 0);

    public Vector3 SpawnPoint()
    {
        var c = RandomOnUnitCircle2(Transform.LocalScale.X);
        return Transform.Position + new Vector3(c.X, 0, c.Y) + Offset;
    }

    /// <summary>A uniformly random direction times <paramref name="radius"/>: a point on the circle, never inside it.</summary>
    public Vector2 RandomOnUnitCircle2(float radius)
    {
        Vector2 p;
        // A point at the centre has no direction; draw again rather than divide by zero.
        do p = World.Random.InsideUnitCircle();
        while (p.LengthSquared() < 1e-8f);
        return Vector2.Normalize(p) * radius;
    }
}

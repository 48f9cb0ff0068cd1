using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>A spawn point for players; spawn requests name it by <see cref="Index"/>.</summary>
public class PlayerSpawner : Component
{
    public Vector3 Offset = new(0, 1, 0);
    public int Index;

    /// <summary>A point within the marker's x/z footprint, dropped onto the ground, lifted by <see cref="Offset"/>.</summary>
    public Vector3 SpawnPoint()
    {
        var scale = Transform.LossyScale;
        int hx = (int)MathF.Floor(MathF.Abs(scale.X) / 2f), hz = (int)MathF.Floor(MathF.Abs(scale.Z) / 2f);
        var p = Transform.Position;
        if (hx > 0) p.X += World.Random.Range(-hx, hx);
        if (hz > 0) p.Z += World.Random.Range(-hz, hz);
        return DetectGround(p) + Offset;
    }

    /// <summary>The ground straight below (up to 1000 units), or the point itself when there is none.</summary>
    public Vector3 DetectGround(Vector3 position)
    {
        if (World.Physics.Raycast(position, -Vector3.UnitY, out var hit, 1000f) && !hit.Collider.IsTrigger) return hit.Point;
        return position;
    }
}

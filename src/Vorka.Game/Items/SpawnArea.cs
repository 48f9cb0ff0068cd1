using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>Where the spawners put things: a point of the spawner's own area, dropped onto the ground.</summary>
public static class SpawnArea
{
    /// <summary>
    /// A point of the area given by <paramref name="scale"/>'s x and z around <paramref name="centre"/>:
    /// whole-unit offsets from −t(s/2) inclusive to t(s/2) exclusive, t truncating toward zero (so a
    /// scale of 1 always gives the centre line).
    /// </summary>
    public static Vector3 Point(Vector3 centre, Vector3 scale, SeededRandom random)
    {
        int hx = (int)(scale.X / 2f), hz = (int)(scale.Z / 2f);
        int x = hx > 0 ? random.Range(-hx, hx) : 0;
        int z = hz > 0 ? random.Range(-hz, hz) : 0;
        return centre + new Vector3(x, 0, z);
    }

    /// <summary>The ground under <paramref name="point"/> plus <paramref name="offset"/>, or the point itself when nothing is below.</summary>
    public static Vector3 OnGround(World world, Vector3 point, Vector3 offset)
    {
        if (world.Physics.Raycast(point, -Vector3.UnitY, out var hit, 1000f) && !hit.Collider.IsTrigger) return hit.Point + offset;
        return point;
    }

    /// <summary>This world runs the server, the only peer that makes networked objects.</summary>
    public static bool IsServer(World world) => world.Net.IsServer;
}

/// <summary>Which template an object was built from.</summary>
public static class Templated
{
    /// <summary>The template of the nearest object, this one or above, that was built from one.</summary>
    public static Template? Of(SceneObject o)
    {
        for (var at = o; at != null; at = at.Parent)
            if (at.SourceTemplate != null) return at.SourceTemplate;
        return null;
    }
}

using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>Where things let go of by crates and boxes come to rest: the first solid surface below.</summary>
public static class GroundProbe
{
    /// <summary>
    /// The nearest solid hit straight down from <paramref name="from"/> within <paramref name="length"/>,
    /// raised by <paramref name="offset"/>; anything under <paramref name="own"/> is looked past, so an
    /// object never finds itself. Nothing below leaves the point as it was.
    /// </summary>
    public static Vector3 Below(World world, Vector3 from, Transform own, Vector3 offset, List<RayHit> hits, float length = 1000f)
    {
        world.Physics.RaycastAll(from, -Vector3.UnitY, hits, length, triggers: TriggerQuery.Ignore);
        float best = float.MaxValue;
        Vector3 found = from;
        var root = own.Root;
        foreach (var h in hits)
        {
            if (h.Transform.Root == root || h.Distance >= best) continue;
            best = h.Distance;
            found = h.Point + offset;
        }
        return found;
    }
}

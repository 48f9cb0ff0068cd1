using Vorka.Engine;

namespace Vorka.Game;

/// <summary>The registry of bots in the running match.</summary>
public class AIManager : Component
{
    /// <summary>Forgets every bot (leaving a match).</summary>
    public virtual void Clear() { }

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

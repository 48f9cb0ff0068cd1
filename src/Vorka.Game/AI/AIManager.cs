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
        foreach (var p in World.FindAllByTag("Player"))
            if (p.Transform.Root != root && System.Numerics.Vector3.Distance(p.Transform.Position, at) <= distance) return true;
        return false;
    }
}

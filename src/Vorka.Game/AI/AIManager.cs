using Vorka.Engine;

namespace Vorka.Game;

/// <summary>The registry of bots in the running match.</summary>
public class AIManager : Component
{
    /// <summary>Forgets every bot (leaving a match).</summary>
    public virtual void Clear() { }
}

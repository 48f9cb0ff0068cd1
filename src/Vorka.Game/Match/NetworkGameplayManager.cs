using Vorka.Engine;

namespace Vorka.Game;

/// <summary>The rules object of a running match; each mode derives from it.</summary>
public class NetworkGameplayManager : Component
{
    public virtual void ClearChatLog() { }

    /// <summary>Whether a dead player may come back in this match (battle royale says no).</summary>
    public virtual bool AllowRespawn => true;
}

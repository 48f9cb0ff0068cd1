using Vorka.Engine;

namespace Vorka.Game;

/// <summary>Drives unattended matches on a dedicated server.</summary>
public class DedicatedManager : Component
{
}

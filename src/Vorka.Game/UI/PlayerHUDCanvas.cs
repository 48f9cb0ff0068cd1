using Vorka.Engine;

namespace Vorka.Game;

/// <summary>The in-game HUD.</summary>
public class PlayerHUDCanvas : Component
{
    protected override void OnCreated() => Vorka.Hud = this;
}

using Vorka.Engine;
using Vorka.Engine.UI;

namespace Vorka.Game;

/// <summary>The in-game HUD.</summary>
public class PlayerHUDCanvas : Component
{
    public SceneObject? MiniMap;
    /// <summary>The full map view.</summary>
    public Component? Map;
    public UiText? AliveText;
    public UiText? CountdownText;
    public UiText? BroadcastText;
    public float broadcastingTime;
    public float broadcastDuration;
    public string broadcastText = "";

    protected override void OnCreated() => Vorka.Hud = this;

    /// <summary>Shows a line on the broadcast text for <paramref name="time"/> seconds from now.</summary>
    public void BroadcastingText(string text, float time)
    {
        broadcastDuration = time;
        broadcastingTime = World.Clock.Time;
        broadcastText = text ?? "";
    }

    /// <summary>Shows the named panel alone; nothing when there is none.</summary>
    public void OpenPanelByName(string name) { }
}

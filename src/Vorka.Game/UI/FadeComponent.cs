using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Rendering;

namespace Vorka.Game;

/// <summary>
/// A full-screen tint over everything else, eased towards a target opacity, plus the loading picture
/// while a network scene change is still on its way.
/// </summary>
public class FadeComponent : Component
{
    public Texture? BG;
    public Texture? LoadingBG;
    public float Alpha;
    public float alphaTarget;
    /// <summary>How fast <see cref="Alpha"/> approaches its target, per second.</summary>
    public float Delay = 0.5f;

    public void Fade(float start, float end, float delay)
    {
        Alpha = start;
        alphaTarget = end;
        Delay = delay;
    }

    public void Fade(float start, float end) => Fade(start, end, 1f);

    protected override void OnFirstFrame() => alphaTarget = Alpha;

    protected override void OnFrame()
    {
        float t = Math.Clamp(Delay * Clock.DeltaTime, 0f, 1f);
        Alpha += (alphaTarget - Alpha) * t;
    }

    /// <summary>Whether the overlay is drawn this frame at all.</summary>
    public bool IsCovering => BG != null && Alpha > 0.01f;

    protected override void OnGuiPass()
    {
        if (BG == null) return;
        // The immediate-mode layer is painted over the retained UI, so the fade covers the HUD too.
        var list = World.GuiOverlay;
        var screen = new Rectangle(0, 0, World.Screen.Width, World.Screen.Height);
        if (Alpha > 0.01f)
            list.Picture(BG, screen, new Color((byte)255, (byte)255, (byte)255, (byte)(Math.Clamp(Alpha, 0f, 1f) * 255)));
        if (LoadingBG != null && IsJoiningScene) list.Picture(LoadingBG, screen, Color.White);
    }

    /// <summary>The network manager runs and its client has not finished loading the scene it was sent to.</summary>
    protected virtual bool IsJoiningScene =>
        Vorka.gameNetwork is { IsActiveAndEnabled: true } && World.Net.IsClientActive && World.Net.IsSceneChangePending;
}

using System.Numerics;
using Vorka.Engine;

namespace Vorka.Engine.Rendering;

/// <summary>
/// Picks which drawings of a static piece of scenery to show from where the main camera is: the
/// finest level up close, coarser ones further away, nothing past the last level or outside the
/// view. The renderer draws every enabled mesh renderer each frame, so scenery that is behind the
/// camera or lost in the fog must switch itself off to cost nothing.
/// </summary>
public sealed class LodGroup : Component
{
    /// <summary>World-space box around every level's drawing.</summary>
    public Vector3 BoundsMin, BoundsMax;
    /// <summary>Finest first: a level is shown while the camera is at most its distance from the box.</summary>
    public List<(float MaxDistance, List<MeshRenderer> Renderers)> Levels { get; } = new();

    /// <summary>The level shown in the last frame, or -1 when none is.</summary>
    public int Shown { get; private set; } = -2;

    public void AddLevel(float maxDistance, IEnumerable<MeshRenderer> renderers) => Levels.Add((maxDistance, renderers.ToList()));

    // Hundreds of groups ask every frame; the camera and its view are worked out once per frame.
    private static readonly WorldLocal<ViewCache> Views = new(() => new ViewCache());

    private sealed class ViewCache
    {
        public long Frame = -1;
        public Camera? Camera;
        public ViewFrustum Frustum;
    }

    protected internal override void OnLateFrame()
    {
        // Without a window nothing is drawn; leave the finest level on for anything that inspects it.
        if (!World.App.HasWindow)
        {
            Show(0);
            return;
        }
        var view = Views.Get(World);
        if (view.Frame != World.Clock.FrameCount)
        {
            view.Frame = World.Clock.FrameCount;
            view.Camera = World.MainCamera;
            if (view.Camera != null)
                view.Frustum = ViewFrustum.Of(view.Camera, World.Screen.Width / (float)Math.Max(1, World.Screen.Height));
        }
        if (view.Camera is not { } camera)
        {
            Show(0);
            return;
        }
        var eye = camera.Transform.Position;
        float d = Vector3.Distance(eye, Vector3.Clamp(eye, BoundsMin, BoundsMax));
        int level = -1;
        for (int i = 0; i < Levels.Count; i++)
            if (d <= Levels[i].MaxDistance) { level = i; break; }
        if (level >= 0 && d > 0 && !view.Frustum.Touches(BoundsMin, BoundsMax)) level = -1;
        Show(level);
    }

    private void Show(int level)
    {
        if (level == Shown) return;
        Shown = level;
        for (int i = 0; i < Levels.Count; i++)
            foreach (var r in Levels[i].Renderers) r.Enabled = i == level;
    }
}

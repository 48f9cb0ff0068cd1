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

    protected internal override void OnLateFrame()
    {
        // Without a window nothing is drawn; leave the finest level on for anything that inspects it.
        if (!World.App.HasWindow || World.MainCamera is not { } camera)
        {
            Show(0);
            return;
        }
        var eye = camera.Transform.Position;
        float d = Vector3.Distance(eye, Vector3.Clamp(eye, BoundsMin, BoundsMax));
        int level = -1;
        for (int i = 0; i < Levels.Count; i++)
            if (d <= Levels[i].MaxDistance) { level = i; break; }
        if (level >= 0 && d > 0 && !InView(camera)) level = -1;
        Show(level);
    }

    private void Show(int level)
    {
        if (level == Shown) return;
        Shown = level;
        for (int i = 0; i < Levels.Count; i++)
            foreach (var r in Levels[i].Renderers) r.Enabled = i == level;
    }

    /// <summary>False when all eight corners of the box lie beyond one side of the view.</summary>
    private bool InView(Camera camera)
    {
        var screen = World.Screen;
        var m = camera.ViewMatrix * camera.ProjectionMatrix(screen.Width / (float)Math.Max(1, screen.Height));
        Span<int> outside = stackalloc int[6];
        for (int c = 0; c < 8; c++)
        {
            var p = new Vector3((c & 1) == 0 ? BoundsMin.X : BoundsMax.X, (c & 2) == 0 ? BoundsMin.Y : BoundsMax.Y, (c & 4) == 0 ? BoundsMin.Z : BoundsMax.Z);
            var h = Vector4.Transform(new Vector4(p, 1), m);
            if (h.X < -h.W) outside[0]++;
            if (h.X > h.W) outside[1]++;
            if (h.Y < -h.W) outside[2]++;
            if (h.Y > h.W) outside[3]++;
            if (h.Z < -h.W) outside[4]++;
            if (h.Z > h.W) outside[5]++;
        }
        foreach (var n in outside)
            if (n == 8) return false;
        return true;
    }
}

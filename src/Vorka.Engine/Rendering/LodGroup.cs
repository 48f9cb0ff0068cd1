using System.Numerics;
using Vorka.Engine;

namespace Vorka.Engine.Rendering;

/// <summary>
/// Picks which drawings of a static piece of scenery to show from where the main camera is: the
/// finest level up close, coarser ones further away, nothing past the last level or outside the
/// view. The renderer draws every enabled mesh renderer each frame, so scenery that is behind the
/// camera or lost in the fog must switch itself off to cost nothing.
/// A level may also hand the choice on to smaller groups (its parts), each of which then picks among
/// its own levels by its own distance: a big piece of ground is drawn finely only where it is near.
/// </summary>
public sealed class LodGroup : Component
{
    /// <summary>World-space box around every level's drawing.</summary>
    public Vector3 BoundsMin, BoundsMax;
    /// <summary>Finest first: a level is shown while the camera is at most its distance from the box.</summary>
    public List<(float MaxDistance, List<MeshRenderer> Renderers)> Levels { get; } = new();

    private readonly List<List<LodGroup>> _parts = new();
    private LodGroup? _whole;

    /// <summary>The level shown in the last frame, or -1 when none is.</summary>
    public int Shown { get; private set; } = -2;

    /// <summary>
    /// Adds the next coarser level. Its <paramref name="parts"/> are groups that choose for themselves
    /// while this level is shown and are hidden with it; they no longer choose on their own.
    /// </summary>
    public void AddLevel(float maxDistance, IEnumerable<MeshRenderer> renderers, IEnumerable<LodGroup>? parts = null)
    {
        Levels.Add((maxDistance, renderers.ToList()));
        var list = parts?.ToList() ?? new List<LodGroup>();
        foreach (var p in list)
        {
            if (p == this || p._whole != null) throw new ArgumentException("A group is a part of at most one other group, and never of itself.", nameof(parts));
            p._whole = this;
        }
        _parts.Add(list);
    }

    /// <summary>The groups that choose for themselves while <paramref name="level"/> is shown.</summary>
    public IReadOnlyList<LodGroup> PartsOf(int level) => _parts[level];

    private static readonly WorldLocal<float> DetailScales = new(() => 1f);

    /// <summary>
    /// Stretches every group's switching distances in this world: above 1 finer levels reach further
    /// (more detail, more triangles), below 1 coarser levels come sooner.
    /// </summary>
    public static float DetailScale(World world) => DetailScales.Get(world);

    public static void SetDetailScale(World world, float scale) =>
        DetailScales.Set(world, float.IsFinite(scale) ? Math.Clamp(scale, 0.25f, 4f) : 1f);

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
        // A part is chosen for by the group it belongs to.
        if (_whole != null) return;
        // Without a window nothing is drawn; leave the finest level on for anything that inspects it.
        if (!World.App.HasWindow)
        {
            Show(0, null);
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
        Choose(view.Camera != null ? view : null);
    }

    private void Choose(ViewCache? view)
    {
        if (view?.Camera is not { } camera)
        {
            Show(0, null);
            return;
        }
        var eye = camera.Transform.Position;
        float d = Vector3.Distance(eye, Vector3.Clamp(eye, BoundsMin, BoundsMax)) / DetailScale(World);
        int level = -1;
        for (int i = 0; i < Levels.Count; i++)
            if (d <= Levels[i].MaxDistance) { level = i; break; }
        if (level >= 0 && d > 0 && !view.Frustum.Touches(BoundsMin, BoundsMax)) level = -1;
        Show(level, view);
    }

    private void Show(int level, ViewCache? view)
    {
        // A hidden group stays hidden without walking its parts again.
        if (level == -1 && Shown == -1) return;
        if (level != Shown)
        {
            Shown = level;
            for (int i = 0; i < Levels.Count; i++)
                foreach (var r in Levels[i].Renderers) r.Enabled = i == level;
        }
        for (int i = 0; i < _parts.Count; i++)
            foreach (var part in _parts[i])
            {
                if (i != level) part.Show(-1, null);
                else if (view != null) part.Choose(view);
                else part.Show(0, null);
            }
    }
}

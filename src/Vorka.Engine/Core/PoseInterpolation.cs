using System.Numerics;

namespace Vorka.Engine;

/// <summary>
/// Draws what the physics step moves between its last two poses. Physics runs at a fixed rate that is
/// not the display's (50 steps a second under 60 frames), so drawing the stepped pose as it stands
/// shows some frames with no movement at all and others with a double step: a steady stutter. While
/// a step runs, every transform that changes is noted with its pose before the step; at drawing time
/// each is put, for the drawing only, at the point between its pose before and after the last step
/// that the frame clock has reached, and put back afterwards. Children follow their parent, so a
/// character's camera and limbs move with it. Game code always sees the stepped pose.
/// </summary>
public sealed class PoseInterpolation
{
    private sealed class Entry(Transform transform)
    {
        public readonly Transform Transform = transform;
        public bool Touched, Moving;
        public Vector3 BeforePosition, PreviousPosition, CurrentPosition, SavedPosition;
        public Quaternion BeforeRotation, PreviousRotation, CurrentRotation, SavedRotation;
    }

    private readonly World _world;
    private readonly Dictionary<Transform, Entry> _entries = new();
    // Moved in the last step, and so drawn between two poses.
    private readonly List<Entry> _moving = new();
    private readonly List<Entry> _touched = new();
    // Touched in the last step, moving or not.
    private readonly List<Entry> _kept = new();
    private bool _drawing;

    internal PoseInterpolation(World world) => _world = world;

    /// <summary>
    /// Off by default: only a world that draws needs it (the window turns it on). Turning it off
    /// forgets what was tracked.
    /// </summary>
    public bool Enabled
    {
        get;
        set
        {
            field = value;
            if (!value) Clear();
        }
    }

    /// <summary>A physics step is running: changes of a transform are noted.</summary>
    internal bool Stepping { get; private set; }

    /// <summary>Counts physics steps; a transform made during a step is not interpolated from nowhere.</summary>
    internal long StepNumber { get; private set; }

    /// <summary>Share of a physics step by which the frame clock is ahead of the last step, 0 to 1.</summary>
    public float Alpha
    {
        get
        {
            var clock = _world.Clock;
            if (clock.FixedDeltaTime <= 0) return 1f;
            return Math.Clamp((float)((clock.TimeExact - clock.FixedTime) / clock.FixedDeltaTime), 0f, 1f);
        }
    }

    internal void BeginStep()
    {
        if (!Enabled) return;
        StepNumber++;
        Stepping = true;
    }

    internal void EndStep()
    {
        if (!Stepping) return;
        Stepping = false;
        // What was not touched in this step rests where it is and is drawn as it stands. What was
        // touched stays known (a standing character's capsule is set to the same place every step),
        // and is drawn between its poses only when they differ.
        foreach (var e in _kept)
            if (!e.Touched) _entries.Remove(e.Transform);
        _kept.Clear();
        _moving.Clear();
        foreach (var e in _touched)
        {
            e.Touched = false;
            e.PreviousPosition = e.BeforePosition;
            e.PreviousRotation = e.BeforeRotation;
            e.CurrentPosition = e.Transform.LocalPosition;
            e.CurrentRotation = e.Transform.LocalRotation;
            e.Moving = e.PreviousPosition != e.CurrentPosition || e.PreviousRotation != e.CurrentRotation;
            if (e.Moving) _moving.Add(e);
            _kept.Add(e);
        }
        _touched.Clear();
    }

    /// <summary>Called by a transform before its local pose changes during a step.</summary>
    internal void Changing(Transform t, Vector3 localPosition, Quaternion localRotation)
    {
        if (t.BornInStep == StepNumber) return;
        if (!_entries.TryGetValue(t, out var e))
        {
            e = new Entry(t);
            _entries[t] = e;
        }
        if (e.Touched) return;
        e.Touched = true;
        e.BeforePosition = localPosition;
        e.BeforeRotation = localRotation;
        _touched.Add(e);
    }

    /// <summary>A transform changed parent: its earlier local poses belong to another space.</summary>
    internal void Forget(Transform t)
    {
        if (_entries.Count == 0 || !_entries.Remove(t, out var e)) return;
        _moving.Remove(e);
        _touched.Remove(e);
        _kept.Remove(e);
    }

    internal void Clear()
    {
        _entries.Clear();
        _moving.Clear();
        _touched.Clear();
        _kept.Clear();
    }

    /// <summary>
    /// The local pose a transform is drawn with. Where code outside the physics step has placed it
    /// since the step (a teleport, the frame's turn of the view), that placement is drawn as it is.
    /// </summary>
    public (Vector3 position, Quaternion rotation) DrawnLocalPose(Transform t)
    {
        if (_drawing || !_entries.TryGetValue(t, out var e) || !e.Moving)
            return (t.LocalPosition, t.LocalRotation);
        return Blend(e, Alpha);
    }

    /// <summary>Where a transform is drawn in the world this frame (for what follows a moving thing, such as an orbiting camera).</summary>
    public Vector3 DrawnPosition(Transform t)
    {
        if (_moving.Count == 0) return t.Position;
        var p = Vector3.Zero;
        for (var x = t; x != null; x = x.Parent)
        {
            var (lp, lr) = DrawnLocalPose(x);
            p = Vector3.Transform(p * x.LocalScale, lr) + lp;
        }
        return p;
    }

    private static (Vector3, Quaternion) Blend(Entry e, float alpha)
    {
        var t = e.Transform;
        var position = t.LocalPosition == e.CurrentPosition ? Vector3.Lerp(e.PreviousPosition, e.CurrentPosition, alpha) : t.LocalPosition;
        var rotation = t.LocalRotation == e.CurrentRotation ? Quaternion.Slerp(e.PreviousRotation, e.CurrentRotation, alpha) : t.LocalRotation;
        return (position, rotation);
    }

    /// <summary>Puts every moving transform at its drawn pose until the returned scope ends.</summary>
    public DrawScope PosesForDrawing()
    {
        if (_moving.Count == 0 || _drawing) return default;
        float alpha = Alpha;
        foreach (var e in _moving)
        {
            e.SavedPosition = e.Transform.LocalPosition;
            e.SavedRotation = e.Transform.LocalRotation;
        }
        foreach (var e in _moving)
        {
            var (p, r) = Blend(e, alpha);
            e.Transform.SetPoseForDrawing(p, r);
        }
        _drawing = true;
        return new DrawScope(this);
    }

    private void Restore()
    {
        foreach (var e in _moving) e.Transform.SetPoseForDrawing(e.SavedPosition, e.SavedRotation);
        _drawing = false;
    }

    public readonly struct DrawScope : IDisposable
    {
        private readonly PoseInterpolation? _owner;
        internal DrawScope(PoseInterpolation owner) => _owner = owner;
        public void Dispose() => _owner?.Restore();
    }
}

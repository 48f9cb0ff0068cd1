using System.Numerics;

namespace Vorka.Engine;

/// <summary>
/// Where a scene object is: a local pose relative to its parent, and the parent/children tree.
/// World values are derived from the chain on demand; the trees are shallow (a character's limbs),
/// so walking them is cheaper than keeping caches coherent.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner)
    {
        Owner = owner;
        var smoothing = owner.World.Interpolation;
        if (smoothing.Stepping) BornInStep = smoothing.StepNumber;
    }

    /// <summary>The physics step this transform was made in, or -1: its first pose is not a move.</summary>
    internal long BornInStep { get; } = -1;

    public SceneObject Owner { get; }
    public Transform? Parent { get; private set; }
    /// <summary>The children in order. A <c>foreach</c> over them makes no garbage (the list's own enumerator).</summary>
    public ChildList Children => new(_children);
    public int ChildCount => _children.Count;

    public Vector3 LocalPosition { get => _localPosition; set { NoteChange(); _localPosition = value; _poseVersion++; } }
    public Quaternion LocalRotation { get => _localRotation; set { NoteChange(); _localRotation = Quaternion.Normalize(value); _poseVersion++; } }

    // What the physics step moves is drawn between its poses before and after the step.
    private void NoteChange()
    {
        var smoothing = Owner.World.Interpolation;
        if (smoothing.Stepping) smoothing.Changing(this, _localPosition, _localRotation);
    }

    /// <summary>Sets the local pose for drawing only: physics must not take it for a move.</summary>
    internal void SetPoseForDrawing(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = rotation;
    }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; _poseVersion++; } }

    private int _poseVersion;

    /// <summary>
    /// Changes whenever this transform's world pose may have changed (its own local pose or any
    /// ancestor's, or its parent). Physics compares it to move static colliders only when they moved.
    /// </summary>
    public long PoseStamp
    {
        get
        {
            // Mixes each link's identity in, so moving under another parent changes the stamp too.
            long h = 17;
            for (var t = this; t != null; t = t.Parent)
                h = unchecked(h * 1_000_003 + t._poseVersion * 7919L + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(t));
            return h;
        }
    }

    public Transform Root => Parent?.Root ?? this;

    /// <summary>Local-to-world matrix (scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                        Matrix4x4.CreateTranslation(_localPosition);
            return Parent == null ? local : local * Parent.WorldMatrix;
        }
    }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Scale along the object's own axes as seen from the world (no shear assumed).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>The object's forward axis (+Z) in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up ?? Vector3.UnitY);
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the top level). With
    /// <paramref name="keepWorldPose"/> the object stays where it is in the world.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");
        Owner.World.Interpolation.Forget(this);
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorldPose)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        _poseVersion++;
        Owner.OnParentChanged();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.Owner.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by name, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Owner.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);
}

/// <summary>A read-only view of a transform's children whose enumerator is a struct, so walking them each frame allocates nothing.</summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    private readonly List<Transform> _list;
    internal ChildList(List<Transform> list) => _list = list;
    public int Count => _list.Count;
    public Transform this[int index] => _list[index];
    public List<Transform>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _list.GetEnumerator();
}

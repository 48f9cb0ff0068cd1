using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Vorka.Engine.Physics;

/// <summary>Which sides of a capsule mover touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>How a force passed to a rigid body is interpreted.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (mass matters).</summary>
    Force,
    /// <summary>An acceleration applied over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instantaneous impulse (mass matters).</summary>
    Impulse,
    /// <summary>An instantaneous change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Whether a query reports trigger volumes.</summary>
public enum TriggerQuery
{
    /// <summary>Use <see cref="PhysicsSystem.QueriesHitTriggers"/>.</summary>
    Default,
    Ignore,
    Include,
}

/// <summary>One hit of a ray or sweep.</summary>
public readonly record struct RayHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public SceneObject SceneObject => Collider.Owner;
    public Transform Transform => Collider.Transform;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}

/// <summary>
/// One touching pair as seen from one side: <see cref="Collider"/> is the other party, <see cref="ThisCollider"/>
/// the receiver's own. The normal points from the other collider towards this one.
/// </summary>
public sealed class Contact
{
    public required Collider ThisCollider { get; init; }
    public required Collider Collider { get; init; }
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    /// <summary>The other party's velocity minus this one's at the contact point: how fast they close in.</summary>
    public Vector3 RelativeVelocity { get; init; }
    public SceneObject SceneObject => Collider.Owner;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}

/// <summary>A surface the capsule mover ran into while moving.</summary>
/// <summary>A component that hears of every surface its object's <see cref="CapsuleMover"/> touches in a move.</summary>
public interface IMoverHitReceiver
{
    void OnMoverHit(MoverHit hit);
}

public readonly record struct MoverHit(CapsuleMover Mover, Collider Collider, Vector3 Point, Vector3 Normal,
    Vector3 MoveDirection, float MoveLength)
{
    public SceneObject SceneObject => Collider.Owner;
    public Transform Transform => Collider.Transform;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
    public bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

internal static class JConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.J());

    public static Bounds N(this JBoundingBox b) => new(b.Min.N(), b.Max.N());
    public static JBoundingBox J(this Bounds b) => new(b.Min.J(), b.Max.J());
}

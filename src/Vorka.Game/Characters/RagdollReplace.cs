using Vorka.Engine;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>
/// Freezes a dead body once it has settled: after <see cref="DisableDelay"/> seconds, as soon as its
/// root part has stopped moving, every part becomes kinematic and loses its collider, so a field of
/// bodies costs the physics nothing.
/// </summary>
public class RagdollReplace : Component
{
    public float DisableDelay = 5f;
    /// <summary>The body part whose motion decides when the body has settled.</summary>
    public SceneObject? RootRagdoll;
    public float timeTemp;

    protected override void OnFirstFrame()
    {
        timeTemp = Clock.Time;
        RootRagdoll ??= FirstBodyPart(Transform)?.Owner;
    }

    private static Transform? FirstBodyPart(Transform parent)
    {
        foreach (var child in parent.Children)
        {
            if (child.Owner.Get<RigidBody>() != null) return child;
            if (FirstBodyPart(child) is { } found) return found;
        }
        return null;
    }

    protected override void OnFrame()
    {
        if (Clock.Time < timeTemp + DisableDelay) return;
        if (RootRagdoll.Alive() && RootRagdoll!.Get<RigidBody>() is { } root && root.Velocity.LengthSquared() > 0.01f) return;
        foreach (var body in Owner.GetAllInChildren<RigidBody>(includeInactive: true))
        {
            body.IsKinematic = true;
            foreach (var c in body.Owner.Components.OfType<Collider>().ToArray()) World.Destroy(c);
        }
        World.Destroy(this);
    }
}

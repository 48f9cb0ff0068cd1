using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;

namespace Vorka.Game;

/// <summary>
/// The camera that looks at the local player's body after death, or flies free while spectating.
/// </summary>
public class SpectreCamera : Component
{
    public Vector3 LookAtPosition;
    public Vector3 PositionOffset = new(0, 2, 3);
    public SceneObject? LookAtObject;
    public bool useragdoll;
    public bool lookAtSomething;
    public Camera? camera;
    /// <summary>The free-flying part, switched on while spectating; the follow behaviour is this component.</summary>
    public Component? FreeFly;
    private SceneObject? ragdollRoot;

    protected override void OnEnabled()
    {
        if (Vorka.playerManager is { } pm) pm.Spectre = this;
        LookAtPosition = Transform.Position + Transform.Forward * 10f;
        camera ??= Get<Camera>() ?? GetInChildren<Camera>(true);
    }

    /// <summary>Switches the camera itself on or off.</summary>
    public void Active(bool active)
    {
        camera ??= Get<Camera>() ?? GetInChildren<Camera>(true);
        if (camera != null) camera.Enabled = active;
    }

    public void LookingAt(Vector3 position) => LookAtPosition = position;

    public void LookingAtObject(SceneObject? obj)
    {
        LookAtObject = obj;
        ragdollRoot = null;
        useragdoll = false;
    }

    /// <summary>Free flying on means following off, and the reverse.</summary>
    public void SetFreeFly(bool enable)
    {
        Enabled = !enable;
        if (FreeFly != null) FreeFly.Enabled = enable;
    }

    protected override void OnFrame()
    {
        lookAtSomething = false;
        if (LookAtObject.Alive())
        {
            if (!useragdoll && LookAtObject!.GetInChildren<RigidBody>(true) is { } part)
            {
                // Once the body carries rag-doll parts, follow the body's root rather than its pivot.
                useragdoll = true;
                ragdollRoot = part.Owner.Transform.Root.Owner;
            }
            LookAtPosition = (useragdoll && ragdollRoot.Alive() ? ragdollRoot! : LookAtObject!).Transform.Position;
            lookAtSomething = true;
        }
        if (!lookAtSomething) return;
        float t = Math.Clamp(10f * Clock.DeltaTime, 0f, 1f);
        Transform.Position = LookAtPosition + PositionOffset;
        var to = LookAtPosition - Transform.Position;
        if (to.LengthSquared() > 1e-8f)
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(Vector3.Normalize(to), Vector3.UnitY), t);
    }
}

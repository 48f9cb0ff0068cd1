using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>A camera that circles its target at a distance, turned by aim input (free view, spectating).</summary>
public class OrbitCamera : Component
{
    public SceneObject? Target;
    public float distance = 5;
    public float xSpeed = 120;
    public float ySpeed = 120;
    public float yMinLimit = -20;
    public float yMaxLimit = 80;
    public float distanceMin = 0.5f;
    public float distanceMax = 15;
    /// <summary>Current yaw and pitch, degrees.</summary>
    public float x, y;

    protected override void OnFirstFrame()
    {
        var angles = Transform.EulerAngles;
        x = angles.Y;
        // Angles come back as 0..360; a camera tilted up reads as a small negative pitch, not 350.
        y = angles.X > 180 ? angles.X - 360 : angles.X;
    }

    public void Aim(Vector2 direction)
    {
        x += direction.X * xSpeed * distance * 0.02f;
        y -= direction.Y * ySpeed * 0.02f;
    }

    protected override void OnLateFrame()
    {
        if (!Target.Alive()) return;
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        var rotation = MathUtil.FromEulerDegrees(y, x, 0);
        Transform.Rotation = rotation;
        // Circles the target where it is drawn, between physics steps; circling its stepped position
        // would make the target shake in the picture.
        Transform.Position = Vector3.Transform(new Vector3(0, 0, -distance), rotation) + World.Interpolation.DrawnPosition(Target!.Transform);
    }

    internal static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360) angle += 360;
        if (angle > 360) angle -= 360;
        return Math.Clamp(angle, min, max);
    }
}

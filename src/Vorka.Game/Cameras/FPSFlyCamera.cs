/*
 * Each frame moves the transform along its current axes, then adds the mouse input to a stored yaw
 * and pitch and rebuilds the local rotation from them.
 */
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>A free-flying camera: keys move it along its view, the mouse turns it, Left Shift doubles the speed.</summary>
public class FPSFlyCamera : Component
{
    public float Speed = 10;
    public float sensitivityX = 15;
    public float sensitivityY = 15;
    public float minimumX = -360;
    public float maximumX = 360;
    public float minimumY = -60;
    public float maximumY = 60;
    /// <summary>
    /// Yaw and pitch in degrees, never read from the transform, so the first frame overwrites a
    /// rotation set beforehand.
    /// </summary>
    public float rotationX, rotationY;
    public float speedmult = 1;

    protected override void OnFrame()
    {
        var input = World.Input;
        float dt = Clock.DeltaTime;
        // Uses the multiplier left by the previous frame: 10 * 2 * 0.02 s gives 0.4 units.
        float step = Speed * speedmult * dt;
        Transform.Position += Transform.Forward * (input.GetAxis("Vertical") * step) + Transform.Right * (input.GetAxis("Horizontal") * step);
        rotationX += input.GetAxis("Mouse X") * sensitivityX;
        rotationY += input.GetAxis("Mouse Y") * sensitivityY;
        speedmult = input.GetKey(KeyboardKey.LeftShift) ? 2 : 1;
        if (rotationX >= 360 || rotationX <= -360) rotationX = 0;
        rotationX = OrbitCamera.ClampAngle(rotationX, minimumX, maximumX);
        // Storing the clamped pitch keeps overshoot from piling up: 70 becomes 60, and reversing
        // the mouse responds at once.
        rotationY = OrbitCamera.ClampAngle(rotationY, minimumY, maximumY);
        // Pitch applies first, then yaw about the vertical axis, which keeps the horizon level.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationX * MathUtil.Deg2Rad) *
                                  Quaternion.CreateFromAxisAngle(-Vector3.UnitX, rotationY * MathUtil.Deg2Rad);
    }
}

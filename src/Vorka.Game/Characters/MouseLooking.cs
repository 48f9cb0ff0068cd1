/*
 * Turns mouse movement into a local rotation for its object. Each frame adds the axes and the sway
 * to target angles (rotationXtemp, rotationYtemp), moves the shown angles part of the way there,
 * then rebuilds the rotation from the pose captured on the first frame. Stun and Holdbreath only
 * set values that OnFrame eases and uses.
 */
using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// Mouse look for a camera object on its own: smoothed turning with an optional breathing sway that
/// holding the breath steadies, and a pitch jolt when stunned.
/// </summary>
public class MouseLooking : Component
{
    public float sensitivityX = 15, sensitivityY = 15;
    public float minimumX = -360, maximumX = 360;
    public float minimumY = -60, maximumY = 60;
    public float delayMouse = 3;
    public float noiseX = 0.1f, noiseY = 0.1f;
    public bool Noise;
    public float rotationX, rotationY;
    public float rotationXtemp, rotationYtemp;
    public Quaternion originalRotation = Quaternion.Identity;
    public float noisedeltaX, noisedeltaY;
    public float stunY;
    public float breathHolderValtarget = 1;
    public float breathHolderVal = 1;

    protected override void OnFirstFrame() => originalRotation = Transform.LocalRotation;

    /// <summary>1 sways normally; smaller values steady the aim.</summary>
    public void Holdbreath(float val) => breathHolderValtarget = val;

    public void Stun(float val) => stunY = val;

    protected override void OnFrame()
    {
        var input = World.Input;
        sensitivityY = sensitivityX;
        // The jolt loses a twentieth per frame: 20 becomes 19, then 18.05.
        stunY += (0 - stunY) / 20f;
        if (Noise)
        {
            float t = Clock.Time;
            noisedeltaX += (noiseX * MathF.Cos(t) * World.Random.Range(-10, 10) / 5f - noisedeltaX) / 100f;
            noisedeltaY += (noiseY * MathF.Sin(t) * World.Random.Range(-10, 10) / 5f - noisedeltaY) / 100f;
        }
        else noisedeltaX = noisedeltaY = 0;

        rotationXtemp += input.GetAxis("Mouse X") * sensitivityX + noisedeltaX * breathHolderVal;
        rotationYtemp += input.GetAxis("Mouse Y") * sensitivityY + noisedeltaY * breathHolderVal;
        // At a delayMouse of 3, a third of the gap closes per frame: a target of 9 gives 3, then
        // 5.
        rotationX += (rotationXtemp - rotationX) / delayMouse;
        rotationY += (rotationYtemp - rotationY) / delayMouse;
        // Both reset together; a target left near 360 would spin the view round again.
        if (rotationX >= 360 || rotationX <= -360) rotationX = rotationXtemp = 0;
        rotationX = OrbitCamera.ClampAngle(rotationX, minimumX, maximumX);
        rotationY = OrbitCamera.ClampAngle(rotationY, minimumY, maximumY);
        // Without this, mouse travel past the limit would have to be undone before the view moved
        // back.
        rotationYtemp = OrbitCamera.ClampAngle(rotationYtemp, minimumY, maximumY);

        // stunY joins after the clamp, so a jolt can tip the view past maximumY.
        Transform.LocalRotation = originalRotation *
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationX * MathUtil.Deg2Rad) *
            Quaternion.CreateFromAxisAngle(-Vector3.UnitX, (rotationY + stunY) * MathUtil.Deg2Rad);
        breathHolderVal += (breathHolderValtarget - breathHolderVal) / 10f;
    }
}

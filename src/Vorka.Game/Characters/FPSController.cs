using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>
/// Steers the local player's character: turns move, jump, aim and action commands from the input front
/// ends into calls on the character, its motor, its camera, its held item, its vehicle seat and its
/// parachute, and turns the body and the camera from the aim input with smoothing, zoom and recoil.
/// </summary>
public class FPSController : Component
{
    public CharacterSystem? character;
    public CharacterMotor? motor;
    /// <summary>Last move input (x sideways, z forward).</summary>
    public Vector3 inputDirection = Vector3.Zero;
    public Vector2 mouseDirection = Vector2.Zero;
    public PlayerView? PlayerView;
    public float sensitivityXMult = 1, sensitivityYMult = 1;
    public float sensitivityX = 15, sensitivityY = 15;
    public float DampingSpeed = 300;
    public float minimumX = -360, maximumX = 360;
    public float minimumY = -60, maximumY = 60;
    public float rotationX, rotationY;
    public float rotationXtemp, rotationYtemp;
    public Quaternion originalRotation = Quaternion.Identity;
    private Quaternion cameraOriginalRotation = Quaternion.Identity;
    /// <summary>Recoil offset (x yaw, y pitch); decays every frame.</summary>
    public Vector2 kickPower = Vector2.Zero;
    public float fovTemp = 40;
    public float fovTarget = 40;
    public Vector3 aimPosition = Vector3.Zero;
    public bool zooming;
    /// <summary>The vehicle seat logic, when the character has one.</summary>
    public ISeatUser? Driver;
    /// <summary>The sky-diving component, when the character has one.</summary>
    public ISkyDiver? SkyDrive;
    public float climbDirection;

    /// <summary>The first-person camera of the rig, or of the character's children.</summary>
    public FPSCamera? FirstPersonCamera =>
        PlayerView?.FPSCamera?.Get<FPSCamera>() ?? Owner.GetInChildren<FPSCamera>(true);

    protected override void OnFirstFrame()
    {
        character = Get<CharacterSystem>();
        motor = Get<CharacterMotor>();
        PlayerView = Get<PlayerView>();
        Driver = character?.SeatUser;
        SkyDrive = character?.SkyDiver;
        originalRotation = Transform.LocalRotation;
        cameraOriginalRotation = FirstPersonCamera?.Transform.LocalRotation ?? Quaternion.Identity;
        if (FirstPersonCamera?.MainCamera is { } cam) fovTemp = fovTarget = cam.FieldOfView;
        if (IsMine && GameSettings.FieldOfView(World) is { } chosen) SetBaseFieldOfView(chosen);
    }

    private bool IsMine => character != null && character.IsMine;

    /// <summary>The character is the local player's own (its view is the player's).</summary>
    public bool IsLocalPlayer => IsMine;

    /// <summary>The view's field of view when not aiming through a scope.</summary>
    public void SetBaseFieldOfView(float degrees)
    {
        fovTemp = degrees;
        if (!zooming) fovTarget = degrees;
    }

    // ------------------------------------------------------------------ commands

    public void MoveCommand(Vector3 direction, bool jump)
    {
        if (Driver.Live() is { IsSeated: true })
        {
            Drive(new Vector2(direction.X, direction.Z), jump);
            return;
        }
        Move(direction);
        Jump(jump);
    }

    public void Move(Vector3 direction)
    {
        if (character == null) return;
        inputDirection = direction;
        if (direction != Vector3.Zero)
        {
            float n = direction.Length();
            float k = Math.Min(1f, n);
            // A stick below full deflection is weakened quadratically: half way moves at a quarter speed.
            direction = direction / n * (k * k);
        }
        if (PlayerView is { View: PlayerViewType.FreeView } view && view.freeCamera.Alive())
        {
            float yaw = YawOf(view.freeCamera!.Transform.Rotation);
            rotationX = rotationXtemp = yaw;
            Transform.Rotation = MathUtil.FromEulerDegrees(0, yaw, 0);
        }
        var headingFrom = FirstPersonCamera?.Transform.Rotation ?? Transform.Rotation;
        var heading = MathUtil.FromEulerDegrees(0, YawOf(headingFrom), 0);
        character.MoveTo(Vector3.Transform(direction, heading));
    }

    private static float YawOf(Quaternion q)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
    }

    public void Jump(bool jump)
    {
        if (motor != null) motor.inputJump = jump;
        if (jump) character?.Jump();
    }

    public void Sprint(bool sprint)
    {
        if (character != null) character.Sprint = sprint;
    }

    public void Aim(Vector2 direction)
    {
        var view = PlayerView?.View ?? PlayerViewType.FirstVeiw;
        if (view is PlayerViewType.FirstVeiw or PlayerViewType.ThirdView)
        {
            mouseDirection = direction;
            return;
        }
        if (PlayerView?.freeCamera?.Get<OrbitCamera>() is { } orbit && orbit.IsActiveAndEnabled)
        {
            orbit.Aim(direction);
            orbit.Target = Owner;
        }
    }

    public void Trigger1(bool fire)
    {
        var weapon = FPSItem()?.Get<IWeapon>();
        if (fire) weapon.Tell(static w => w.Trigger());
        else weapon.Tell(static w => w.OnTriggerRelease());
    }

    public void Trigger2(bool fire)
    {
        var weapon = FPSItem()?.Get<IWeapon>();
        if (fire) weapon.Tell(static w => w.Trigger2());
        else weapon.Tell(static w => w.OnTrigger2Release());
    }

    public void Reload() => character?.Reload();

    public void Interactive()
    {
        // In a seat the interaction key gets out again.
        if (Driver.Live() is { IsSeated: true } seated)
        {
            seated.OutVehicle();
            return;
        }
        if (character?.inventory.Live() == null || RayPointer() is not { } ray) return;
        character.Interactor.Tell(i => i.Interactive(ray.Position, ray.Forward));
    }

    public void Checking()
    {
        if (character?.Interactor.Live() is not { } interactor || RayPointer() is not { } ray) return;
        interactor.Tell(i => i.Checking(ray.Position, ray.Forward));
    }

    private Transform? RayPointer() => FirstPersonCamera?.RayPointer;

    public void Sit() => character?.Sit();

    public void OutVehicle()
    {
        // Riding the drop plane the control jumps; in the air it opens the parachute.
        if (SkyDrive.Live() is { InPlane: true } diver)
        {
            diver.Tell(static s => s.JumpOut());
            return;
        }
        SkyDrive.Tell(static s => s.ReleaseParachute());
        Driver.Tell(static d => d.OutVehicle());
    }

    public void Drive(Vector2 axis, bool jump)
    {
        Driver.Tell(d => d.Drive(axis, jump));
    }

    public void SwithView() => PlayerView?.SwithView();

    public void SwithSideView()
    {
        // The view switcher knows which views the match allows.
        if (PlayerView != null) PlayerView.SwithViewSide();
        else if (FirstPersonCamera is { } cam) cam.ThirdViewInvert = -cam.ThirdViewInvert;
    }

    /// <summary>The first-person item in hand: the object the held-item slot shows, or none.</summary>
    public SceneObject? FPSItem()
    {
        var slot = FirstPersonCamera?.FPSItemView;
        if (slot == null) return null;
        foreach (var child in slot.Children)
            if (child.Owner.ActiveSelf) return child.Owner;
        return null;
    }

    public void Zoom(float zoom)
    {
        fovTarget = zoom;
        zooming = !zooming;
    }

    public void Zoom(float zoom, Vector3 offset)
    {
        Zoom(zoom);
        aimPosition = zooming ? offset : Vector3.Zero;
    }

    public void Kick(Vector2 power) => kickPower = power;

    public void HideGun(bool visible)
    {
        if (FirstPersonCamera?.MainCamera is { } cam) cam.Enabled = visible;
    }

    public void Boost(float mult)
    {
        if (motor != null) motor.boostMults = mult;
    }

    /// <summary>Called by a ladder with the forward input.</summary>
    public void Climb(float speed) => motor?.Climb(speed);

    public void Stun(float val) => kickPower.Y = val;

    public void FixedRotation()
    {
        mouseDirection = Vector2.Zero;
        rotationX = rotationY = rotationXtemp = rotationYtemp = 0;
    }

    // ------------------------------------------------------------------ per frame

    protected override void OnFrame()
    {
        if (!(MouseLock.MouseLocked || MouseLock.IsMobileControl) || !IsMine) return;
        float dt = Clock.DeltaTime;
        var fps = FirstPersonCamera;

        float mult = 1;
        if (!zooming) fovTarget = fovTemp;
        else mult = fovTemp != 0 ? fovTarget / fovTemp : 1;
        sensitivityXMult = sensitivityYMult = mult;

        if (fps != null)
        {
            if (fps.MainCamera is { } cam) cam.FieldOfView = MathUtil.Lerp(cam.FieldOfView, fovTarget, 0.5f);
            fps.aimOffset = aimPosition;
            fps.zooming = zooming;
        }
        if (motor != null) motor.boostMults += (1 - motor.boostMults) * dt;
        kickPower += (Vector2.Zero - kickPower) / 20f;

        rotationXtemp += mouseDirection.X * sensitivityX * sensitivityXMult;
        rotationYtemp += mouseDirection.Y * sensitivityY * sensitivityYMult;
        rotationX = MathUtil.Lerp(rotationX, rotationXtemp, DampingSpeed * dt);
        rotationY = MathUtil.Lerp(rotationY, rotationYtemp, DampingSpeed * dt);
        if (rotationX >= 360 || rotationX <= -360) rotationX = rotationXtemp = 0;

        if (character != null && character.MovementIndex < character.MovementPreset.Length)
        {
            var preset = character.MovementPreset[character.MovementIndex];
            maximumY = preset.FPSCameraMaxY;
            minimumY = preset.FPSCameraMinY;
        }
        rotationX = OrbitCamera.ClampAngle(rotationX, minimumX, maximumX);
        rotationY = OrbitCamera.ClampAngle(rotationY, minimumY, maximumY);
        rotationYtemp = OrbitCamera.ClampAngle(rotationYtemp, minimumY, maximumY);

        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (rotationX + kickPower.X) * MathUtil.Deg2Rad);
        var pitch = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, (rotationY + kickPower.Y) * MathUtil.Deg2Rad);
        if (fps != null)
        {
            // The camera pitches from its own rest pose under the body: the body's yaw already turns it.
            fps.Transform.LocalRotation = cameraOriginalRotation * pitch;
            Transform.LocalRotation = originalRotation * yaw;
        }
        else Transform.LocalRotation = originalRotation * yaw * pitch;
    }
}

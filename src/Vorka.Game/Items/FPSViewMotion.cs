using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// Moves a held first-person tool about its rest pose so that it reads as held: it lags behind the
/// mouse look, bobs with the steps while the body walks, kicks back and up with each shot and
/// settles, and dips out of view and comes back over a reload step. The camera rig moves the slot
/// itself (the body's turn and the aim position); this works on the tool under it, so the two add.
/// Every value is a field and the state is a handful of numbers: nothing is allocated per frame.
/// </summary>
public sealed class FPSViewMotion : Component
{
    /// <summary>Metres the tool trails per unit of look input, and the most it trails.</summary>
    public float LookSway = 0.004f;
    public float LookSwayMax = 0.03f;
    /// <summary>Degrees of roll per unit of sideways look input.</summary>
    public float LookRoll = 1.5f;
    /// <summary>Metres the tool bobs at walking pace, and bob cycles per metre walked.</summary>
    public float Bob = 0.012f;
    public float BobPerMetre = 0.55f;
    /// <summary>Metres back and degrees up one unit of the tool's kick throws it.</summary>
    public float KickBack = 0.035f;
    public float KickPitch = 4f;
    /// <summary>How fast a kick settles, per second (exponential).</summary>
    public float KickSettle = 10f;
    /// <summary>The most kick that stacks up under automatic fire, in units of kick.</summary>
    public float KickMax = 3f;
    /// <summary>Metres down and degrees of turn at the deepest of a reload step.</summary>
    public float ReloadDrop = 0.14f;
    public float ReloadTilt = 30f;
    /// <summary>What is left of sway and bob while aiming, so the sights hold still.</summary>
    public float AimSteady = 0.15f;

    private FPSWeaponEquipment? _weapon;
    private FPSController? _controller;
    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.Identity;
    private Vector3 _lastRoot;
    private Vector2 _look;
    private float _bobPhase, _bobWeight;
    private float _kick;
    private float _reloadStart = float.NaN;
    private int _reloadAmmo;
    private float _dip;

    /// <summary>Current kick, in units of the tool's kick power (zero at rest).</summary>
    public float KickAmount => _kick;

    /// <summary>Current depth of the reload motion, 0 at rest and 1 at its deepest.</summary>
    public float ReloadDepth => _dip;

    /// <summary>The offset from rest this frame, for the view and the tests.</summary>
    public Vector3 Offset => Transform.LocalPosition - _restPosition;

    protected override void OnFirstFrame()
    {
        _restPosition = Transform.LocalPosition;
        _restRotation = Transform.LocalRotation;
        _weapon = Get<FPSWeaponEquipment>();
        var root = Transform.Root.Owner;
        _controller = root.Get<FPSController>() ?? root.GetInChildren<FPSController>();
        _lastRoot = Transform.Root.Position;
    }

    /// <summary>One shot: the kick adds to what is still settling, up to <see cref="KickMax"/>.</summary>
    public void Kick(Vector2 power) => _kick = Math.Min(KickMax, _kick + Math.Max(0.25f, power.Length()));

    protected override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        if (dt <= 0f) return;
        bool aiming = _controller is { zooming: true };
        float steady = aiming ? AimSteady : 1f;
        float follow = MathUtil.Clamp01(dt * 8f);

        // Look sway: the tool trails the turn of the view and rolls into it.
        var input = _controller?.mouseDirection ?? Vector2.Zero;
        if (!float.IsFinite(input.X) || !float.IsFinite(input.Y)) input = Vector2.Zero;
        var lookTarget = Vector2.Clamp(-input * LookSway, new Vector2(-LookSwayMax), new Vector2(LookSwayMax)) * steady;
        _look = Vector2.Lerp(_look, lookTarget, follow);

        // Walking bob: from how far the body went on the ground this frame, not from input, so a
        // body pressed against a wall stands still.
        var root = Transform.Root.Position;
        var moved = root - _lastRoot;
        _lastRoot = root;
        float walked = MathF.Sqrt(moved.X * moved.X + moved.Z * moved.Z);
        bool grounded = _controller?.motor is not { } motor || motor.grounded;
        // A jump of several metres (a teleport, a seat) is no step.
        if (walked > 2f || !grounded) walked = 0f;
        _bobPhase = (_bobPhase + walked * BobPerMetre * MathF.Tau) % (MathF.Tau * 2f);
        float pace = MathUtil.Clamp01(walked / dt / 4f);
        _bobWeight = MathUtil.Lerp(_bobWeight, pace * steady, follow);
        var bob = new Vector3(MathF.Sin(_bobPhase * 0.5f) * Bob, -MathF.Abs(MathF.Cos(_bobPhase * 0.5f)) * Bob, 0f) * _bobWeight;

        // Recoil settles from each shot's kick.
        _kick *= MathF.Exp(-KickSettle * dt);
        if (_kick < 0.001f) _kick = 0f;

        // Reload: each step dips the tool and brings it back over the step's time; a new step
        // begins when the magazine takes rounds while still reloading.
        float dipTarget = 0f;
        if (_weapon is { reloading: true } w)
        {
            if (float.IsNaN(_reloadStart) || w.Ammo != _reloadAmmo) _reloadStart = Clock.Time;
            _reloadAmmo = w.Ammo;
            float p = MathUtil.Clamp01((Clock.Time - _reloadStart) / Math.Max(0.05f, w.ReloadTime));
            dipTarget = MathF.Sin(p * MathF.PI);
        }
        else _reloadStart = float.NaN;
        _dip = MathUtil.Lerp(_dip, dipTarget, MathUtil.Clamp01(dt * 12f));

        var offset = new Vector3(_look.X, _look.Y, 0f) + bob
            + new Vector3(0f, 0f, -_kick * KickBack)
            + new Vector3(0f, -_dip * ReloadDrop, 0f);
        Transform.LocalPosition = _restPosition + offset;

        float pitchUp = _kick * KickPitch - _dip * ReloadTilt * 0.5f;
        float roll = _look.X / Math.Max(LookSwayMax, 1e-4f) * LookRoll + _dip * ReloadTilt;
        var turn = MathUtil.FromEulerDegrees(-pitchUp, 0f, roll);
        Transform.LocalRotation = _restRotation * turn;
    }
}

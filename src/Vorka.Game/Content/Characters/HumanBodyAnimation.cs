using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Animation;
using Vorka.Engine.Net;

namespace Vorka.Game.Content.Characters;

/// <summary>
/// Poses a <see cref="HumanBodyRig"/> from the character's animation inputs each frame: breathing at
/// rest, a walk that turns into a run with speed, crouching, lying prone (crawling when moving), the
/// jump and fall, free fall and hanging under the parachute, plus short gestures for shooting and
/// reloading. Each posture has a weight that eases towards its target, so changes blend smoothly.
/// Inputs read: "Velocity" and "SideVelocity" (floats), "BodyState" (0 standing, 1 crouching, 2 prone,
/// 3 free fall, 4 parachute), "Falling" (bool), "Seated" (bool: sitting in a vehicle), "HoldType" (the stance of the item in hand, see
/// <see cref="Stances"/>), and the triggers "Jump", "Shoot" and "Reload".
/// </summary>
public sealed class HumanBodyAnimation : Component
{
    /// <summary>How the item in hand is held: the value an item's model hands the character as its stance.</summary>
    public static class Stances
    {
        /// <summary>Empty hands, or a blade or club swung from the hanging arm.</summary>
        public const int BareHands = 0;
        /// <summary>One hand forward (pistols).</summary>
        public const int Pistol = 1;
        /// <summary>Right hand on the grip, left under the barrel (rifles, shotguns, sub-machine guns).</summary>
        public const int LongGun = 2;
        /// <summary>Something small held up in front, ready to throw (grenades).</summary>
        public const int Throw = 3;
    }

    /// <summary>How fast postures blend (per second).</summary>
    public float BlendRate = 8f;
    /// <summary>Ground covered by one full walking cycle (two steps), in metres.</summary>
    public float WalkStride = 1.5f;
    public float RunStride = 2.6f;

    private HumanBodyRig? _rig;
    private AnimationParameters? _inputs;
    private float _forward, _side, _phase, _time;
    private float _crouch, _prone, _air, _sky, _chute, _sit;

    /// <summary>How far above the character's origin the hips rest while sitting: the origin is the seat's surface.</summary>
    public const float SeatHipHeight = 0.1f;

    /// <summary>How much of the sitting pose shows (0 standing, 1 seated).</summary>
    public float Sitting => _sit;
    private float _jumpLeft, _shootLeft, _reloadLeft, _shoot, _reload;
    private int _stance;
    private float _hold;

    /// <summary>Smoothed forward and sideways ground speed, in metres per second.</summary>
    public float Forward => _forward;
    public float Side => _side;

    protected override void OnCreated()
    {
        _rig = Owner.Get<HumanBodyRig>();
        _inputs = Owner.Get<AnimationParameters>();
    }

    protected override void OnFrame()
    {
        // A body only ever seen on other peers: they pose their own copies.
        if (_rig == null || World.DrawsNothing) return;
        float dt = Math.Clamp(World.Clock.DeltaTime, 0f, 0.1f);
        Advance(dt);
        Apply(Evaluate());
    }

    /// <summary>
    /// The character reports its forward move as the forward speed times the overall speed (never less
    /// than the speed itself, and backwards as the plain speed made negative); turn that back into metres
    /// per second.
    /// </summary>
    public static float ForwardSpeedFrom(float velocity) =>
        velocity >= 1f ? MathF.Sqrt(velocity) : velocity;

    private void Advance(float dt)
    {
        _time += dt;
        float k = 1f - MathF.Exp(-BlendRate * dt);
        float velocity = 0, side = 0;
        int state = 0;
        bool falling = false, seated = false;
        if (_inputs != null)
        {
            seated = _inputs.GetBool(CharacterDriver.SeatedParameter);
            velocity = _inputs.GetFloat("Velocity");
            side = _inputs.GetFloat("SideVelocity");
            state = _inputs.GetInteger("BodyState");
            falling = _inputs.GetBool("Falling");
            int stance = _inputs.GetInteger(CharacterInventory.HoldTypeParameter);
            // A change of stance lowers the arms first, then raises them in the new hold.
            if (stance != _stance && _hold < 0.05f) _stance = stance;
            if (_inputs.ConsumeTrigger("Jump")) _jumpLeft = 0.55f;
            if (_inputs.ConsumeTrigger("Shoot")) _shootLeft = 0.22f;
            if (_inputs.ConsumeTrigger("Reload")) _reloadLeft = 1.4f;
        }
        float fwd = ForwardSpeedFrom(velocity);
        _forward += (fwd - _forward) * Math.Min(1f, k * 1.5f);
        _side += (side - _side) * Math.Min(1f, k * 1.5f);
        _jumpLeft = Math.Max(0, _jumpLeft - dt);
        _shootLeft = Math.Max(0, _shootLeft - dt);
        _reloadLeft = Math.Max(0, _reloadLeft - dt);

        Ease(ref _crouch, state == 1 ? 1 : 0, k);
        Ease(ref _prone, state == 2 ? 1 : 0, k * 0.7f);
        Ease(ref _sky, state == 3 ? 1 : 0, k * 0.6f);
        Ease(ref _chute, state == 4 ? 1 : 0, k * 0.6f);
        Ease(ref _sit, seated ? 1 : 0, k);
        Ease(ref _air, (falling || _jumpLeft > 0) && state < 3 ? 1 : 0, k * 1.5f);
        Ease(ref _shoot, _shootLeft > 0 ? 1 : 0, Math.Min(1f, k * 4f));
        Ease(ref _reload, _reloadLeft > 0 ? 1 : 0, k);
        int wanted = _inputs?.GetInteger(CharacterInventory.HoldTypeParameter) ?? 0;
        Ease(ref _hold, _stance != Stances.BareHands && wanted == _stance ? 1 : 0, k * 1.5f);

        // The cycle advances with the ground covered, so feet neither skate nor stamp in place.
        float speed = MathF.Sqrt(_forward * _forward + _side * _side);
        float run = SmoothStep(2.5f, 5f, speed);
        float stride = Lerp(WalkStride, RunStride, run) * Lerp(1f, 0.6f, Math.Max(_crouch, _prone));
        float dir = _forward < -0.05f ? -1f : 1f;
        _phase = (_phase + dir * MathF.Tau * speed * dt / stride) % MathF.Tau;
    }

    private static void Ease(ref float value, float target, float k) => value += (target - value) * Math.Clamp(k, 0f, 1f);

    // ------------------------------------------------------------------ poses

    private const int Sides = 2;

    private enum P
    {
        BodyY, BodyZ, BodyPitch, BodyRoll, HipsPitch, HipsYaw, HipsRoll, SpinePitch, SpineYaw, NeckPitch, NeckYaw,
        ShoulderPitch, ShoulderRoll = ShoulderPitch + Sides, Elbow = ShoulderRoll + Sides, HipPitch = Elbow + Sides,
        HipRoll = HipPitch + Sides, Knee = HipRoll + Sides, Ankle = Knee + Sides, Count = Ankle + Sides,
    }

    private sealed class Pose
    {
        public readonly float[] V = new float[(int)P.Count];
        public ref float this[P p] => ref V[(int)p];
        public ref float this[P p, int side] => ref V[(int)p + side];

        public void Blend(Pose other, float t)
        {
            t = Math.Clamp(t, 0f, 1f);
            if (t <= 0) return;
            for (int i = 0; i < V.Length; i++) V[i] += (other.V[i] - V[i]) * t;
        }
    }

    private readonly Pose _out = new(), _prn = new(), _airPose = new(), _skyPose = new(), _chutePose = new(), _sitPose = new();

    private Pose Evaluate()
    {
        float speed = MathF.Sqrt(_forward * _forward + _side * _side);
        float gait = Math.Clamp(speed / 1.4f, 0f, 1f);
        float run = SmoothStep(2.5f, 5f, speed);
        float sideShare = speed > 0.05f ? Math.Clamp(_side / speed, -1f, 1f) : 0f;
        float fwdShare = MathF.Sqrt(1f - sideShare * sideShare);
        float breath = MathF.Sin(_time * MathF.Tau / 3.8f);

        var s = _out;
        Array.Clear(s.V);
        // Standing and walking, with crouching folded in as deeper base angles.
        float swing = Lerp(0.42f, 0.72f, run) * gait * Lerp(1f, 0.7f, _crouch);
        for (int i = 0; i < Sides; i++)
        {
            float ph = _phase + i * MathF.PI;
            float leg = MathF.Sin(ph);
            float lift = Math.Max(0f, MathF.Cos(ph));
            s[P.HipPitch, i] = leg * swing * fwdShare + _crouch * 1.0f;
            s[P.HipRoll, i] = leg * swing * sideShare * 0.5f * (i == 0 ? -1 : 1) + 0.03f;
            s[P.Knee, i] = 0.06f + gait * lift * Lerp(0.75f, 1.5f, run) + _crouch * 1.9f;
            s[P.ShoulderPitch, i] = -leg * swing * Lerp(0.6f, 0.9f, run) + _crouch * 0.3f;
            s[P.ShoulderRoll, i] = 0.08f + 0.01f * breath;
            s[P.Elbow, i] = 0.2f + gait * 0.2f + run * 1.1f + _crouch * 0.5f;
        }
        s[P.HipsPitch] = 0.03f * gait + _crouch * 0.25f;
        s[P.HipsYaw] = MathF.Sin(_phase) * 0.12f * gait;
        s[P.HipsRoll] = MathF.Sin(_time * 0.9f) * 0.015f * (1 - gait);
        s[P.SpinePitch] = 0.04f * gait + 0.2f * run + _crouch * 0.2f + 0.012f * breath;
        s[P.SpineYaw] = -MathF.Sin(_phase) * 0.16f * gait;
        s[P.NeckPitch] = -(s[P.HipsPitch] + s[P.SpinePitch]) * 0.8f;
        GroundFeet(s);
        // A run has flight: the body rises between steps.
        s[P.BodyY] += run * 0.04f * MathF.Abs(MathF.Cos(_phase));

        // Prone: the body lies face down along its heading; moving crawls with alternating limbs.
        if (_prone > 0.001f)
        {
            var p = _prn;
            Array.Clear(p.V);
            p[P.BodyPitch] = MathF.PI / 2;
            p[P.BodyY] = 0.13f;
            p[P.BodyZ] = -0.95f;
            p[P.NeckPitch] = -1.15f;
            for (int i = 0; i < Sides; i++)
            {
                float crawl = MathF.Sin(_phase + i * MathF.PI) * gait;
                p[P.ShoulderPitch, i] = 2.5f + crawl * 0.35f;
                p[P.ShoulderRoll, i] = 0.35f;
                p[P.Elbow, i] = 1.3f - crawl * 0.3f;
                p[P.HipPitch, i] = Math.Max(0f, -crawl) * 0.6f;
                p[P.HipRoll, i] = 0.12f + Math.Max(0f, -crawl) * 0.25f;
                p[P.Knee, i] = 0.1f + Math.Max(0f, -crawl) * 0.9f;
                p[P.Ankle, i] = 1.1f;
            }
            p[P.SpinePitch] = 0.01f * breath;
            s.Blend(p, _prone);
        }

        // Jumping and falling: knees tucked, arms up for balance.
        if (_air > 0.001f)
        {
            var a = _airPose;
            Array.Copy(s.V, a.V, a.V.Length);
            float tuck = _jumpLeft > 0 ? 1f : 0.5f;
            for (int i = 0; i < Sides; i++)
            {
                a[P.HipPitch, i] = (i == 0 ? 0.55f : 0.25f) * tuck + 0.1f;
                a[P.Knee, i] = (i == 0 ? 1.0f : 0.6f) * tuck + 0.2f;
                a[P.Ankle, i] = 0.3f;
                a[P.ShoulderPitch, i] = 0.5f;
                a[P.ShoulderRoll, i] = 0.7f;
                a[P.Elbow, i] = 0.6f;
            }
            a[P.SpinePitch] = 0.08f;
            a[P.NeckPitch] = -0.05f;
            a[P.BodyY] = 0;
            s.Blend(a, _air);
        }

        // Free fall: spread out face down, limbs bent back, with a little buffeting.
        if (_sky > 0.001f)
        {
            var f = _skyPose;
            Array.Clear(f.V);
            float buffet = MathF.Sin(_time * 7f) * 0.04f;
            f[P.BodyPitch] = MathF.PI / 2 - 0.15f;
            f[P.BodyY] = 0.9f;
            f[P.BodyZ] = -0.9f;
            f[P.NeckPitch] = -1.0f;
            for (int i = 0; i < Sides; i++)
            {
                f[P.ShoulderPitch, i] = 1.3f;
                f[P.ShoulderRoll, i] = 1.35f + buffet;
                f[P.Elbow, i] = 1.1f;
                f[P.HipPitch, i] = -0.1f;
                f[P.HipRoll, i] = 0.35f - buffet;
                f[P.Knee, i] = 0.9f;
                f[P.Ankle, i] = 0.6f;
            }
            s.Blend(f, _sky);
        }

        // Under the canopy: hanging upright, hands up on the lines, legs swaying.
        if (_chute > 0.001f)
        {
            var c = _chutePose;
            Array.Clear(c.V);
            float sway = MathF.Sin(_time * 1.7f);
            for (int i = 0; i < Sides; i++)
            {
                c[P.ShoulderPitch, i] = 0.35f;
                c[P.ShoulderRoll, i] = 2.55f;
                c[P.Elbow, i] = 0.7f;
                c[P.HipPitch, i] = 0.25f + sway * 0.08f * (i == 0 ? 1 : -1);
                c[P.Knee, i] = 0.35f;
                c[P.Ankle, i] = 0.5f;
            }
            c[P.BodyRoll] = sway * 0.03f;
            s.Blend(c, _chute);
        }

        // In a seat: thighs forward along it, shins down to the floor, hands out to the wheel. The hips
        // come down onto the seat, so the feet rest on the car's floor instead of going through it.
        if (_sit > 0.001f)
        {
            var c = _sitPose;
            Array.Clear(c.V);
            for (int i = 0; i < Sides; i++)
            {
                c[P.HipPitch, i] = 1.5f;
                c[P.HipRoll, i] = 0.08f;
                c[P.Knee, i] = 1.45f;
                c[P.Ankle, i] = 0.05f;
                c[P.ShoulderPitch, i] = 0.85f;
                c[P.ShoulderRoll, i] = 0.15f;
                c[P.Elbow, i] = 0.55f;
            }
            c[P.SpinePitch] = -0.08f + 0.012f * breath;
            c[P.NeckPitch] = 0.05f;
            c[P.BodyY] = SeatHipHeight - (HumanFigure.HipHeight - 0.04f);
            s.Blend(c, _sit);
        }

        // The item in hand holds the arms, except while lying, falling free, hanging under the canopy or sitting.
        float hold = _hold * (1f - Math.Max(Math.Max(_prone, _sit), Math.Max(_sky, _chute)));
        if (hold > 0.001f) Hold(s, hold);

        // Gestures on the arms over whatever the body does.
        if (_shoot > 0.001f)
        {
            s[P.ShoulderPitch, 1] += (1.4f - s[P.ShoulderPitch, 1]) * _shoot;
            s[P.Elbow, 1] += (0.25f - s[P.Elbow, 1]) * _shoot;
            s[P.SpinePitch] -= 0.05f * _shoot;
        }
        if (_reload > 0.001f)
        {
            float r = _reload;
            s[P.ShoulderPitch, 0] += (0.7f - s[P.ShoulderPitch, 0]) * r;
            s[P.Elbow, 0] += (1.6f - s[P.Elbow, 0]) * r;
            s[P.ShoulderPitch, 1] += (0.9f + 0.15f * MathF.Sin(_time * 9f) - s[P.ShoulderPitch, 1]) * r;
            s[P.Elbow, 1] += (1.3f - s[P.Elbow, 1]) * r;
            s[P.NeckPitch] += 0.35f * r;
        }
        return s;
    }

    /// <summary>
    /// The arms in the stance of the item in hand (index 1 is the right arm, which holds it). A
    /// forearm lies level when the shoulder's and the elbow's bends add up to a right angle; a long
    /// gun's grip then sits at the hip with its barrel forward, the left hand reaching across under it.
    /// </summary>
    private void Hold(Pose s, float w)
    {
        void Arm(int side, float pitch, float roll, float elbow)
        {
            s[P.ShoulderPitch, side] += (pitch - s[P.ShoulderPitch, side]) * w;
            s[P.ShoulderRoll, side] += (roll - s[P.ShoulderRoll, side]) * w;
            s[P.Elbow, side] += (elbow - s[P.Elbow, side]) * w;
        }
        switch (_stance)
        {
            case Stances.LongGun:
                Arm(1, 0.55f, 0.12f, 1.02f);
                Arm(0, 1.0f, -0.55f, 0.75f);
                break;
            case Stances.Pistol:
                Arm(1, 0.95f, -0.1f, 0.6f);
                break;
            case Stances.Throw:
                Arm(1, 0.35f, 0.05f, 1.25f);
                break;
        }
    }

    /// <summary>
    /// Lowers the body until the lower foot touches the ground, and levels the feet: bent legs then
    /// bring the hips down by themselves (crouching, the dip of a step).
    /// </summary>
    private static void GroundFeet(Pose s)
    {
        float reach = 0f;
        for (int i = 0; i < Sides; i++)
        {
            float thigh = s[P.HipsPitch] - s[P.HipPitch, i];
            float shin = thigh + s[P.Knee, i];
            float roll = s[P.HipRoll, i];
            float drop = (HumanFigure.UpperLegLength * MathF.Cos(thigh) + HumanFigure.LowerLegLength * MathF.Cos(shin)) * MathF.Cos(roll);
            reach = Math.Max(reach, drop);
            s[P.Ankle, i] = -shin + Math.Max(0f, -s[P.HipPitch, i]) * 0.4f;
        }
        float hipJoint = HumanFigure.HipHeight - 0.04f;
        s[P.BodyY] = HumanFigure.AnkleHeight + reach - hipJoint;
    }

    private static readonly Quaternion Identity = Quaternion.Identity;

    private static Quaternion X(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
    private static Quaternion Y(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
    private static Quaternion Z(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);

    private void Apply(Pose s)
    {
        var rig = _rig!;
        rig.Body.LocalPosition = new Vector3(0, s[P.BodyY], s[P.BodyZ]);
        rig.Body.LocalRotation = X(s[P.BodyPitch]) * Z(s[P.BodyRoll]);
        rig.Hips.LocalRotation = Y(s[P.HipsYaw]) * X(s[P.HipsPitch]) * Z(s[P.HipsRoll]);
        rig.Spine.LocalRotation = Y(s[P.SpineYaw]) * X(s[P.SpinePitch]);
        rig.Neck.LocalRotation = Y(-(s[P.HipsYaw] + s[P.SpineYaw]) * 0.7f) * X(s[P.NeckPitch]);
        for (int i = 0; i < Sides; i++)
        {
            var limb = i == 0 ? rig.Left : rig.Right;
            float outward = i == 0 ? -1f : 1f;
            // Forward swings turn a hanging limb towards +Z, which is a negative turn about X.
            limb.Shoulder.LocalRotation = X(-s[P.ShoulderPitch, i]) * Z(outward * s[P.ShoulderRoll, i]);
            limb.Elbow.LocalRotation = X(-s[P.Elbow, i]);
            limb.Hip.LocalRotation = X(-s[P.HipPitch, i]) * Z(outward * s[P.HipRoll, i]);
            limb.Knee.LocalRotation = X(s[P.Knee, i]);
            limb.Ankle.LocalRotation = X(s[P.Ankle, i]);
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}

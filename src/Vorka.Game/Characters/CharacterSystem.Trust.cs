using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>
/// How fast a character can move at present, in metres per second, and how high it can get above the
/// last ground it stood on. The server judges its owner's transforms against these.
/// </summary>
/// <param name="Horizontal">Top speed over the ground.</param>
/// <param name="Rise">Top climbing speed (slopes, steps, ladders), not counting a jump.</param>
/// <param name="Fall">Top falling speed.</param>
/// <param name="JumpHeight">How far above its last footing a jump can carry the character.</param>
/// <param name="NeedsFooting">False while something other than legs holds it up (parachute, vehicle).</param>
public readonly record struct MotionLimits(float Horizontal, float Rise, float Fall, float JumpHeight, bool NeedsFooting = true);

/// <summary>
/// A budget a client spends and time refills, up to a cap: the long-run rate never exceeds the refill
/// rate, while requests that arrive bunched up (a late packet followed by the next) still pass.
/// </summary>
public struct Allowance
{
    private float _credit;
    private double _since;
    private bool _started;

    public readonly float Credit => _credit;

    /// <summary>Brings the credit up to date: a first use starts full.</summary>
    public void Refill(float rate, float cap, double now)
    {
        _credit = _started ? Math.Min(cap, _credit + rate * (float)Math.Max(0, now - _since)) : cap;
        _started = true;
        _since = now;
    }

    public void Fill(float cap, double now)
    {
        _credit = cap;
        _started = true;
        _since = now;
    }

    public void Spend(float amount) => _credit = Math.Max(0, _credit - amount);

    /// <summary>Refills, then takes <paramref name="amount"/> if there is that much.</summary>
    public bool TryTake(float amount, float rate, float cap, double now)
    {
        Refill(rate, cap, now);
        if (amount > _credit) return false;
        _credit -= amount;
        return true;
    }
}

// What the server believes of a character's owner, and what it refuses. The server keeps its own
// record of where the character is, when it last attacked and what state it is in; a client's command
// is judged against that record, never against what the client says about itself.
public partial class CharacterSystem
{
    /// <summary>Body states 0 to 4 exist: standing, crouched, prone, free fall, under the parachute.</summary>
    public const byte BodyStateCount = 5;
    /// <summary>The highest body state a client picks itself; free fall and the parachute are the dive's.</summary>
    public const byte LastChosenBodyState = 2;

    /// <summary>Speeds are judged this much more leniently than the motor allows, for timing jitter.</summary>
    public float MoveLatencyMargin = 1.25f;
    /// <summary>
    /// Seconds of unused movement a client may bank. Packets bunch, and a far-away character sends only
    /// every two seconds, so this must cover more than one far send interval.
    /// </summary>
    public float MoveBurstSeconds = 2.5f;
    /// <summary>Seconds between two built-in blows (and their animations) from a client.</summary>
    public float AttackCooldown = 0.5f;
    /// <summary>How many attacks may arrive back to back after a pause (bunched in transit).</summary>
    public int AttackBurst = 2;
    /// <summary>Body-state changes a client may ask for per second (each one reaches every peer).</summary>
    public float StateChangesPerSecond = 4f;
    /// <summary>
    /// How many times its send rate a client's transforms may come in (and as many bunched after a
    /// stall). Each one is judged with ray and overlap casts, so a client sending thousands a second
    /// would otherwise spend the server's frame on them.
    /// </summary>
    public float TransformRateMargin = 2f;

    // Metres of slack on top of any judged distance: rounding, a step up, the capsule's skin.
    private const float MoveSlack = 1f;
    // Rising is banked only briefly: a fast climb is short, and a long banked one would be a free jump.
    private const float RiseBurstSeconds = 0.5f;
    // How far below the feet ground still counts as footing.
    private const float FootingReach = 1f;
    // The feet's rim, where a capsule resting on a ledge's edge finds it.
    private const float FootRim = 0.3f;
    // A jump is over within about a second; stalls of the link add what the movement bank allows.
    private const float MaxHangSeconds = 4f;
    // After that, a body off the ground must be this many metres a second below its last footing.
    private const float MinHangFall = 2f;
    // After a respawn the owner moves its character to a spawn point of its own choosing.
    private const float SpawnPassSeconds = 5f;
    private const float SpawnPassRadius = 3f;
    // A client corrected once is not corrected again until its answer can have arrived.
    private const float CorrectionInterval = 0.25f;
    // A body-state change is judged at the faster of the old and new state's speeds for this long,
    // because it travels on another channel than the transforms it comes between.
    private const float StateGraceSeconds = 1f;
    private const float ClimbSpeed = 1f;

    private Vector3 trustedPosition;
    private bool trustStarted;
    private float footingY;
    private double airborneSince = double.NaN;
    private Allowance walkBudget, riseBudget, fallBudget;
    private Allowance blowBudget, attackShowBudget, stateBudget, transformBudget;
    private byte stateBefore;
    private double stateChangedAt = double.NegativeInfinity;
    private double spawnPassUntil = double.NegativeInfinity;
    private double lastCorrectionAt = double.NegativeInfinity;
    private readonly List<RayHit> footingHits = new();
    private readonly List<Collider> footingOverlaps = new();

    /// <summary>Where the server last accepted this character to be.</summary>
    public Vector3 TrustedPosition => trustStarted ? trustedPosition : positionSync;

    /// <summary>How many times the server sent this character's owner back to its own record (tests, diagnostics).</summary>
    public int Corrections { get; private set; }

    // ------------------------------------------------------------------ what the character can do

    /// <summary>
    /// The one place that says how fast the character can move now: the body state's top speed (the
    /// faster of the old and new state just after a change), through the motor's own speed limits,
    /// falling up to the motor's terminal speed and jumping up to its jump height. Sky diving and
    /// vehicles extend this: a diver falls faster and needs no footing, a driver moves at the vehicle's
    /// speed.
    /// </summary>
    protected virtual MotionLimits AllowedMotion()
    {
        float top = TopSpeedOf(MovementIndex);
        if (Clock.TimeExact - stateChangedAt < StateGraceSeconds) top = Math.Max(top, TopSpeedOf(stateBefore));
        float horizontal = top * MotorSpeedScale();
        float fall = Motor != null ? Math.Max(Motor.maxFallSpeed, Motor.sliding.enabled ? Motor.sliding.slidingSpeed : 0) : 20f;
        float jump = Motor is { jumping.enabled: true } m ? m.jumping.baseHeight + m.jumping.extraHeight : 3.2f;
        return new MotionLimits(horizontal, horizontal + ClimbSpeed, fall, jump);
    }

    private float TopSpeedOf(byte state)
    {
        if (MovementPreset.Length == 0) return CurrentMoveSpeedMax;
        var preset = MovementPreset[state < MovementPreset.Length ? state : 0];
        return Math.Max(preset.MoveSpeed, preset.MoveSpeedMax);
    }

    // The character hands the motor a velocity; the motor's limits scale it (1 when it takes m/s as given).
    private float MotorSpeedScale()
    {
        if (Motor == null) return 1f;
        float forward = Motor.MaxSpeedInDirection(Vector3.UnitZ);
        float side = Motor.MaxSpeedInDirection(Vector3.UnitX);
        float back = Motor.MaxSpeedInDirection(-Vector3.UnitZ);
        return Math.Max(forward, Math.Max(side, back));
    }

    // ------------------------------------------------------------------ movement

    /// <summary>
    /// Server: may the owner's character be at <paramref name="position"/> now, coming from where the
    /// server last accepted it? Distance is judged against the server's own time since then, with a
    /// margin for timing and a bank of unused movement for packets that arrive bunched up.
    /// </summary>
    private bool Reachable(Vector3 position, out string why)
    {
        why = "";
        double now = Clock.TimeExact;
        if (!trustStarted) StartTrust(positionSync);

        if (now < spawnPassUntil && NearSpawnPoint(position))
        {
            spawnPassUntil = double.NegativeInfinity;
            StartTrust(position);
            return true;
        }

        var limits = AllowedMotion();
        var d = position - trustedPosition;
        float fall = Math.Max(0, -d.Y), rise = Math.Max(0, d.Y);
        // Sliding down ground too steep to stand on is as fast as the slope makes it: a move that drops
        // at least that steeply is judged by its fall alone. Anything flatter is walking.
        float across = new Vector2(d.X, d.Z).Length();
        float slope = controller?.SlopeLimit ?? 45f;
        float walk = fall >= across * MathF.Tan(Math.Clamp(slope, 1f, 89f) * MathUtil.Deg2Rad) ? 0 : across;
        float m = MoveLatencyMargin;
        walkBudget.Refill(limits.Horizontal * m, limits.Horizontal * m * MoveBurstSeconds + MoveSlack, now);
        riseBudget.Refill(limits.Rise * m, limits.Rise * m * RiseBurstSeconds + limits.JumpHeight + MoveSlack, now);
        fallBudget.Refill(limits.Fall * m, limits.Fall * m * MoveBurstSeconds + MoveSlack, now);

        if (walk > walkBudget.Credit) why = $"{walk:0.#} m across, {walkBudget.Credit:0.#} m allowed";
        else if (rise > riseBudget.Credit) why = $"{rise:0.#} m up, {riseBudget.Credit:0.#} m allowed";
        else if (fall > fallBudget.Credit) why = $"{fall:0.#} m down, {fallBudget.Credit:0.#} m allowed";
        bool footing = TryFooting(position, out float groundY);
        double airborneFrom = footing || !limits.NeedsFooting ? double.NaN : double.IsNaN(airborneSince) ? now : airborneSince;
        if (why == "" && limits.NeedsFooting && !footing)
        {
            // Off the ground a body rises no higher than a jump, and before long it comes down.
            double hanging = now - airborneFrom - MaxHangSeconds;
            if (position.Y > footingY + limits.JumpHeight + MoveSlack)
                why = $"{position.Y - footingY:0.#} m above its last footing";
            else if (hanging > 0 && position.Y > footingY - MinHangFall * hanging)
                why = $"{now - airborneFrom:0.#} s in the air without coming down";
        }
        if (why != "") return false;
        airborneSince = airborneFrom;

        walkBudget.Spend(walk);
        riseBudget.Spend(rise);
        fallBudget.Spend(fall);
        trustedPosition = position;
        if (footing) footingY = groundY;
        else if (!limits.NeedsFooting) footingY = position.Y;
        return true;
    }

    /// <summary>Server: a client's transforms come no faster than a margin over its send rate.</summary>
    private bool TransformInRate()
    {
        float rate = TransformRateMargin * Math.Max(1f, Math.Max(SendRate, FarSendRate));
        return transformBudget.TryTake(1f, rate, rate, Clock.TimeExact);
    }

    /// <summary>Server: the character stands where the server put it, with every budget full.</summary>
    private void StartTrust(Vector3 position)
    {
        trustStarted = true;
        trustedPosition = position;
        footingY = position.Y;
        airborneSince = double.NaN;
        // Full budgets: Refill with no history starts full.
        walkBudget = riseBudget = fallBudget = default;
    }

    /// <summary>
    /// Ground, a floor, another body or a ladder within reach below the feet (under their middle or
    /// their rim), and its height: what a jump starts from (a ladder holds the character where it is).
    /// </summary>
    private bool TryFooting(Vector3 feet, out float groundY)
    {
        // Standing in the open, the ray under the middle finds the ground; the rim is looked at only
        // for a capsule resting on a ledge's edge.
        if (GroundBelow(feet, out groundY)) return true;
        bool found = false;
        for (int i = 0; i < 4; i++)
        {
            var rim = i switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            if (GroundBelow(feet + rim * FootRim, out float y) && (!found || y > groundY))
            {
                groundY = y;
                found = true;
            }
        }
        if (found) return true;
        groundY = feet.Y;
        World.Physics.OverlapSphere(feet + Vector3.UnitY * 0.9f, 0.6f, footingOverlaps, triggers: TriggerQuery.Include);
        foreach (var c in footingOverlaps)
            if (c.IsTrigger && c.Owner.Get<Ladder>() != null) return true;
        return false;
    }

    // The first solid thing below a point, within reach, that is not this character.
    private bool GroundBelow(Vector3 point, out float groundY)
    {
        groundY = point.Y;
        var from = point + Vector3.UnitY * 0.5f;
        float reach = 0.5f + FootingReach;
        if (!World.Physics.Raycast(from, -Vector3.UnitY, out var nearest, reach, triggers: TriggerQuery.Ignore)) return false;
        var root = Transform.Root;
        if (nearest.Transform.Root != root)
        {
            groundY = nearest.Point.Y;
            return true;
        }
        // The server's own copy of the character is in the way (it trails its owner): look past it.
        World.Physics.RaycastAll(from, -Vector3.UnitY, footingHits, reach, triggers: TriggerQuery.Ignore);
        foreach (var hit in footingHits)
        {
            if (hit.Transform.Root == root) continue;
            groundY = hit.Point.Y;
            return true;
        }
        return false;
    }

    // Within a spawn marker's footprint (or near its point), anywhere below it: spawn points drop onto the ground.
    private bool NearSpawnPoint(Vector3 position)
    {
        foreach (var s in World.FindComponents<PlayerSpawner>())
        {
            var p = s.Transform.Position;
            var scale = s.Transform.LossyScale;
            float reach = SpawnPassRadius + MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)) * 0.71f;
            if (new Vector2(position.X - p.X, position.Z - p.Z).Length() <= reach && position.Y <= p.Y + s.Offset.Y + SpawnPassRadius)
                return true;
        }
        return false;
    }

    /// <summary>Server: sends the owner back to where the server has its character, at most every so often.</summary>
    private void CorrectOwner(int connection)
    {
        double now = Clock.TimeExact;
        if (now - lastCorrectionAt < CorrectionInterval) return;
        lastCorrectionAt = now;
        Corrections++;
        TargetCorrectPosition(connection, trustedPosition);
    }

    /// <summary>
    /// The owner's character was somewhere the server does not accept: it goes back to the server's
    /// position and stops, and its next sends start from there.
    /// </summary>
    public void TargetCorrectPosition(int target, Vector3 position)
    {
        if (SendTargetCorrectPosition(target, position)) return;
        if (controller != null && controller.IsActiveAndEnabled) controller.Warp(position);
        else Transform.Position = position;
        if (Motor != null)
        {
            Motor.movement.velocity = Vector3.Zero;
            Motor.movement.frameVelocity = Vector3.Zero;
        }
        previousPosition = position;
        Corrections++;
    }

    /// <summary>Server: a respawned owner places its character itself, at a spawn point.</summary>
    private void ExpectSpawnMove()
    {
        if (IsServerPeer) spawnPassUntil = Clock.TimeExact + SpawnPassSeconds;
    }

    // ------------------------------------------------------------------ attacks and states

    /// <summary>
    /// The time the character needs between two attacks now: the fire rate of the weapon the server
    /// sees in its hand, else the built-in blow's cooldown.
    /// </summary>
    protected virtual float AttackInterval() => HeldWeapon() is { } gun ? Math.Min(gun.FireRate, AttackCooldown) : AttackCooldown;

    /// <summary>Server: a client's attack waits for the cooldown; a few may come bunched after a pause.</summary>
    private bool AttackReady(ref Allowance budget)
    {
        float interval = Math.Max(1e-3f, AttackInterval());
        return budget.TryTake(1f, 1f / interval, Math.Max(1, AttackBurst), Clock.TimeExact);
    }
}

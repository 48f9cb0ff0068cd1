using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>
/// A character's drop: riding the plane, leaving it, free fall, the parachute and the landing. The
/// server decides the jump, the automatic opening and the landing; every peer shows the parachute from
/// one synchronised flag. The fall itself is the motor's; this only switches the body state, lifts the
/// character while the parachute is open and moves the camera out while diving.
/// </summary>
public partial class CharacterSkyDriving : NetworkedComponent, ISkyDiver
{
    /// <summary>The parachute model; shown exactly while <see cref="Released"/> is true.</summary>
    public SceneObject? Parachute;
    public CharacterSystem? character;
    public PlayerView? view;
    /// <summary>Upward push, metres per second, while the parachute is open.</summary>
    public float UpForce = 10f;
    /// <summary>
    /// Below this height the diver flares the canopy and is lifted by <see cref="FlareForce"/> instead:
    /// the open parachute alone still comes down at about 10 m/s, a landing that would hurt.
    /// </summary>
    public float FlareHeight = 10f;
    public float FlareForce = 15f;
    /// <summary>Orbit camera distance while diving.</summary>
    public float ViewDistance = 10f;
    public bool isJumpped;
    public bool isGrounded;
    public bool IsGrounded;
    public float timeTmp;
    /// <summary>Seconds after the jump at which the server opens the parachute at the latest.</summary>
    public float TimeReleaseParachute = 5f;
    /// <summary>Height above the ground below which the server opens the parachute, whatever the time.</summary>
    public float ReleaseHeight = 60f;
    /// <summary>Below this height above the ground a parachute can no longer be opened (it would not fill).</summary>
    public float MinReleaseHeight = 3f;
    public float timeReleaseTmp;
    public bool parachuteActive;
    /// <summary>How far down the rider's camera looks when it boards, degrees.</summary>
    public float RideViewPitch = 22f;
    private bool viewAimed;

    private readonly SyncField<bool> released = new(false);
    private readonly List<RayHit> groundHits = new();

    // How far down the ground is looked for; the island's highest hill is well under this.
    private const float GroundRayLength = 2000f;
    // The landing waits this long after the jump: a grounded flag left from the plane's floor is no landing.
    private const float LandingGrace = 2f;

    /// <summary>The parachute is open (synchronised).</summary>
    public bool Released { get => released.Value; set => released.Value = value; }

    /// <summary>The character sits in the drop plane: a seat that puts it out with a parachute, as this peer's seat record has it.</summary>
    public bool InPlane => character?.SeatUser is { InParachuteSeat: true };

    /// <summary>Left the plane and not yet down.</summary>
    public bool Diving => isJumpped && !isGrounded;

    private float Now => World.Clock.Time;

    protected override void OnCreated()
    {
        base.OnCreated();
        character = Get<CharacterSystem>();
        view = Get<PlayerView>();
    }

    protected override void OnFirstFrame()
    {
        character ??= Get<CharacterSystem>();
        view ??= Get<PlayerView>();
        isJumpped = false;
        isGrounded = false;
    }

    // ------------------------------------------------------------------ plane

    /// <summary>Server: the character takes a seat in the drop plane; a new drop begins from there.</summary>
    public void Board()
    {
        if (!IsServer) return;
        parachuteActive = false;
        isJumpped = false;
        isGrounded = false;
        Released = false;
        _rideSyncAt = float.NegativeInfinity;
    }

    /// <summary>
    /// The seat logic's word, on the server, that the character has left a seat; a seat of the drop
    /// plane asks for the parachute, and the dive begins where the seat was.
    /// </summary>
    public void OnOutOfVehicle(bool needparachute)
    {
        if (!needparachute || !IsServer || isJumpped) return;
        var at = Transform.Position;
        character?.ChangeState(3);
        RpcJumpOutThePlane(at);
        timeTmp = Now;
        isJumpped = true;
        isGrounded = false;
        timeReleaseTmp = Now;
        Log.Info($"'{Owner.Name}' jumped out at ({at.X:0}, {at.Y:0}, {at.Z:0})");
    }

    /// <summary>The exit control while riding.</summary>
    public void JumpOut()
    {
        if (InPlane) CmdJumpOutThePlane();
    }

    /// <summary>
    /// The owner leaves the plane. Only a character the server has in a plane's seat leaves: it gets
    /// out of the seat like any passenger, and the seat's parachute starts the dive.
    /// </summary>
    public void CmdJumpOutThePlane()
    {
        if (SendCmdJumpOutThePlane()) return;
        if (isJumpped || !InPlane || character?.SeatUser is not { } seat)
        {
            if (CallerConnectionId > 0)
                World.Net.Refuse(nameof(CmdJumpOutThePlane), $"Refused {nameof(CmdJumpOutThePlane)} on '{Owner.Name}' from connection {CallerConnectionId}: it is not in a plane.", CallerConnectionId);
            return;
        }
        seat.OutVehicle();
    }

    /// <summary>Every peer: the character is out at <paramref name="at"/> and falls; the owner's camera moves out.</summary>
    public void RpcJumpOutThePlane(Vector3 at)
    {
        if (SendRpcJumpOutThePlane(at)) return;
        isJumpped = true;
        isGrounded = false;
        timeReleaseTmp = Now;
        parachuteActive = true;
        // Every copy starts its dive at the seat it left: the server's record and the others'
        // interpolation too, which would otherwise slide from where the character boarded.
        if (character != null) character.PlaceAtSpawn(at);
        else PlaceAt(at);
        if (view != null && IsDrivingPeer)
        {
            view.View = PlayerViewType.FreeView;
            view.OrbitDistance = ViewDistance;
        }
    }

    // ------------------------------------------------------------------ parachute

    /// <summary>Opens the parachute while diving (the exit control, or the server's automatic opening).</summary>
    public void ReleaseParachute()
    {
        if (!Diving || Released) return;
        CmdReleaseParachute();
        // A client waits for the server's answer: a refused opening must not leave it lifting itself.
        if (IsServer) Released = true;
    }

    /// <summary>Opens the parachute: only while falling, and high enough above the ground for it to fill.</summary>
    public void CmdReleaseParachute()
    {
        if (SendCmdReleaseParachute()) return;
        string? why = !isJumpped ? "it has not left a plane"
            : isGrounded ? "it has landed"
            : Released ? null
            : HeightAboveGround() < MinReleaseHeight ? "it is on the ground"
            : null;
        if (why != null)
        {
            if (CallerConnectionId > 0)
                World.Net.Refuse(nameof(CmdReleaseParachute), $"Refused {nameof(CmdReleaseParachute)} on '{Owner.Name}' from connection {CallerConnectionId}: {why}.", CallerConnectionId);
            return;
        }
        if (Released) return;
        Released = true;
        character?.ChangeState(4);
    }

    /// <summary>Server: the diver is down.</summary>
    [ServerOnly]
    public void CmdLanded()
    {
        if (SendCmdLanded()) return;
        var p = Transform.Position;
        Log.Info($"'{Owner.Name}' landed at ({p.X:0}, {p.Y:0}, {p.Z:0}), {Now - timeTmp:0.0} s after the jump");
        isGrounded = true;
        Released = false;
        character?.ChangeState(0);
        RpcLanded();
    }

    public void RpcLanded()
    {
        if (SendRpcLanded()) return;
        isGrounded = true;
        if (IsServer) Released = false;
        if (view != null && view.View == PlayerViewType.FreeView) view.View = PlayerViewType.FirstVeiw;
    }

    /// <summary>Server: the parachute is packed away.</summary>
    [ServerOnly]
    public void CmdResetParachute()
    {
        if (SendCmdResetParachute()) return;
        Released = false;
        Parachute?.SetActive(false);
    }

    /// <summary>Back to the state before any jump (a respawn).</summary>
    public void ResetParachute()
    {
        if (IsServer) CmdResetParachute();
        parachuteActive = false;
        isJumpped = false;
        isGrounded = false;
        Parachute?.SetActive(false);
    }

    // ------------------------------------------------------------------ every frame

    private const float RideSyncInterval = 1f;
    private float _rideSyncAt = float.NegativeInfinity;

    protected override void OnFrame()
    {
        if (Parachute != null && Parachute.ActiveSelf != Released) Parachute.SetActive(Released);
        if (character == null) return;
        if (InPlane)
        {
            // The seat holds the rider; it leaves with no speed of its own from before it boarded.
            if (character.Motor is { } m)
            {
                m.movement.velocity = Vector3.Zero;
                m.movement.frameVelocity = Vector3.Zero;
            }
            // The owner's transforms are not taken while it rides: the server's record goes with the seat,
            // synced once a second only. Every peer seats the rider itself, and a hundred riders sent at
            // the walking rate would fill every client's line for the whole flight.
            if (IsServer && Now - _rideSyncAt >= RideSyncInterval)
            {
                character.positionSync = Transform.Position;
                _rideSyncAt = Now;
            }
            if (!viewAimed && view != null && character.IsMine)
            {
                // Boarding: from above and with the sun behind the camera, so the plane is seen lit
                // whatever its heading, with the island below it.
                var sun = World.Lighting.SunDirection;
                float yaw = sun.X * sun.X + sun.Z * sun.Z > 1e-4f ? MathF.Atan2(sun.X, sun.Z) * 180f / MathF.PI : Transform.EulerAngles.Y;
                view.LookFrom(yaw, RideViewPitch);
                viewAimed = true;
            }
            return;
        }
        viewAimed = false;
        var motor = character.Motor;
        if (motor == null || !parachuteActive) return;
        IsGrounded = motor.grounded;
        if (Diving)
        {
            if (IsServer)
            {
                if (Now > timeTmp + LandingGrace && IsGrounded) CmdLanded();
                else if (!Released && (Now >= timeReleaseTmp + TimeReleaseParachute || HeightAboveGround() <= ReleaseHeight))
                    ReleaseParachute();
            }
            if (view != null && IsDrivingPeer) view.OrbitDistance = ViewDistance;
        }
        if (Released && IsDrivingPeer && !isGrounded)
        {
            float lift = HeightAboveGround() < FlareHeight ? FlareForce : UpForce;
            PlaceAt(Transform.Position + Vector3.UnitY * (World.Clock.DeltaTime * lift));
        }
    }

    // The peer that simulates the character: the owner's for a player, the server's for a bot.
    private bool IsDrivingPeer => character != null && (character.IsMine || (IsServer && character.isServerControl));

    // ------------------------------------------------------------------ helpers

    private void PlaceAt(Vector3 at)
    {
        var mover = character?.Get<CapsuleMover>();
        if (mover != null && mover.IsActiveAndEnabled) mover.Warp(at);
        else Transform.Position = at;
    }

    /// <summary>Metres from the feet down to the first solid thing that is not this character.</summary>
    public float HeightAboveGround()
    {
        var from = Transform.Position;
        var hits = groundHits;
        World.Physics.RaycastAll(from + Vector3.UnitY * 0.2f, -Vector3.UnitY, hits, GroundRayLength, triggers: TriggerQuery.Ignore);
        float best = float.MaxValue;
        var root = Transform.Root;
        foreach (var h in hits)
            if (h.Transform.Root != root)
                best = MathF.Min(best, from.Y - h.Point.Y);
        return best;
    }
}

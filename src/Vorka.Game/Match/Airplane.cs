using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>
/// A plane flying level in a straight line from where it appeared: a vehicle whose seats hold the
/// contestants and put them out with a parachute. The drop plane puts out whoever is still aboard at
/// <see cref="EjectDistance"/>; a supply plane releases one crate over its drop point. Every peer
/// flies its own copy along the line; the server's distance flown keeps them together, and the
/// vehicle's seat text seats the riders everywhere.
/// </summary>
public partial class Airplane : Vehicle
{
    /// <summary>Distance from the start at which the plane is removed.</summary>
    public float FlyDistance = 1000f;
    /// <summary>Distance from the start at which everybody still aboard is put out.</summary>
    public float EjectDistance = 500f;
    /// <summary>Metres per second along the plane's forward direction.</summary>
    public float Speed = 20f;
    /// <summary>This plane releases one supply crate (synchronised: the map shows only the drop plane's route).</summary>
    public bool DropSupply { get => supply.Value; set => supply.Value = value; }
    private readonly SyncField<bool> supply = new(false);
    /// <summary>Networked crate template.</summary>
    public Template? DropObject;
    /// <summary>Ground point (height 0) over which the crate is released.</summary>
    public Vector3 dropPos;
    public bool dropped;
    public bool ejected;

    // The start and the distance flown travel to every peer, so a late joiner's copy flies the same
    // line; a client's copy follows them rather than easing towards a pose that is always a trip old.
    private readonly SyncField<Vector3> start = new(Vector3.Zero);
    private readonly SyncField<float> flown = new(0f);
    private float flownHere;
    private bool started;

    // Server: riders (bots) that leave at a distance of their own.
    private readonly Dictionary<CharacterDriver, float> dropAt = new();

    // A client more than this far from the server's distance jumps to it instead of easing there.
    private const float SnapDistance = 40f;

    public Airplane()
    {
        NeedParachute = true;
        HPmax = 255;
        DestroyOnDead = false;
    }

    /// <summary>Position when the plane came into being.</summary>
    public Vector3 initialPos => start.Value;

    /// <summary>Distance flown from the start, on this peer.</summary>
    public float Flown => flownHere;

    /// <summary>The characters aboard, as this peer's seat record has them.</summary>
    public IReadOnlyList<CharacterSkyDriving> Riders
    {
        get
        {
            var list = new List<CharacterSkyDriving>();
            foreach (var s in Seats)
                if (s.PassengerID != FreeSeat && findPlayerByID(s.PassengerID)?.Get<CharacterSkyDriving>() is { } d) list.Add(d);
            return list;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        start.Value = Transform.Position;
    }

    protected override void OnSpawned()
    {
        base.OnSpawned();
        StartHere();
    }

    private void StartHere()
    {
        if (started) return;
        started = true;
        if (IsServer) start.Value = Transform.Position;
        flownHere = flown.Value;
        dropped = ejected = false;
    }

    public void SetDrop(Vector3 position) => dropPos = new Vector3(position.X, 0, position.Z);

    /// <summary>The point of the line at <paramref name="distance"/> from the start.</summary>
    public Vector3 LinePoint(float distance) => initialPos + Transform.Forward * distance;

    /// <summary>How far along the line the point nearest to <paramref name="point"/> lies (over the ground).</summary>
    public float DistanceAlongLine(Vector3 point)
    {
        var f = Transform.Forward;
        var flat = Vector2.Normalize(new Vector2(f.X, f.Z));
        return Vector2.Dot(new Vector2(point.X - initialPos.X, point.Z - initialPos.Z), flat);
    }

    // ------------------------------------------------------------------ riders (server)

    /// <summary>
    /// Server: seats a character on the first free seat; it rides until it jumps or the plane puts
    /// everybody out. False when it cannot ride (no seat part, or the plane is full).
    /// </summary>
    public bool Seat(CharacterSkyDriving diver)
    {
        if (!IsServerPeer || diver.character is not { } c || diver.Get<CharacterDriver>() is not { } driver) return false;
        if (SeatOf(PassengerKey(c)) >= 0) return true;
        int seat = FindOpenSeatID();
        if (seat < 0)
        {
            Log.Warning($"The drop plane has no free seat for '{c.Owner.Name}': it starts on the ground.");
            return false;
        }
        if (driver.IsSeated && driver.CurrentVehicle is { } other && other != this)
        {
            other.GetOutTheVehicle(driver);
            driver.NoVehicle();
        }
        diver.Board();
        GetInTheVehicle(driver, seat);
        GenSeatsData();
        // Seated here at once, so the rest of this frame already sees it aboard.
        driver.NeedParachute = NeedParachute;
        driver.SitOn(Seats[seat]);
        return true;
    }

    /// <summary>
    /// Server: seats a character that leaves by itself when the plane has flown <paramref name="distance"/>
    /// (clamped to the line's drop stretch), so a bot can choose where along the line it comes down.
    /// </summary>
    public void DropAt(CharacterSkyDriving diver, float distance)
    {
        if (!IsServerPeer || !Seat(diver) || diver.Get<CharacterDriver>() is not { } driver) return;
        dropAt[driver] = Math.Clamp(distance, 0f, EjectDistance);
    }

    /// <summary>Server: seats a character that leaves over the line's point nearest to <paramref name="point"/>.</summary>
    public void DropNear(CharacterSkyDriving diver, Vector3 point) => DropAt(diver, DistanceAlongLine(point));

    // ------------------------------------------------------------------ flight

    protected override void OnFrame()
    {
        if (!IsNetworked) StartHere();
        float dt = World.Clock.DeltaTime;
        flownHere += Speed * dt;
        if (IsServer) flown.Value = flownHere;
        else if (MathF.Abs(flown.Value - flownHere) > SnapDistance) flownHere = flown.Value;
        Transform.Position = LinePoint(flownHere);
        if (IsServer) FlyServer();
        base.OnFrame();
    }

    private void FlyServer()
    {
        if (DropSupply && !dropped)
        {
            var p = Transform.Position;
            if (new Vector2(p.X - dropPos.X, p.Z - dropPos.Z).Length() <= 20f) CmdDrop();
        }
        float d = Vector3.Distance(initialPos, Transform.Position);
        if (dropAt.Count > 0)
            foreach (var (driver, at) in dropAt.ToArray())
            {
                if (!driver.Alive() || !driver.IsSeated) dropAt.Remove(driver);
                else if (d >= at)
                {
                    dropAt.Remove(driver);
                    driver.OutVehicle();
                }
            }
        if (d >= EjectDistance && !ejected)
        {
            EjectAllSeat();
            ejected = true;
        }
        if (d >= FlyDistance) CmdRemove();
    }

    // The line flight above is this copy's following of the server.
    protected override void FollowServer() { }

    /// <summary>Server: releases the crate, once.</summary>
    [ServerOnly]
    public void CmdDrop()
    {
        if (SendCmdDrop()) return;
        if (dropped) return;
        dropped = true;
        if (DropObject == null) return;
        var template = DropObject;
        World.Net.Spawn(template, Transform.Position, Quaternion.Identity);
    }

    /// <summary>Server: the plane is gone on every peer.</summary>
    [ServerOnly]
    public void CmdRemove()
    {
        if (SendCmdRemove()) return;
        // Whoever is still aboard (a rider seated after the general drop) is not taken away with it.
        EjectAllSeat();
        if (Owner.IsAlive) World.Net.Destroy(Owner);
    }

    protected override void OnDestroyed()
    {
        // A rider still under a seat here (its exit not yet heard) stays in the world, not in the wreck.
        foreach (var s in Seats) CleanSeat(s);
        base.OnDestroyed();
    }
}

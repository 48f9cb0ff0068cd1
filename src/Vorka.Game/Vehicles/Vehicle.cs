using System.Numerics;
using System.Text;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>
/// A damageable networked object with seats. The server assigns the seats, moves the vehicle and sends
/// its pose; every peer seats the characters itself from the seat text, so a passenger rides along
/// wherever the vehicle is drawn.
/// </summary>
public partial class Vehicle : DamageManager
{
    public const string FreeSeat = "none";

    public bool NeedParachute;
    public Seat[] Seats = Array.Empty<Seat>();
    public string VehicleName = "";
    public bool incontrol;
    public bool hasDriver;

    // Field order is the wire order (after the damage manager's).
    private readonly SyncField<string> vehicleID = new("");
    private readonly SyncField<string> seatsData = new("");
    [Streamed(FieldStream.Position)] private readonly SyncField<Vector3> positionSyncField = new(Vector3.Zero);
    private readonly SyncField<Quaternion> rotationSyncField = new(Quaternion.Identity);

    public Vehicle()
    {
        seatsData.Hook = OnSeatDataChanged;
    }

    public string VehicleID { get => vehicleID.Value; set => vehicleID.Value = value ?? ""; }
    public string SeatsData { get => seatsData.Value; set => seatsData.Value = value ?? ""; }
    public Vector3 positionSync { get => positionSyncField.Value; set => positionSyncField.Value = value; }
    public Quaternion rotationSync { get => rotationSyncField.Value; set => rotationSyncField.Value = value; }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (Seats.Length == 0) Seats = Owner.GetAllInChildren<Seat>(true).ToArray();
        foreach (var s in Seats) s.VehicleRoot = this;
        positionSync = Transform.Position;
        rotationSync = Transform.Rotation;
    }

    protected override void OnSpawned()
    {
        base.OnSpawned();
        if (IsServer) VehicleID = NetId.ToString();
        OnSeatDataChanged(SeatsData);
        positionSync = Transform.Position;
        rotationSync = Transform.Rotation;
    }

    // ------------------------------------------------------------------ seats

    /// <summary>The first seat nobody holds, or -1.</summary>
    public int FindOpenSeatID()
    {
        for (int i = 0; i < Seats.Length; i++)
            if (Seats[i].PassengerID == FreeSeat) return i;
        return -1;
    }

    /// <summary>The seat a user id holds on this vehicle, or -1.</summary>
    public int SeatOf(string userID)
    {
        if (string.IsNullOrEmpty(userID)) return -1;
        for (int i = 0; i < Seats.Length; i++)
            if (Seats[i].PassengerID == userID) return i;
        return -1;
    }

    public void GetInTheVehicle(CharacterDriver? driver, int seatID)
    {
        // A scene may seat a character before its parts have woken.
        if (driver != null) driver.character ??= driver.Get<CharacterSystem>();
        if (driver?.character == null || seatID < 0 || seatID >= Seats.Length) return;
        driver.CurrentVehicle = this;
        Seats[seatID].PassengerID = PassengerKey(driver.character);
        Seats[seatID].passenger = driver;
    }

    public void GetOutTheVehicle(CharacterDriver? driver)
    {
        if (driver?.character == null) return;
        int i = SeatOf(PassengerKey(driver.character));
        if (i >= 0) Seats[i].PassengerID = FreeSeat;
    }

    public void EjectAllSeat()
    {
        foreach (var s in Seats)
            if (s.passenger.Live() is { } p) p.OutVehicle();
    }

    /// <summary>The interaction entry: a character that touches the vehicle asks for a seat.</summary>
    public virtual void Pickup(SceneObject character)
    {
        character.Get<CharacterDriver>()?.PickupCarCallback(this);
    }

    public virtual void Drive(Vector2 input, bool brake) { }

    public void GetInfo()
    {
        Vorka.Hud?.ShowInfo("Get in\n" + VehicleName, Transform.Position);
    }

    /// <summary>Server: the seat text, one user id or "none" per seat, each followed by a comma.</summary>
    public void GenSeatsData()
    {
        var sb = new StringBuilder();
        foreach (var s in Seats) sb.Append(s.PassengerID).Append(',');
        SeatsData = sb.ToString();
    }

    public void OnSeatDataChanged(string seatsdata)
    {
        var parts = (seatsdata ?? "").Split(',');
        // A text with fewer parts than seats comes from another layout: it is ignored.
        if (parts.Length < Seats.Length) return;
        for (int i = 0; i < Seats.Length; i++) Seats[i].PassengerID = parts[i].Length == 0 ? FreeSeat : parts[i];
    }

    /// <summary>
    /// How the seat text names a passenger: its user id, or, for a character no user owns (a bot),
    /// "#" and its network id, which every peer knows it by. A user id that itself begins with "#"
    /// is named the second way too, so it cannot pass for another character's.
    /// </summary>
    public static string PassengerKey(CharacterSystem c) => c.UserID.Length > 0 && c.UserID[0] != '#' ? c.UserID : "#" + c.NetId;

    public CharacterSystem? findPlayerByID(string userID)
    {
        if (userID.StartsWith('#'))
            return uint.TryParse(userID.AsSpan(1), out uint netId) && World.Net.FindIdentity(netId)?.Owner.Get<CharacterSystem>() is { IsDestroyed: false } c
                   && c.Owner.Tag == CharacterRegistry.ContestantTag && PassengerKey(c) == userID ? c : null;
        foreach (var c in CharacterRegistry.All(World))
            if (!c.IsDestroyed && c.Owner.Tag == CharacterRegistry.ContestantTag && c.UserID == userID) return c;
        return null;
    }

    // ------------------------------------------------------------------ every frame

    protected override void OnFrame()
    {
        PlaceSeats();
        if (IsServerPeer)
        {
            GenSeatsData();
            positionSync = Transform.Position;
            rotationSync = Transform.Rotation;
        }
        else FollowServer();
        bool driven = false;
        foreach (var s in Seats) if (s.IsDriver && s.PassengerID != FreeSeat) driven = true;
        if (!driven) incontrol = false;
        base.OnFrame();
    }

    /// <summary>A client's copy: halfway towards the server's pose every frame.</summary>
    protected virtual void FollowServer()
    {
        Transform.Position = Vector3.Lerp(Transform.Position, positionSync, 0.5f);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, rotationSync, 0.5f);
    }

    private void PlaceSeats()
    {
        hasDriver = false;
        foreach (var seat in Seats)
        {
            if (seat.PassengerID != FreeSeat)
            {
                var c = findPlayerByID(seat.PassengerID);
                if (c == null) continue;
                if (!c.IsAlive)
                {
                    // A dead passenger leaves the seat free; the server's text tells everybody.
                    if (IsServerPeer) seat.PassengerID = FreeSeat;
                    if (c.Get<CharacterDriver>() is { } dead) dead.NoVehicle();
                    continue;
                }
                if (c.Get<CharacterDriver>() is not { } driver) continue;
                driver.NeedParachute = NeedParachute;
                driver.SitOn(seat);
                seat.passenger = driver;
                hasDriver = true;
            }
            else CleanSeat(seat);
        }
    }

    public void CleanSeat(Seat seat)
    {
        foreach (var d in seat.Owner.GetAllInChildren<CharacterDriver>(true))
            if (d.DrivingSeat == seat) d.NoVehicle();
        if (seat.passenger.Live() is { } p && p.DrivingSeat == seat) p.NoVehicle();
        seat.passenger = null;
    }

    public override void OnThisThingDead()
    {
        base.OnThisThingDead();
        foreach (var s in Seats)
        {
            if (IsServerPeer) s.PassengerID = FreeSeat;
            CleanSeat(s);
        }
    }
}

/// <summary>A place to sit under a vehicle: where the passenger goes and how they see.</summary>
public class Seat : Component
{
    public Vehicle? VehicleRoot;
    public string SeatID = "S1";
    public string CharacterID = "";
    public string PassengerID = Vehicle.FreeSeat;
    public bool IsDriver;
    public bool Active;
    public CharacterDriver? passenger;
    public PlayerViewType ForceView = PlayerViewType.FirstVeiw;
    public bool FixRotation;
    public float ViewDistance = 30f;

    protected override void OnEnabled()
    {
        VehicleRoot ??= Transform.Root.Owner.Get<Vehicle>();
    }

    public void CheckSeat() => Active = false;
}

using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Animation;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>
/// The character's side of the seats: asks the server for a seat, sends the driving input while in a
/// driver's seat and asks to get out. The server checks each request against its own record of where
/// the character is and who holds which seat; the client names only the vehicle.
/// </summary>
public partial class CharacterDriver : NetworkedComponent, ISeatUser
{
    /// <summary>How far from the vehicle's middle, as the server has the character, it may get in.</summary>
    public const float VehicleReach = 5f;
    /// <summary>The animation input that sits the body down while it is in a seat.</summary>
    public const string SeatedParameter = "Seated";

    public Seat? DrivingSeat;
    public CharacterSystem? character;
    public Vehicle? CurrentVehicle;
    public bool NeedParachute;

    public bool IsSeated => DrivingSeat != null;

    /// <summary>Sits in a vehicle that puts its passengers out with a parachute (the drop plane).</summary>
    public bool InParachuteSeat => DrivingSeat?.VehicleRoot is { NeedParachute: true };

    protected override void OnEnabled()
    {
        character ??= Get<CharacterSystem>();
    }

    private CharacterSystem? Character => character ??= Get<CharacterSystem>();

    // ------------------------------------------------------------------ asking

    public void PickupCarCallback(Vehicle car)
    {
        if (car.NetId == 0) return;
        CmdRequstToGetCar(car.NetId);
    }

    public void Drive(Vector2 input, bool brake)
    {
        // A passenger's stick steers nothing: sending it would only earn refusals.
        if (DrivingSeat is { IsDriver: false }) return;
        CmdDrive(input, brake);
    }

    public void OutVehicle() => CmdOutVehicle();

    // ------------------------------------------------------------------ server

    /// <summary>Server: seats the character on the first free seat of a vehicle within its reach.</summary>
    public void CmdRequstToGetCar(uint carid)
    {
        if (SendCmdRequstToGetCar(carid)) return;
        const string kind = nameof(CmdRequstToGetCar);
        var me = Character;
        if (me == null || !me.IsAlive) return;
        var car = World.Net.FindIdentity(carid)?.Owner.Get<Vehicle>();
        if (car == null || car.IsDestroyed || !car.IsAlive)
        {
            Refuse(kind, $"vehicle {carid}, which does not exist");
            return;
        }
        if (IsSeated || CurrentVehicle.Live() is { IsDestroyed: false })
        {
            Refuse(kind, $"'{car.Owner.Name}' while already seated");
            return;
        }
        float away = me.DistanceFromBody(car.Transform.Position);
        if (away > VehicleReach)
        {
            Refuse(kind, $"'{car.Owner.Name}' {away:0.#} m from the character");
            return;
        }
        int seat = car.FindOpenSeatID();
        car.GetInTheVehicle(this, seat);
        if (seat >= 0) car.GenSeatsData();
        RpcCarCallback(carid, seat);
    }

    public void RpcCarCallback(uint carid, int seatid)
    {
        if (SendRpcCarCallback(carid, seatid)) return;
        World.Log.Info("Found a vehicle netID(" + carid + ") callback : Find open seat ID = " + seatid);
        if (seatid == -1 || IsServer) return;
        if (World.Net.FindIdentity(carid)?.Owner.Get<Vehicle>() is { } car) car.GetInTheVehicle(this, seatid);
    }

    /// <summary>Server: the driver's input, on the vehicle whose driver's seat this character holds.</summary>
    [NetChannel(Channels.Unreliable)]
    public void CmdDrive(Vector2 input, bool brake)
    {
        if (SendCmdDrive(input, brake)) return;
        var seat = HeldSeat();
        if (seat == null || !seat.IsDriver || seat.VehicleRoot == null)
        {
            // A stick still held as the character got out is no offence: only input with no seat at all.
            if (seat == null && DrivingSeat == null && CurrentVehicle == null) return;
            Refuse(nameof(CmdDrive), "input from a seat that does not drive");
            return;
        }
        seat.VehicleRoot.Drive(new Vector2(Axis(input.X), Axis(input.Y)), brake);
    }

    private static float Axis(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    private Allowance fuelBudget;

    /// <summary>
    /// Server: pours a fuel can into a car. The can must be in the server's record of the character and
    /// the car within the can's reach of where the server has the character; a use comes no faster
    /// than the can is poured. The can is taken out of the record only when it fills the car.
    /// </summary>
    public void CmdApplyFuel(string itemID, uint carid)
    {
        if (SendCmdApplyFuel(itemID, carid)) return;
        const string kind = nameof(CmdApplyFuel);
        var me = Character;
        if (me == null || !me.IsAlive) return;
        var item = Vorka.itemManager?.GetItemDataByID(itemID ?? "");
        if (item?.ItemFPS is not FuelApplying can)
        {
            Refuse(kind + " item", $"item '{Shorten(itemID)}', which is no fuel");
            return;
        }
        if (!fuelBudget.TryTake(1f, 1f / Math.Max(0.05f, can.FireRate), 2f, Clock.TimeExact))
        {
            Refuse(kind + " rate", "faster than a can is poured");
            return;
        }
        var car = World.Net.FindIdentity(carid)?.Owner.Get<Car>();
        if (car == null || car.IsDestroyed || !car.IsAlive || car.Get<CarFuel>() is not { } tank)
        {
            Refuse(kind + " car", $"car {carid}, which does not exist or takes no fuel");
            return;
        }
        float away = me.DistanceFromBody(car.Transform.Position);
        if (away > can.MinDistance)
        {
            Refuse(kind + " reach", $"'{car.Owner.Name}' {away:0.#} m from the character");
            return;
        }
        if (me.Get<CharacterInventory>() is not { } inventory || inventory.CountHeld(item.ItemID) < 1 || inventory.TakeFromRecord(item, 1, -1).Taken < 1)
        {
            Refuse(kind, $"a {item.ItemName} it does not hold");
            return;
        }
        tank.ApplyFuel(can.FuelPlus);
    }

    private static string Shorten(string? s) => s == null ? "" : s.Length > 24 ? s[..24] + "…" : s;

    public void CmdOutVehicle()
    {
        if (SendCmdOutVehicle()) return;
        var seat = HeldSeat();
        if (seat?.VehicleRoot is not { } car) return;
        bool parachute = car.NeedParachute;
        car.GetOutTheVehicle(this);
        car.GenSeatsData();
        NoVehicle();
        RpcOutVehicle();
        NeedParachute = parachute;
        // The drop plane's seats ask for the parachute: the sky diving starts the fall on hearing it.
        Owner.SendUpwards(MessageNames.OnOutOfVehicle, parachute);
    }

    public void RpcOutVehicle()
    {
        if (SendRpcOutVehicle()) return;
        // The seat is free here at once: until the server's seat text says so too, this peer would
        // otherwise seat the character again.
        if (!IsServer && (CurrentVehicle ?? DrivingSeat?.VehicleRoot) is { } vehicle) vehicle.GetOutTheVehicle(this);
        NoVehicle();
    }

    // The seat the server's own record gives this character: the seat text, not what the client says.
    private Seat? HeldSeat()
    {
        var me = Character;
        if (me == null) return null;
        var car = CurrentVehicle ?? DrivingSeat?.VehicleRoot;
        if (car == null || car.IsDestroyed) return null;
        int i = car.SeatOf(Vehicle.PassengerKey(me));
        return i >= 0 ? car.Seats[i] : null;
    }

    private void Refuse(string kind, string what) =>
        World.Net.Refuse(kind, $"Refused {kind} on '{Owner.Name}' from connection {CallerConnectionId}: {what}.");

    // ------------------------------------------------------------------ every peer

    /// <summary>Puts the character on a seat: under it, without its own collider and motor.</summary>
    public void SitOn(Seat seat)
    {
        var me = Character;
        if (me == null) return;
        CurrentVehicle = seat.VehicleRoot;
        DrivingSeat = seat;
        if (Owner.Parent != seat.Owner) Transform.SetParent(seat.Transform, true);
        Transform.LocalPosition = Vector3.Zero;
        if (seat.FixRotation) Transform.LocalRotation = Quaternion.Identity;
        if (me.controller != null) me.controller.Enabled = false;
        Get<AnimationParameters>()?.SetBool(SeatedParameter, true);
        if (Get<CharacterMotor>() is { } motor) { motor.grounded = false; motor.Enabled = false; }
        foreach (var c in Owner.GetAll<CapsuleCollider>()) c.Enabled = false;
        if (Get<PlayerView>() is { } view && seat.ForceView != PlayerViewType.None && me.IsMine)
        {
            view.View = seat.ForceView;
            view.OrbitDistance = seat.ViewDistance;
        }
    }

    public void NoVehicle()
    {
        if (Owner.Parent != null && Owner.Parent.Get<Seat>() != null) Transform.SetParent(null, true);
        if (DrivingSeat != null || CurrentVehicle != null)
        {
            // Back on its feet beside where it sat, upright.
            var e = Transform.EulerAngles;
            Transform.Rotation = MathUtil.FromEulerDegrees(0, e.Y, 0);
            if (Character?.controller is { } mover) mover.Enabled = true;
            if (Get<CharacterMotor>() is { } motor) motor.Enabled = true;
            foreach (var c in Owner.GetAll<CapsuleCollider>()) c.Enabled = true;
        }
        Get<AnimationParameters>()?.SetBool(SeatedParameter, false);
        DrivingSeat = null;
        CurrentVehicle = null;
    }
}

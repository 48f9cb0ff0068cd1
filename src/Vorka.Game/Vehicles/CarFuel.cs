using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>
/// A car's tank: the running engine burns fuel, more with the throttle open, and an empty tank stops the
/// engine until someone pours in a can. Only the server burns and fills; every peer sees the level.
/// </summary>
public partial class CarFuel : NetworkedComponent
{
    /// <summary>What the tank holds when full.</summary>
    public float TankSize = 100f;
    /// <summary>Burnt per second with the engine idling.</summary>
    public float IdleBurn = 0.05f;
    /// <summary>Burnt per second on top of idling, at full throttle.</summary>
    public float ThrottleBurn = 0.35f;

    /// <summary>Shown to whoever sits in the car as its tank runs dry.</summary>
    public const string EmptyHint = "Out of fuel: pour in a fuel can to drive on";

    private readonly SyncField<float> fuel = new(100f);
    private bool empty;

    public CarFuel()
    {
        // On a client when the level arrives, on the host as the server sets it.
        fuel.Hook = OnFuelChanged;
    }

    private void OnFuelChanged(float level)
    {
        bool now = !(level > 0f);
        if (now == empty) return;
        empty = now;
        if (!now || Get<Vehicle>() is not { } car) return;
        foreach (var seat in car.Seats)
            if (seat.passenger?.character is { IsMine: true })
            {
                Vorka.Hud?.ShowHint(EmptyHint, 4f);
                return;
            }
    }

    public float Fuel { get => fuel.Value; set => fuel.Value = float.IsFinite(value) ? Math.Clamp(value, 0f, TankSize) : 0f; }

    public bool HasFuel => Fuel > 0f;

    /// <summary>Server: the running engine's use over <paramref name="seconds"/> at this throttle.</summary>
    public void Burn(float throttle, float seconds)
    {
        if (!HasFuel || !(seconds > 0)) return;
        float open = float.IsFinite(throttle) ? Math.Min(1f, MathF.Abs(throttle)) : 0f;
        Fuel -= (IdleBurn + ThrottleBurn * open) * seconds;
        if (!HasFuel) World.Log.Info($"{Owner.Name} has run out of fuel");
    }

    /// <summary>Server: pours fuel in, up to a full tank; the rest is spilt.</summary>
    public void ApplyFuel(float plus)
    {
        if (!(plus > 0)) return;
        Fuel += plus;
    }
}

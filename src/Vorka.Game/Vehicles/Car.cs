using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>A vehicle on wheels: the driver's input goes to its handling on the server.</summary>
public partial class Car : Vehicle
{
    /// <summary>How long the last input holds: commands arrive at the client's frame rate, not ours.</summary>
    public const float InputHoldSeconds = 0.25f;

    public CarControl? car;
    public Vector2 inputTemp;
    public bool brakeTemp;
    private double inputAt = double.NegativeInfinity;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        car ??= Get<CarControl>();
    }

    public override void Drive(Vector2 input, bool brake)
    {
        inputTemp = input;
        brakeTemp = brake;
        incontrol = input != Vector2.Zero || brake;
        inputAt = Clock.TimeExact;
    }

    protected override void OnFrame()
    {
        car ??= Get<CarControl>();
        if (IsServerPeer && car != null)
        {
            if (Clock.TimeExact - inputAt > InputHoldSeconds) incontrol = false;
            if (incontrol) car.Controller(inputTemp, brakeTemp);
            car.StartEngine(hasDriver);
        }
        base.OnFrame();
    }
}

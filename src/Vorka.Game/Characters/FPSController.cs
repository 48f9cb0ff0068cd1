using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// Steers the local player's character: turns move, jump, aim and action commands from the input front
/// ends into calls on the character, its motor, its camera and its held item.
/// </summary>
public class FPSController : Component
{
    public CharacterMotor? motor;
    /// <summary>Last move input (x sideways, z forward).</summary>
    public Vector3 inputDirection = Vector3.Zero;

    protected override void OnFirstFrame()
    {
        motor = Get<CharacterMotor>();
    }

    /// <summary>Called by a ladder with the forward input.</summary>
    public void Climb(float speed) => motor?.Climb(speed);
}

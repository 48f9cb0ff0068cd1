using System.Numerics;

namespace Vorka.Game;

// The link between the character and its motor. A character without a motor (scenery dummies, some
// tests) is treated as grounded, takes no move input, and has its velocity measured from its position.
public partial class CharacterSystem
{
    /// <summary>The sibling motor, found at wake; may be absent.</summary>
    public CharacterMotor? Motor;

    private void FindMotor() => Motor = Get<CharacterMotor>();

    private bool MotorPresent => Motor != null;

    /// <summary>Hands the body state and the control switch to the motor each frame.</summary>
    private void SyncMotor()
    {
        if (Motor == null) return;
        Motor.MovementIndex = MovementIndex;
        // Only the peer that drives the character simulates it; every other copy follows the replicated
        // transform and only keeps its grounded flag fresh.
        Motor.isEnabled = IsMine || isServerControl;
    }

    // Only a motor that simulates knows the velocity; a copy driven elsewhere is moved by replication,
    // so its speed is measured from how its position changes.
    private Vector3? MotorVelocity() => Motor != null && Motor.IsActiveAndEnabled && Motor.isEnabled ? Motor.movement.velocity : null;

    private bool MotorGrounded() => Motor == null || Motor.IsGrounded();

    private bool MotorGroundedTest() => Motor == null || Motor.IsGroundedTest();

    private void SetMotorInput(Vector3 direction)
    {
        if (Motor != null && Motor.IsActiveAndEnabled) Motor.inputMoveDirection = direction;
    }
}

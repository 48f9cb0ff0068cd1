using System.Numerics;

namespace Vorka.Game;

// The link between the character and its motor. The motor component is not in the game yet; until it
// is, a character has no motor: it is treated as grounded, takes no move input, and its velocity is
// measured from its position.
public partial class CharacterSystem
{
    private void FindMotor() { }

    private bool MotorPresent => false;

    /// <summary>Hands the body state and the control switch to the motor each frame.</summary>
    private void SyncMotor() { }

    private Vector3? MotorVelocity() => null;

    private bool MotorGrounded() => true;

    private bool MotorGroundedTest() => true;

    private void SetMotorInput(Vector3 direction) { }
}

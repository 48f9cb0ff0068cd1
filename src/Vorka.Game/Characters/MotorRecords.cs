using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>What happens to a platform's velocity when the character leaves it by jumping or falling.</summary>
public enum MovementTransferOnJump
{
    None = 0,
    /// <summary>Keep the platform's velocity when leaving it.</summary>
    InitTransfer = 1,
    /// <summary>Take the platform's velocity along and keep adding it.</summary>
    PermaTransfer = 2,
    /// <summary>Stay attached to the platform even in the air.</summary>
    PermaLocked = 3,
}

/// <summary>The motor's current motion.</summary>
public sealed class CharacterMotorMovement
{
    /// <summary>Which sides the capsule touched in the last move.</summary>
    public CollisionFlags collisionFlags;
    /// <summary>The real velocity, measured from what the capsule actually did.</summary>
    public Vector3 velocity;
    /// <summary>Platform velocity carried over from a jump or a fall.</summary>
    public Vector3 frameVelocity;
    /// <summary>The last ground contact point.</summary>
    public Vector3 hitPoint;
    public Vector3 lastHitPoint = new(float.PositiveInfinity, 0, 0);
}

/// <summary>Jump settings and the state of the jump in progress.</summary>
public sealed class CharacterMotorJumping
{
    public bool enabled = true;
    /// <summary>Take-off is sized for this height.</summary>
    public float baseHeight = 1.6f;
    /// <summary>Height added while the button stays held.</summary>
    public float extraHeight = 1.6f;
    /// <summary>How far a jump leans along the ground normal (clamped to 0..1).</summary>
    public float perpAmount = 2.0f;
    /// <summary>The same on ground too steep to stand on.</summary>
    public float steepPerpAmount = 1.5f;
    public bool jumping;
    public bool holdingJumpButton;
    public float lastStartTime;
    /// <summary>Time of the last press; -100 for none.</summary>
    public float lastButtonDownTime = -100f;
    public Vector3 jumpDir = Vector3.UnitY;
}

/// <summary>Riding on moving things: what is ridden and how it moved since the last step.</summary>
public sealed class CharacterMotorMovingPlatform
{
    public bool enabled = true;
    public MovementTransferOnJump movementTransfer = MovementTransferOnJump.PermaTransfer;
    /// <summary>What the capsule stood on during this step.</summary>
    public Transform? hitPlatform;
    /// <summary>What the character rides.</summary>
    public Transform? activePlatform;
    public Vector3 activeLocalPoint;
    public Vector3 activeGlobalPoint;
    public Quaternion activeLocalRotation = Quaternion.Identity;
    public Quaternion activeGlobalRotation = Quaternion.Identity;
    /// <summary>The platform's local-to-world matrix when the ridden point was taken.</summary>
    public Matrix4x4 activeMatrix;
    /// <summary>The platform's local-to-world matrix at the last physics step.</summary>
    public Matrix4x4 lastMatrix = Matrix4x4.Identity;
    public Vector3 platformVelocity;
    public bool newPlatform;
}

/// <summary>How a character slides down ground that is too steep to stand on.</summary>
public sealed record CharacterMotorSliding
{
    public bool enabled { get; init; } = true;
    public float slidingSpeed { get; init; } = 15f;
    /// <summary>How much sideways input steers while sliding.</summary>
    public float sidewaysControl { get; init; } = 1.0f;
    /// <summary>How much input along the slide speeds it up or slows it down.</summary>
    public float speedControl { get; init; } = 0.4f;
}

/// <summary>The capsule's size in one body state, and where the first-person camera sits then.</summary>
public sealed record MotorPreset
{
    public Vector3 Center { get; init; } = new(0, 0.9f, 0);
    public float Height { get; init; } = 1.8f;
    public float Redius { get; init; } = 0.3f;
    public Vector3 FPSCamOffset { get; init; } = new(0, 1.5f, 0);
}

using System.Collections;
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Animation;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>
/// Moves a character's capsule: turns the wanted direction and the jump button into a velocity with
/// acceleration limits, gravity, held-button jumps, sliding on steep ground and riding platforms, moves
/// the capsule mover by it and measures the real velocity from what the capsule did. Copies of a
/// character that this peer does not drive (<see cref="isEnabled"/> false) only keep their grounded flag
/// fresh with a ray down, for the animation.
/// </summary>
public class CharacterMotor : Component
{
    public bool canControl = true;
    public bool isEnabled = true;
    public float boostMults = 1.0f;
    public float maxForwardSpeed = 5.0f;
    public float maxSidewaysSpeed = 5.0f;
    public float maxBackwardsSpeed = 5.0f;
    public MotorPreset[] MotorPreset = { new() };
    public int MovementIndex;
    public float FreefallVelocity = -5.0f;
    public bool useFixedUpdate = true;
    public Curve slopeSpeedMultiplier = new((-90f, 1f), (0f, 1f), (90f, 0f));
    public float maxGroundAcceleration = 30f;
    public float maxAirAcceleration = 20f;
    public float gravity = 10f;
    public float maxFallSpeed = 20f;
    public Vector3 inputMoveDirection = Vector3.Zero;
    public bool inputJump;
    public bool climb;
    public CharacterMotorMovement movement = new();
    public CharacterMotorJumping jumping = new();
    public CharacterMotorMovingPlatform movingPlatform = new();
    public CharacterMotorSliding sliding = new();
    public bool grounded = true;
    public Vector3 groundNormal = Vector3.Zero;
    public Vector3 lastGroundNormal = Vector3.Zero;
    public CapsuleMover? controller;
    /// <summary>Layer number (not a mask) of the ground the grounded ray of a driven-elsewhere copy looks for.</summary>
    public int layerMask = 8;
    public bool ongroundtest;

    private readonly List<RayHit> _rayHits = new();
    private Action<MoverHit>? _onHit;

    private static readonly Vector3 Up = Vector3.UnitY;

    private float StepTime => useFixedUpdate ? Clock.FixedDeltaTime : Clock.DeltaTime;
    private float Now => useFixedUpdate ? (float)Clock.FixedTime : Clock.Time;

    protected override void OnCreated()
    {
        controller = Get<CapsuleMover>();
        if (controller != null)
        {
            _onHit = OnControllerHit;
            controller.Hit += _onHit;
        }
    }

    protected override void OnDestroyed()
    {
        if (controller != null && _onHit != null) controller.Hit -= _onHit;
    }

    protected override void OnPhysicsStep()
    {
        float dt = Clock.FixedDeltaTime;
        if (movingPlatform.enabled)
        {
            var platform = movingPlatform.activePlatform;
            if (platform != null && !platform.Owner.IsAlive) platform = movingPlatform.activePlatform = null;
            if (platform != null)
            {
                var now = platform.WorldMatrix;
                if (!movingPlatform.newPlatform && dt > 0)
                {
                    movingPlatform.platformVelocity =
                        (Vector3.Transform(movingPlatform.activeLocalPoint, now) -
                         Vector3.Transform(movingPlatform.activeLocalPoint, movingPlatform.lastMatrix)) / dt;
                }
                movingPlatform.lastMatrix = now;
                movingPlatform.newPlatform = false;
            }
            else movingPlatform.platformVelocity = Vector3.Zero;
        }
        if (useFixedUpdate) UpdateFunction();
    }

    protected override void OnFrame()
    {
        if (!useFixedUpdate) UpdateFunction();
    }

    private bool ControllerReady => controller != null && controller.IsActiveAndEnabled;

    /// <summary>One simulation step of <see cref="StepTime"/> seconds.</summary>
    private void UpdateFunction()
    {
        float dt = StepTime;
        if (dt <= 0) return;
        var p0 = Transform.Position;

        if (MovementIndex >= 0 && MovementIndex < MotorPreset.Length && ControllerReady)
        {
            var preset = MotorPreset[MovementIndex];
            controller!.Height = preset.Height;
            controller.Center = preset.Center;
            controller.Radius = preset.Redius;
        }

        if (!isEnabled)
        {
            GroundRay();
            return;
        }
        if (!ControllerReady) return;
        var mover = controller!;

        var velocity = movement.velocity;
        velocity = ApplyInputVelocityChange(velocity, dt);
        velocity = ApplyGravityAndJumping(velocity, dt);

        // A platform that stands still has nothing to carry: the ridden point's trip through its
        // frame and back only adds rounding, which far out on the island is enough to make every
        // character standing on the ground run a whole extra move each step.
        if (MoveWithPlatform() && movingPlatform.activePlatform!.WorldMatrix != movingPlatform.activeMatrix)
        {
            var platform = movingPlatform.activePlatform!;
            var newGlobalPoint = platform.TransformPoint(movingPlatform.activeLocalPoint);
            var moveDistance = newGlobalPoint - movingPlatform.activeGlobalPoint;
            if (moveDistance != Vector3.Zero) mover.Move(moveDistance);

            var newGlobalRotation = platform.Rotation * movingPlatform.activeLocalRotation;
            var rotationDiff = newGlobalRotation * Quaternion.Inverse(movingPlatform.activeGlobalRotation);
            float yRotation = MathUtil.ToEulerDegrees(rotationDiff).Y;
            if (yRotation != 0) Transform.Rotation = Transform.Rotation * MathUtil.FromEulerDegrees(0, yRotation, 0);
        }

        var currentMovementOffset = velocity * dt;
        float pushDownOffset = Math.Max(mover.StepOffset, new Vector3(currentMovementOffset.X, 0, currentMovementOffset.Z).Length());
        // Lifting back after leaving the ground undoes the glue that was applied, and no more: a step
        // that climbing kept level must not pop the character up.
        bool glued = grounded && !climb;
        if (grounded) currentMovementOffset -= pushDownOffset * Up;

        if (climb)
        {
            currentMovementOffset.Y = 0;
            if (Vector3.Dot(Transform.Forward, SafeNormalize(velocity)) < 0 && !ongroundtest)
            {
                currentMovementOffset.X = 0;
                currentMovementOffset.Z = 0;
            }
        }
        movingPlatform.hitPlatform = null;
        groundNormal = Vector3.Zero;
        movement.collisionFlags = mover.Move(currentMovementOffset);

        movement.lastHitPoint = movement.hitPoint;
        lastGroundNormal = groundNormal;

        if (movingPlatform.enabled && movingPlatform.activePlatform != movingPlatform.hitPlatform && movingPlatform.hitPlatform != null)
        {
            movingPlatform.activePlatform = movingPlatform.hitPlatform;
            movingPlatform.lastMatrix = movingPlatform.hitPlatform.WorldMatrix;
            movingPlatform.newPlatform = true;
        }

        var oldHVelocity = new Vector3(velocity.X, 0, velocity.Z);
        movement.velocity = (Transform.Position - p0) / dt;
        var newHVelocity = new Vector3(movement.velocity.X, 0, movement.velocity.Z);
        if (oldHVelocity == Vector3.Zero)
            movement.velocity = new Vector3(0, movement.velocity.Y, 0);
        else
        {
            float projectedNewVelocity = Vector3.Dot(newHVelocity, oldHVelocity) / oldHVelocity.LengthSquared();
            movement.velocity = oldHVelocity * MathUtil.Clamp01(projectedNewVelocity) + movement.velocity.Y * Up;
        }

        if (movement.velocity.Y < velocity.Y - 0.001f)
        {
            if (movement.velocity.Y < 0)
                movement.velocity.Y = velocity.Y; // pushed down by the ground it stands on
            else
                jumping.holdingJumpButton = false; // the head hit something
        }

        if (grounded && !IsGroundedTest())
        {
            grounded = false;
            if (movingPlatform.enabled && movingPlatform.movementTransfer is MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer)
            {
                movement.frameVelocity = movingPlatform.platformVelocity;
                movement.velocity += movingPlatform.platformVelocity;
            }
            Owner.Send(MessageNames.OnFall);
            if (glued) Transform.Position += pushDownOffset * Up;
        }
        else if (!grounded && IsGroundedTest())
        {
            grounded = true;
            jumping.jumping = false;
            StartRoutine(SubtractNewPlatformVelocity());
            Owner.Send(MessageNames.OnLand);
        }

        if (MoveWithPlatform())
        {
            var platform = movingPlatform.activePlatform!;
            movingPlatform.activeGlobalPoint = Transform.Position +
                Up * (mover.Center.Y - mover.Height * 0.5f + mover.Radius);
            movingPlatform.activeLocalPoint = platform.InverseTransformPoint(movingPlatform.activeGlobalPoint);
            movingPlatform.activeMatrix = platform.WorldMatrix;
            movingPlatform.activeGlobalRotation = Transform.Rotation;
            movingPlatform.activeLocalRotation = Quaternion.Inverse(platform.Rotation) * movingPlatform.activeGlobalRotation;
        }

        ongroundtest = false;
        climb = false;
    }

    /// <summary>The grounded test of a copy this peer does not drive: one ray down past the feet.</summary>
    private void GroundRay()
    {
        grounded = false;
        var mover = controller;
        float height = mover?.Height ?? 1.8f;
        var center = mover?.Center ?? new Vector3(0, 0.9f, 0);
        float step = mover?.StepOffset ?? 0.3f;
        var origin = Transform.Position + center + 0.01f * Up;
        float length = height * 0.5f + step + 0.01f;
        var root = Transform.Root;
        // All hits, nearest first: the character's own limbs under the ray must not hide the ground.
        World.Physics.RaycastAll(origin, -Up, _rayHits, length, 1 << (layerMask & 31));
        foreach (var hit in _rayHits)
        {
            if (hit.Transform.Root == root) continue;
            grounded = true;
            break;
        }
    }

    private void OnControllerHit(MoverHit hit)
    {
        var normal = hit.Normal;
        // Resting on the rim of a ledge the sweep reports the corner's rounded normal; the mover has
        // already told that rim from a slope and found the ledge's top to stand on, so that is the ground.
        if (hit.Mover.IsGrounded && hit.Mover.GroundNormal.Y > normal.Y) normal = hit.Mover.GroundNormal;
        if (!(normal.Y > 0 && normal.Y > groundNormal.Y && hit.MoveDirection.Y < 0)) return;
        if ((hit.Point - movement.lastHitPoint).LengthSquared() > 0.001f || lastGroundNormal == Vector3.Zero)
            groundNormal = normal;
        else
            groundNormal = lastGroundNormal; // the same point again: its reported normal is not to be trusted
        // Another character is never a platform to ride: its copy on this peer moves by replication,
        // and riding it would carry this character wherever the other goes (and up, stacked on it).
        movingPlatform.hitPlatform = hit.Collider is CapsuleMover ? null : hit.Transform;
        movement.hitPoint = hit.Point;
        movement.frameVelocity = Vector3.Zero;
        ongroundtest = true;
    }

    private Vector3 ApplyInputVelocityChange(Vector3 velocity, float dt)
    {
        if (!canControl) inputMoveDirection = Vector3.Zero;

        Vector3 desiredVelocity;
        if (grounded && IsSliding())
        {
            var desiredDir = SafeNormalize(new Vector3(groundNormal.X, 0, groundNormal.Z));
            var projectedMoveDir = Project(inputMoveDirection, desiredDir);
            desiredDir = desiredDir + projectedMoveDir * sliding.speedControl + (inputMoveDirection - projectedMoveDir) * sliding.sidewaysControl;
            desiredVelocity = desiredDir * sliding.slidingSpeed;
        }
        else desiredVelocity = GetDesiredHorizontalVelocity();

        if (movingPlatform.enabled && movingPlatform.movementTransfer == MovementTransferOnJump.PermaTransfer)
        {
            desiredVelocity += movement.frameVelocity * 10f;
            desiredVelocity.Y = 0;
        }

        if (grounded) desiredVelocity = AdjustGroundVelocityToNormal(desiredVelocity, groundNormal);
        else velocity.Y = 0;

        float maxVelocityChange = GetMaxAcceleration(grounded) * dt;
        var velocityChangeVector = desiredVelocity - velocity;
        if (velocityChangeVector.LengthSquared() > maxVelocityChange * maxVelocityChange)
            velocityChangeVector = SafeNormalize(velocityChangeVector) * maxVelocityChange;

        // A sharp change of direction drops half of the difference at once.
        if (Vector3.Dot(SafeNormalize(desiredVelocity), SafeNormalize(velocity)) < 0.9f)
            velocity = Vector3.Lerp(velocity, desiredVelocity, 0.5f);

        if (grounded || canControl) velocity += velocityChangeVector;
        if (grounded) velocity.Y = Math.Min(velocity.Y, 0);
        return velocity;
    }

    private Vector3 ApplyGravityAndJumping(Vector3 velocity, float dt)
    {
        if (climb) return velocity;
        float now = Now;

        if (!inputJump || !canControl)
        {
            jumping.holdingJumpButton = false;
            jumping.lastButtonDownTime = -100;
        }
        if (inputJump && jumping.lastButtonDownTime < 0 && canControl) jumping.lastButtonDownTime = now;

        if (grounded) velocity.Y = Math.Min(0, velocity.Y) - gravity * dt;
        else
        {
            velocity.Y = movement.velocity.Y - gravity * 2f * dt;
            if (jumping.jumping && jumping.holdingJumpButton &&
                now < jumping.lastStartTime + jumping.extraHeight / CalculateJumpVerticalSpeed(jumping.baseHeight))
            {
                velocity += jumping.jumpDir * gravity * dt;
            }
            velocity.Y = Math.Max(velocity.Y, -maxFallSpeed);
        }

        if (grounded)
        {
            if (jumping.enabled && canControl && now - jumping.lastButtonDownTime < 0.2f)
            {
                grounded = false;
                jumping.jumping = true;
                jumping.lastStartTime = now;
                jumping.lastButtonDownTime = -100;
                jumping.holdingJumpButton = true;
                float lean = MathUtil.Clamp01(TooSteep() ? jumping.steepPerpAmount : jumping.perpAmount);
                jumping.jumpDir = Slerp(Up, groundNormal, lean);
                velocity.Y = 0;
                velocity += jumping.jumpDir * CalculateJumpVerticalSpeed(jumping.baseHeight);
                if (movingPlatform.enabled && movingPlatform.movementTransfer is MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer)
                {
                    movement.frameVelocity = movingPlatform.platformVelocity;
                    velocity += movingPlatform.platformVelocity;
                }
                Owner.Send(MessageNames.OnJump);
            }
            else jumping.holdingJumpButton = false;
        }
        return velocity;
    }

    private IEnumerator SubtractNewPlatformVelocity()
    {
        if (!movingPlatform.enabled || movingPlatform.movementTransfer is not (MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer))
            yield break;
        if (movingPlatform.newPlatform)
        {
            var platform = movingPlatform.activePlatform;
            yield return Wait.PhysicsSteps(1);
            yield return Wait.PhysicsSteps(1);
            if (grounded && platform == movingPlatform.activePlatform) yield return null;
        }
        movement.velocity -= movingPlatform.platformVelocity;
    }

    private bool MoveWithPlatform() =>
        movingPlatform.enabled &&
        (grounded || movingPlatform.movementTransfer == MovementTransferOnJump.PermaLocked) &&
        movingPlatform.activePlatform != null && movingPlatform.activePlatform.Owner.IsAlive;

    private Vector3 GetDesiredHorizontalVelocity()
    {
        var desiredLocalDirection = Transform.InverseTransformDirection(inputMoveDirection);
        float maxSpeed = MaxSpeedInDirection(desiredLocalDirection);
        if (grounded)
        {
            float movementSlopeAngle = MathF.Asin(Math.Clamp(SafeNormalize(movement.velocity).Y, -1f, 1f)) * 57.29578f;
            maxSpeed *= slopeSpeedMultiplier.Evaluate(movementSlopeAngle);
        }
        return Transform.TransformDirection(desiredLocalDirection * maxSpeed);
    }

    private static Vector3 AdjustGroundVelocityToNormal(Vector3 hVelocity, Vector3 groundNormal)
    {
        var sideways = Vector3.Cross(Up, hVelocity);
        return SafeNormalize(Vector3.Cross(sideways, groundNormal)) * hVelocity.Length();
    }

    private bool TooSteep()
    {
        float limit = controller?.SlopeLimit ?? 45f;
        return groundNormal.Y <= MathF.Cos(limit * MathUtil.Deg2Rad);
    }

    // ------------------------------------------------------------------ operations

    public void Reset()
    {
        inputJump = false;
        inputMoveDirection = Vector3.Zero;
    }

    /// <summary>Climbs this step: lifts the capsule by <paramref name="speed"/> units per second (down when negative).</summary>
    public void Climb(float speed)
    {
        climb = true;
        var lift = Up * speed * StepTime;
        if (lift == Vector3.Zero) return;
        // Through the mover, so a ladder that runs into a roof stops at it.
        if (ControllerReady) controller!.Move(lift);
        else Transform.Position += lift;
    }

    public void SetVelocitys(Vector3 velocity)
    {
        grounded = false;
        movement.velocity = velocity;
        movement.frameVelocity = Vector3.Zero;
        Owner.Send(MessageNames.OnExternalVelocity, null, requireReceiver: true);
    }

    public void SetControllable(bool controllable) => canControl = controllable;

    public bool IsGroundedTest() => groundNormal.Y > 0.01f;
    public bool IsGrounded() => grounded;
    public bool IsFalling() => !grounded && movement.velocity.Y < FreefallVelocity;
    public bool IsJumping() => jumping.jumping;
    public bool IsSliding() => grounded && sliding.enabled && TooSteep();
    public bool IsTouchingCeiling() => (movement.collisionFlags & CollisionFlags.Above) != 0;
    public Vector3 GetDirection() => inputMoveDirection;
    public float GetMaxAcceleration(bool grounded) => grounded ? maxGroundAcceleration : maxAirAcceleration;
    public float CalculateJumpVerticalSpeed(float targetJumpHeight) => MathF.Sqrt(2 * targetJumpHeight * gravity);

    /// <summary>The speed allowed along a direction given in the character's own axes (an ellipse of the three maxima).</summary>
    public float MaxSpeedInDirection(Vector3 desiredMovementDirection)
    {
        if (desiredMovementDirection == Vector3.Zero) return 0;
        float forward = desiredMovementDirection.Z > 0 ? maxForwardSpeed : maxBackwardsSpeed;
        float zAxisEllipseMultiplier = forward * boostMults / maxSidewaysSpeed * boostMults;
        var temp = SafeNormalize(new Vector3(desiredMovementDirection.X, 0, desiredMovementDirection.Z / zAxisEllipseMultiplier));
        return new Vector3(temp.X, 0, temp.Z * zAxisEllipseMultiplier).Length() * maxSidewaysSpeed * boostMults;
    }

    // ------------------------------------------------------------------ vector helpers

    /// <summary>Unit vector, or zero for a vector too short (or not finite) to have a direction.</summary>
    internal static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f && float.IsFinite(len) ? v / len : Vector3.Zero;
    }

    private static Vector3 Project(Vector3 v, Vector3 onto)
    {
        float d = onto.LengthSquared();
        return d < 1e-12f ? Vector3.Zero : onto * (Vector3.Dot(v, onto) / d);
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by the share <paramref name="t"/> of the angle between them.</summary>
    internal static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        var a = SafeNormalize(from);
        var b = SafeNormalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return b == Vector3.Zero ? from : Vector3.Lerp(from, to, t);
        float la = from.Length(), lb = to.Length();
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(dot);
        float len = la + (lb - la) * t;
        if (angle < 1e-5f) return SafeNormalize(Vector3.Lerp(a, b, t)) * len;
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f) axis = MathF.Abs(a.X) < 0.9f ? Vector3.Cross(a, Vector3.UnitX) : Vector3.Cross(a, Vector3.UnitZ);
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t);
        return Vector3.Transform(a, q) * len;
    }
}

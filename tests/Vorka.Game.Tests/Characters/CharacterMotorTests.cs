/*
 * Drives CharacterMotor through jumps, falls, slopes, steps, ladders, platforms and outside pushes
 * in a small physics scene, and compares the motion with figures worked out by hand. A typical
 * test builds a MotorScene, places boxes and a character just above the ground, lets it settle for
 * a few tenths of a second, then writes the motor's inputs and steps. Inputs are plain fields that
 * stay in force until the test changes them. Results are read from the transform, the velocity,
 * the grounded flag and the events recorded by MotorEvents.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Game;

namespace Vorka.Game.Tests.Characters;

public class CharacterMotorTests
{
    /// <summary>
    /// The speed that carries a body 1.6 m up under a gravity of 10, from v = √(2gh): √32 ≈ 5.66
    /// m/s.
    /// </summary>
    private static float TakeOff => MathF.Sqrt(2f * 1.6f * 10f);

    /// <summary>Settles a character on the floor, then jumps holding the button for <paramref name="holdSeconds"/>; returns the peak rise.</summary>
    private static (float Peak, float FirstRise) Jump(MotorScene s, CharacterMotor motor, float holdSeconds)
    {
        // The character spawns slightly above the floor. Settling first makes the start height the
        // standing height and leaves it grounded, ready to jump.
        s.Seconds(0.3f);
        float start = motor.Transform.Position.Y;
        motor.inputJump = true;
        // The first step is taken outside the loop so that the take-off velocity can be read
        // before later steps change it. The button has then been down for one step, which is why
        // held starts at Dt and not at zero.
        s.Step();
        float firstRise = motor.movement.velocity.Y;
        float peak = 0, held = MotorScene.Dt;
        for (int i = 0; i < 150; i++)
        {
            // With a hold of 0 the button is let go before the second step, so a tap still lasts
            // the one step in which the jump starts.
            if (held >= holdSeconds) motor.inputJump = false;
            s.Step();
            held += MotorScene.Dt;
            peak = Math.Max(peak, motor.Transform.Position.Y - start);
        }
        return (peak, firstRise);
    }

    [Fact]
    public void TapJumpLeavesAtTheTakeOffSpeedAndRisesUnderDoubleGravity()
    {
        using var s = new MotorScene();
        s.Floor();
        var motor = s.Character(new Vector3(0, 0.05f, 0));
        var (peak, firstRise) = Jump(s, motor, holdSeconds: 0);
        Assert.Equal(TakeOff, firstRise, 2);
        // Airborne the motor falls at twice the gravity the take-off speed is sized for: v²/(4g).
        Assert.InRange(peak, 0.75f, 0.92f);
        var events = motor.Get<MotorEvents>()!;
        // The exact list also shows that settling on the floor before the jump raised no event of
        // its own.
        Assert.Equal(new[] { "OnJump", "OnLand" }, events.Names);
        Assert.True(motor.grounded);
        Assert.False(motor.IsJumping());
    }

    [Fact]
    public void HoldingJumpExtendsTheRiseForItsWindowOnly()
    {
        using var held = new MotorScene();
        held.Floor();
        // Five seconds outlast the whole loop in Jump, so the button is never released and only
        // the motor's own window can end the extension.
        var (heldPeak, _) = Jump(held, held.Character(new Vector3(0, 0.05f, 0)), holdSeconds: 5f);
        // Gravity is halved for extraHeight / take-off speed ≈ 0.28 s: about 1.2 m of rise, then 0.2 m more.
        Assert.InRange(heldPeak, 1.3f, 1.55f);

        using var early = new MotorScene();
        early.Floor();
        // Released after 0.1 s, the character has risen about 0.52 m and still moves at about 4.7
        // m/s, which adds some 0.54 m under full gravity: roughly 1.06 m, clearly below the held
        // jump.
        var (earlyPeak, _) = Jump(early, early.Character(new Vector3(0, 0.05f, 0)), holdSeconds: 0.1f);
        Assert.InRange(earlyPeak, 0.95f, heldPeak - 0.2f);
    }

    [Fact]
    public void AHeadHittingACeilingEndsTheHeldExtension()
    {
        using var s = new MotorScene();
        s.Floor();
        s.Box(new Vector3(0, 2.5f + 0.5f, 0), new Vector3(4, 1, 4), name: "ceiling"); // underside at 2.5 m
        var motor = s.Character(new Vector3(0, 0.05f, 0));
        s.Seconds(0.3f);
        motor.inputJump = true;
        s.Step();
        // Confirms that the extension is running before the bump; otherwise finding it off
        // afterwards would prove nothing.
        Assert.True(motor.jumping.holdingJumpButton);
        bool touched = false;
        float peak = 0;
        // Stops at the first contact, so the peak is the height at which the head met the ceiling.
        // Covering 0.6 m takes about 0.12 s, well inside the 0.28 s window, so the window cannot
        // have run out first.
        for (int i = 0; i < 30 && !touched; i++)
        {
            s.Step();
            peak = Math.Max(peak, motor.Transform.Position.Y);
            touched = motor.IsTouchingCeiling();
        }
        Assert.True(touched, "the head reached the ceiling");
        // The button is still down, so it was the ceiling that ended the hold and not a release.
        Assert.True(motor.inputJump);
        Assert.False(motor.jumping.holdingJumpButton);
        s.Seconds(1f);
        Assert.True(motor.grounded, "fell back after the bump");
        Assert.InRange(peak, 0.6f, 0.71f);
    }

    [Fact]
    public void JumpPressIsKeptForAFifthOfASecondBeforeLanding()
    {
        // From 6 m up, the fall from 0.4 m to the floor takes about 0.03 s and from 3 m about 0.23
        // s, which puts one press inside the fifth of a second and the other just outside it.
        foreach (var (pressHeight, jumps) in new[] { (0.4f, true), (3f, false) })
        {
            using var s = new MotorScene();
            s.Floor();
            var motor = s.Character(new Vector3(0, 0.05f, 0));
            s.Seconds(0.3f);
            motor.Transform.Position = new Vector3(0, 6, 0);
            // The transform was moved directly, so the controller is told of the new place as well
            // before the next step.
            motor.controller!.Warp(motor.Transform.Position);
            s.Step();
            while (motor.Transform.Position.Y > pressHeight) s.Step();
            // The button then stays down through the landing in both cases. Only the age of the
            // press decides: the one made at 3 m must not jump although the button is still held
            // on touching down.
            motor.inputJump = true;
            s.Seconds(0.8f);
            var names = motor.Get<MotorEvents>()!.Names.ToList();
            Assert.True(names.Contains("OnJump") == jumps, $"press at {pressHeight} m: {string.Join(",", names)}");
        }
    }

    [Fact]
    public void FallingIsCappedAtTheTerminalSpeed()
    {
        using var s = new MotorScene();
        var motor = s.Character(new Vector3(0, 100, 0));
        float fastest = 0;
        // There is no floor, so nothing interrupts the fall. At a gravity of 20 the cap is reached
        // after about one second, and the remaining steps show that the speed holds there.
        for (int i = 0; i < 150; i++)
        {
            s.Step();
            // Falling is negative, so the smallest value is the fastest fall. Checking it beside
            // the final velocity rules out a brief overshoot.
            fastest = Math.Min(fastest, motor.movement.velocity.Y);
        }
        Assert.Equal(-20f, fastest, 3);
        Assert.Equal(-20f, motor.movement.velocity.Y, 3);
        Assert.True(motor.IsFalling());
    }

    [Fact]
    public void WalkingOffALedgeFallsWithoutDroppingByTheGlueAndLandsBelow()
    {
        using var s = new MotorScene();
        s.Box(new Vector3(-5, -0.5f, 0), new Vector3(10, 1, 4), name: "ledge"); // top at 0, edge at x = 0
        s.Floor(top: -3f);
        var motor = s.Character(new Vector3(-2, 0.05f, 0));
        s.Seconds(0.3f);
        motor.inputMoveDirection = new Vector3(1, 0, 0);
        // Stops as soon as grounded turns false, so the position below is read right after the
        // motor's lift and before a real fall has begun.
        s.StepUntilAirborne(motor);
        var events = motor.Get<MotorEvents>()!;
        // "OnFall" goes out while the capsule hangs a glue length (the step offset) below; then it is
        // lifted back, so leaving a ledge does not drop the character by that much at once.
        var (name, sentAt) = Assert.Single(events.Seen);
        Assert.Equal("OnFall", name);
        Assert.Equal(sentAt + motor.controller!.StepOffset, motor.Transform.Position.Y, 3);
        Assert.InRange(motor.Transform.Position.Y, -0.15f, 0.05f); // only the roll over the rim
        s.Seconds(2f);
        Assert.Equal(new[] { "OnFall", "OnLand" }, events.Names);
        Assert.True(motor.grounded);
        Assert.InRange(motor.Transform.Position.Y, -3.05f, -2.95f);
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(60f, true)]
    public void SteepGroundSlidesWalkableGroundHolds(float degrees, bool slides)
    {
        using var s = new MotorScene();
        // A wide plank tilted about Z, falling towards -X; its top passes through the origin.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);
        var normal = Vector3.Transform(Vector3.UnitY, tilt);
        // The centre lies half the plank's thickness below the origin along its normal, which puts
        // the top face exactly through the origin at any tilt.
        s.Box(-normal * 0.5f, new Vector3(80, 1, 10), tilt, name: "slope");
        var motor = s.Character(new Vector3(0, 0.5f, 0));
        s.Seconds(0.2f);
        var start = motor.Transform.Position;
        bool sawSliding = false;
        float fastest = 0;
        for (int i = 0; i < 25; i++)
        {
            s.Step();
            // Collected over all steps: one sliding step is enough on the steep plank, and a
            // single one fails the walkable case.
            sawSliding |= motor.IsSliding();
            var v = motor.movement.velocity;
            fastest = Math.Max(fastest, new Vector3(v.X, 0, v.Z).Length());
        }
        var moved = motor.Transform.Position - start;
        Assert.Equal(slides, sawSliding);
        if (slides)
        {
            Assert.True(moved.X < -1f && moved.Y < -1f, $"slid downhill: {moved}");
            Assert.True(motor.grounded, "slides along the ground, not off it");
            // The sliding speed is reached along the slope: 15 · cos 60° across the ground.
            Assert.InRange(fastest, 7f, 7.6f);
        }
        else Assert.True(moved.Length() < 0.05f, $"stood still on walkable ground: {moved}");
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void StepsAreClimbedWallsAreNot(float height, bool climbs)
    {
        using var s = new MotorScene();
        s.Floor();
        // The box is centred at half its height, so it stands on the floor and its top is at the
        // tested height. The two heights bracket what the motor can climb: 0.3 m is a step, 0.6 m
        // a wall.
        s.Box(new Vector3(0, height / 2, 10), new Vector3(6, height, 14), name: "step"); // front face at z = 3
        var motor = s.Character(new Vector3(0, 0.05f, 0));
        s.Seconds(0.3f);
        motor.inputMoveDirection = new Vector3(0, 0, 1);
        s.Seconds(2f);
        var p = motor.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 4f, $"walked onto the step: {p}");
            Assert.InRange(p.Y, height, height + 0.04f);
            Assert.True(motor.grounded);
        }
        else
        {
            // The position is the capsule's middle, so it must stop at least 0.25 m before the
            // face at z = 3.
            Assert.True(p.Z < 3f - 0.25f, $"stopped at the wall: {p}");
            Assert.InRange(p.Y, 0f, 0.04f);
        }
    }

    [Theory]
    [InlineData(3f)] // walking
    [InlineData(5f)] // sprinting
    public void SpeedComesFromTheInputLengthWhenTheMotorMaximaAreOne(float bodyStateSpeed)
    {
        using var s = new MotorScene();
        s.Floor();
        var motor = s.Character(new Vector3(0, 0.05f, 0));
        // With maxima of 1 the length of the input is the speed itself. (0.6, 0, 0.8) has length
        // 1, so multiplied by 5 it asks for 5 m/s, and the motor must not cut it down to 1.
        motor.maxForwardSpeed = motor.maxSidewaysSpeed = motor.maxBackwardsSpeed = 1f;
        s.Seconds(0.3f);
        // The character hands over the direction already scaled by its body state's speed.
        motor.inputMoveDirection = new Vector3(0.6f, 0, 0.8f) * bodyStateSpeed;
        // The first second brings the character up to speed. Over the next one, the metres
        // travelled equal the speed in metres per second.
        s.Seconds(1f);
        var start = motor.Transform.Position;
        s.Seconds(1f);
        var travelled = motor.Transform.Position - start;
        Assert.Equal(bodyStateSpeed, new Vector3(travelled.X, 0, travelled.Z).Length(), 1);
        Assert.Equal(bodyStateSpeed, motor.movement.velocity.Length(), 2);
        Assert.InRange(travelled.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void LadderClimbsWithForwardInputAndHangsWithout()
    {
        using var s = new MotorScene();
        s.Floor();
        // The volume surrounds the character from the start and reaches 8 m up, so the two metres
        // climbed below never leave it.
        s.Box(new Vector3(0, 4, 0), new Vector3(2, 8, 2), trigger: true, name: "ladder").Add<Ladder>();
        var motor = s.Character(new Vector3(0, 0.05f, 0), o => o.Add<FPSController>());
        var fps = motor.Get<FPSController>()!;
        s.Seconds(0.3f);
        float y0 = motor.Transform.Position.Y;

        // Input goes to the FPSController here, not to the motor's own direction field as in the
        // walking tests.
        fps.inputDirection = new Vector3(0, 0, 1);
        s.Seconds(2f);
        float y1 = motor.Transform.Position.Y;
        // Climbing runs at about 1 m/s, so two seconds give just under 2 m.
        Assert.InRange(y1 - y0, 1.85f, 2.05f);

        fps.inputDirection = Vector3.Zero;
        s.Seconds(1f);
        Assert.InRange(motor.Transform.Position.Y - y1, -0.02f, 0.02f);

        // Backward input climbs down at the same pace, about 1 m in a second.
        fps.inputDirection = new Vector3(0, 0, -1);
        s.Seconds(1f);
        Assert.InRange(y1 - motor.Transform.Position.Y, 0.9f, 1.05f);
    }

    [Fact]
    public void LeavingTheLadderVolumeFallsAgain()
    {
        using var s = new MotorScene();
        s.Floor();
        s.Box(new Vector3(0, 1.5f, 0), new Vector3(2, 3, 2), trigger: true, name: "ladder").Add<Ladder>();
        var motor = s.Character(new Vector3(0, 0.05f, 0), o => o.Add<FPSController>());
        var fps = motor.Get<FPSController>()!;
        s.Seconds(0.3f);
        fps.inputDirection = new Vector3(0, 0, 1);
        // Six seconds at about 1 m/s would lead to some 6 m if the climb went on past the top of
        // the volume at 3 m.
        s.Seconds(6f);
        // Climbed until the capsule was out of the volume's top, then dropped back into it: it never
        // rises far past the volume.
        Assert.True(motor.Transform.Position.Y < 3.2f, $"at {motor.Transform.Position}");
    }

    [Fact]
    public void ACopyDrivenElsewhereIsGroundedOnlyOverForeignGround()
    {
        using var s = new MotorScene();
        var ground = s.Floor();
        ground.Layer = 8;
        var motor = s.Character(new Vector3(0, 0.02f, 0), o =>
        {
            // A limb of the character's own under its feet, on the ground layer too.
            var foot = o.World.CreateObject("foot", o);
            foot.Layer = 8;
            foot.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
            foot.Add<BoxCollider>().Size = new Vector3(0.2f, 0.05f, 0.2f);
        });
        // Switched off like this, the motor no longer moves the character, and grounded comes from
        // a ray cast down onto layer 8.
        motor.isEnabled = false;
        s.Step(2);
        Assert.True(motor.grounded);

        // The foot is a child and rises along with the character. Being grounded up here would
        // mean that the ray had hit the character's own limb.
        motor.Transform.Position = new Vector3(0, 5, 0);
        s.Step(2);
        Assert.False(motor.grounded);

        ground.Layer = 0; // not the ground layer: the ray looks for layer 8 only
        motor.Transform.Position = new Vector3(0, 0.02f, 0);
        s.Step(2);
        Assert.False(motor.grounded);
    }

    [Fact]
    public void MaxSpeedFollowsTheEllipseOfTheThreeMaxima()
    {
        using var s = new MotorScene();
        var motor = s.Character(Vector3.Zero);
        motor.maxForwardSpeed = 6;
        motor.maxSidewaysSpeed = 4;
        motor.maxBackwardsSpeed = 2;
        // A zero direction has no heading to measure along and must give 0, not NaN.
        Assert.Equal(0f, motor.MaxSpeedInDirection(Vector3.Zero));
        Assert.Equal(6f, motor.MaxSpeedInDirection(Vector3.UnitZ), 4);
        Assert.Equal(2f, motor.MaxSpeedInDirection(-Vector3.UnitZ), 4);
        Assert.Equal(4f, motor.MaxSpeedInDirection(Vector3.UnitX), 4);
        // Between forward and sideways the radius lies between the two.
        float diagonal = motor.MaxSpeedInDirection(Vector3.Normalize(new Vector3(1, 0, 1)));
        // An ellipse with half axes 4 and 6 has a radius of about 4.71 at 45 degrees.
        Assert.InRange(diagonal, 4.01f, 5.99f);
    }

    [Fact]
    public void SetVelocitysThrowsTheCharacterAndNeedsAReceiver()
    {
        using var s = new MotorScene();
        s.Floor();
        var motor = s.Character(new Vector3(0, 0.05f, 0));
        s.Seconds(0.3f);
        // Setting the velocity sends OnExternalVelocity, and no component on this character
        // receives it, which is logged as an error. It has to be announced before the call.
        s.Harness.ExpectError("OnExternalVelocity");
        using (s.Harness.Enter()) motor.SetVelocitys(new Vector3(4, 6, 0));
        Assert.Contains(s.Harness.Errors, e => e.Contains("OnExternalVelocity"));
        // Checked before any step: the throw itself must take the character off the ground.
        Assert.False(motor.grounded);
        // Ten steps are 0.2 s. Rising at 6 m/s against a gravity of 20 gives about 0.8 m, safely
        // above the limit.
        s.Step(10);
        Assert.True(motor.Transform.Position.Y > 0.5f, $"thrown up: {motor.Transform.Position}");
    }

    [Fact]
    public void PresetsResizeTheCapsuleByBodyState()
    {
        using var s = new MotorScene();
        s.Floor();
        var motor = s.Character(new Vector3(0, 0.05f, 0));
        motor.MotorPreset = new[]
        {
            new MotorPreset(),
            new MotorPreset { Height = 1.2f, Center = new Vector3(0, 0.6f, 0), Redius = 0.35f },
        };
        // Picks the second preset. Its centre is half its height, so the bottom of the capsule
        // stays at the character's origin after the resize.
        motor.MovementIndex = 1;
        s.Step();
        Assert.Equal((1.2f, 0.35f, 0.6f), (motor.controller!.Height, motor.controller.Radius, motor.controller.Center.Y));
        motor.MovementIndex = 4; // outside the table: the last size stays
        s.Step();
        Assert.Equal(1.2f, motor.controller.Height);
    }

    [Fact]
    public void RidingAMovingPlatformCarriesTheCharacter()
    {
        using var s = new MotorScene();
        var platform = s.Box(new Vector3(0, -0.5f, 0), new Vector3(6, 1, 6), name: "platform");
        var motor = s.Character(new Vector3(0, 0.05f, 0));
        s.Seconds(0.3f);
        // 50 steps of 0.04 m move the platform 2 m in one second. The character gets no input, so
        // whatever it covers comes from the platform.
        for (int i = 0; i < 50; i++)
        {
            platform.Transform.Position += new Vector3(0.04f, 0, 0); // 2 m/s
            s.Step();
        }
        Assert.True(motor.grounded);
        Assert.InRange(motor.Transform.Position.X, 1.8f, 2.1f);
        Assert.Equal(2f, motor.movingPlatform.platformVelocity.X, 2);
    }

    [Fact]
    public void A_character_is_no_platform_for_another_standing_on_it()
    {
        using var s = new MotorScene();
        s.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), name: "floor");
        var below = s.Character(new Vector3(0, 0.05f, 0));
        // Spawned above the other's head so that it comes down on top of it.
        var above = s.Character(new Vector3(0, 2.2f, 0));
        s.Seconds(1f);
        var start = above.Transform.Position;
        for (int i = 0; i < 50; i++)
        {
            // The other character's copy moving as replication places it.
            below.controller!.Warp(below.Transform.Position + new Vector3(0.04f, 0, 0));
            s.Step();
        }
        Assert.NotSame(below.Transform, above.movingPlatform.activePlatform);
        // The lower character is moved 2 m in all. Some push from the contact is tolerated, being
        // carried the whole way is not.
        Assert.True(above.Transform.Position.X - start.X < 0.5f, $"carried along to {above.Transform.Position}");
    }
}

internal static class MotorSceneExtensions
{
    /// <summary>
    /// The motor must have settled on the ground first; one still dropping from its spawn height
    /// meets the condition without having left any ledge.
    /// </summary>
    public static void StepUntilAirborne(this MotorScene s, CharacterMotor motor) =>
        s.Harness.StepUntil(() => !motor.grounded, 500, "left the ground");
}

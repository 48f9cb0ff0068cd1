using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Animation;
using Vorka.Engine.Audio;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;

namespace Vorka.Game.Content;

/// <summary>The working parts every character template carries, whatever body it wears.</summary>
public static class CharacterParts
{
    /// <summary>
    /// Adds the network identity, capsule, motor, animation inputs, sound source and the character
    /// component to a template's root. The motor's own speed limits are 1 because the character already
    /// hands it a velocity in metres per second from its body-state table (walk 3, sprint 5 standing);
    /// any other limit would multiply those speeds again.
    /// </summary>
    public static T Add<T>(SceneObject o) where T : CharacterSystem, new()
    {
        o.Tag = "Player";
        o.Add<NetIdentity>();
        var mover = o.Add<CapsuleMover>();
        mover.Height = 1.8f;
        mover.Radius = 0.3f;
        mover.Center = new Vector3(0, 0.9f, 0);
        mover.StepOffset = 0.4f;
        mover.SlopeLimit = 45f;
        var motor = o.Add<CharacterMotor>();
        motor.maxForwardSpeed = motor.maxSidewaysSpeed = motor.maxBackwardsSpeed = 1f;
        motor.MotorPreset = new[]
        {
            new MotorPreset(),
            new MotorPreset { Center = new Vector3(0, 0.6f, 0), Height = 1.2f, FPSCamOffset = new Vector3(0, 1f, 0) },
            new MotorPreset { Center = new Vector3(0, 0.3f, 0), Height = 0.6f, FPSCamOffset = new Vector3(0, 0.4f, 0) },
            new MotorPreset(),
            new MotorPreset(),
        };
        o.Add<AnimationParameters>();
        o.Add<SoundSource>();
        var character = o.Add<T>();
        character.MovementPreset = BodyStatePreset.StandardTable();
        return character;
    }
}

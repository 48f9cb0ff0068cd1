using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Game;
using Vorka.Testing;

namespace Vorka.Game.Tests.Characters;

/// <summary>
/// A headless world stepped one physics step per frame, with helpers for scenery and a character made
/// of a capsule mover and a motor (sized like the standing preset).
/// </summary>
internal sealed class MotorScene : IDisposable
{
    public const float Dt = 1f / 50f;
    public WorldHarness Harness { get; } = new("motor", frameTime: Dt);
    public World World => Harness.World;

    public MotorScene() => _ = World.Physics;

    public SceneObject Box(Vector3 center, Vector3 size, Quaternion? rotation = null, bool trigger = false, string name = "box")
    {
        var o = World.CreateObject(name);
        o.Transform.Position = center;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        var c = o.Add<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>A flat floor whose top is at <paramref name="top"/>.</summary>
    public SceneObject Floor(float top = 0f, float size = 60f) => Box(new Vector3(0, top - 0.5f, 0), new Vector3(size, 1, size), name: "floor");

    public CharacterMotor Character(Vector3 feet, Action<SceneObject>? extra = null)
    {
        World.BeginBatch();
        var o = World.CreateObject("character");
        o.Transform.Position = feet;
        var mover = o.Add<CapsuleMover>();
        mover.Height = 1.8f;
        mover.Radius = 0.3f;
        mover.Center = new Vector3(0, 0.9f, 0);
        mover.StepOffset = 0.4f;
        mover.SlopeLimit = 45f;
        var motor = o.Add<CharacterMotor>();
        o.Add<MotorEvents>();
        extra?.Invoke(o);
        World.EndBatch();
        return motor;
    }

    public void Step(int frames = 1) => Harness.Step(frames);
    public void Seconds(float s) => Step((int)MathF.Round(s / Dt));

    public void Dispose() => Harness.Dispose();
}

/// <summary>Records the motor's messages with the height they were sent at.</summary>
internal sealed class MotorEvents : Component
{
    public readonly List<(string Name, float Y)> Seen = new();
    public void OnJump() => Seen.Add(("OnJump", Transform.Position.Y));
    public void OnFall() => Seen.Add(("OnFall", Transform.Position.Y));
    public void OnLand() => Seen.Add(("OnLand", Transform.Position.Y));
    public IEnumerable<string> Names => Seen.Select(s => s.Name);
}

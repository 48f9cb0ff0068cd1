using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>A vehicle on wheels: the driver's input goes to its handling on the server.</summary>
public partial class Car : Vehicle
{
    /// <summary>How long the last input holds: commands arrive at the client's frame rate, not ours.</summary>
    public const float InputHoldSeconds = 0.25f;
    /// <summary>Crash sounds closer together than this are one crash.</summary>
    public const float ClashSoundGap = 0.25f;

    public CarControl? car;
    public Vector2 inputTemp;
    public bool brakeTemp;
    public CarFuel? fuel;
    /// <summary>The blast a destroyed car goes up in (made on every peer; only the server's hurts).</summary>
    public Template? Explosion;
    public float ExplosionRadius = 6f;
    public byte ExplosionDamage = 60;
    private double inputAt = double.NegativeInfinity;
    private double clashAt = double.NegativeInfinity;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        car ??= Get<CarControl>();
        fuel ??= Get<CarFuel>();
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
        fuel ??= Get<CarFuel>();
        if (IsServerPeer && car != null)
        {
            if (Clock.TimeExact - inputAt > InputHoldSeconds) incontrol = false;
            if (incontrol) car.Controller(inputTemp, brakeTemp);
            // An empty tank stops the engine; the driver can only coast and steer.
            bool running = hasDriver && IsAlive && (fuel == null || fuel.HasFuel);
            car.StartEngine(running);
            if (running) fuel?.Burn(car.motorInput, Clock.DeltaTime);
        }
        base.OnFrame();
    }

    /// <summary>The engine runs on this peer's view of the car: somebody sits in it and the tank is not dry.</summary>
    public bool EngineRunning => IsAlive && hasDriver && (fuel == null || fuel.HasFuel);

    /// <summary>Server: a crash of this strength (closing speed in metres per second) is heard on every peer.</summary>
    public void Clash(float impact)
    {
        if (!IsServerPeer || Clock.TimeExact - clashAt < ClashSoundGap) return;
        clashAt = Clock.TimeExact;
        RpcClash(impact);
    }

    public void RpcClash(float impact)
    {
        if (SendRpcClash(impact)) return;
        if (Get<CarDamage>()?.ClashSound is not { } clip || !float.IsFinite(impact)) return;
        World.Audio.PlayAt(clip, Transform.Position, Math.Clamp(impact / 15f, 0.3f, 1f));
    }

    public override void SetEnable(bool enable)
    {
        base.SetEnable(enable);
        // A wreck stays where it died: no shape left to stand on, so it must not fall.
        if (Get<RigidBody>() is { } body) body.IsKinematic = !enable || !IsServerPeer;
    }

    /// <summary>The shell lies the way the car stood.</summary>
    public override void OnDeadBodySpawned(SceneObject deadbody) => deadbody.Transform.Rotation = Transform.Rotation;

    public override void OnThisThingDead()
    {
        base.OnThisThingDead();
        // Every peer makes the blast where it sees the car, as with a grenade; only the server's takes hit points.
        if (Explosion == null || isQuitting) return;
        var blast = Create(Explosion, Transform.Position + Transform.Up * 0.5f, Quaternion.Identity);
        if (blast.Get<Explosion>() is { } e)
        {
            e.Radius = ExplosionRadius;
            e.Damage = ExplosionDamage;
            e.OwnerID = LastHitByID;
        }
    }
}

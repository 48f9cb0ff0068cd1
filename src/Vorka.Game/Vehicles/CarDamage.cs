using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Audio;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>
/// What a crash does, on the server: whatever the car runs into is hurt by the car's speed, and a hard
/// knock (closing faster than <see cref="VelocityThreshold"/>) is heard on every peer and hurts the car
/// and everybody sitting in it by how hard it was.
/// </summary>
public class CarDamage : Component
{
    public SoundClip? ClashSound;
    /// <summary>Damage to what the car hits, per metre per second of the car's speed.</summary>
    public byte ClashDamage = 5;
    public Car? Root;
    /// <summary>Closing speed (metres per second) below which a touch is no crash: no sound, no harm to the car.</summary>
    public float VelocityThreshold = 3f;
    /// <summary>Damage to the car itself per metre per second of closing speed above the threshold.</summary>
    public float SelfDamage = 6f;
    /// <summary>Damage to each passenger per metre per second of closing speed above the threshold.</summary>
    public float PassengerDamage = 3f;

    protected override void OnEnabled()
    {
        Root ??= Get<Car>() ?? Transform.Root.Owner.Get<Car>();
    }

    /// <summary>
    /// A product of damage per speed and speed as a hit's damage: at most 255. Kept in a byte as it stands,
    /// the harder crash would wrap round and do almost nothing.
    /// </summary>
    public static byte Clamped(float perSpeed, float speed)
    {
        float d = perSpeed * speed;
        if (!(d > 0)) return 0;
        return d >= 255f ? (byte)255 : (byte)d;
    }

    protected override void OnContactBegin(Contact contact)
    {
        var car = Root;
        if (car == null || !car.IsServerPeer || !car.IsAlive) return;
        var body = car.Get<RigidBody>();
        if (body == null || body.IsKinematic) return;
        var other = contact.Collider.Transform.Root.Owner;
        if (other == car.Owner) return;
        // Part of the car (someone sitting in it) is no crash.
        if (contact.Collider.Transform.Root == Transform.Root) return;
        var velocity = body.Velocity;
        float speed = velocity.Length();
        float closing = MathF.Max(0f, Vector3.Dot(contact.RelativeVelocity, contact.Normal));

        var pack = new DamagePackage
        {
            Position = contact.Point,
            Direction = velocity * 2f,
            Normal = speed > 1e-4f ? velocity / speed : Vector3.Zero,
            Damage = Clamped(ClashDamage, speed),
            ID = DriverNetID(car),
            Team = 3,
            DamageType = 0,
        };
        if (pack.Damage > 0 && other.Get<DamageManager>() is { } hit && hit != car) hit.DirectDamage(pack);

        if (closing <= VelocityThreshold) return;
        car.Clash(closing);
        float over = closing - VelocityThreshold;
        // The knock hurts those inside as the car takes it: nobody to blame but the road.
        var self = new DamagePackage { Position = contact.Point, Direction = -contact.Normal * over, Normal = contact.Normal, ID = -1, Team = 0 };
        foreach (var seat in car.Seats)
        {
            if (seat.PassengerID == Vehicle.FreeSeat || car.findPlayerByID(seat.PassengerID) is not { IsAlive: true } rider) continue;
            rider.DirectDamage(self with { Damage = Clamped(PassengerDamage, over) });
        }
        car.DirectDamage(self with { Damage = Clamped(SelfDamage, over) });
    }

    /// <summary>The network id of the character on the first seat, who answers for what the car hits; -1 without one.</summary>
    private static int DriverNetID(Car car)
    {
        if (car.Seats.Length == 0 || car.Seats[0].PassengerID == Vehicle.FreeSeat) return -1;
        return car.findPlayerByID(car.Seats[0].PassengerID)?.NetID ?? -1;
    }
}

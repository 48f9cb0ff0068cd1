/*
 * Defines the island's cars and brings them into the world. Install builds each model's meshes
 * once and registers templates for the live car, its wreck and the skid mark; Build and BuildWreck
 * fill in the objects made from them. AddTo plans parking spots along the roads and leaves them
 * with a CarParker, which spawns them through the network on the server. Throughout, a car's front
 * is +Z and its left is -X, and offsets are measured from the middle of the body.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Raylib_cs;
using Vorka.Engine.Rendering;
using Mesh = Vorka.Engine.Rendering.Mesh;
using Material = Vorka.Engine.Rendering.Material;
using Vorka.Game.Content.Island;

namespace Vorka.Game.Content.Vehicles;

/// <summary>A car's designer values: its body, weight, engine and seats, and what its handling promises.</summary>
public sealed record CarRecord(
    string Name, string Template, Vector3 BodySize, float Mass, float EngineTorque, float[] GearRatio,
    float SteerAngle, float MaxSpeed, int Seats, Color Paint, bool Pickup)
{
    /// <summary>Seconds from standstill to 60 km/h at full throttle on flat ground.</summary>
    public float ZeroToSixty { get; init; } = 10f;
    /// <summary>Metres to a stop from 60 km/h with the brake held.</summary>
    public float BrakeDistance { get; init; } = 30f;
    /// <summary>Brake torque on each rear wheel.</summary>
    public float BrakeTorque { get; init; } = 1000f;
    public float AntiRoll { get; init; } = 5000f;
    /// <summary>Fuel in the tank of a car parked at the start of a match, and the tank's size.</summary>
    public float StartFuel { get; init; } = 60f;
    public float TankSize { get; init; } = 100f;
}

/// <summary>The cars of the island, built from boxes and wheels, and the server's parking of them by the roads.</summary>
public static class CarContent
{
    public const string SedanTemplate = "car-sedan";
    public const string PickupTemplate = "car-pickup";
    public const string SkidMarkTemplate = "skid-mark";
    /// <summary>What a destroyed car leaves: its burnt shell, smoking.</summary>
    public static string WreckTemplate(CarRecord r) => r.Template + "-wreck";

    /// <summary>
    /// Live cars and wrecks both use this look, so a change here shows on both. Each puff grows
    /// from 0.35 to 1.8 while it fades out.
    /// </summary>
    public static readonly ParticleLook EngineSmoke = new()
    {
        StartColor = new(70, 68, 66, 200), EndColor = new(120, 118, 115, 0), StartSize = 0.35f, EndSize = 1.8f,
        MinLife = 1.5f, MaxLife = 2.5f, MinSpeed = 0.8f, MaxSpeed = 1.6f, Cone = 0.35f, Gravity = -0.8f, Drag = 0.6f,
    };

    public static readonly ParticleLook EngineFire = new()
    {
        StartColor = new(255, 190, 80, 255), EndColor = new(210, 60, 20, 0), StartSize = 0.45f, EndSize = 0.15f,
        MinLife = 0.3f, MaxLife = 0.55f, MinSpeed = 0.8f, MaxSpeed = 2f, Cone = 0.3f, Gravity = -2f, Blend = ParticleBlend.Additive,
    };
    /// <summary>Cars parked by the island's roads.</summary>
    public const int ParkedCars = 14;
    /// <summary>Height of the seats' surface above the car body's middle.</summary>
    public const float SeatHeight = 0f;

    /// <summary>
    /// Each read builds new records, and the same car from two reads does not compare equal,
    /// because record equality compares the GearRatio arrays by reference. On a wheel of radius
    /// 0.38, 25 km/h in first and 90 km/h in fifth both come to roughly 2,960 engine turns a
    /// minute.
    /// </summary>
    public static IReadOnlyList<CarRecord> Cars => new CarRecord[]
    {
        // Ratios are engine turns per wheel turn, final drive included: first gear gives way near
        // 25 km/h, top gear revs out near 90, where the air's drag meets what the tyres can push.
        new("Sedan", SedanTemplate, new Vector3(1.8f, 0.7f, 4.2f), 1200f, 250f, new[] { 17f, 11f, 7.5f, 5.8f, 4.7f }, 30f, 150f, 4, new Color(160, 40, 40, 255), false)
        {
            ZeroToSixty = 4f, BrakeDistance = 28f, BrakeTorque = 2500f, AntiRoll = 5000f, StartFuel = 60f,
        },
        new("Pickup", PickupTemplate, new Vector3(2.0f, 0.8f, 4.8f), 1600f, 300f, new[] { 17f, 11f, 7.5f, 5.8f, 4.7f }, 28f, 130f, 2, new Color(60, 90, 130, 255), true)
        {
            ZeroToSixty = 4.5f, BrakeDistance = 30f, BrakeTorque = 3300f, AntiRoll = 6000f, StartFuel = 80f,
        },
    };

    public static void Install(World world)
    {
        var wheel = WheelMesh();
        foreach (var record in Cars)
        {
            var body = BodyMesh(record);
            world.Templates.Register(record.Template, o => Build(o, record, body, wheel));
            // The copy differs only in paint, so the wreck keeps the car's shape, and its lamps
            // and glass keep their colours.
            var burnt = BodyMesh(record with { Paint = new Color(38, 34, 32, 255) });
            world.Templates.Register(WreckTemplate(record), o => BuildWreck(o, record, burnt));
        }
        world.Templates.Register(SkidMarkTemplate, o =>
        {
            var patch = o.World.CreateObject("Rubber", o);
            patch.Transform.LocalScale = new Vector3(0.24f, 0.01f, 0.5f);
            Shapes.Paint(patch, Shapes.UnitCube(o.World), new Color(22, 22, 22, 200));
            o.Add<SkidMark>();
        });
    }

    /// <summary>The burnt shell: solid to hide behind, smoking for a while, on its blown wheels.</summary>
    private static void BuildWreck(SceneObject o, CarRecord r, Mesh burnt)
    {
        o.Name = r.Name + " wreck";
        var s = r.BodySize;
        var box = o.Add<BoxCollider>();
        box.Size = new Vector3(s.X, s.Y + 0.6f, s.Z);
        box.Center = new Vector3(0, 0.3f, 0);
        var model = o.World.CreateObject("Model", o);
        // Only the drawn shell drops by 0.25, as no wheels hold it up here; the collider keeps the
        // same place as the live car's.
        model.Transform.LocalPosition = new Vector3(0, -0.25f, 0);
        Shapes.Paint(model, burnt, Color.White).Material = new Material(Color.White);
        var smoke = o.World.CreateObject("Smoke", o);
        smoke.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        // Turns the emitter's forward axis straight up. The up hint is Z because Y would be
        // parallel to the new forward.
        smoke.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var e = smoke.Add<ParticleEmitter>();
        (e.Look, e.Burst, e.Rate, e.EmitFor, e.Spread) = (EngineSmoke, 6, 10f, 40f, 0.6f);
        // As a child of the smoke, the fire takes over its height and upward turn. It emits for 15
        // against the smoke's 40, so it dies first.
        var fire = o.World.CreateObject("Fire", smoke);
        var f = fire.Add<ParticleEmitter>();
        (f.Look, f.Burst, f.Rate, f.EmitFor, f.Spread) = (EngineFire, 10, 18f, 15f, 0.7f);
    }

    /// <summary>
    /// Yields a message for each broken rule, and only as the caller enumerates. Writing !(x &gt;
    /// 0) also catches NaN, which x &lt;= 0 would let through.
    /// </summary>
    public static IEnumerable<string> Check()
    {
        foreach (var r in Cars)
        {
            if (!(r.Mass > 0) || !(r.EngineTorque > 0)) yield return $"car {r.Name}: mass and engine torque must be positive";
            if (r.GearRatio.Length == 0 || r.GearRatio.Any(g => !(g > 0))) yield return $"car {r.Name}: gear ratios must be positive";
            if (r.Seats < 1) yield return $"car {r.Name}: needs a driver's seat";
        }
    }

    private static Mesh BodyMesh(CarRecord r)
    {
        var s = r.BodySize;
        var kit = new Content.Items.ModelKit();
        // Only the back window is glazed: the driver looks out through an open front.
        var glass = new Color(40, 50, 60, 255);
        kit.Box(new Vector3(0, 0, 0), s, r.Paint);
        if (r.Pickup)
        {
            // A cab at the front and an open bed behind.
            kit.Box(new Vector3(0, s.Y * 0.5f + 0.35f, s.Z * 0.12f), new Vector3(s.X * 0.92f, 0.7f, s.Z * 0.36f), r.Paint);
            kit.Box(new Vector3(s.X * 0.47f, s.Y * 0.5f + 0.2f, -s.Z * 0.28f), new Vector3(0.08f, 0.4f, s.Z * 0.42f), r.Paint);
            kit.Box(new Vector3(-s.X * 0.47f, s.Y * 0.5f + 0.2f, -s.Z * 0.28f), new Vector3(0.08f, 0.4f, s.Z * 0.42f), r.Paint);
        }
        else
        {
            kit.Box(new Vector3(0, s.Y * 0.5f + 0.36f, -s.Z * 0.05f), new Vector3(s.X * 0.9f, 0.72f, s.Z * 0.5f), r.Paint);
            // The cabin's rear face lies at -0.05 - 0.25 = -0.3 of the length. The extra 0.01 and
            // half the 0.05 thickness make the glass stand 0.035 proud of it, so it is not buried
            // in the cabin.
            kit.Box(new Vector3(0, s.Y * 0.5f + 0.35f, -s.Z * 0.3f - 0.01f), new Vector3(s.X * 0.8f, 0.45f, 0.05f), glass);
        }
        kit.Box(new Vector3(s.X * 0.35f, 0, s.Z * 0.5f), new Vector3(0.3f, 0.15f, 0.04f), new Color(240, 230, 180, 255));
        kit.Box(new Vector3(-s.X * 0.35f, 0, s.Z * 0.5f), new Vector3(0.3f, 0.15f, 0.04f), new Color(240, 230, 180, 255));
        return kit.Build();
    }

    /// <summary>
    /// The 0.38 radius has to match the wheel collider's in Build, or the drawn tyre would sink
    /// into the ground or float above it.
    /// </summary>
    private static Mesh WheelMesh() =>
        new Content.Items.ModelKit().TubeX(Vector3.Zero, 0.38f, 0.25f, new Color(25, 25, 25, 255), 10).Build();

    private static void Build(SceneObject o, CarRecord r, Mesh bodyMesh, Mesh wheelMesh)
    {
        var world = o.World;
        o.Name = r.Name;
        o.Add<NetIdentity>();
        var s = r.BodySize;
        var box = o.Add<BoxCollider>();
        // Reaches from the body's underside to 0.6 above its top, for the sedan from -0.35 to
        // 0.95. BuildWreck repeats these numbers, so change both together.
        box.Size = new Vector3(s.X, s.Y + 0.6f, s.Z);
        box.Center = new Vector3(0, 0.3f, 0);
        var rb = o.Add<RigidBody>();
        rb.Mass = r.Mass;
        rb.AngularDrag = 0.5f;
        var model = world.CreateObject("Model", o);
        Shapes.Paint(model, bodyMesh, Color.White).Material = new Material(Color.White);

        var control = o.Add<CarControl>();
        control.EngineTorque = r.EngineTorque;
        control.GearRatio = r.GearRatio;
        control.SteerAngle = r.SteerAngle;
        control.maxSpeed = r.MaxSpeed;
        var com = world.CreateObject("COM", o);
        // A centre of mass this low, level with the sedan's underside, makes the car harder to tip
        // over.
        com.Transform.LocalPosition = new Vector3(0, -0.35f, 0.1f);
        control.COM = com.Transform;

        // Wheels sit 0.1 in from the sides, 0.75 in from the ends and 0.05 above the underside.
        // For the sedan that is x ±0.8, z ±1.35 and y -0.3.
        float wx = s.X * 0.5f - 0.1f, wz = s.Z * 0.5f - 0.75f, wy = -s.Y * 0.5f + 0.05f;
        WheelCollider MakeWheel(string name, float x, float z)
        {
            var w = world.CreateObject(name, o);
            w.Transform.LocalPosition = new Vector3(x, wy, z);
            var c = w.Add<WheelCollider>();
            c.Radius = 0.38f;
            c.SuspensionDistance = 0.25f;
            // Spring and damper scale with mass, so the heavier pickup rides like the sedan:
            // 36,000 and 4,200 for a mass of 1,200, 48,000 and 5,600 for 1,600.
            c.Spring = r.Mass * 30f;
            c.Damper = r.Mass * 3.5f;
            var look = world.CreateObject(name + " tyre", o);
            look.Transform.LocalPosition = w.Transform.LocalPosition;
            Shapes.Paint(look, wheelMesh, Color.White);
            var align = look.Add<WheelAlignment>();
            align.CorrespondingCollider = c;
            // Looked up as the car is built, so Install must have registered the skid mark by
            // then.
            align.SlipPrefab = world.Templates.Find(SkidMarkTemplate);
            align.SlipLimit = 3f;
            return c;
        }
        control.Wheel_FL = MakeWheel("Wheel FL", -wx, wz);
        control.Wheel_FR = MakeWheel("Wheel FR", wx, wz);
        control.Wheel_RL = MakeWheel("Wheel RL", -wx, -wz);
        control.Wheel_RR = MakeWheel("Wheel RR", wx, -wz);

        control.ParkingBrakeTorque = r.BrakeTorque;
        AddAntiRoll(o, control.Wheel_FL, control.Wheel_FR, r.AntiRoll);
        AddAntiRoll(o, control.Wheel_RL, control.Wheel_RR, r.AntiRoll);

        var tank = o.Add<CarFuel>();
        tank.TankSize = r.TankSize;
        tank.Fuel = r.StartFuel;

        var car = o.Add<Car>();
        car.VehicleName = r.Name;
        car.HPmax = 255;
        car.HP = 255;
        car.DestroyOnDead = false;
        car.DeadReplacement = world.Templates.Find(WreckTemplate(r));
        car.Explosion = world.Templates.Find(EffectContent.FragExplosion);
        var sounds = CarSounds.Of(world);
        var damage = o.Add<CarDamage>();
        damage.Root = car;
        damage.ClashSound = sounds.Clash;
        // The bonnet point lies just above the body and ahead of the cabin: (0, 0.4, 1.68) on the
        // sedan.
        var smoke = o.Add<CarSmoke>();
        (smoke.Smoke, smoke.Fire, smoke.Bonnet) = (EngineSmoke, EngineFire, new Vector3(0, s.Y * 0.5f + 0.05f, s.Z * 0.4f));
        var engine = o.Add<CarEngineSound>();
        (engine.EngineSound, engine.SkidSound) = (sounds.Engine, sounds.Skid);
        // Listed here rather than found when the car wakes: a scene may seat someone before that.
        var seats = new Seat[r.Seats];
        for (int i = 0; i < r.Seats; i++)
        {
            var seatObj = world.CreateObject("Seat " + (i + 1), o);
            // Even indexes go left and odd ones right, the first two in front: S1 drives at front
            // left, S2 is front right, S3 rear left, S4 rear right. There are only four places, so
            // a fifth seat would land on the third.
            float x = i % 2 == 0 ? -0.42f : 0.42f;
            float z = i < 2 ? 0.1f : -0.9f;
            // The seat's surface: the character sits on it with its feet on the floor, its head under the roof.
            seatObj.Transform.LocalPosition = new Vector3(x, SeatHeight, z);
            var seat = seatObj.Add<Seat>();
            seat.SeatID = "S" + (i + 1);
            seat.IsDriver = i == 0;
            seat.FixRotation = true;
            seat.ForceView = PlayerViewType.None;
            seat.VehicleRoot = car;
            seats[i] = seat;
        }
        car.Seats = seats;
    }

    private static void AddAntiRoll(SceneObject o, WheelCollider? left, WheelCollider? right, float stiffness)
    {
        var bar = o.Add<AntiRoll>();
        (bar.WheelL, bar.WheelR, bar.antiRoll) = (left, right, stiffness);
    }

    /// <summary>Plans where the island's cars stand: beside the roads between towns, along them.</summary>
    public static List<(string Template, Vector3 Position, float Yaw)> Parking(IslandMap map, int count, int seed)
    {
        // The same map, count and seed give the same plan. The count is an upper limit, since a
        // try that fails a check below is dropped, not repeated.
        var spots = new List<(string, Vector3, float)>();
        var rng = new Random(seed);
        var roads = map.Roads.Where(r => r.Points.Count >= 2).ToList();
        // Also keeps i % roads.Count below from dividing by zero.
        if (roads.Count == 0) return spots;
        for (int i = 0; i < count; i++)
        {
            var road = roads[i % roads.Count];
            // Next excludes its upper bound, so seg is at most Count - 2 and seg + 1 stays in
            // range; this is why roads with fewer than two points were filtered out.
            int seg = rng.Next(road.Points.Count - 1);
            var a = road.Points[seg];
            var b = road.Points[seg + 1];
            var along = new Vector3(b.X - a.X, 0, b.Z - a.Z);
            // Points less than 1 cm apart on the level (0.01 squared is 1e-4) give no usable
            // direction, and normalising a zero vector would yield NaN.
            if (along.LengthSquared() < 1e-4f) continue;
            along = Vector3.Normalize(along);
            var p = Vector3.Lerp(a, b, (float)rng.NextDouble());
            // A quarter turn to the right of the heading: +Z (0, 0, 1) gives +X (1, 0, 0). Beside
            // a road 6 wide the car stands 5 from the centre line.
            var side = new Vector3(along.Z, 0, -along.X);
            p += side * (road.Width * 0.5f + 2f);
            // Sampled after the sideways move, because the ground beside the road need not be as
            // high as the road.
            float y = map.HeightAt(p.X, p.Z);
            if (y < IslandMap.SeaLevel + 0.5f) continue;
            // A yaw of 0 faces +Z, the car's front, and a road along +X gives 90, so the car
            // stands parallel to its road.
            float yaw = MathF.Atan2(along.X, along.Z) * 180f / MathF.PI;
            var cars = Cars;
            // The 1.2 lifts the body's middle so the wheels start clear of level ground: the
            // pickup's reach 0.35 + 0.38 + 0.25 = 0.98 below it with the suspension fully out.
            spots.Add((cars[i % cars.Count].Template, new Vector3(p.X, y + 1.2f, p.Z), yaw));
        }
        return spots;
    }

    public static void AddTo(SceneObject root, IslandMap map, int seed)
    {
        var parker = root.World.CreateObject("Car parking", root).Add<CarParker>();
        parker.Spots = Parking(map, ParkedCars, seed);
    }
}

/// <summary>Parks the level's cars once, when the server runs the level; clients see them through the network.</summary>
public sealed class CarParker : Component
{
    public List<(string Template, Vector3 Position, float Yaw)> Spots = new();
    public bool Parked;
    /// <summary>
    /// Counts only spawns that returned an object, so it can end up lower than the number of spots.
    /// </summary>
    public int ParkedCount;

    protected override void OnFrame()
    {
        if (Parked || !World.Net.IsServer) return;
        // Set before the loop, so spots that fail to spawn are not tried again on the next frame.
        // Spots must therefore be filled before the first frame on the server, as AddTo does.
        Parked = true;
        foreach (var (template, at, yaw) in Spots)
        {
            if (World.Templates.Find(template) is not { } t) continue;
            if (World.Net.Spawn(t, at, MathUtil.FromEulerDegrees(0, yaw, 0)) != null) ParkedCount++;
        }
    }
}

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

/// <summary>A car's designer values: its body, weight, engine and seats.</summary>
public sealed record CarRecord(
    string Name, string Template, Vector3 BodySize, float Mass, float EngineTorque, float[] GearRatio,
    float SteerAngle, float MaxSpeed, int Seats, Color Paint, bool Pickup);

/// <summary>The cars of the island, built from boxes and wheels, and the server's parking of them by the roads.</summary>
public static class CarContent
{
    public const string SedanTemplate = "car-sedan";
    public const string PickupTemplate = "car-pickup";
    /// <summary>Cars parked by the island's roads.</summary>
    public const int ParkedCars = 14;

    public static IReadOnlyList<CarRecord> Cars => new CarRecord[]
    {
        new("Sedan", SedanTemplate, new Vector3(1.8f, 0.7f, 4.2f), 1200f, 9000f, new[] { 3.5f, 2.2f, 1.5f, 1.1f, 0.85f }, 30f, 150f, 4, new Color(160, 40, 40, 255), false),
        new("Pickup", PickupTemplate, new Vector3(2.0f, 0.8f, 4.8f), 1600f, 12000f, new[] { 3.8f, 2.4f, 1.6f, 1.15f, 0.9f }, 28f, 130f, 2, new Color(60, 90, 130, 255), true),
    };

    public static void Install(World world)
    {
        foreach (var record in Cars)
        {
            var body = BodyMesh(record);
            var wheel = WheelMesh();
            world.Templates.Register(record.Template, o => Build(o, record, body, wheel));
        }
    }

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
            kit.Box(new Vector3(0, s.Y * 0.5f + 0.32f, -s.Z * 0.05f), new Vector3(s.X * 0.9f, 0.64f, s.Z * 0.5f), r.Paint);
            kit.Box(new Vector3(0, s.Y * 0.5f + 0.35f, -s.Z * 0.3f - 0.01f), new Vector3(s.X * 0.8f, 0.45f, 0.05f), glass);
        }
        kit.Box(new Vector3(s.X * 0.35f, 0, s.Z * 0.5f), new Vector3(0.3f, 0.15f, 0.04f), new Color(240, 230, 180, 255));
        kit.Box(new Vector3(-s.X * 0.35f, 0, s.Z * 0.5f), new Vector3(0.3f, 0.15f, 0.04f), new Color(240, 230, 180, 255));
        return kit.Build();
    }

    private static Mesh WheelMesh() =>
        new Content.Items.ModelKit().TubeX(Vector3.Zero, 0.38f, 0.25f, new Color(25, 25, 25, 255), 10).Build();

    private static void Build(SceneObject o, CarRecord r, Mesh bodyMesh, Mesh wheelMesh)
    {
        var world = o.World;
        o.Name = r.Name;
        o.Add<NetIdentity>();
        var s = r.BodySize;
        var box = o.Add<BoxCollider>();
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
        com.Transform.LocalPosition = new Vector3(0, -0.35f, 0.1f);
        control.COM = com.Transform;

        float wx = s.X * 0.5f - 0.1f, wz = s.Z * 0.5f - 0.75f, wy = -s.Y * 0.5f + 0.05f;
        WheelCollider MakeWheel(string name, float x, float z)
        {
            var w = world.CreateObject(name, o);
            w.Transform.LocalPosition = new Vector3(x, wy, z);
            var c = w.Add<WheelCollider>();
            c.Radius = 0.38f;
            c.SuspensionDistance = 0.25f;
            c.Spring = r.Mass * 30f;
            c.Damper = r.Mass * 3.5f;
            var look = world.CreateObject(name + " tyre", o);
            look.Transform.LocalPosition = w.Transform.LocalPosition;
            Shapes.Paint(look, wheelMesh, Color.White);
            look.Add<WheelAlignment>().CorrespondingCollider = c;
            return c;
        }
        control.Wheel_FL = MakeWheel("Wheel FL", -wx, wz);
        control.Wheel_FR = MakeWheel("Wheel FR", wx, wz);
        control.Wheel_RL = MakeWheel("Wheel RL", -wx, -wz);
        control.Wheel_RR = MakeWheel("Wheel RR", wx, -wz);

        var car = o.Add<Car>();
        car.VehicleName = r.Name;
        car.HPmax = 255;
        car.DestroyOnDead = false;
        // Listed here rather than found when the car wakes: a scene may seat someone before that.
        var seats = new Seat[r.Seats];
        for (int i = 0; i < r.Seats; i++)
        {
            var seatObj = world.CreateObject("Seat " + (i + 1), o);
            float x = i % 2 == 0 ? -0.42f : 0.42f;
            float z = i < 2 ? 0.1f : -0.9f;
            // The character stands on its feet: they go through the floor so the head sits under the roof.
            seatObj.Transform.LocalPosition = new Vector3(x, -0.95f, z);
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

    /// <summary>Plans where the island's cars stand: beside the roads between towns, along them.</summary>
    public static List<(string Template, Vector3 Position, float Yaw)> Parking(IslandMap map, int count, int seed)
    {
        var spots = new List<(string, Vector3, float)>();
        var rng = new Random(seed);
        var roads = map.Roads.Where(r => r.Points.Count >= 2).ToList();
        if (roads.Count == 0) return spots;
        for (int i = 0; i < count; i++)
        {
            var road = roads[i % roads.Count];
            int seg = rng.Next(road.Points.Count - 1);
            var a = road.Points[seg];
            var b = road.Points[seg + 1];
            var along = new Vector3(b.X - a.X, 0, b.Z - a.Z);
            if (along.LengthSquared() < 1e-4f) continue;
            along = Vector3.Normalize(along);
            var p = Vector3.Lerp(a, b, (float)rng.NextDouble());
            var side = new Vector3(along.Z, 0, -along.X);
            p += side * (road.Width * 0.5f + 2f);
            float y = map.HeightAt(p.X, p.Z);
            if (y < IslandMap.SeaLevel + 0.5f) continue;
            float yaw = MathF.Atan2(along.X, along.Z) * 180f / MathF.PI;
            var cars = Cars;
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
    public int ParkedCount;

    protected override void OnFrame()
    {
        if (Parked || !World.Net.IsServer) return;
        Parked = true;
        foreach (var (template, at, yaw) in Spots)
        {
            if (World.Templates.Find(template) is not { } t) continue;
            if (World.Net.Spawn(t, at, MathUtil.FromEulerDegrees(0, yaw, 0)) != null) ParkedCount++;
        }
    }
}

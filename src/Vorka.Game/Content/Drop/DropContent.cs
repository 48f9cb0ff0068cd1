using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Rendering;

namespace Vorka.Game.Content;

/// <summary>The drop plane, its spawner's place over the island and the parachute a character carries.</summary>
public static class DropContent
{
    public const string AirplaneTemplate = "Airplane";

    /// <summary>Flying height over the sea: clear of every hill, and a dive of about twenty seconds.</summary>
    public const float FlyHeight = 220f;
    /// <summary>Radius of the circle the drop plane starts on: just off the island's shore.</summary>
    public const float SpawnRadius = 480f;

    /// <summary>
    /// The drop plane's flight: from the circle through the middle, everybody out 800 m on (over the
    /// far side of the island), gone after 1000. At 30 m/s the last riders leave 27 s after the start.
    /// </summary>
    public static readonly PlaneTuning DropPlane = new(Speed: 30f, EjectDistance: 800f, FlyDistance: 1000f);

    private static readonly Color Hull = new(176, 182, 170, 255);
    private static readonly Color Trim = new(84, 92, 80, 255);
    private static readonly Color Glass = new(40, 52, 66, 255);
    private static readonly Color Canopy = new(214, 92, 48, 255);
    private static readonly Color CordColor = new(230, 230, 220, 255);

    public const string SupplyCrateTemplate = "SupplyCrate";
    /// <summary>The crate's footprint for its items: they land within two metres of its middle.</summary>
    public const float CrateSpread = 5f;
    private static readonly Color CrateWood = new(120, 92, 52, 255);
    private static readonly Color CrateBand = new(60, 70, 58, 255);
    private static readonly Color SmokeColor = new(226, 90, 70, 170);

    /// <summary>
    /// The supply crate: a banded box with a parachute over it and red smoke rising from it. Its root
    /// is scaled by the spread its items land over, and its parts are sized inside that.
    /// </summary>
    public static void BuildCrate(SceneObject o)
    {
        var w = o.World;
        o.Add<NetIdentity>();
        o.Transform.LocalScale = new Vector3(CrateSpread, 1f, CrateSpread);
        float k = 1f / CrateSpread;
        var box = o.Add<global::Vorka.Engine.Physics.BoxCollider>();
        box.Size = new Vector3(1.2f * k, 1.2f, 1.2f * k);
        box.Center = new Vector3(0, 0.6f, 0);
        var body = o.Add<global::Vorka.Engine.Physics.RigidBody>();
        body.Mass = 1.5f;
        body.AngularDrag = 2f;
        var drop = o.Add<AirDrop>();
        drop.Item = CrateLoot(w);
        Part(o, "Crate", Shapes.UnitCube(w), new Vector3(0, 0.6f, 0), new Vector3(1.2f * k, 1.2f, 1.2f * k), Vector3.Zero, CrateWood);
        Part(o, "Band", Shapes.UnitCube(w), new Vector3(0, 0.6f, 0), new Vector3(1.25f * k, 0.2f, 1.25f * k), Vector3.Zero, CrateBand);
        var chute = w.CreateObject("Parachute", o);
        chute.Transform.LocalScale = new Vector3(k, 1f, k);
        Part(chute, "Canopy", Shapes.UnitSphere(w), new Vector3(0, 5f, 0), new Vector3(5f, 1.4f, 5f), Vector3.Zero, Canopy);
        foreach (var (x, z) in new[] { (-2f, -2f), (2f, -2f), (-2f, 2f), (2f, 2f) })
            Cord(chute, new Vector3(x * 0.25f, 1.2f, z * 0.25f), new Vector3(x, 4.7f, z));
        drop.Parachute = chute;
        var smoke = w.CreateObject("Smoke", o).Add<SmokeColumn>();
        var puffs = new SceneObject[8];
        for (int i = 0; i < puffs.Length; i++)
        {
            puffs[i] = w.CreateObject("Puff", smoke.Owner);
            Shapes.Paint(puffs[i], Shapes.UnitSphere(w), SmokeColor);
        }
        smoke.Puffs = puffs;
    }

    /// <summary>The price from which an item counts as a crate's better loot (the guns and armour, not ammunition or food).</summary>
    public const int CrateLootPrice = 100;

    /// <summary>Better loot than the towns': the catalogue's dearer items; the whole catalogue when none is known yet.</summary>
    public static ItemData[] CrateLoot(World world)
    {
        var all = Vorka.itemManager?.ItemsList ?? Array.Empty<ItemData>();
        return all.Where(i => i != null && i.Price >= CrateLootPrice).ToArray();
    }

    public static void Install(World world)
    {
        world.Templates.Register(SupplyCrateTemplate, BuildCrate);
        world.Templates.Register(AirplaneTemplate, BuildPlane);
    }

    /// <summary>The plane spawner above the island's middle, scaled to the circle's radius.</summary>
    public static AirplaneSpawner AddSpawner(SceneObject root)
    {
        var o = root.World.CreateObject("AirplaneSpawner", root);
        o.Transform.Position = new Vector3(0, FlyHeight, 0);
        o.Transform.LocalScale = new Vector3(SpawnRadius, 1, 1);
        return o.Add<AirplaneSpawner>();
    }

    /// <summary>
    /// A low-poly transport: a long hull, high wings with four engines, a tail fin and tailplane.
    /// Nothing on it collides: riders are held in it, and divers must not land on it.
    /// </summary>
    public static void BuildPlane(SceneObject o)
    {
        o.Add<NetIdentity>();
        var plane = o.Add<Airplane>();
        plane.Speed = DropPlane.Speed;
        plane.EjectDistance = DropPlane.EjectDistance;
        plane.FlyDistance = DropPlane.FlyDistance;
        plane.DropObject = o.World.Templates.Find(SupplyCrateTemplate);
        var w = o.World;
        Part(o, "Hull", Shapes.UnitCylinder(w), new Vector3(0, 0, 0), new Vector3(4.2f, 26f, 4.2f), new Vector3(90, 0, 0), Hull);
        Part(o, "Nose", Shapes.UnitSphere(w), new Vector3(0, 0, 13f), new Vector3(4.2f, 4.2f, 5f), Vector3.Zero, Hull);
        Part(o, "Cockpit", Shapes.UnitCube(w), new Vector3(0, 1.2f, 13.2f), new Vector3(2.6f, 1f, 2f), new Vector3(-18, 0, 0), Glass);
        Part(o, "TailCone", Shapes.UnitCube(w), new Vector3(0, 0.8f, -15f), new Vector3(2.6f, 2.4f, 6f), new Vector3(-8, 0, 0), Hull);
        Part(o, "Wing", Shapes.UnitCube(w), new Vector3(0, 1.9f, 1.5f), new Vector3(36f, 0.5f, 4.5f), Vector3.Zero, Hull);
        Part(o, "Fin", Shapes.UnitCube(w), new Vector3(0, 4.2f, -16.5f), new Vector3(0.5f, 6f, 3.5f), new Vector3(-12, 0, 0), Trim);
        Part(o, "Tailplane", Shapes.UnitCube(w), new Vector3(0, 2f, -17f), new Vector3(12f, 0.4f, 2.5f), Vector3.Zero, Hull);
        foreach (float x in new[] { -12f, -6f, 6f, 12f })
        {
            Part(o, "Engine", Shapes.UnitCylinder(w), new Vector3(x, 1.1f, 3.6f), new Vector3(1.4f, 3.6f, 1.4f), new Vector3(90, 0, 0), Trim);
            Part(o, "Propeller", Shapes.UnitCube(w), new Vector3(x, 1.1f, 5.5f), new Vector3(3.2f, 0.25f, 0.1f), new Vector3(0, 0, x * 7), Glass);
        }
        Part(o, "Stripe", Shapes.UnitCube(w), new Vector3(0, 0.2f, 0), new Vector3(4.3f, 0.5f, 22f), Vector3.Zero, Trim);
        plane.VehicleName = "Drop plane";
        o.Add<PlaneEngineSound>().Clip = DropSounds.Of(w).Engine;
        plane.Seats = CabinSeats(o);
    }

    /// <summary>Seats in the cabin: enough for every contestant a match can have, the players and all the bots.</summary>
    public const int PlaneSeats = 120;
    /// <summary>How far out the rider's camera sits: the whole plane in view, the island below it.</summary>
    public const float RideViewDistance = 46f;

    // Four abreast down the hull, filled from the middle row outwards, so a small match sits over the
    // wings, where the plane's middle is.
    private static Seat[] CabinSeats(SceneObject plane)
    {
        var seats = new Seat[PlaneSeats];
        float[] across = { -0.45f, 0.45f, -1.35f, 1.35f };
        for (int i = 0; i < seats.Length; i++)
        {
            int row = i / across.Length;
            float z = (row % 2 == 0 ? 1 : -1) * ((row + 1) / 2) * 0.8f;
            var o = plane.World.CreateObject("Seat " + (i + 1), plane);
            o.Transform.LocalPosition = new Vector3(across[i % across.Length], -0.9f, z);
            var seat = o.Add<Seat>();
            seat.SeatID = "S" + (i + 1);
            seat.ForceView = PlayerViewType.FreeView;
            seat.ViewDistance = RideViewDistance;
            seat.FixRotation = true;
            seat.VehicleRoot = plane.Get<Airplane>();
            seats[i] = seat;
        }
        return seats;
    }

    /// <summary>The parachute over a character's head, hidden until it opens.</summary>
    public static CharacterSkyDriving AddSkyDiving(SceneObject character)
    {
        var w = character.World;
        var diver = character.Add<CharacterSkyDriving>();
        // The plane carries its riders in seats: a diver, bot or player, sits like any passenger.
        if (character.Get<CharacterDriver>() == null) character.Add<CharacterDriver>();
        var chute = w.CreateObject("Parachute", character);
        Part(chute, "Canopy", Shapes.UnitSphere(w), new Vector3(0, 5.2f, 0), new Vector3(6.5f, 1.6f, 4.2f), Vector3.Zero, Canopy);
        Part(chute, "Band", Shapes.UnitCube(w), new Vector3(0, 5.2f, 0), new Vector3(6.6f, 0.3f, 0.6f), Vector3.Zero, CordColor);
        foreach (var (x, z) in new[] { (-2.8f, -1.6f), (2.8f, -1.6f), (-2.8f, 1.6f), (2.8f, 1.6f) })
        {
            // A cord from the harness at the shoulders up to the canopy's rim.
            Cord(chute, new Vector3(0, 1.5f, 0), new Vector3(x, 4.9f, z));
        }
        chute.SetActive(false);
        diver.Parachute = chute;
        character.Add<DiveWindSound>().Clip = DropSounds.Of(w).Wind;
        return diver;
    }

    private static void Cord(SceneObject parent, Vector3 from, Vector3 to)
    {
        var d = to - from;
        var cord = parent.World.CreateObject("Cord", parent);
        cord.Transform.LocalPosition = (from + to) / 2;
        cord.Transform.LocalRotation = FromUp(Vector3.Normalize(d));
        cord.Transform.LocalScale = new Vector3(0.04f, d.Length(), 0.04f);
        Shapes.Paint(cord, Shapes.UnitCube(parent.World), CordColor);
    }

    // The rotation that turns +Y onto a direction.
    private static Quaternion FromUp(Vector3 dir)
    {
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        float dot = Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f);
        if (axis.LengthSquared() < 1e-8f) return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    private static void Part(SceneObject parent, string name, global::Vorka.Engine.Rendering.Mesh mesh, Vector3 at, Vector3 size, Vector3 euler, Color color)
    {
        var o = parent.World.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathUtil.FromEulerDegrees(euler.X, euler.Y, euler.Z);
        o.Transform.LocalScale = size;
        Shapes.Paint(o, mesh, color);
    }
}

/// <summary>How a plane flies: metres per second, where everybody is put out, where it is removed.</summary>
public sealed record PlaneTuning(float Speed, float EjectDistance, float FlyDistance);

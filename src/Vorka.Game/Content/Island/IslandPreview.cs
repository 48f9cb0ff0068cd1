using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Material = Vorka.Engine.Rendering.Material;
using Vorka.Engine;
using Vorka.Engine.Animation;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;
using Vorka.Game.Content.Characters;

namespace Vorka.Game.Content.Island;

/// <summary>
/// Look-around scenes for checking the level and the people by eye: a camera circling over a town
/// with a few people going about, the whole island from high up, and a line-up of body postures.
/// They also log how long frames take to draw.
/// </summary>
public static class IslandPreview
{
    public const string TownScene = "island-preview";
    public const string OverviewScene = "island-overview";
    public const string BodiesScene = "character-preview";

    public static void Install(World world)
    {
        world.Scenes.Register(TownScene, BuildTown);
        world.Scenes.Register(OverviewScene, BuildOverview);
        world.Scenes.Register(BodiesScene, BuildBodies);
    }

    public static void BuildTown(World world)
    {
        var level = IslandLevel.Create(world, IslandLevel.MapFor(world));
        var town = level.Map.Towns[0];
        // The people stand in the street between the first two rows of houses.
        var street = StreetNear(level.Map, town);
        PeopleAt(world, street);
        Orbiter(world, street + new Vector3(0, 1f, 0), radius: 16f, height: 7f, speed: 0.12f);
        world.CreateObject("FrameStats").Add<FrameStats>();
    }

    public static void BuildOverview(World world)
    {
        IslandLevel.Create(world, IslandLevel.MapFor(world));
        // From this high up the play-level haze would hide the island.
        world.Lighting.FogDensity = 0.0007f;
        Orbiter(world, Vector3.Zero, radius: 620f, height: 420f, speed: 0.03f);
        world.CreateObject("FrameStats").Add<FrameStats>();
    }

    public static void BuildBodies(World world)
    {
        IslandLevel.SetAir(world);
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Transform.LocalScale = new Vector3(60, 1, 60);
        Shapes.Paint(ground, Shapes.UnitCube(world), IslandTerrain.Grass);
        ground.Add<BoxCollider>();
        PeopleAt(world, Vector3.Zero, facing: 1.3f);
        var cam = world.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, 1.9f, 8.5f);
        cam.Transform.LookAt(new Vector3(0, 0.9f, 0));
        cam.Add<Camera>().FieldOfView = 50;
        world.CreateObject("FrameStats").Add<FrameStats>();
    }

    private static Vector3 StreetNear(IslandMap map, TownArea town)
    {
        // In the street in front of the door of the house nearest the town's middle.
        var c = town.Center3;
        var nearest = map.Buildings.Where(b => b.Kind == BuildingKind.House).OrderBy(b => Vector3.Distance(b.Origin, c)).First();
        return (nearest.Door + nearest.DoorFacing * (IslandGenerator.FrontYard + IslandGenerator.StreetWidth / 2)) with { Y = town.Height };
    }

    /// <summary>One person per posture, in a row along X around <paramref name="at"/>.</summary>
    public static void PeopleAt(World world, Vector3 at, float facing = 0.5f)
    {
        var modes = Enum.GetValues<PoseDemo.Mode>();
        for (int i = 0; i < modes.Length; i++)
        {
            var root = world.CreateObject($"Person {modes[i]}");
            var spot = at + new Vector3((i - (modes.Length - 1) / 2f) * 1.6f, 0, 0);
            root.Transform.Position = spot;
            root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, facing);
            HumanFigure.Build(root, BodyColors.Outfits[i % BodyColors.Outfits.Length]);
            var label = world.Create(HudContent.NameTagTemplate, Vector3.Zero, Quaternion.Identity, root);
            label.Transform.LocalPosition = new Vector3(0, 2.05f, 0);
            label.Get<Text3D>()!.SetText(modes[i].ToString());
            var demo = root.Add<PoseDemo>();
            demo.What = modes[i];
            demo.Home = spot;
        }
    }

    private static void Orbiter(World world, Vector3 centre, float radius, float height, float speed)
    {
        var cam = world.CreateObject("PreviewCamera");
        var c = cam.Add<Camera>();
        c.FarClip = 3000f;
        c.FieldOfView = 55f;
        var orbit = cam.Add<OrbitView>();
        orbit.Centre = centre;
        orbit.Radius = radius;
        orbit.Height = height;
        orbit.Speed = speed;
    }
}

/// <summary>Circles the camera round a point, looking at it.</summary>
public sealed class OrbitView : Component
{
    public Vector3 Centre;
    public float Radius = 20f, Height = 10f, Speed = 0.1f, Angle = 0.6f;

    protected override void OnFrame()
    {
        Angle += Speed * World.Clock.DeltaTime;
        Transform.Position = Centre + new Vector3(MathF.Sin(Angle) * Radius, Height, MathF.Cos(Angle) * Radius);
        Transform.LookAt(Centre);
    }

    protected override void OnFirstFrame() => OnFrame();
}

/// <summary>
/// Drives a body's animation inputs the way a character would, for looking at each posture: standing,
/// walking and running round a small circle, crouching, prone crawling, hopping, free fall, parachute.
/// </summary>
public sealed class PoseDemo : Component
{
    public enum Mode { Idle, Walk, Run, Crouch, Prone, Jump, Freefall, Parachute }

    public Mode What;
    public Vector3 Home;
    private AnimationParameters? _inputs;
    private float _angle, _nextHop;

    protected override void OnCreated() => _inputs = Owner.Get<AnimationParameters>();

    protected override void OnFrame()
    {
        if (_inputs == null) return;
        float dt = World.Clock.DeltaTime;
        float speed = What switch { Mode.Walk => 1.5f, Mode.Run => 5.5f, Mode.Prone => 0.6f, Mode.Crouch => 0f, _ => 0f };
        int state = What switch { Mode.Crouch => 1, Mode.Prone => 2, Mode.Freefall => 3, Mode.Parachute => 4, _ => 0 };
        _inputs.SetInteger("BodyState", state);
        // The character's own measure of forward motion: forward speed times speed from 1 m/s up.
        _inputs.SetFloat("Velocity", speed >= 1f ? speed * speed : speed);
        _inputs.SetFloat("SideVelocity", 0f);
        _inputs.SetBool("Falling", What == Mode.Freefall);
        float lift = 0;
        if (What == Mode.Jump && World.Clock.Time >= _nextHop)
        {
            _inputs.SetTrigger("Jump");
            _nextHop = World.Clock.Time + 1.6f;
        }
        if (What == Mode.Jump)
        {
            float t = 1.6f - (_nextHop - World.Clock.Time);
            if (t < 0.6f) lift = 4f * t * (0.6f - t) * 1.6f;
        }
        if (What == Mode.Freefall || What == Mode.Parachute) lift = 1.2f;
        if (speed > 0)
        {
            float r = What == Mode.Run ? 3f : 1.2f;
            _angle += speed / r * dt;
            var centre = Home + new Vector3(0, 0, -r);
            Transform.Position = centre + new Vector3(MathF.Sin(_angle) * r, lift, MathF.Cos(_angle) * r);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle + MathF.PI / 2);
        }
        else Transform.Position = Home + new Vector3(0, lift, 0);
    }
}

/// <summary>
/// Logs how long frames take in a window (drawing included) every few seconds, uncapping the frame
/// rate so the figure is the real cost rather than the wait for the next display frame.
/// </summary>
public sealed class FrameStats : Component
{
    public float ReportEvery = 2f;
    private readonly Stopwatch _wall = new();
    private double _sum, _worst;
    private int _count;
    private double _last;

    protected override void OnFirstFrame()
    {
        World.App.TargetFrameRate = 0;
        _wall.Start();
    }

    protected override void OnFrame()
    {
        if (!World.App.HasWindow) return;
        double now = _wall.Elapsed.TotalMilliseconds;
        if (_count > 0 || _last > 0)
        {
            double ms = now - _last;
            _sum += ms;
            _worst = Math.Max(_worst, ms);
        }
        _last = now;
        _count++;
        if (_sum >= ReportEvery * 1000 && _count > 1)
        {
            int drawn = World.Renderer?.DrawnLastFrame ?? 0;
            Log.Info($"Frame time: {_sum / (_count - 1):F1} ms average, {_worst:F1} ms worst over {_count - 1} frames, {drawn} meshes drawn");
            _sum = 0;
            _worst = 0;
            _count = 1;
        }
    }
}

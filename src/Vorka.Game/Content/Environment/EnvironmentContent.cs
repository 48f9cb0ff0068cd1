using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Audio;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;
using Mesh = Vorka.Engine.Rendering.Mesh;

namespace Vorka.Game.Content;

/// <summary>
/// The day and night of the sandbox levels: the three gradients along the day (sunrise at 0, noon at
/// 0.25, sunset at 0.5, midnight at 0.75), the cycle, the moon, and lamps that light up at night.
/// </summary>
public static class EnvironmentContent
{
    /// <summary>A sandbox day lasts twenty minutes.</summary>
    public const float SandboxDay = 1200f;
    /// <summary>Where a sandbox day starts: late morning.</summary>
    public const float DefaultStart = 0.2f;

    /// <summary>A time of day a run starts its levels at (the command line's --time-of-day), instead of the level's own.</summary>
    public static readonly WorldLocal<float?> StartTime = new(() => null);

    private static Color C(int r, int g, int b) => new((byte)r, (byte)g, (byte)b, (byte)255);

    public static ReadablePicture Sky() => ReadablePicture.Gradient(
        C(232, 168, 128), C(160, 196, 232), C(146, 184, 226), C(152, 186, 222), C(226, 138, 96),
        C(54, 56, 104), C(10, 14, 32), C(20, 24, 50), C(232, 168, 128));

    public static ReadablePicture Sun() => ReadablePicture.Gradient(
        C(150, 100, 70), C(255, 234, 200), C(255, 238, 205), C(255, 228, 188), C(160, 90, 50),
        C(0, 0, 0), C(0, 0, 0), C(0, 0, 0), C(150, 100, 70));

    public static ReadablePicture Ambient() => ReadablePicture.Gradient(
        C(118, 104, 112), C(112, 124, 146), C(112, 124, 146), C(110, 120, 140), C(112, 88, 86),
        C(52, 58, 90), C(44, 50, 82), C(48, 54, 86), C(118, 104, 112));

    /// <summary>The cycle, turning the sun, stepping in five-second eases; the moon and the night's lamps with it.</summary>
    public static DayNightCycle AddDayNight(SceneObject root, float timePerDay = SandboxDay, float start = DefaultStart)
    {
        var world = root.World;
        var o = world.CreateObject("DayNightCycle", root);
        var cycle = o.Add<DayNightCycle>();
        cycle.SkyColors = Sky();
        cycle.LightColor = Sun();
        cycle.AmbientColor = Ambient();
        cycle.TimePerDay = timePerDay;
        cycle.MaxFade = timePerDay / 5f;
        cycle.LightRotation = true;
        cycle.Timer = StartTime.Get(world) ?? start;
        var night = o.Add<NightSky>();
        night.Cycle = cycle;
        var moon = world.CreateObject("Moon", o);
        moon.Transform.LocalScale = new Vector3(18f);
        var look = Shapes.Paint(moon, Shapes.UnitSphere(world), C(236, 238, 224));
        look.Material!.Unlit = true;
        night.Moon = moon;
        cycle.Apply();
        return cycle;
    }

    /// <summary>A lamp post whose bulb glows at night, humming once when it is put up.</summary>
    public static LampLight AddLamp(SceneObject root, Vector3 at, float height = 3f)
    {
        var world = root.World;
        var cube = Shapes.UnitCube(world);
        var post = world.CreateObject("Lamp", root);
        post.Transform.Position = at;
        var pole = world.CreateObject("Pole", post);
        pole.Transform.LocalPosition = new Vector3(0, height / 2, 0);
        pole.Transform.LocalScale = new Vector3(0.12f, height, 0.12f);
        Shapes.Paint(pole, cube, C(60, 62, 66));
        post.Add<BoxCollider>().Size = new Vector3(0.2f, height, 0.2f);
        post.Get<BoxCollider>()!.Center = new Vector3(0, height / 2, 0);
        var bulb = world.CreateObject("Bulb", post);
        bulb.Transform.LocalPosition = new Vector3(0, height + 0.15f, 0);
        bulb.Transform.LocalScale = new Vector3(0.4f, 0.3f, 0.4f);
        var glow = Shapes.Paint(bulb, cube, C(70, 66, 58));
        var lamp = post.Add<LampLight>();
        lamp.Glow = new[] { glow };
        lamp.Intensity = 0f;
        post.Add<LightFX>().lighting = lamp;
        post.Add<SoundSource>();
        post.Add<RandomSoundFX>().Sounds = Hums(world);
        return lamp;
    }

    /// <summary>A wind vane on a pole, turning for ever.</summary>
    public static SceneObject AddVane(SceneObject root, Vector3 at)
    {
        var world = root.World;
        var cube = Shapes.UnitCube(world);
        var o = world.CreateObject("Vane", root);
        o.Transform.Position = at;
        var pole = world.CreateObject("Pole", o);
        pole.Transform.LocalPosition = new Vector3(0, 3f, 0);
        pole.Transform.LocalScale = new Vector3(0.15f, 6f, 0.15f);
        Shapes.Paint(pole, cube, C(70, 70, 74));
        var hub = world.CreateObject("Rotor", o);
        hub.Transform.LocalPosition = new Vector3(0, 6.2f, 0);
        hub.Add<Rotation>().Axis = new Vector3(0, 90f, 0);
        foreach (float yaw in new[] { 0f, 90f })
        {
            var blade = world.CreateObject("Blade", hub);
            blade.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            blade.Transform.LocalScale = new Vector3(3f, 0.1f, 0.3f);
            Shapes.Paint(blade, cube, C(200, 60, 50));
        }
        return o;
    }

    /// <summary>A loose crate that knocks when it lands or is hit against something.</summary>
    public static SceneObject AddLooseCrate(SceneObject root, Vector3 at)
    {
        var world = root.World;
        var o = world.CreateObject("LooseCrate", root);
        o.Transform.Position = at;
        o.Add<BoxCollider>().Size = new Vector3(0.8f);
        o.Add<RigidBody>().Mass = 20f;
        var look = world.CreateObject("Look", o);
        look.Transform.LocalScale = new Vector3(0.8f);
        Shapes.Paint(look, Shapes.UnitCube(world), C(150, 118, 70));
        o.Add<SoundSource>();
        o.Add<BoundFX>().Sounds = new[] { CombatSounds.Of(world).Impact(SurfaceKind.Wood) };
        return o;
    }

    private static readonly WorldLocal<SoundClip[]?> HumClips = new(() => null);

    private static SoundClip[] Hums(World world)
    {
        var made = HumClips.Get(world);
        if (made != null) return made;
        made = new[] { SoundClip.Tone("lamp-hum-low", 100f, 0.4f, 0.08f), SoundClip.Tone("lamp-hum-high", 120f, 0.4f, 0.08f) };
        HumClips.Set(world, made);
        return made;
    }
}

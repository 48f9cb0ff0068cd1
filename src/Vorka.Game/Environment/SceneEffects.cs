using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Audio;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;

namespace Vorka.Game;

/// <summary>
/// A lamp's light: its intensity (0..1) shows as the brightness of the lamp's glowing parts, which are
/// drawn unlit while they shine, so they read at night. The engine lights the world with its sun alone.
/// </summary>
public class LampLight : Component
{
    public Color LitColor = new(255, 226, 150, 255);
    public Color OffColor = new(70, 66, 58, 255);
    public MeshRenderer[] Glow = Array.Empty<MeshRenderer>();
    private float _intensity = -1f;

    public float Intensity
    {
        get => Math.Max(0f, _intensity);
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == _intensity) return;
            _intensity = v;
            foreach (var r in Glow)
            {
                if (r?.Material == null) continue;
                r.Material.Color = ReadablePicture.Lerp(OffColor, LitColor, v);
                r.Material.Unlit = v > 0.05f;
            }
        }
    }
}

/// <summary>Eases a lamp's intensity towards a target; the day-night cycle sets the target at dusk and dawn.</summary>
public class LightFX : Component
{
    public LampLight? lighting;
    public float IntensityTarget;
    public float Speed = 30f;

    protected override void OnCreated() => lighting ??= Get<LampLight>();

    protected override void OnFrame()
    {
        if (lighting == null) return;
        float t = Math.Clamp(Speed * Clock.DeltaTime, 0f, 1f);
        lighting.Intensity = Math.Clamp(lighting.Intensity + (IntensityTarget - lighting.Intensity) * t, 0f, 1f);
    }
}

/// <summary>A random one of its sounds when its object's body first touches something.</summary>
public class BoundFX : Component
{
    public SoundSource? Audiosource;
    public SoundClip[] Sounds = Array.Empty<SoundClip>();

    protected override void OnCreated() => Audiosource = Get<SoundSource>();

    protected override void OnContactBegin(Contact contact)
    {
        if (Sounds.Length == 0 || Audiosource == null) return;
        Audiosource.PlayOneShot(Sounds[World.Random.Range(0, Sounds.Length)], 1f);
    }
}

/// <summary>A random one of its sounds, once, when the object starts.</summary>
public class RandomSoundFX : Component
{
    public SoundClip[] Sounds = Array.Empty<SoundClip>();
    public SoundSource? audioSource;

    protected override void OnFirstFrame()
    {
        audioSource = Get<SoundSource>();
        if (audioSource == null || Sounds.Length == 0) return;
        audioSource.PlayOneShot(Sounds[World.Random.Range(0, Sounds.Length)], 1f);
    }
}

/// <summary>A constant spin: <see cref="Axis"/> degrees a second about the object's own axes.</summary>
public class Rotation : Component
{
    public Vector3 Axis = new(0, 1, 0);

    protected override void OnFrame()
    {
        var d = Axis * (Clock.DeltaTime * MathF.PI / 180f);
        Transform.LocalRotation *= Quaternion.CreateFromYawPitchRoll(d.Y, d.X, d.Z);
    }
}

/// <summary>
/// What night brings to a level: the lamps' targets go up while the sun is down and the moon shows
/// opposite the sun, far off round the camera.
/// </summary>
public class NightSky : Component
{
    public DayNightCycle? Cycle;
    public SceneObject? Moon;
    public float MoonDistance = 420f;

    protected override void OnFrame()
    {
        Cycle ??= World.FindComponent<DayNightCycle>();
        if (Cycle == null) return;
        bool night = Cycle.IsNight;
        foreach (var fx in World.FindComponents<LightFX>()) fx.IntensityTarget = night ? 1f : 0f;
        if (!Moon.Alive()) return;
        // The moon rides opposite the sun, low over the east, where a player looking ahead sees it.
        var opposite = DayNightCycle.SunDirectionAt(Cycle.Timer);
        var towardsMoon = Vector3.Normalize(new Vector3(0.9f, opposite.Y * 0.5f, opposite.Z));
        bool shown = Vector3.Dot(towardsMoon, Vector3.UnitY) > -0.05f;
        if (Moon!.ActiveSelf != shown) Moon.SetActive(shown);
        var eye = World.MainCamera?.Transform.Position ?? Vector3.Zero;
        Moon.Transform.Position = eye + towardsMoon * MoonDistance;
    }
}

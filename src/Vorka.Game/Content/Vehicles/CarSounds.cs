using Vorka.Engine;
using Vorka.Engine.Audio;
using static Vorka.Game.Content.CombatSounds;

namespace Vorka.Game.Content.Vehicles;

/// <summary>
/// The cars' sounds, made in code once per world like the fight's: an engine note that the car replays
/// at its engine's pitch, the crunch of a crash and the squeal of a sliding tyre.
/// </summary>
public sealed class CarSounds
{
    private static readonly WorldLocal<CarSounds?> PerWorld = new();

    public static CarSounds Of(World world)
    {
        var made = PerWorld.Get(world);
        if (made == null) PerWorld.Set(world, made = new CarSounds());
        return made;
    }

    public CarSounds()
    {
        // Four cylinders at idle: a 30 Hz firing pulse rich in harmonics, with a little rasp. Whole
        // periods only, so one play runs into the next without a step.
        Engine = Clip("engine", 0.4f, 101, (t, n, s) =>
        {
            float pulse = Sine(t, 30) * 0.5f + Sine(t, 60) * 0.35f + Sine(t, 90) * 0.2f + Sine(t, 150) * 0.1f;
            return (pulse + s.Low(n, 0.2f) * 0.3f) * 0.5f * Attack(t, 0.01f);
        });
        Clash = Clip("car-clash", 0.9f, 102, (t, n, s) =>
            (s.Low(n, 0.05f) * 3f * Decay(t, 7) + n * 0.6f * Decay(t, 25) + (Sine(t, 610) * 0.25f + Sine(t, 1330) * 0.15f) * Decay(t, 5)) * Attack(t, 0.002f));
        Skid = Clip("skid", 0.35f, 103, (t, n, s) =>
            (Sine(t, 880 + 40 * MathF.Sin(t * 40)) * 0.25f + s.Low(n, 0.5f) * 0.2f) * Attack(t, 0.03f));
    }

    public SoundClip Engine { get; }
    public SoundClip Clash { get; }
    public SoundClip Skid { get; }
}

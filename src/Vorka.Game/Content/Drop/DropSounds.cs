using Vorka.Engine;
using Vorka.Engine.Audio;
using static Vorka.Game.Content.CombatSounds;

namespace Vorka.Game.Content;

/// <summary>
/// The drop's sounds, made in code once per world like the fight's: the drone of the plane's four
/// engines and the rush of air past a falling diver. Both are played over and over, each play
/// starting before the last ends, so their ends fade in and out over the overlap.
/// </summary>
public sealed class DropSounds
{
    private static readonly WorldLocal<DropSounds?> PerWorld = new();

    public static DropSounds Of(World world)
    {
        var made = PerWorld.Get(world);
        if (made == null) PerWorld.Set(world, made = new DropSounds());
        return made;
    }

    /// <summary>Share of a play after which the next starts: the overlap the fades cover.</summary>
    public const float Overlap = 0.9f;

    public DropSounds()
    {
        // Four propeller engines a little out of tune with each other: a low drone that beats slowly,
        // over the blades' buzz and the rumble of the air. Whole periods of every tone in the second.
        const float engineLength = 1f;
        Engine = Clip("plane-engine", engineLength, 111, (t, n, s) =>
        {
            float drone = Sine(t, 54) * 0.3f + Sine(t, 56) * 0.3f + Sine(t, 108) * 0.22f + Sine(t, 112) * 0.18f + Sine(t, 162) * 0.1f;
            float blades = Sine(t, 216) * 0.06f * (0.6f + 0.4f * Sine(t, 4));
            return (drone + blades + s.Low(n, 0.05f) * 0.9f) * 0.5f * Ends(t, engineLength);
        });
        // Air rushing past: low noise that swells and falls once a play, with a thin hiss over it.
        const float windLength = 1.4f;
        Wind = Clip("dive-wind", windLength, 112, (t, n, s) =>
        {
            float low = s.Low(n, 0.03f) * 3.2f;
            float hiss = (s.Low(n, 0.5f) - s.Low(n, 0.12f)) * 0.25f;
            float swell = 0.75f + 0.25f * MathF.Sin(MathF.PI * t / windLength);
            return (low + hiss) * swell * Ends(t, windLength);
        });
    }

    public SoundClip Engine { get; }
    public SoundClip Wind { get; }

    // In over the first tenth, out over the last: the stretch where two plays sound together.
    private static float Ends(float t, float length)
    {
        float edge = length * (1f - Overlap);
        return MathF.Min(1f, MathF.Min(t / edge, (length - t) / edge));
    }
}

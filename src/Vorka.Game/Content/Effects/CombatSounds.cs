using Vorka.Engine;
using Vorka.Engine.Audio;

namespace Vorka.Game.Content;

/// <summary>The kinds of firearm and blade whose sounds differ.</summary>
public enum WeaponFamily { Pistol, Smg, Rifle, Shotgun, Sniper, Melee }

/// <summary>
/// The fight's sounds, made in code once per world from fixed seeds, so every run and every peer has the
/// same clips. 22,050 samples a second: enough for bangs and knocks, half the memory of CD rate.
/// </summary>
public sealed class CombatSounds
{
    public const int Rate = 22050;
    private static readonly WorldLocal<CombatSounds?> PerWorld = new();

    public static CombatSounds Of(World world)
    {
        var made = PerWorld.Get(world);
        if (made == null) PerWorld.Set(world, made = new CombatSounds());
        return made;
    }

    private readonly SoundClip[] _fire;
    private readonly SoundClip[] _impact;

    public CombatSounds()
    {
        _fire = new SoundClip[Enum.GetValues<WeaponFamily>().Length];
        foreach (var f in Enum.GetValues<WeaponFamily>()) _fire[(int)f] = MakeFire(f);
        _impact = new SoundClip[Enum.GetValues<SurfaceKind>().Length];
        foreach (var s in Enum.GetValues<SurfaceKind>()) _impact[(int)s] = MakeImpact(s);
        MeleeHit = Clip("melee-hit", 0.16f, 31, (t, n, s) => s.Low(n, 0.08f) * 2.4f * Decay(t, 18) + Sine(t, 90) * 0.5f * Decay(t, 25));
        Reload = Join("reload", Click(0.05f, 41, 2600), Silence(0.25f), Click(0.07f, 42, 1700), Silence(0.12f), Click(0.05f, 43, 2200));
        ReloadComplete = Join("reload-done", Click(0.05f, 44, 1500), Silence(0.08f), Click(0.06f, 45, 2400));
        EmptyClick = Click(0.04f, 46, 3200, "empty-click");
        Explosion = Clip("explosion", 1.8f, 51, (t, n, s) => (s.Low(n, 0.03f) * 3.2f * Decay(t, 2.2f) + n * 0.5f * Decay(t, 30)) * Attack(t, 0.004f));
        Pickup = Clip("pickup", 0.14f, 61, (t, n, _) => (Sine(t, 660) * 0.25f + Sine(t, 990) * 0.15f * (t > 0.06f ? 1 : 0) + n * 0.05f) * Decay(t, 10));
        Throw = Clip("throw", 0.3f, 71, (t, n, s) => s.Low(n, 0.25f) * 0.6f * MathF.Sin(MathF.PI * Math.Clamp(t / 0.3f, 0, 1)));
        SmokeHiss = Clip("smoke-hiss", 2.5f, 81, (t, n, _) => n * 0.18f * Attack(t, 0.2f) * MathF.Min(1, (2.5f - t) / 0.6f));
    }

    /// <summary>The bang of a firearm of the family; for a blade, the swing.</summary>
    public SoundClip Fire(WeaponFamily family) => _fire[(int)family];
    public SoundClip Impact(SurfaceKind surface) => _impact[(int)surface];
    public SoundClip MeleeHit { get; }
    public SoundClip Reload { get; }
    public SoundClip ReloadComplete { get; }
    public SoundClip EmptyClick { get; }
    public SoundClip Explosion { get; }
    public SoundClip Pickup { get; }
    public SoundClip Throw { get; }
    public SoundClip SmokeHiss { get; }

    // A shot: a sharp crack of bright noise over a low thump, ringing out longer for heavier guns.
    private static SoundClip MakeFire(WeaponFamily f)
    {
        if (f == WeaponFamily.Melee)
            return Clip("swing", 0.26f, 21, (t, n, s) => s.Low(n, 0.35f) * 0.8f * MathF.Pow(MathF.Sin(MathF.PI * Math.Clamp(t / 0.26f, 0, 1)), 2));
        var (length, thump, crack, tail, seed) = f switch
        {
            WeaponFamily.Pistol => (0.28f, 140f, 0.9f, 14f, 1),
            WeaponFamily.Smg => (0.2f, 170f, 0.8f, 20f, 2),
            WeaponFamily.Rifle => (0.4f, 110f, 1f, 9f, 3),
            WeaponFamily.Shotgun => (0.6f, 70f, 0.8f, 6f, 4),
            _ => (0.85f, 60f, 1f, 4f, 5),
        };
        return Clip("fire-" + f.ToString().ToLowerInvariant(), length, seed, (t, n, s) =>
            (n * crack * Decay(t, 60) + s.Low(n, 0.06f) * 2.5f * Decay(t, tail) + Sine(t, thump) * 0.5f * Decay(t, tail * 2)) * Attack(t, 0.001f));
    }

    private static SoundClip MakeImpact(SurfaceKind s) => s switch
    {
        SurfaceKind.Ground => Clip("impact-ground", 0.14f, 91, (t, n, st) => st.Low(n, 0.1f) * 1.8f * Decay(t, 22)),
        SurfaceKind.Metal => Clip("impact-metal", 0.4f, 92, (t, n, _) => n * 0.4f * Decay(t, 80) + (Sine(t, 1870) * 0.3f + Sine(t, 2730) * 0.2f) * Decay(t, 9)),
        SurfaceKind.Stone => Clip("impact-stone", 0.12f, 93, (t, n, _) => n * 0.7f * Decay(t, 40)),
        SurfaceKind.Wood => Clip("impact-wood", 0.16f, 94, (t, n, st) => st.Low(n, 0.2f) * 0.9f * Decay(t, 30) + Sine(t, 420) * 0.4f * Decay(t, 28)),
        _ => Clip("impact-flesh", 0.12f, 95, (t, n, st) => st.Low(n, 0.05f) * 2.2f * Decay(t, 30)),
    };

    private static SoundClip Click(float seconds, int seed, float pitch, string name = "click") =>
        Clip(name, seconds, seed, (t, n, _) => (n * 0.5f + Sine(t, pitch) * 0.4f) * Decay(t, 90));

    private static SoundClip Silence(float seconds) => Clip("", seconds, 0, (_, _, _) => 0f);

    private static SoundClip Join(string name, params SoundClip[] parts)
    {
        var all = new short[parts.Sum(p => p.Samples.Length)];
        int at = 0;
        foreach (var p in parts)
        {
            p.Samples.CopyTo(all, at);
            at += p.Samples.Length;
        }
        return new SoundClip(name, all, Rate);
    }

    /// <summary>
    /// Fills <paramref name="seconds"/> of samples from <paramref name="at"/>(time, white noise, state);
    /// the state carries the low-pass filters between samples. The end is faded so it never clicks.
    /// </summary>
    internal static SoundClip Clip(string name, float seconds, int seed, Func<float, float, Filters, float> at)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var random = new SeededRandom(seed);
        var filters = new Filters();
        var samples = new float[n];
        int fade = Math.Min(n, Rate / 200);
        for (int i = 0; i < n; i++)
        {
            filters.Next();
            float t = i / (float)Rate;
            float v = at(t, random.Value * 2f - 1f, filters);
            if (i >= n - fade) v *= (n - 1 - i) / (float)fade;
            samples[i] = v;
        }
        return SoundClip.FromFloats(name, samples, Rate);
    }

    /// <summary>One-pole low-pass filters, one per call site in a sample (called in the same order every sample).</summary>
    internal sealed class Filters
    {
        private readonly float[] _state = new float[4];
        private int _used;

        public void Next() => _used = 0;

        public float Low(float input, float k)
        {
            int i = _used++ & 3;
            _state[i] += k * (input - _state[i]);
            return _state[i];
        }
    }

    internal static float Sine(float t, float hz) => MathF.Sin(2 * MathF.PI * hz * t);
    internal static float Decay(float t, float rate) => MathF.Exp(-rate * t);
    internal static float Attack(float t, float seconds) => MathF.Min(1f, t / seconds);

    /// <summary>The family a catalogue weapon sounds like, from its values: blades, shot, handguns, fast, long-range.</summary>
    public static WeaponFamily FamilyOf(ToolRecord t)
    {
        if (t.Ammo == null && t.AmmoMax == 0) return WeaponFamily.Melee;
        if (t.BulletNum > 1) return WeaponFamily.Shotgun;
        if (t.UsingType == ItemCatalogue.HandgunPose) return WeaponFamily.Pistol;
        if (t.Distance >= 300f) return WeaponFamily.Sniper;
        if (t.FireRate < 0.08f) return WeaponFamily.Smg;
        return WeaponFamily.Rifle;
    }
}

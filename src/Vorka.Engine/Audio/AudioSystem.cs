using System.Numerics;
using Raylib_cs;
using Vorka.Engine.Rendering;

namespace Vorka.Engine.Audio;

/// <summary>A sound made in code: mono 16-bit samples at a sample rate.</summary>
public sealed class SoundClip : IDisposable
{
    private Sound _sound;
    private bool _loaded;

    public SoundClip(string name, short[] samples, int sampleRate = 44100)
    {
        if (samples.Length == 0) throw new ArgumentException("A clip needs samples.", nameof(samples));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    public static SoundClip FromFloats(string name, ReadOnlySpan<float> samples, int sampleRate = 44100)
    {
        var s = new short[samples.Length];
        for (int i = 0; i < s.Length; i++) s[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return new SoundClip(name, s, sampleRate);
    }

    /// <summary>A sine tone with short fades so it does not click.</summary>
    public static SoundClip Tone(string name, float frequency, float seconds, float volume = 0.5f, int sampleRate = 44100)
    {
        int n = Math.Max(1, (int)(seconds * sampleRate));
        var f = new float[n];
        for (int i = 0; i < n; i++)
            f[i] = MathF.Sin(2 * MathF.PI * frequency * i / sampleRate) * volume * Envelope(i, n, sampleRate);
        return FromFloats(name, f, sampleRate);
    }

    /// <summary>A burst of noise that dies away (shots, impacts).</summary>
    public static SoundClip NoiseBurst(string name, float seconds, float volume = 0.5f, int seed = 1, int sampleRate = 44100)
    {
        int n = Math.Max(1, (int)(seconds * sampleRate));
        var rng = new Random(seed);
        var f = new float[n];
        for (int i = 0; i < n; i++)
        {
            float decay = MathF.Exp(-5f * i / n);
            f[i] = ((float)rng.NextDouble() * 2 - 1) * volume * decay * Envelope(i, n, sampleRate);
        }
        return FromFloats(name, f, sampleRate);
    }

    private static float Envelope(int i, int n, int rate)
    {
        int fade = Math.Max(1, rate / 200);
        return Math.Min(1f, Math.Min(i / (float)fade, (n - 1 - i) / (float)fade));
    }

    internal unsafe Sound Device()
    {
        if (_loaded) return _sound;
        fixed (short* p = Samples)
        {
            var wave = new Wave { SampleCount = (uint)Samples.Length, SampleRate = (uint)SampleRate, SampleSize = 16, Channels = 1, Data = p };
            _sound = Raylib.LoadSoundFromWave(wave);
        }
        _loaded = true;
        return _sound;
    }

    public void Dispose()
    {
        if (!_loaded) return;
        Raylib.UnloadSound(_sound);
        _loaded = false;
    }
}

/// <summary>
/// Plays clips. With a window and a working audio device it goes to raylib; otherwise every call is
/// accepted and nothing is heard, so game code never checks.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    private bool _device;
    private readonly List<(Sound alias, SoundClip clip)> _playing = new();
    private readonly List<SoundClip> _loaded = new();
    private bool _paused;

    /// <param name="useDevice">Open the audio device (window mode only).</param>
    public AudioSystem(bool useDevice = false)
    {
        if (useDevice) OpenDevice();
    }

    /// <summary>Window mode: opens the audio device; stays silent when there is none.</summary>
    internal void OpenDevice()
    {
        if (_device) return;
        // Asking the sound library for a device where there is none fills the log with its own failed
        // attempts at every start; where nothing could play, stay silent without asking.
        if (!OutputLikely(OperatingSystem.IsLinux(), SoundCards(), Environment.GetEnvironmentVariable, File.Exists))
        {
            World?.Log.Info("No audio output found: the game runs silent.");
            return;
        }
        try
        {
            Raylib.InitAudioDevice();
            _device = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _device = false;
        }
    }

    /// <summary>
    /// Whether opening the audio device could succeed. On Linux sound reaches a card through its device
    /// files or goes to a sound server (PulseAudio or PipeWire) through its socket; with neither there is
    /// nothing to open. Elsewhere the system always offers a default output.
    /// </summary>
    internal static bool OutputLikely(bool linux, IEnumerable<string> soundDeviceFiles, Func<string, string?> env, Func<string, bool> fileExists)
    {
        if (!linux) return true;
        // Playback devices are named pcmC<card>D<device>p; capture ones end in c.
        if (soundDeviceFiles.Any(f => f.StartsWith("pcmC", StringComparison.Ordinal) && f.EndsWith('p'))) return true;
        if (!string.IsNullOrEmpty(env("PULSE_SERVER"))) return true;
        var runtime = env("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime)) return false;
        return fileExists(Path.Combine(runtime, "pulse", "native")) || fileExists(Path.Combine(runtime, "pipewire-0"));
    }

    private static IEnumerable<string> SoundCards()
    {
        try { return Directory.Exists("/dev/snd") ? Directory.GetFiles("/dev/snd").Select(Path.GetFileName).OfType<string>() : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    public bool HasDevice => _device;
    public float MasterVolume { get; set; } = 1f;
    /// <summary>Scales the sounds of the world (placed at a point), on top of the master volume.</summary>
    public float EffectsVolume { get; set; } = 1f;
    /// <summary>Within this distance of the camera a sound at a point plays at full volume.</summary>
    public float MinDistance { get; set; } = 2f;
    /// <summary>Beyond this distance a sound at a point is not heard at all.</summary>
    public float MaxDistance { get; set; } = 80f;
    /// <summary>Sounds asked to play so far (counted also when silent; useful to tests).</summary>
    public int PlayRequests { get; private set; }

    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            if (!_device) return;
            foreach (var (alias, _) in _playing)
            {
                if (value) Raylib.PauseSound(alias);
                else Raylib.ResumeSound(alias);
            }
        }
    }

    public void PauseAll() => Paused = true;
    public void ResumeAll() => Paused = false;

    /// <summary>Plays a clip once, not placed in the world.</summary>
    public void Play(SoundClip? clip, float volume = 1f, float pitch = 1f, float pan = 0.5f)
    {
        if (clip == null) return;
        PlayRequests++;
        if (!_device || _paused) return;
        float v = Math.Clamp(volume * MasterVolume, 0, 1);
        if (v <= 0) return;
        if (!_loaded.Contains(clip)) _loaded.Add(clip);
        var alias = Raylib.LoadSoundAlias(clip.Device());
        Raylib.SetSoundVolume(alias, v);
        Raylib.SetSoundPitch(alias, Math.Clamp(pitch, 0.05f, 8f));
        Raylib.SetSoundPan(alias, Math.Clamp(pan, 0, 1));
        Raylib.PlaySound(alias);
        _playing.Add((alias, clip));
    }

    /// <summary>Plays a clip at a world point, quieter with distance from the main camera.</summary>
    public void PlayAt(SoundClip? clip, Vector3 position, float volume = 1f, float pitch = 1f)
    {
        var cam = World.MainCamera;
        if (cam == null)
        {
            Play(clip, volume * EffectsVolume, pitch);
            return;
        }
        var offset = position - cam.Transform.Position;
        float gain = Attenuation(offset.Length(), MinDistance, MaxDistance);
        // raylib pans 1 = left, 0 = right.
        float side = offset.LengthSquared() > 1e-6f ? Vector3.Dot(Vector3.Normalize(offset), cam.Transform.Right) : 0;
        Play(clip, volume * gain * EffectsVolume, pitch, 0.5f - side * 0.4f);
    }

    /// <summary>Full volume up to <paramref name="min"/>, falling as min/d, silent from <paramref name="max"/>.</summary>
    public static float Attenuation(float distance, float min, float max)
    {
        if (float.IsNaN(distance)) return 0;
        min = Math.Max(1e-3f, min);
        if (distance <= min) return 1;
        if (distance >= max) return 0;
        // Fade the last stretch so sounds do not cut off at the edge.
        float inverse = min / distance;
        float edge = Math.Clamp((max - distance) / (max * 0.2f), 0, 1);
        return inverse * edge;
    }

    public override void EndFrame()
    {
        if (!_device || _paused) return;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(_playing[i].alias)) continue;
            Raylib.UnloadSoundAlias(_playing[i].alias);
            _playing.RemoveAt(i);
        }
    }

    public override void Dispose()
    {
        if (!_device) return;
        foreach (var (alias, _) in _playing)
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
        _playing.Clear();
        foreach (var c in _loaded) c.Dispose();
        _loaded.Clear();
        Raylib.CloseAudioDevice();
        _device = false;
    }
}

/// <summary>A sound emitter on an object: plays its clip at the object's position.</summary>
public sealed class SoundSource : Component
{
    public SoundClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    /// <summary>Placed in the world (quieter with distance) rather than heard everywhere.</summary>
    public bool Spatial { get; set; } = true;

    public void Play() => PlayOneShot(Clip);

    public void PlayOneShot(SoundClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        if (Spatial) World.Audio.PlayAt(clip, Transform.Position, Volume * volumeScale, Pitch);
        else World.Audio.Play(clip, Volume * volumeScale, Pitch);
    }
}

using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Audio;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>
/// A sound that goes on while its source does: one clip played over and over, each play started a
/// little before the last ends (its ends fade), at the volume its owner asks for at that moment.
/// </summary>
public abstract class LoopedSound : Component
{
    public SoundClip? Clip;
    /// <summary>Share of a play after which the next one starts.</summary>
    public float Overlap = 0.9f;
    private double next;

    /// <summary>Plays made so far on this peer.</summary>
    public int Plays { get; private set; }
    /// <summary>The volume of the last play; 0 while silent.</summary>
    public float PlayingVolume { get; private set; }

    /// <summary>How loud the sound is now (0: silent) and where it pans (0.5: middle).</summary>
    protected abstract (float Volume, float Pan) Now();

    protected override void OnFrame()
    {
        if (Clip == null || World.DrawsNothing) return;
        var (volume, pan) = Now();
        if (volume <= 0f)
        {
            PlayingVolume = 0;
            next = 0;
            return;
        }
        double now = Clock.TimeExact;
        if (now < next) return;
        World.Audio.Play(Clip, volume, 1f, pan);
        Plays++;
        PlayingVolume = volume;
        next = now + Clip.Length * Overlap;
    }
}

/// <summary>
/// The drop plane's engines, heard on every peer that plays sound: full in and around the plane, and
/// from the ground as a drone that fades with distance, loudest on the side it flies.
/// </summary>
public sealed class PlaneEngineSound : LoopedSound
{
    public float Volume = 0.7f;
    /// <summary>Within this distance the engines are at full volume.</summary>
    public float NearDistance = 45f;
    /// <summary>Beyond this distance they are not heard: the plane flies high, and is heard from the ground below.</summary>
    public float FarDistance = 900f;

    protected override (float, float) Now()
    {
        if (World.MainCamera is not { } cam) return (Volume, 0.5f);
        var offset = Transform.Position - cam.Transform.Position;
        float gain = AudioSystem.Attenuation(offset.Length(), NearDistance, FarDistance);
        float side = offset.LengthSquared() > 1e-6f ? Vector3.Dot(Vector3.Normalize(offset), cam.Transform.Right) : 0f;
        // The sound library pans 1 to the left and 0 to the right.
        return (Volume * gain, 0.5f - side * 0.4f);
    }
}

/// <summary>The air past the local player while it dives: loud in free fall, softer under the parachute.</summary>
public sealed class DiveWindSound : LoopedSound
{
    public float FreeFallVolume = 0.8f;
    public float ParachuteVolume = 0.3f;
    private CharacterSkyDriving? diver;

    protected override void OnFirstFrame() => diver = Get<CharacterSkyDriving>();

    protected override (float, float) Now()
    {
        // Only the diver hears its own wind: on another's screen it is a figure far off.
        if (diver?.character is not { IsMine: true } || !diver.Diving) return (0f, 0.5f);
        return (diver.Released ? ParachuteVolume : FreeFallVolume, 0.5f);
    }
}

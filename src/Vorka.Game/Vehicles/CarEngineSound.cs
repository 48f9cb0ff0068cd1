using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Audio;

namespace Vorka.Game;

/// <summary>
/// The car heard on every peer that plays sound: while its engine runs, the engine note plays over and
/// over at the pitch the server sends (higher as the engine revs), and a tyre squeals while a wheel slides.
/// </summary>
public class CarEngineSound : Component
{
    public SoundClip? EngineSound;
    public SoundClip? SkidSound;
    public float Volume = 0.6f;

    private Car? car;
    private CarControl? control;
    private WheelAlignment[] wheels = Array.Empty<WheelAlignment>();
    private double engineNext, skidNext;

    /// <summary>The pitch the engine note last played at; 0 while silent.</summary>
    public float PlayingPitch { get; private set; }

    protected override void OnFirstFrame()
    {
        car = Get<Car>();
        control = Get<CarControl>();
        wheels = Owner.GetAllInChildren<WheelAlignment>().ToArray();
    }

    protected override void OnFrame()
    {
        if (car == null || World.DrawsNothing) return;
        double now = Clock.TimeExact;
        if (EngineSound != null && car.EngineRunning)
        {
            float pitch = Math.Clamp(control?.audiopitch ?? 1f, 1f, 2f);
            if (now >= engineNext)
            {
                World.Audio.PlayAt(EngineSound, Transform.Position, Volume, pitch);
                PlayingPitch = pitch;
                // Played a little early each time, so the notes overlap instead of leaving gaps.
                engineNext = now + EngineSound.Length / pitch * 0.92f;
            }
        }
        else PlayingPitch = 0;

        if (SkidSound == null || now < skidNext) return;
        foreach (var w in wheels)
        {
            if (!w.Skidding) continue;
            World.Audio.PlayAt(SkidSound, w.Transform.Position, Volume);
            skidNext = now + SkidSound.Length * 0.9f;
            break;
        }
    }
}

using Vorka.Engine;
using Vorka.Engine.Audio;

namespace Vorka.Game;

/// <summary>An effect's own sound (a blast, a hissing canister): played once at the effect when it starts.</summary>
public class EffectSound : Component
{
    public SoundClip? Clip;
    public float Volume = 1f;

    protected override void OnFirstFrame()
    {
        if (Clip != null) World.Audio.PlayAt(Clip, Transform.Position, Volume);
    }
}

/// <summary>Removes an effect object <see cref="Seconds"/> after it starts, for effects nothing else removes.</summary>
public class EffectLife : Component
{
    public float Seconds = 3f;

    protected override void OnFirstFrame() => Destroy(Owner, Seconds);
}

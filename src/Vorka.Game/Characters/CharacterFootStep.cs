using Vorka.Engine;
using Vorka.Engine.Audio;

namespace Vorka.Game;

/// <summary>A footstep sound every <see cref="Delay"/> units the character walks on the ground.</summary>
public class CharacterFootStep : Component
{
    public SoundSource? audios;
    public CharacterSystem? character;
    /// <summary>Distance walked since the last step sound.</summary>
    public float delay;
    public SoundClip[] FoodSteps = Array.Empty<SoundClip>();
    /// <summary>Distance between two step sounds.</summary>
    public float Delay = 3f;

    protected override void OnFirstFrame()
    {
        character ??= Get<CharacterSystem>();
        audios ??= Get<SoundSource>();
    }

    protected override void OnFrame()
    {
        if (character == null) return;
        // A character without a motor counts as standing on the ground.
        bool grounded = character.Motor == null || character.Motor.IsGrounded();
        if (character.Enabled && character.IsAlive && grounded && delay >= Delay)
        {
            if (FoodSteps.Length > 0 && audios != null)
                audios.PlayOneShot(FoodSteps[World.Random.Range(0, FoodSteps.Length)]);
            delay = 0f;
        }
        if (delay < Delay) delay += character.MoveVelocity.Length() * Clock.DeltaTime;
    }
}

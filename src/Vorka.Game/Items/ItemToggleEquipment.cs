using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Audio;

namespace Vorka.Game;

/// <summary>
/// The third-person model of an item that switches something on (a lamp): each use, seen on every
/// peer, plays its sound and shows or hides its object by <see cref="IsActive"/>.
/// </summary>
public class ItemToggleEquipment : ItemEquipment
{
    public CharacterSystem? character;
    public SceneObject? ItemToggle;
    public bool IsActive;
    public SoundSource? audioSource;
    public SoundClip? SoundFire;
    public SoundClip[] DamageSound = Array.Empty<SoundClip>();

    protected override void OnFirstFrame()
    {
        audioSource = Get<SoundSource>();
        character = Owner.GetInParent<CharacterSystem>();
        if (character != null) character.DamageSound = DamageSound;
    }

    public override void Action(Vector3 direction, byte num, byte spread, byte seed)
    {
        if (SoundFire != null && audioSource is { IsActiveAndEnabled: true }) audioSource.PlayOneShot(SoundFire, 1f);
        if (ItemToggle != null) ItemToggle.SetActive(IsActive);
    }
}

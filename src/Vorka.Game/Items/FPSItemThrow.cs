using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Animation;
using Vorka.Engine.Audio;

namespace Vorka.Game;

/// <summary>
/// A throwing tool (grenades) in first person: the first button throws far, the second lobs it short.
/// The server makes the thrown object from what its record holds and takes the grenade out of it.
/// </summary>
public class FPSItemThrow : FPSItemEquipment
{
    public bool HoldFire;
    /// <summary>What is thrown; a networked template the server spawns.</summary>
    public Template? Item;
    public float FireRate = 0.1f;
    public int UsingType;
    public ItemData? ItemUsed;
    public bool InfinityAmmo;
    public bool OnAnimationEvent;
    public float Force1 = 15f;
    public float Force2 = 5f;
    public SoundClip? SoundThrow;
    public CharacterSystem? character;
    public FPSController? fpsController;
    public float timeTemp;
    public SoundSource? audioSource;
    public AnimationParameters? animator;
    /// <summary>0 first fire, 1 second fire.</summary>
    public int throwType;

    protected override void OnFirstFrame()
    {
        animator = Get<AnimationParameters>();
        audioSource = Get<SoundSource>();
        (character, fpsController) = FindHolder();
        timeTemp = Clock.Time;
    }

    public override void Trigger()
    {
        if (Ready(OnFire1))
        {
            throwType = 0;
            Use();
            timeTemp = Clock.Time;
        }
        OnFire1 = true;
    }

    public override void Trigger2()
    {
        if (Ready(OnFire2))
        {
            throwType = 1;
            Use();
            timeTemp = Clock.Time;
        }
        OnFire2 = true;
    }

    private bool Ready(bool held) => (HoldFire || !held) && character != null && fpsController != null && Clock.Time > timeTemp + FireRate;

    public void Use()
    {
        if (ItemUsed != null && !InfinityAmmo && character?.Get<CharacterInventory>() is { } inv && !inv.CheckItem(ItemUsed, 1)) return;
        if (!OnAnimationEvent) OnAction();
        animator?.SetInteger("shoot_type", UsingType);
        animator?.SetTrigger("shoot");
        character?.AttackAnimation(UsingType);
    }

    public override void OnAction()
    {
        var inventory = character?.Get<CharacterInventory>();
        if (Item != null && character != null && inventory?.Pointer is { } pointer)
        {
            var force = pointer.Forward * (throwType == 0 ? Force1 : Force2);
            character.CmdRequestThrowObject(pointer.Position + pointer.Forward, pointer.Rotation, ItemID, force);
            if (SoundThrow != null && audioSource is { IsActiveAndEnabled: true }) audioSource.PlayOneShot(SoundThrow, 1f);
        }
        if (ItemUsed != null && !InfinityAmmo) inventory?.RemoveItem(ItemUsed, 1);
    }

    public override void TakeCatalogueValues(FPSItemEquipment definition)
    {
        base.TakeCatalogueValues(definition);
        if (definition is FPSItemThrow t) ItemUsed = t.ItemUsed;
    }
}

using Vorka.Engine;
using Vorka.Engine.Animation;
using Vorka.Engine.Audio;

namespace Vorka.Game;

/// <summary>
/// What the throwing, using and placing tools share: a press (or a held button, with
/// <see cref="HoldFire"/>) uses the tool no faster than <see cref="FireRate"/>, only while the holder
/// still has the item it uses up, and shows the holder's attack on every peer.
/// </summary>
public abstract class FPSItemTool : FPSItemEquipment
{
    public bool HoldFire;
    /// <summary>What the tool makes: thrown, placed, or the effect of a use.</summary>
    public Template? Item;
    public float FireRate = 0.1f;
    public int UsingType;
    public ItemData? ItemUsed;
    public bool InfinityAmmo;
    public bool OnAnimationEvent;
    public CharacterSystem? character;
    public FPSController? fpsController;
    public float timeTemp;
    public SoundSource? audioSource;
    public AnimationParameters? animator;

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
            Use();
            timeTemp = Clock.Time;
        }
        OnFire1 = true;
    }

    /// <summary>A button already held counts only with <see cref="HoldFire"/>; the holder and its control must be there and the rate allow it.</summary>
    protected bool Ready(bool held) => (HoldFire || !held) && character != null && fpsController != null && Clock.Time > timeTemp + FireRate;

    public void Use()
    {
        if (ItemUsed != null && !InfinityAmmo && character?.Get<CharacterInventory>() is { } inv && !inv.CheckItem(ItemUsed, 1)) return;
        if (!OnAnimationEvent) OnAction();
        animator?.SetInteger("shoot_type", UsingType);
        animator?.SetTrigger("shoot");
        character?.AttackAnimation(UsingType);
    }

    public override void TakeCatalogueValues(FPSItemEquipment definition)
    {
        base.TakeCatalogueValues(definition);
        if (definition is FPSItemTool t) ItemUsed = t.ItemUsed;
    }
}

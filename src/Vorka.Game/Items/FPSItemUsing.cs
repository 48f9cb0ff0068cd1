using Vorka.Engine;
using Vorka.Engine.Animation;
using Vorka.Engine.Audio;

namespace Vorka.Game;

/// <summary>
/// A use tool in first person (medicine, food, drink): a press uses one up and the hands go back to
/// the item held before. What it does (hit points, pills) is the server's: the tool only asks the
/// server to use the item, and the server takes it from its record and applies the catalogue's values.
/// </summary>
public class FPSItemUsing : FPSItemEquipment
{
    public bool HoldFire;
    /// <summary>Effect object made on the user's body; none when the server's values say it all.</summary>
    public Template? Item;
    /// <summary>Seconds between two uses.</summary>
    public float FireRate = 0.1f;
    public int UsingType;
    public ItemData? ItemUsed;
    public bool AutoUse;
    public bool InfinityAmmo;
    public bool OnAnimationEvent;
    public SoundClip? SoundUse;
    public CharacterSystem? character;
    public FPSController? fpsController;
    public float timeTemp;
    public SoundSource? audioSource;
    public AnimationParameters? animator;

    /// <summary>Hit points given back by one use, up to the maximum.</summary>
    public byte Heal;
    /// <summary>Pill stock added by one use (each unit heals for a second).</summary>
    public byte Pill;

    protected override void OnFirstFrame()
    {
        animator = Get<AnimationParameters>();
        audioSource = Get<SoundSource>();
        (character, fpsController) = FindHolder();
        timeTemp = Clock.Time;
        if (AutoUse)
        {
            Use();
            Log.Info("Using");
        }
    }

    public override void Trigger()
    {
        if ((HoldFire || !OnFire1) && character != null && fpsController != null && Clock.Time > timeTemp + FireRate)
        {
            Use();
            timeTemp = Clock.Time;
        }
        OnFire1 = true;
    }

    public void Use()
    {
        var inventory = character?.Get<CharacterInventory>();
        if (ItemUsed != null && !InfinityAmmo && inventory != null && !inventory.CheckItem(ItemUsed, 1)) return;
        if (!OnAnimationEvent) OnAction();
        animator?.SetInteger("shoot_type", UsingType);
        animator?.SetTrigger("shoot");
        character?.AttackAnimation(UsingType);
    }

    public override void OnAction()
    {
        var inventory = character?.Get<CharacterInventory>();
        if (ItemUsed == null || InfinityAmmo || inventory == null || character == null) return;
        // The server takes its own one from its record; on the host this inventory is that record.
        if (!character.IsServerPeer) inventory.RemoveItem(ItemUsed, 1);
        character.CmdUseItem(ItemID);
        if (Item != null) Destroy(Create(Item, Transform.Position, Transform.Rotation, character.Owner), 5f);
        if (SoundUse != null && audioSource is { IsActiveAndEnabled: true }) audioSource.PlayOneShot(SoundUse, 1f);
        inventory.EquipPreviousPrimary();
    }

    public override void TakeCatalogueValues(FPSItemEquipment definition)
    {
        base.TakeCatalogueValues(definition);
        if (definition is FPSItemUsing u) ItemUsed = u.ItemUsed;
    }
}

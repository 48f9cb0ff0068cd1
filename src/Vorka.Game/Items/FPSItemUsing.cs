using Vorka.Engine;
using Vorka.Engine.Animation;
using Vorka.Engine.Audio;

namespace Vorka.Game;

/// <summary>
/// A use tool in first person (medicine, food, drink): a press uses one up and the hands go back to
/// the item held before. What it does (hit points, pills) is the server's: the tool only asks the
/// server to use the item, and the server takes it from its record and applies the catalogue's values.
/// </summary>
public class FPSItemUsing : FPSItemTool
{
    public bool AutoUse;
    public SoundClip? SoundUse;

    /// <summary>Hit points given back by one use, up to the maximum.</summary>
    public byte Heal;
    /// <summary>Pill stock added by one use (each unit heals for a second).</summary>
    public byte Pill;
    /// <summary>Food and water added by one use.</summary>
    public byte Food;
    public byte Water;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        if (AutoUse)
        {
            Use();
            Log.Info("Using");
        }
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
}

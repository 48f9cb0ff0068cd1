using Vorka.Engine.Audio;

namespace Vorka.Game;

/// <summary>
/// A throwing tool (grenades) in first person: the first button throws far, the second lobs it short.
/// The server makes the thrown object from what its record holds and takes the grenade out of it.
/// </summary>
public class FPSItemThrow : FPSItemTool
{
    public float Force1 = 15f;
    public float Force2 = 5f;
    public SoundClip? SoundThrow;
    /// <summary>0 first fire, 1 second fire.</summary>
    public int throwType;

    public override void Trigger()
    {
        if (Ready(OnFire1)) throwType = 0;
        base.Trigger();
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
}

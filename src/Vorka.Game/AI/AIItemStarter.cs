using Vorka.Engine;

namespace Vorka.Game;

/// <summary>One handout of a bot's equipment.</summary>
public sealed class ItemSet
{
    public ItemData[] Items = Array.Empty<ItemData>();
    /// <summary>Give one random item of the set rather than each of them.</summary>
    public bool RandomEquipOne = true;
    public float NextTime = 60f;
}

/// <summary>
/// Hands a bot its equipment in timed sets through its inventory, and sets it fighting with the first.
/// The first wait runs from the bot's spawn.
/// </summary>
public class AIItemStarter : Component
{
    public CharacterSystem? character;
    public AICharacterShooterNav? ai;
    public ItemSet[] ItemSets = Array.Empty<ItemSet>();
    public float TimeWait = 60f;
    public float timeTmp;
    public int CurrentSet;
    private bool _started;

    protected override void OnFirstFrame()
    {
        character = Get<CharacterSystem>();
        ai = Get<AICharacterShooterNav>();
        TimeWait = World.Random.Range(TimeWait / 2f, TimeWait);
        timeTmp = World.Clock.Time;
        _started = true;
    }

    protected override void OnFrame()
    {
        if (!_started || character is not { IsServerPeer: true, IsAlive: true } || Get<CharacterInventory>() is not { } inv) return;
        float now = World.Clock.Time;
        if (CurrentSet >= ItemSets.Length || now < timeTmp + TimeWait) return;
        var set = ItemSets[CurrentSet];
        var given = new List<ItemData>();
        if (set.RandomEquipOne) { if (set.Items.Length > 0) given.Add(set.Items[World.Random.Range(0, set.Items.Length)]); }
        else given.AddRange(set.Items);
        foreach (var item in given)
        {
            if (item == null) continue;
            var entry = inv.ServerGive(item, 1, -1);
            if (entry?.Item?.ItemEquip is { } equip && equip.itemType is EquipType.PrimaryGun or EquipType.SecondaryGun or EquipType.MeleeWeapon)
            {
                inv.EquipItemByCollector(entry);
                if (!entry.InUse) inv.ToggleUseEquipped(entry);
            }
        }
        inv.IsReady = true;
        inv.CmdUpdateOtherInventory(inv.GenStickerTextData());
        TimeWait = set.NextTime + World.Random.Range(0f, set.NextTime / 2f);
        CurrentSet++;
        if (ai != null) ai.Fighting = true;
        timeTmp = now;
    }
}

/// <summary>A bot's weapon never runs dry, is not drawn as a first-person model and makes no sound of its own.</summary>
public class AIWeapon : Component
{
    public FPSWeaponEquipment? EquippedWeapon;

    /// <summary>The inventory attached an item to one of the bot's slots.</summary>
    public void OnAttached(SceneObject attached)
    {
        if (attached?.GetInChildren<FPSWeaponEquipment>(true) is not { } gun) return;
        EquippedWeapon = gun;
        gun.InfinityAmmo = true;
        foreach (var r in attached.GetAllInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true)) r.Enabled = false;
    }
}

using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>
/// Hunger and thirst: two stocks the server keeps and every peer sees, running down over time (food
/// one point every 15 s, water one every 10 s) and, once empty, costing hit points every second (thirst
/// 2, hunger 1). Food and drink refill them from the item the server saw used; a respawn fills both.
/// </summary>
public partial class CharacterLiving : NetworkedComponent, ISurvivalNeeds
{
    private readonly SyncField<byte> hungry = new(100);
    private readonly SyncField<byte> water = new(100);

    public byte HungryMax { get; set; } = 100;
    public byte WaterMax { get; set; } = 100;
    public CharacterSystem? character;

    /// <summary>Seconds per point of food lost, and of water.</summary>
    public float HungryInterval = 15f;
    public float ThirstInterval = 10f;
    /// <summary>Hit points an empty stock costs per second.</summary>
    public const byte ThirstDamage = 2, HungerDamage = 1;

    private bool wasDead;

    /// <summary>Food stock; 0 is starving. Only the server's write counts.</summary>
    public byte Hungry
    {
        get => hungry.Value;
        set { if (IsServerPeer) hungry.Value = Math.Min(value, HungryMax); }
    }

    /// <summary>Water stock; 0 is dying of thirst. Only the server's write counts.</summary>
    public byte Water
    {
        get => water.Value;
        set { if (IsServerPeer) water.Value = Math.Min(value, WaterMax); }
    }

    private bool IsServerPeer => character?.IsServerPeer ?? (Identity is { IsSpawned: true } id ? id.IsServer : !World.Net.IsClientActive || World.Net.IsServer);

    protected override void OnFirstFrame()
    {
        character ??= Get<CharacterSystem>();
        CallRepeating(stomachUpdate, 1f, 1f);
        CallRepeating(hungryUpdate, 1f, HungryInterval);
        CallRepeating(thirstilyUpdate, 1f, ThirstInterval);
    }

    protected override void OnFrame()
    {
        if (!IsServerPeer) return;
        if (Hungry > HungryMax) Hungry = HungryMax;
        if (Water > WaterMax) Water = WaterMax;
        // A player's character is brought back by the server, but only its owner's peer hears the
        // "Respawn" message: the server refills the stocks when it sees the character alive again.
        bool dead = character != null && !character.IsAlive;
        if (wasDead && !dead) Respawn();
        wasDead = dead;
    }

    /// <summary>Server, every second: an empty stock hurts a living character; the death is nobody's kill.</summary>
    public void stomachUpdate()
    {
        if (!IsServerPeer || character == null || !character.IsAlive || character.HP == 0) return;
        if (Water == 0) character.ApplyDamage(ThirstDamage, Vector3.UnitY, -1, 0);
        if (Hungry == 0 && character.IsAlive && character.HP > 0) character.ApplyDamage(HungerDamage, Vector3.UnitY, -1, 0);
    }

    public void hungryUpdate()
    {
        if (IsServerPeer && Hungry > 0) Hungry--;
    }

    public void thirstilyUpdate()
    {
        if (IsServerPeer && Water > 0) Water--;
    }

    /// <summary>Server: a food's worth added, up to the maximum.</summary>
    public void Eat(byte num) => Hungry = (byte)Math.Min(Hungry + num, HungryMax);

    /// <summary>Server: a drink's worth added, up to the maximum.</summary>
    public void Drink(byte num) => Water = (byte)Math.Min(Water + num, WaterMax);

    public void Eating(byte num) => CmdEatUpdate(num);

    public void Drinking(byte num) => CmdDrinkUpdate(num);

    public void Healing(byte num)
    {
        if (character != null) CmdHealthUpdate(num);
    }

    // The amounts of these three would be the client's own choice: food, drink and healing reach the
    // server only as an item it saw used, so a client's call is refused and only the server's own runs.

    public void CmdEatUpdate(byte num)
    {
        if (SendCmdEatUpdate(num)) return;
        if (RefusedFromClient(nameof(CmdEatUpdate))) return;
        Eat(num);
    }

    public void CmdDrinkUpdate(byte num)
    {
        if (SendCmdDrinkUpdate(num)) return;
        if (RefusedFromClient(nameof(CmdDrinkUpdate))) return;
        Drink(num);
    }

    public void CmdHealthUpdate(byte num)
    {
        if (SendCmdHealthUpdate(num)) return;
        if (RefusedFromClient(nameof(CmdHealthUpdate))) return;
        // A dead body is not healed: full hit points would bring it back.
        if (character == null || !character.IsAlive || character.HP == 0) return;
        character.HP = HumanRules.Healed(character.HP, num, character.HPmax);
    }

    private bool RefusedFromClient(string kind)
    {
        if (!(IsServer && CallerConnectionId > 0)) return false;
        World.Net.Refuse(kind, $"Refused {kind} on '{Owner.Name}' from connection {CallerConnectionId}: {HumanRules.HealingFromItemsOnly}.", CallerConnectionId);
        return true;
    }

    /// <summary>The answer to "Respawn": both stocks full again.</summary>
    public void Respawn()
    {
        Hungry = HungryMax;
        Water = WaterMax;
    }
}

/// <summary>
/// Effect made when a food or medicine is used: heals the person it was made under and adds to its
/// pill stock, once, and goes. Only where the person's server runs does it act; the values are the
/// effect template's, never a client's.
/// </summary>
public class ApplyFood : Component
{
    /// <summary>Pill units added.</summary>
    public byte DrinkPlus = 10;
    /// <summary>Hit points restored.</summary>
    public byte HealthPlus = 10;

    protected override void OnFirstFrame()
    {
        var root = Transform.Root.Owner;
        if (root.Get<CharacterSystem>() is { IsServerPeer: true, IsAlive: true } c && c.HP > 0 && c is HumanCharacter or PlayerCharacter)
        {
            c.HP = HumanRules.Healed(c.HP, HealthPlus, c.HPmax);
            c.GivePills(DrinkPlus);
        }
        World.Destroy(Owner);
    }
}

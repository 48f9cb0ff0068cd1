using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game;

/// <summary>
/// A person (a player or a human bot): drives the body's animation inputs, takes no damage before the
/// battle starts, reports its death to the rules, and carries a pill stock that heals slowly on the
/// server. Unlike <see cref="PlayerCharacter"/> it is moved to its spawn point on every peer and has
/// its inventory emptied and its parachute reset when it comes back.
/// </summary>
public partial class HumanCharacter : CharacterSystem
{
    // A block of its own after the character's fields.
    private readonly SyncField<byte> pill = new(0);

    public byte PillMax = 100;
    /// <summary>Hit points restored per second while pills last.</summary>
    public byte RegetRate = 1;
    /// <summary>Point the spectator camera at this character's dead body.</summary>
    public bool SpectreOnDead = true;

    /// <summary>Pill stock left; each unit heals for one second.</summary>
    public byte Pill { get => pill.Value; set => pill.Value = value; }

    protected override void OnFirstFrame()
    {
        animator?.SetInteger("Shoot_Type", AttackType);
        CallRepeating(pillUpdate, 1f, 1f);
        base.OnFirstFrame();
    }

    protected override void OnFrame()
    {
        // The animation inputs need a body that reads them; the character itself runs either way, so a
        // body without one still moves, replicates and keeps its hit points in bounds.
        if (animator != null)
        {
            animator.SetInteger("BodyState", MovementIndex);
            animator.SetBool("Falling", Motor != null && Motor.IsFalling());
        }
        base.OnFrame();
    }

    /// <summary>Nobody is hurt before the battle starts.</summary>
    public override void DoApplyDamage(byte damage, Vector3 direction, int attackerID, byte team)
    {
        if (Vorka.gameManager is { IsBattleStart: false }) return;
        base.DoApplyDamage(damage, direction, attackerID, team);
    }

    public override void PlayMoveAnimation(float magnitude, float side)
    {
        animator?.SetFloat("Velocity", magnitude);
        animator?.SetFloat("SideVelocity", side);
    }

    public override void PlayAttackAnimation(bool attacking, int attacktype)
    {
        if (attacking) animator?.SetTrigger("Shoot");
        animator?.SetInteger("Shoot_Type", attacktype);
    }

    /// <summary>The held item changed: the body takes that item's stance.</summary>
    public void OnEquipChanged(int type) => animator?.SetInteger("Shoot_Type", type);

    public override void SetEnable(bool enable)
    {
        HumanRules.EnableParts(this, enable);
        base.SetEnable(enable);
    }

    public override void OnKilled(int killer, int me, string killtype) => HumanRules.ReportDeath(this, killtype);

    public override void OnThisThingDead() => HumanRules.DropOnDeath(this);

    public override void OnRespawn(int spawner)
    {
        if (Vorka.playerManager is { } players) PlaceAtSpawn(players.FindASpawnPoint(spawner));
        SkyDiver.Tell(static s => s.ResetParachute());
        inventory.Tell(static i => i.RemoveAllItem());
        inventory.Tell(static i => i.SetupStarterItem());
        Owner.Send(MessageNames.Respawn);
        base.OnRespawn(spawner);
    }

    protected override void OnDestroyed()
    {
        HumanRules.LeaveRegistry(this);
        base.OnDestroyed();
    }

    public override void OnDeadBodySpawned(SceneObject deadbody)
    {
        if (SpectreOnDead && IsMine && HumanRules.Spectator(World) is { } spectre) spectre.LookingAtObject(deadbody);
        base.OnDeadBodySpawned(deadbody);
    }

    // ------------------------------------------------------------------ pills and healing

    protected override void AddPills(byte num) => Pill = (byte)Math.Min(Pill + num, PillMax);

    public void UsePill(byte num) => CmdUsepill(num);

    public void UseHeal(byte num) => CmdUseheal(num);

    /// <summary>
    /// Adds to the pill stock. A dead body takes none: its pills would bring it back. Pills come from an
    /// item the server saw used, never from a client's say-so.
    /// </summary>
    public void CmdUsepill(byte num)
    {
        if (SendCmdUsepill(num)) return;
        if (RefusedFromClient(nameof(CmdUsepill), HumanRules.HealingFromItemsOnly)) return;
        if (!IsServerPeer || !IsAlive) return;
        Pill = (byte)Math.Min(Pill + num, PillMax);
    }

    /// <summary>
    /// Heals at once. Refused for a dead body: reaching full hit points would revive it. Healing comes
    /// from an item the server saw used, never from a client's say-so.
    /// </summary>
    public void CmdUseheal(byte num)
    {
        if (SendCmdUseheal(num)) return;
        if (RefusedFromClient(nameof(CmdUseheal), HumanRules.HealingFromItemsOnly)) return;
        if (!IsServerPeer || !IsAlive || HP == 0) return;
        HP = HumanRules.Healed(HP, num, HPmax);
    }

    /// <summary>Server, once a second: one pill heals <see cref="RegetRate"/> and is used up, full health or not.</summary>
    public void pillUpdate()
    {
        if (!IsServerPeer || Pill == 0) return;
        if (IsAlive && HP > 0 && HP < HPmax) HP = HumanRules.Healed(HP, RegetRate, HPmax);
        Pill--;
    }
}

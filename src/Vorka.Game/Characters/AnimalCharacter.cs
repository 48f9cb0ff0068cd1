using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// An animal: bites whatever is in front of it, stands still for a moment while it bites, can be hurt
/// at any time, and on death counts as a kill for whoever brought it down.
/// </summary>
public class AnimalCharacter : CharacterSystem
{
    /// <summary>Cone of the bite: the least dot product between the bite and a target.</summary>
    public float DamageDirection = 0.5f;
    /// <summary>Push of the bite (the length of its direction).</summary>
    public float Force = 70f;
    /// <summary>Seconds the animal stands still after starting a bite.</summary>
    public float StandAttackDuration = 0.5f;
    /// <summary>Time the last bite started.</summary>
    public float timeTmp;

    protected override void OnFrame()
    {
        if (Clock.Time > timeTmp + StandAttackDuration) spdMovAtkMult = 1f;
        base.OnFrame();
    }

    public override void PlayMoveAnimation(float magnitude, float side) =>
        animator?.SetInteger("StateAnimation", magnitude > 0.4f ? 1 : 0);

    /// <summary>A bite stops the animal where it stands until the bite is over.</summary>
    public override void PlayAttackAnimation(bool attacking, int attacktype)
    {
        if (!attacking) return;
        animator?.SetTrigger("Attacking");
        spdMovAtkMult = 0f;
        timeTmp = Clock.Time;
    }

    /// <summary>The bite: an area blow ahead of the animal with its own damage, reach and cone.</summary>
    public void DoAttack() =>
        DoOverlapDamage(Transform.Position + DamageOffset, Transform.Forward * Force, Damage, DamageLength, DamageDirection, NetID, Team);

    public override void SetEnable(bool enable)
    {
        HumanRules.EnableParts(this, enable);
        base.SetEnable(enable);
    }

    public override void OnThisThingDead()
    {
        if (NetID != -1) RemoveCharacterData();
        if (Vorka.NetworkGameplay is { } rules && rules.Alive() && rules.scoreManager is { } scores)
        {
            scores.AddDead(1, NetID);
            if (NetID != LastHitByID) scores.AddScore(1, LastHitByID);
        }
        if (IsServerPeer) DropItemsOnDeath();
    }
}

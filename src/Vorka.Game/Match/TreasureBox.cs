using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;

namespace Vorka.Game;

/// <summary>
/// A loot box: it takes hits like any damageable thing and, broken, may leave one random item on the
/// ground where it stood. Only the server's copy takes hit points and decides the drop; every peer
/// hides the box when its hit points reach zero, and the server removes it shortly after.
/// Nothing here answers a client directly: the box is reached only by blows and shots, which the
/// server has already checked against the attacker's reach, weapon and cooldown.
/// </summary>
public partial class TreasureBox : DamageManager, IHitReceiver
{
    /// <summary>Chance factor of a drop, 0 to 1.</summary>
    public float DropRate = 1f;
    /// <summary>Possible drops.</summary>
    public ItemData[] Item = Array.Empty<ItemData>();
    /// <summary>Added to the ground point of the drop.</summary>
    public Vector3 Offset = new(0, 0.1f, 0);
    /// <summary>Seconds a broken box stays (hidden) before the server removes it.</summary>
    public float RemoveDelay = 1f;

    private bool broken;
    private readonly List<RayHit> groundHits = new();

    /// <summary>The server has broken this box (and made its drop, if any).</summary>
    public bool Broken => broken;

    public TreasureBox()
    {
        // The box's own removal below also works where the server runs no remote-call bodies of its own.
        DestroyOnDead = false;
    }

    public void OnHit(DamagePackage pack)
    {
        // An explosion's direction carries its force; the debris only needs which way the hit went.
        var d = pack.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(pack.Direction) : Vector3.Zero;
        ApplyDamage(pack.Damage, d, pack.ID, pack.Team);
    }

    protected override void OnHPChanged(byte value)
    {
        // The death notice that follows runs its steps only where a player is; a dedicated server
        // breaks the box here, on the hit that takes its last point. The drop looks for the ground
        // before the planks of the broken box lie there.
        if (value == 0) Break();
        base.OnHPChanged(value);
    }

    public override void OnThisThingDead()
    {
        Break();
        base.OnThisThingDead();
    }

    private void Break()
    {
        if (!IsServerPeer || broken) return;
        broken = true;
        Spawn();
        CallLater(() =>
        {
            if (!Owner.IsAlive) return;
            if (IsNetworked) World.Net.Destroy(Owner);
            else World.Destroy(Owner);
        }, RemoveDelay);
    }

    /// <summary>Server: the drop, when the roll allows one: a random entry of <see cref="Item"/> on the ground below.</summary>
    public void Spawn()
    {
        if (!IsServerPeer) return;
        int roll = World.Random.Range(0, 100);
        if (roll < (1f - DropRate) * 99f || Item.Length == 0) return;
        var entry = Item[World.Random.Range(0, Item.Length)];
        if (entry?.Template is not { } template || Vorka.gameNetwork is not { } net) return;
        net.RequestSpawnObject(template, DetectGround(Transform.Position + Vector3.UnitY), Quaternion.Identity);
    }

    /// <summary>The ground straight below, within 1000 units, raised by <see cref="Offset"/>; the box itself is looked past.</summary>
    public Vector3 DetectGround(Vector3 from) => GroundProbe.Below(World, from, Transform, Offset, groundHits);
}

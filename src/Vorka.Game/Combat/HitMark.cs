using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Rendering;

namespace Vorka.Game;

/// <summary>
/// One hit zone of a character or other damageable object: a capsule from <see cref="PointA"/> to
/// <see cref="PointB"/> (in this object's own space) of <see cref="Radius"/>. A hit on it is scaled by
/// the armour worn over it and by <see cref="DamageMult"/>, then handed to the damage
/// manager at the root, which only changes hit points on the server.
/// </summary>
public class HitMark : Component, IHitReceiver
{
    public DamageManager? DamageManage;
    /// <summary>The equipment slot whose worn item protects this zone; none: no armour.</summary>
    public ItemSticker? Armor;
    public Template? HitFX;
    public float DamageMult = 1f;
    public int HitboxPhysicLayer = 8;

    public Vector3 PointA;
    public Vector3 PointB;
    public float Radius = 0.15f;

    protected override void OnCreated() => Owner.Layer = HitboxPhysicLayer;

    protected override void OnEnabled() => HitZones.Of(World).Add(this);

    protected override void OnDisabled() => HitZones.Of(World).Remove(this);

    // The nearest damageable thing above the zone, not the top of the hierarchy: a body seated in a
    // vehicle has the vehicle at its root, and its hits must not go to the vehicle.
    protected override void OnFirstFrame() =>
        DamageManage = Owner.GetInParent<DamageManager>();

    /// <summary>The zone's ends in the world, with the root at <paramref name="rootPose"/> instead of where it is now.</summary>
    public (Vector3 A, Vector3 B) WorldSegment(Matrix4x4? rootPose)
    {
        var local = Transform.WorldMatrix;
        if (rootPose is { } past && Matrix4x4.Invert(Transform.Root.WorldMatrix, out var inv))
            local = local * inv * past;
        return (Vector3.Transform(PointA, local), Vector3.Transform(PointB, local));
    }

    /// <summary>The damage a package does through this zone: armour, then the zone's multiplier, capped at 255.</summary>
    public byte ScaledDamage(byte damage)
    {
        float a = ArmourFactor();
        float scaled = MathF.Truncate(a * damage * DamageMult);
        return (byte)Math.Clamp(scaled, 0f, 255f);
    }

    /// <summary>
    /// 1 less the armour value of what is worn over this zone. The inventory answers from the catalogue
    /// for what its record holds, not from the model's copy.
    /// </summary>
    private float ArmourFactor()
    {
        if (Armor == null) return 1f;
        if (Owner.GetInParent<CharacterInventory>() is { } inventory) return 1f - inventory.GetArmor(Armor);
        return Armor.GetEquipped() is { } worn ? 1f - worn.Armor : 1f;
    }

    public void OnHit(DamagePackage pack)
    {
        // A body hit in the frame it appears has not started yet.
        DamageManage ??= Owner.GetInParent<DamageManager>();
        if (DamageManage != null)
        {
            DamageManage.ApplyDamage(ScaledDamage(pack.Damage), pack.Direction, pack.ID, pack.Team);
            if (Vorka.gameManager is { } gm && gm.PlayerNetID == pack.ID && gm.PlayerNetID >= 0)
                LocalCrosshair()?.Hit();
        }
        ParticleFX(pack.Position, pack.Normal);
    }

    /// <summary>The hit marker of the local player's view.</summary>
    private static Crosshair? LocalCrosshair() =>
        Vorka.playerManager?.PlayingCharacter is { } me ? me.Owner.GetInChildren<Crosshair>() : null;

    public void ParticleFX(Vector3 position, Vector3 normal)
    {
        // Nobody sees a hit effect on a world that draws nothing (a dedicated server).
        if (HitFX == null || !World.Particles.Shown) return;
        var fx = Create(HitFX, position, Quaternion.Identity);
        if (normal.LengthSquared() > 1e-8f) fx.Transform.Rotation = MathUtil.LookRotation(normal, Vector3.UnitY);
        Destroy(fx, 3f);
    }
}

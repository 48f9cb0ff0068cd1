using System.Globalization;
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Animation;
using Vorka.Engine.Audio;
using Vorka.Engine.Rendering;

namespace Vorka.Game;

/// <summary>
/// A firearm (or a blade, when <see cref="Melee"/>) in first person: it fires at its rate while rounds
/// are loaded, counts them, reloads from the bag's ammunition, zooms, and asks the server for every
/// hit. The rounds counted here are the player's view of them; the server keeps its own count in its
/// record of the inventory and refuses a shot it does not see loaded.
/// </summary>
public class FPSWeaponEquipment : FPSItemEquipment
{
    public CharacterSystem? character;
    public FPSController? fpsController;
    public float timeTemp;
    public SoundSource? audioSource;
    public AnimationParameters? animator;
    /// <summary>Ammunition item; none when the weapon needs none from the inventory.</summary>
    public ItemData? ItemUsed;
    public bool InfinityAmmo;
    public int ClipSize = 30;
    public byte BulletNum = 1;
    public int Ammo = 30;
    public int AmmoMax = 30;
    public int AmmoHave;
    public float AnimationSpeed = 1f;
    public bool OnAnimationEvent;
    public int UsingType;
    public bool HoldFire = true;
    public float FireRate = 0.09f;
    public byte Spread = 20;
    public byte Damage = 10;
    public float Force = 10f;
    public Vector2 KickPower;
    public Vector3 AimPosition = new(-0.082f, 0.06f, 0f);
    public byte MaxPenetrate = 1;
    public float Distance = 100f;
    public SoundClip? SoundFire;
    public SoundClip? SoundReload;
    public SoundClip? SoundReloadComplete;
    public SoundClip[] DamageSound = Array.Empty<SoundClip>();
    public Template? MuzzleFX;
    public Template? ProjectileFX;
    /// <summary>Heard once per press of the trigger on an empty magazine, so the player knows why nothing fired.</summary>
    public SoundClip? SoundEmpty;
    public Transform? MuzzlePoint;
    public Transform? Pointer;
    public float panicfire;
    public float PanicFireMult = 0.1f;
    public float FOVZoom = 65f;
    public float SpreadZoomMult = 1f;
    public bool HideWhenZoom;
    public float animationSpeedTemp = 1f;
    public bool reloading;
    public float spreadmult = 1f;

    /// <summary>Seconds one reload step takes (no animation calls <see cref="ReloadComplete"/>: a timer does).</summary>
    public float ReloadTime = 2f;

    /// <summary>A blade or club: each use is an area blow of <see cref="Damage"/> within <see cref="Distance"/>, no rounds.</summary>
    public bool Melee;

    /// <summary>Cone of a melee blow: the cosine of its half angle.</summary>
    public float MeleeDot = 0.5f;

    private float _reloadDoneAt = float.NaN;
    private FPSViewMotion? _motion;

    protected override void OnFirstFrame()
    {
        reloading = false;
        _reloadDoneAt = float.NaN;
        animator = Get<AnimationParameters>();
        _motion = Get<FPSViewMotion>();
        audioSource = Get<SoundSource>();
        (character, fpsController) = FindHolder();
        timeTemp = Clock.Time;
        if (character != null)
        {
            character.DamageSound = DamageSound;
            if (character.Get<CharacterInventory>() is { Pointer: { } pointer }) Pointer = pointer;
            character.PrimaryWeaponDistance = Distance;
            character.Owner.Send(MessageNames.OnEquipChanged, UsingType);
        }
        if (fpsController != null) fpsController.zooming = false;
    }

    public override void Trigger()
    {
        if (!HoldFire && OnFire1) return;
        if (character != null && Clock.Time > timeTemp + FireRate)
        {
            Shoot();
            timeTemp = Clock.Time;
        }
        OnFire1 = true;
    }

    /// <summary>The second button aims: each press goes in or out of the zoomed view.</summary>
    public override void Trigger2()
    {
        fpsController?.Zoom(FOVZoom, AimPosition);
        OnFire2 = true;
    }

    /// <summary>Put away zoomed, the next tool would start with the view still narrowed.</summary>
    protected override void OnDestroyed()
    {
        if (fpsController is { zooming: true }) fpsController.Zoom(65f, Vector3.Zero);
        base.OnDestroyed();
    }

    public void Shoot()
    {
        if (!Melee && Ammo <= 0 && !InfinityAmmo)
        {
            if (!OnFire1 && SoundEmpty != null && audioSource is { IsActiveAndEnabled: true }) audioSource.PlayOneShot(SoundEmpty, 1f);
            return;
        }
        if (animator != null) animator.SetTrigger("shoot");
        if (!OnAnimationEvent) OnAction();
        character?.AttackAnimation(UsingType);
    }

    public override void OnAction()
    {
        if (Melee)
        {
            Blow();
            return;
        }
        if (Ammo < 1 && !InfinityAmmo) return;
        if (!InfinityAmmo) Ammo--;
        // The inventory finds the camera's pointer on its own first frame, which may come after ours.
        if (Pointer == null && character?.Get<CharacterInventory>() is { Pointer: { } pointer }) Pointer = pointer;
        int s = (int)(Spread * spreadmult);
        byte seed = (byte)(uint)(World.Random.Value * 255f * spreadmult);
        MuzzlePoint = Transform;
        if (IsVisible)
        {
            if (MuzzleFX != null) Destroy(Create(MuzzleFX, MuzzlePoint.Position, MuzzlePoint.Rotation, Owner), 2f);
            if (SoundFire != null && audioSource is { IsActiveAndEnabled: true }) audioSource.PlayOneShot(SoundFire, 1f);
            if (Pointer != null && ProjectileFX != null && fpsController != null)
            {
                // The tracers are this peer's own picture; the hits come from the server.
                var random = new SeededRandom(seed);
                for (int i = 0; i < Math.Max(1, (int)BulletNum); i++)
                {
                    var offset = new Vector3(random.Range(-s, s), random.Range(-s, s), random.Range(-s, s)) * 0.001f;
                    var dir = Pointer.Forward + offset;
                    Create(ProjectileFX, Pointer.Position + dir * 5f, MathUtil.LookRotation(dir, Vector3.UnitY));
                }
            }
        }
        if (fpsController != null) fpsController.Kick(KickPower);
        _motion?.Kick(KickPower);
        if (character != null && Pointer != null) character.DoDamageByItemIndex(Pointer.Position, Pointer.Forward, ItemIndex, seed);
        panicfire += 5f;
    }

    private void Blow()
    {
        if (character == null) return;
        var origin = Pointer?.Position ?? character.Transform.Position + character.DamageOffset;
        var forward = Pointer?.Forward ?? character.Transform.Forward;
        if (SoundFire != null && audioSource is { IsActiveAndEnabled: true }) audioSource.PlayOneShot(SoundFire, 1f);
        _motion?.Kick(KickPower);
        character.DoOverlapDamage(origin, forward, Damage, Distance, MeleeDot, character.NetID, character.Team);
    }

    public override bool Reload()
    {
        if (Melee || InfinityAmmo) return false;
        if (Ammo >= AmmoMax || (Ammo < 1 && AmmoHave < 1 && ItemUsed != null)) return false;
        if (!reloading && SoundReload != null && audioSource is { IsActiveAndEnabled: true }) audioSource.PlayOneShot(SoundReload, 1f);
        var inventory = character?.Get<CharacterInventory>();
        if (ItemUsed != null && inventory != null && inventory.GetItemNum(ItemUsed) < 1) return false;
        animator?.SetTrigger("reloading");
        if (!reloading || float.IsNaN(_reloadDoneAt)) _reloadDoneAt = Clock.Time + ReloadTime;
        reloading = true;
        return true;
    }

    /// <summary>One reload step: rounds from the bag into the magazine, and the server told to do the same in its record.</summary>
    public override void ReloadComplete()
    {
        _reloadDoneAt = float.NaN;
        int step = Math.Min(AmmoMax - Ammo, ClipSize);
        var inventory = character?.Get<CharacterInventory>();
        if (inventory != null && ItemUsed != null)
        {
            if (AmmoHave < 1)
            {
                reloading = false;
                return;
            }
            step = Math.Min(step, AmmoHave);
            inventory.RemoveItem(ItemUsed, step);
            AmmoHave = inventory.GetItemNum(ItemUsed);
        }
        Ammo += Math.Max(0, step);
        character?.ReloadStep(ItemIndex);
        reloading = false;
        if (Ammo < AmmoMax && Reload()) reloading = true;
        if (SoundReloadComplete != null && audioSource is { IsActiveAndEnabled: true }) audioSource.PlayOneShot(SoundReloadComplete, 1f);
    }

    protected override void OnFrame()
    {
        if (!Melee && !InfinityAmmo && !reloading && Ammo < 1) Reload();
        if (reloading && !float.IsNaN(_reloadDoneAt) && Clock.Time >= _reloadDoneAt) ReloadComplete();
        spreadmult = 1f;
        bool scoped = HideWhenZoom && fpsController is { zooming: true };
        if (IsVisible && scoped != _scopeHidden)
        {
            // Behind a scope the model would fill the view.
            _scopeHidden = scoped;
            foreach (var r in Owner.GetAllInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = !scoped;
        }
        if (scoped) spreadmult = SpreadZoomMult;
        if (panicfire < 0.01f) panicfire = 0f;
        panicfire += Clock.DeltaTime * (0f - panicfire) * 5f;
        if (!IsVisible) return;
        animator?.SetInteger("shoot_type", UsingType);
        if (ItemUsed != null && character?.Get<CharacterInventory>() is { } inventory) AmmoHave = inventory.GetItemNum(ItemUsed);
        if (CollectorSlot != null && !Melee) CollectorSlot.NumTag = Ammo;
        Info = Melee ? "" : InfinityAmmo ? "Infinity" : Ammo.ToString(CultureInfo.InvariantCulture) + "/" + AmmoHave.ToString(CultureInfo.InvariantCulture);
    }

    private bool _scopeHidden;

    public override void TakeCatalogueValues(FPSItemEquipment definition)
    {
        base.TakeCatalogueValues(definition);
        if (definition is FPSWeaponEquipment gun) ItemUsed = gun.ItemUsed;
    }

    /// <summary>Takes the entry's loaded rounds when it carries any.</summary>
    public void SetCollectorSlot(ItemCollector entry)
    {
        CollectorSlot = entry;
        if (entry != null && entry.NumTag != -1) Ammo = entry.NumTag;
    }
}

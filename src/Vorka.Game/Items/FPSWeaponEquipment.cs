using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Animation;
using Vorka.Engine.Audio;

namespace Vorka.Game;

/// <summary>A firearm in first person. Its values are read by the catalogue and by the shot replay.</summary>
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
}

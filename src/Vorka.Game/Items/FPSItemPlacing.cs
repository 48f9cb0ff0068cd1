using Vorka.Engine;
using Vorka.Engine.Animation;
using Vorka.Engine.Audio;

namespace Vorka.Game;

/// <summary>A placing tool in first person: previews and places an object on allowed surfaces.</summary>
public class FPSItemPlacing : FPSItemEquipment
{
    public bool HoldFire;
    /// <summary>What is placed; a networked template the server spawns.</summary>
    public Template? Item;
    public Template? ItemIndicator;
    public float FireRate = 0.1f;
    public int UsingType;
    public ItemData? ItemUsed;
    public bool InfinityAmmo;
    public bool OnAnimationEvent;
    /// <summary>Align the placed object's up direction to the surface.</summary>
    public bool PlacingNormal = true;
    public bool SnapToCenter;
    public SoundClip? SoundPlaced;
    /// <summary>Reach in units.</summary>
    public float Ranged = 4f;
    /// <summary>Which placing areas accept it.</summary>
    public string[] KeyPair = { "" };
    public CharacterSystem? character;
    public FPSController? fpsController;
    public float timeTemp;
    public SoundSource? audioSource;
    public AnimationParameters? animator;
    public SceneObject? preplacingObject;
    public SceneObject? objectToSnap;
}

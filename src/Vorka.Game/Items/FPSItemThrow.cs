using Vorka.Engine;
using Vorka.Engine.Animation;
using Vorka.Engine.Audio;

namespace Vorka.Game;

/// <summary>A throwing tool (grenades) in first person.</summary>
public class FPSItemThrow : FPSItemEquipment
{
    public bool HoldFire;
    /// <summary>What is thrown; a networked template the server spawns.</summary>
    public Template? Item;
    public float FireRate = 0.1f;
    public int UsingType;
    public ItemData? ItemUsed;
    public bool InfinityAmmo;
    public bool OnAnimationEvent;
    public float Force1 = 15f;
    public float Force2 = 5f;
    public SoundClip? SoundThrow;
    public CharacterSystem? character;
    public FPSController? fpsController;
    public float timeTemp;
    public SoundSource? audioSource;
    public AnimationParameters? animator;
    /// <summary>0 first fire, 1 second fire.</summary>
    public int throwType;
}

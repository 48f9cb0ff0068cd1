using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Audio;
using Vorka.Engine.Rendering;

namespace Vorka.Game;

/// <summary>
/// A firearm's or blade's model in a character's hand, as every other peer sees it: when the
/// character's attack is replayed there, it flashes, sounds and sends its tracers along the shot.
/// </summary>
public class ItemWeaponEquipment : ItemEquipment
{
    public CharacterSystem? character;
    public Template? MuzzleFX;
    public Template? ProjectileFX;
    public SoundSource? audioSource;
    public SoundClip? SoundFire;
    public SoundClip[] DamageSound = Array.Empty<SoundClip>();

    protected override void OnFirstFrame()
    {
        audioSource = Get<SoundSource>();
        character = Owner.GetInParent<CharacterSystem>();
        if (character != null) character.DamageSound = DamageSound;
    }

    public override void Action(Vector3 direction, byte num, byte spread, byte seed)
    {
        if (SoundFire != null && audioSource is { IsActiveAndEnabled: true }) audioSource.PlayOneShot(SoundFire);
        // Flashes and tracers are pictures: a world that draws nothing makes none.
        if (!World.Particles.Shown) return;
        var from = Transform;
        if (MuzzleFX != null) Destroy(Create(MuzzleFX, from.Position, from.Rotation, Owner), 2f);
        // Pellets of a shotgun would be a fan of lines that hides the picture: tracers for single shots only.
        if (ProjectileFX == null || num != 1 || !Finite(direction)) return;
        var random = new SeededRandom(seed);
        for (int i = 0; i < num; i++)
        {
            var offset = new Vector3(random.Range(-spread, spread), random.Range(-spread, spread), random.Range(-spread, spread)) * 0.001f;
            var d = direction + offset;
            if (d.LengthSquared() < 1e-12f) continue;
            Create(ProjectileFX, from.Position, MathUtil.LookRotation(d, Vector3.UnitY));
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

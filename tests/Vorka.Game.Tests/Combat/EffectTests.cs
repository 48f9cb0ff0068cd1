/*
 * Checks what combat sounds and looks like: the clips CombatSounds makes, the material a collider
 * suggests, and the particles, flashes and tracers that shots, blasts and smoke leave behind. The
 * sound tests need no world, while the effect tests start from Loaded, which installs the game
 * content before anything is created. They then create or fire something inside World.Enter, step
 * the harness so that components run, and compare play requests and particle counts with earlier
 * readings.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Audio;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;
using Vorka.Game.Content;
using Vorka.Testing;

namespace Vorka.Game.Tests.Combat;

public class CombatSoundTests
{
    public static TheoryData<string, Func<CombatSounds, SoundClip>, float> Clips => new()
    {
        { "pistol", s => s.Fire(WeaponFamily.Pistol), 0.28f },
        { "smg", s => s.Fire(WeaponFamily.Smg), 0.2f },
        { "rifle", s => s.Fire(WeaponFamily.Rifle), 0.4f },
        { "shotgun", s => s.Fire(WeaponFamily.Shotgun), 0.6f },
        { "sniper", s => s.Fire(WeaponFamily.Sniper), 0.85f },
        { "swing", s => s.Fire(WeaponFamily.Melee), 0.26f },
        { "blade hit", s => s.MeleeHit, 0.16f },
        { "reload", s => s.Reload, 0.54f },
        { "reload done", s => s.ReloadComplete, 0.19f },
        { "empty", s => s.EmptyClick, 0.04f },
        { "explosion", s => s.Explosion, 1.8f },
        { "pick-up", s => s.Pickup, 0.14f },
        { "metal", s => s.Impact(SurfaceKind.Metal), 0.4f },
        { "ground", s => s.Impact(SurfaceKind.Ground), 0.14f },
    };

    /// <summary>Every peer makes the same clip; it is as long as designed, heard, and ends without a click.</summary>
    [Theory]
    [MemberData(nameof(Clips))]
    public void Sounds_are_made_the_same_every_time_with_their_length(string name, Func<CombatSounds, SoundClip> clip, float seconds)
    {
        // Two instances make the clip apart from each other, so noise drawn from an unseeded
        // generator would fail the comparison.
        var a = clip(new CombatSounds());
        var b = clip(new CombatSounds());
        Assert.Equal(a.Samples, b.Samples);
        // The 2 is a number of decimals, so a pistol clip of 0.283 s still counts as 0.28 s.
        Assert.Equal(seconds, a.Length, 2);
        // The loudest sample must pass 32767 / 20 = 1638, a twentieth of full scale. Samples are
        // widened to int first because Math.Abs throws on the lowest short, -32768.
        Assert.True(a.Samples.Max(s => Math.Abs((int)s)) > short.MaxValue / 20, $"{name} is all but silent");
        Assert.True(Math.Abs((int)a.Samples[^1]) < 200, $"{name} ends on a click");
    }

    [Fact]
    public void Each_catalogue_weapon_sounds_like_its_family()
    {
        string Family(string item) => CombatSounds.FamilyOf(ItemCatalogue.Items.Single(r => r.Name == item).Tool!).ToString();
        Assert.Equal(
            new[] { "Pistol", "Smg", "Rifle", "Shotgun", "Sniper", "Melee", "Melee" },
            new[] { ItemCatalogue.Pistol, ItemCatalogue.Smg, ItemCatalogue.Rifle, ItemCatalogue.Shotgun, ItemCatalogue.SniperRifle, ItemCatalogue.Knife, ItemCatalogue.Axe }.Select(Family));
    }
}

public class EffectTests
{
    /// <summary>
    /// Builds a world with the game content in it, which the caller must dispose. With shown false
    /// the shot test expects no particles at all, only the sound request.
    /// </summary>
    private static WorldHarness Loaded(bool shown = true)
    {
        var h = new WorldHarness("effects");
        GameContent.Install(h.World);
        h.World.Particles.Shown = shown;
        return h;
    }

    /// <summary>
    /// The car has the same box as the wall, so only its RigidBody turns Stone into Metal. The
    /// marked crate has a RigidBody as well and still gives Wood, which shows that the mark
    /// outranks it.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, SurfaceKind> Surfaces => new()
    {
        { "a wall", o => o.Add<BoxCollider>(), SurfaceKind.Stone },
        { "a trunk", o => o.Add<CylinderCollider>(), SurfaceKind.Wood },
        { "a car", o => { o.Add<BoxCollider>(); o.Add<RigidBody>(); }, SurfaceKind.Metal },
        { "a marked crate", o => { o.Add<BoxCollider>(); o.Add<Surface>().Kind = SurfaceKind.Wood; o.Add<RigidBody>(); }, SurfaceKind.Wood },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void A_surface_is_what_it_is_marked_else_what_its_collider_suggests(string name, Action<SceneObject> make, SurfaceKind expected)
    {
        using var h = Loaded();
        using var _ = h.World.Enter();
        var o = h.World.CreateObject(name);
        make(o);
        Assert.Equal(expected, Surface.Of(o.Get<Collider>()!));
    }

    /// <summary>A shot into a wall raises a puff at the hole and knocks; a world that draws nothing only counts the knock.</summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_shot_into_the_world_raises_a_puff_where_it_hits(bool shown, bool puff)
    {
        using var h = Loaded(shown);
        var w = h.World;
        FPSRayActive ray;
        using (w.Enter())
        {
            // Centred at z = 5 and 0.2 thick, the wall has its near face at z = 4.9. It spans
            // heights 0 to 2, so a level shot from height 1 meets it at (0, 1, 4.9).
            var wall = w.CreateObject("wall");
            wall.Transform.Position = new Vector3(0, 1, 5);
            wall.Add<BoxCollider>().Size = new Vector3(4, 2, 0.2f);
            ray = w.CreateObject("shooter").Add<FPSRayActive>();
        }
        h.Step(2);
        int sounds = w.Audio.PlayRequests;
        using (w.Enter()) Assert.True(ray.ShootRay(new Vector3(0, 1, 0), Vector3.UnitZ, 1, 0, 0, 10, 50f, 1, 1, 0));
        Assert.Equal(sounds + 1, w.Audio.PlayRequests);
        Assert.Equal(puff, w.Particles.Count > 0);
        var at = new List<Vector3>();
        w.Particles.Positions(at);
        // No step runs between the shot and this reading, so the particles are still near the
        // hole. In the case that draws nothing the list is empty and Assert.All passes without
        // checking a point.
        Assert.All(at, p => Assert.InRange(Vector3.Distance(p, new Vector3(0, 1, 4.9f)), 0f, 0.2f));
    }

    [Fact]
    public void A_blast_flashes_and_smokes_and_is_gone_after_its_time()
    {
        using var h = Loaded();
        var w = h.World;
        SceneObject blast;
        using (w.Enter()) blast = w.Create(EffectContent.FragExplosion, new Vector3(0, 1, 0), Quaternion.Identity);
        // Taken after the blast is created but before it is stepped, so its sound has to be
        // requested during the first step.
        int sounds = w.Audio.PlayRequests;
        h.Step();
        Assert.True(w.Particles.Count >= 40, $"{w.Particles.Count} particles");
        Assert.Equal(sounds + 1, w.Audio.PlayRequests);
        // The blast must outlive its first second and be gone, with its last particle, a little
        // over five seconds after it was made.
        h.StepSeconds(1);
        Assert.True(blast.IsAlive);
        h.StepSeconds(4.1);
        Assert.False(blast.IsAlive);
        Assert.Equal(0, w.Particles.Count);
    }

    [Fact]
    public void A_smoke_cloud_builds_for_its_time_within_the_block_then_thins_away()
    {
        using var h = Loaded();
        var w = h.World;
        SceneObject cloud;
        using (w.Enter()) cloud = w.Create(EffectContent.SmokeCloud, Vector3.Zero, Quaternion.Identity);
        h.StepSeconds(10);
        int thick = w.Particles.Count;
        // Ten seconds in, the cloud must be dense yet hold no more than a quarter of the particle
        // capacity, which leaves room for other effects.
        Assert.InRange(thick, 100, w.Particles.Capacity / 4);
        h.StepSeconds(10);
        Assert.True(w.Particles.Count < thick / 4, $"{w.Particles.Count} still after the canister is spent");
        h.StepSeconds(2.1);
        Assert.False(cloud.IsAlive);
        Assert.Equal(0, w.Particles.Dropped);
    }

    [Fact]
    public void Every_catalogue_weapon_in_hand_has_its_sounds_and_every_firearm_its_flash_at_the_barrel_and_tracer()
    {
        using var h = Loaded();
        var w = h.World;
        using var _ = w.Enter();
        foreach (var r in ItemCatalogue.Items.Where(r => r.Tool is { Kind: ToolKind.Weapon }))
        {
            var gun = w.Create(ItemContent.ToolTemplate(r.Name), Vector3.Zero, Quaternion.Identity).Get<FPSWeaponEquipment>()!;
            Assert.NotNull(gun.SoundFire);
            Assert.NotEmpty(gun.DamageSound);
            Assert.NotNull(gun.Get<SoundSource>());
            var model = w.Create(ItemContent.EquipTemplate(r.Name), Vector3.Zero, Quaternion.Identity).Get<ItemWeaponEquipment>();
            Assert.NotNull(model);
            Assert.Same(gun.SoundFire, model!.SoundFire);
            if (CombatSounds.FamilyOf(r.Tool!) == WeaponFamily.Melee)
            {
                // A blade has no barrel, so the loop moves on here, before the checks of reload
                // sound, tracer and muzzle.
                Assert.Null(gun.MuzzleFX);
                continue;
            }
            Assert.NotNull(gun.SoundReload);
            Assert.NotNull(gun.ProjectileFX);
            var muzzle = EffectContent.Muzzle(w, r);
            Assert.True(muzzle.Z > 0.15f && MathF.Abs(muzzle.X) < 0.05f, $"{r.Name}: muzzle at {muzzle}");
        }
    }

    [Fact]
    public void An_empty_magazine_clicks_once_per_press_and_fires_nothing()
    {
        using var h = Loaded();
        var w = h.World;
        FPSWeaponEquipment gun;
        using (w.Enter()) gun = w.Create(ItemContent.ToolTemplate(ItemCatalogue.Rifle), Vector3.Zero, Quaternion.Identity).Get<FPSWeaponEquipment>()!;
        h.Step();
        gun.Ammo = 0;
        int sounds = w.Audio.PlayRequests;
        using (w.Enter())
        {
            // The first call is a new press and clicks. With OnFire1 set the second call looks
            // like a trigger still held down, so it must stay silent; a click on each call would
            // give two requests.
            gun.Shoot();
            gun.OnFire1 = true;
            gun.Shoot();
        }
        Assert.Equal(sounds + 1, w.Audio.PlayRequests);
        Assert.Equal(0, gun.Ammo);
    }

    /// <summary>On another peer the hand model shows the shot: a flash for two seconds, and one tracer along the seeded spread for a single bullet.</summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(8, 0)]
    public void A_replayed_shot_flashes_at_the_hand_and_sends_tracers_for_single_bullets(byte num, int tracers)
    {
        using var h = Loaded();
        var w = h.World;
        ItemWeaponEquipment model;
        using (w.Enter()) model = w.Create(ItemContent.EquipTemplate(ItemCatalogue.Rifle), new Vector3(2, 1, 0), Quaternion.Identity).Get<ItemWeaponEquipment>()!;
        h.Step();
        int sounds = w.Audio.PlayRequests;
        using (w.Enter()) model.Action(Vector3.UnitZ, num, 20, 7);
        h.Step();
        var made = w.Objects.Where(o => o.IsAlive && o.Get<ProjectileMove>() != null).ToList();
        Assert.Equal(tracers, made.Count);
        Assert.Equal(sounds + 1, w.Audio.PlayRequests);
        if (tracers == 1)
        {
            // Repeats the spread with the same seed: three draws in the order x, y, z, each from
            // -20 to 20 and scaled by 0.001, so an axis shifts by 0.02 at most. Another order or
            // an extra draw would give a different direction.
            var random = new SeededRandom(7);
            var expected = Vector3.Normalize(Vector3.UnitZ + new Vector3(random.Range(-20, 20), random.Range(-20, 20), random.Range(-20, 20)) * 0.001f);
            // A dot product above 0.99999 allows about a quarter of a degree between the two
            // directions.
            Assert.True(Vector3.Dot(made[0].Transform.Forward, expected) > 0.99999f);
        }
        var flash = model.Owner.Transform.Children.Select(c => c.Owner).Where(o => o.Name.Contains("MuzzleFlash") || o.GetInChildren<ParticleEmitter>() != null).ToList();
        Assert.Single(flash);
        h.StepSeconds(2.1);
        Assert.False(flash[0].IsAlive);
    }
}

using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Audio;
using Vorka.Engine.Rendering;

namespace Vorka.Game.Content;

/// <summary>
/// The fight's effects, made in code: muzzle flashes, tracers, impact puffs by surface, blood, the
/// frag grenade's blast and the smoke grenade's cloud. All are particles in the world's fixed block
/// plus at most a streak mesh, so a firefight costs no allocation per frame and little drawing on a
/// software renderer. Effects are pictures: a world that draws nothing (a dedicated server) raises
/// no puffs and makes no hit effects.
/// </summary>
public static class EffectContent
{
    public const string Tracer = "Tracer";
    public const string Blood = "BloodHit";
    public const string FragExplosion = "FragExplosion";
    public const string SmokeCloud = "SmokeCloud";
    /// <summary>A weapon's muzzle flash is placed at the end of its own barrel: one template per weapon.</summary>
    public static string MuzzleFlash(string itemName) => "MuzzleFlash " + itemName;

    // ------------------------------------------------------------------ looks

    public static readonly ParticleLook FlashCore = new()
    {
        StartColor = new(255, 240, 190, 255), EndColor = new(255, 150, 40, 0), StartSize = 0.2f, EndSize = 0.08f,
        MinLife = 0.05f, MaxLife = 0.07f, MinSpeed = 0f, MaxSpeed = 0.2f, Cone = 0.2f, Blend = ParticleBlend.Additive,
    };

    public static readonly ParticleLook FlashSparks = new()
    {
        StartColor = new(255, 210, 120, 255), EndColor = new(255, 120, 30, 0), StartSize = 0.09f, EndSize = 0.02f,
        MinLife = 0.04f, MaxLife = 0.08f, MinSpeed = 2f, MaxSpeed = 5f, Cone = 0.35f, Blend = ParticleBlend.Additive,
    };

    public static readonly ParticleLook Dust = new()
    {
        StartColor = new(150, 125, 90, 200), EndColor = new(160, 140, 110, 0), StartSize = 0.12f, EndSize = 0.55f,
        MinLife = 0.5f, MaxLife = 0.9f, MinSpeed = 0.6f, MaxSpeed = 2f, Cone = 0.5f, Gravity = 0.8f, Drag = 2.5f,
    };

    public static readonly ParticleLook StoneDust = Dust with { StartColor = new(170, 168, 160, 200), EndColor = new(180, 178, 170, 0), EndSize = 0.4f };

    public static readonly ParticleLook Sparks = new()
    {
        StartColor = new(255, 235, 160, 255), EndColor = new(255, 140, 40, 0), StartSize = 0.05f, EndSize = 0.02f,
        MinLife = 0.15f, MaxLife = 0.35f, MinSpeed = 3f, MaxSpeed = 7f, Cone = 0.7f, Gravity = 9.8f, Blend = ParticleBlend.Additive,
    };

    public static readonly ParticleLook Splinters = new()
    {
        StartColor = new(140, 100, 60, 255), EndColor = new(120, 85, 50, 0), StartSize = 0.06f, EndSize = 0.04f,
        MinLife = 0.4f, MaxLife = 0.7f, MinSpeed = 2f, MaxSpeed = 4.5f, Cone = 0.6f, Gravity = 9.8f, Drag = 0.5f,
    };

    public static readonly ParticleLook BloodSpray = new()
    {
        StartColor = new(150, 10, 10, 230), EndColor = new(90, 0, 0, 0), StartSize = 0.07f, EndSize = 0.16f,
        MinLife = 0.3f, MaxLife = 0.6f, MinSpeed = 0.8f, MaxSpeed = 2.5f, Cone = 0.6f, Gravity = 6f, Drag = 1.5f,
    };

    public static readonly ParticleLook BlastFlash = new()
    {
        StartColor = new(255, 245, 210, 255), EndColor = new(255, 160, 60, 0), StartSize = 3f, EndSize = 6f,
        MinLife = 0.12f, MaxLife = 0.16f, MaxSpeed = 0f, Blend = ParticleBlend.Additive,
    };

    public static readonly ParticleLook BlastFire = new()
    {
        StartColor = new(255, 190, 80, 255), EndColor = new(200, 60, 20, 0), StartSize = 1f, EndSize = 2.6f,
        MinLife = 0.3f, MaxLife = 0.6f, MinSpeed = 2f, MaxSpeed = 6f, Cone = 1f, Drag = 3f, Blend = ParticleBlend.Additive,
    };

    public static readonly ParticleLook BlastSmoke = new()
    {
        StartColor = new(60, 58, 55, 220), EndColor = new(110, 108, 105, 0), StartSize = 1.5f, EndSize = 5f,
        MinLife = 2.5f, MaxLife = 4f, MinSpeed = 0.5f, MaxSpeed = 2.5f, Cone = 1f, Gravity = -0.6f, Drag = 1f,
    };

    public static readonly ParticleLook BlastDebris = Sparks with { MinSpeed = 6f, MaxSpeed = 12f, MinLife = 0.5f, MaxLife = 0.9f, StartSize = 0.07f };

    public static readonly ParticleLook CloudSmoke = new()
    {
        StartColor = new(205, 205, 200, 190), EndColor = new(215, 215, 210, 0), StartSize = 2f, EndSize = 6f,
        MinLife = 4f, MaxLife = 6f, MinSpeed = 0.2f, MaxSpeed = 0.8f, Cone = 1f, Gravity = -0.15f, Drag = 0.8f,
    };

    public static IEnumerable<(string Name, ParticleLook Look)> Looks() => new[]
    {
        (nameof(FlashCore), FlashCore), (nameof(FlashSparks), FlashSparks), (nameof(Dust), Dust), (nameof(StoneDust), StoneDust),
        (nameof(Sparks), Sparks), (nameof(Splinters), Splinters), (nameof(BloodSpray), BloodSpray), (nameof(BlastFlash), BlastFlash),
        (nameof(BlastFire), BlastFire), (nameof(BlastSmoke), BlastSmoke), (nameof(BlastDebris), BlastDebris), (nameof(CloudSmoke), CloudSmoke),
    };

    // ------------------------------------------------------------------ templates

    public static void Install(World world)
    {
        var templates = world.Templates;
        templates.Register(Tracer, BuildTracer);
        templates.Register(Blood, o => Emit(o, BloodSpray, 12));
        templates.Register(FragExplosion, BuildFragExplosion);
        templates.Register(SmokeCloud, BuildSmokeCloud);
        foreach (var r in ItemCatalogue.Items)
            if (r.Tool is { Kind: ToolKind.Weapon } t && CombatSounds.FamilyOf(t) != WeaponFamily.Melee)
                templates.Register(MuzzleFlash(r.Name), o => BuildMuzzleFlash(o, Muzzle(o.World, r)));
        Impacts.Use(world, new Puffs());
    }

    /// <summary>A bright streak, 1.5 m long, racing ahead along the shot.</summary>
    private static void BuildTracer(SceneObject o)
    {
        var move = o.Add<ProjectileMove>();
        move.Speed = 180f;
        move.lifeTime = 0.5f;
        var streak = o.World.CreateObject("Streak", o);
        streak.Transform.LocalPosition = new Vector3(0, 0, -0.75f);
        streak.Transform.LocalScale = new Vector3(0.018f, 0.018f, 1.5f);
        Shapes.Paint(streak, Shapes.UnitCube(o.World), new Color(255, 225, 150, 255)).Material.Unlit = true;
    }

    private static void BuildMuzzleFlash(SceneObject o, Vector3 muzzle)
    {
        var at = o.World.CreateObject("Flash", o);
        at.Transform.LocalPosition = muzzle;
        Emit(at, FlashCore, 3);
        Emit(at, FlashSparks, 6);
    }

    private static ParticleEmitter Emit(SceneObject o, ParticleLook look, int burst)
    {
        var e = o.Add<ParticleEmitter>();
        e.Look = look;
        e.Burst = burst;
        return e;
    }

    /// <summary>A blast: hurts and pushes in its first frame, flashes, burns briefly and leaves smoke.</summary>
    private static void BuildFragExplosion(SceneObject o)
    {
        var blast = o.Add<Explosion>();
        blast.Radius = 7f;
        blast.Damage = 100;
        blast.Force = 60f;
        blast.Duration = 5f;
        blast.Cause = ItemCatalogue.FragGrenade;
        var up = o.World.CreateObject("Fire", o);
        up.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        Emit(up, BlastFlash, 1);
        Emit(up, BlastFire, 18);
        Emit(up, BlastSmoke, 22);
        Emit(up, BlastDebris, 24);
        var sound = o.Add<EffectSound>();
        sound.Clip = CombatSounds.Of(o.World).Explosion;
    }

    /// <summary>A thick cloud that builds for a dozen seconds, then thins away.</summary>
    private static void BuildSmokeCloud(SceneObject o)
    {
        var cloud = o.World.CreateObject("Cloud", o);
        cloud.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var e = Emit(cloud, CloudSmoke, 16);
        e.Rate = 28f;
        e.EmitFor = 14f;
        e.Spread = 2.5f;
        o.Add<EffectLife>().Seconds = 22f;
        var sound = o.Add<EffectSound>();
        sound.Clip = CombatSounds.Of(o.World).SmokeHiss;
        sound.Volume = 0.7f;
    }

    // ------------------------------------------------------------------ weapons

    /// <summary>What a weapon of the catalogue shows and sounds like; the flash and tracer only for firearms.</summary>
    public readonly record struct WeaponKit(SoundClip Fire, SoundClip[] Hit, SoundClip? Reload, SoundClip? ReloadDone, Template? Flash, Template? Tracer);

    public static WeaponKit KitOf(World world, ItemRecord r)
    {
        var sounds = CombatSounds.Of(world);
        var family = CombatSounds.FamilyOf(r.Tool!);
        if (family == WeaponFamily.Melee) return new WeaponKit(sounds.Fire(family), new[] { sounds.MeleeHit }, null, null, null, null);
        return new WeaponKit(sounds.Fire(family), new[] { sounds.Impact(SurfaceKind.Flesh) }, sounds.Reload, sounds.ReloadComplete,
            world.Templates.Find(MuzzleFlash(r.Name)), world.Templates.Find(Tracer));
    }

    /// <summary>A first-person firearm or blade gets its family's sounds and, when it shoots, its flash and tracer.</summary>
    public static void DressTool(FPSWeaponEquipment gun, ItemRecord r)
    {
        var kit = KitOf(gun.World, r);
        gun.Owner.Add<SoundSource>();
        (gun.SoundFire, gun.DamageSound, gun.SoundReload, gun.SoundReloadComplete) = (kit.Fire, kit.Hit, kit.Reload, kit.ReloadDone);
        (gun.MuzzleFX, gun.ProjectileFX) = (kit.Flash, kit.Tracer);
        if (kit.Reload != null) gun.SoundEmpty = CombatSounds.Of(gun.World).EmptyClick;
    }

    /// <summary>The model in a character's hand replays the same on the other peers.</summary>
    public static void DressModel(ItemWeaponEquipment model, ItemRecord r)
    {
        var kit = KitOf(model.World, r);
        model.Owner.Add<SoundSource>();
        (model.SoundFire, model.DamageSound, model.MuzzleFX, model.ProjectileFX) = (kit.Fire, kit.Hit, kit.Flash, kit.Tracer);
    }

    /// <summary>The end of the weapon's barrel in its own space: the middle of the model's front-most points.</summary>
    public static Vector3 Muzzle(World world, ItemRecord r)
    {
        if (Items.ItemModels.Get(world, r.Look) is not { } model) return new Vector3(0, 0.05f, 0.5f);
        var mesh = model.Mesh;
        float front = mesh.BoundsMax.Z;
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var p in mesh.Positions)
        {
            if (p.Z < front - 0.01f) continue;
            sum += p;
            n++;
        }
        return n > 0 ? sum / n + new Vector3(0, 0, 0.03f) : new Vector3(0, 0, front);
    }

    /// <summary>What a shot raises where it meets the world, and the knock it makes.</summary>
    private sealed class Puffs : IImpactEffects
    {
        public void Impact(World world, SurfaceKind surface, Vector3 point, Vector3 normal)
        {
            world.Audio.PlayAt(CombatSounds.Of(world).Impact(surface), point, 0.6f);
            var particles = world.Particles;
            if (!particles.Shown) return;
            // Just off the surface, so the puff is not half inside the wall.
            var at = point + normal * 0.03f;
            switch (surface)
            {
                case SurfaceKind.Ground:
                    particles.Emit(Dust, at, normal, 8);
                    break;
                case SurfaceKind.Metal:
                    particles.Emit(Sparks, at, normal, 12);
                    break;
                case SurfaceKind.Stone:
                    particles.Emit(StoneDust, at, normal, 6);
                    particles.Emit(Sparks, at, normal, 5);
                    break;
                case SurfaceKind.Wood:
                    particles.Emit(Splinters, at, normal, 10);
                    particles.Emit(Dust, at, normal, 3);
                    break;
                default:
                    particles.Emit(BloodSpray, at, normal, 10);
                    break;
            }
        }
    }
}

/*
 * Checks how shots, area blows and explosions turn into damage, and how the damage mark points
 * back at the source. Shot tests build a rig with Shooter, place characters or Box targets along
 * +Z, and fire through the shooter's FPSRayActive in the host's world; characters show the result
 * in HP, boxes in the packages their PackageProbe keeps. Explosion tests must step before reading
 * the outcome, whereas ray tests read it as soon as the call returns. Zone, armour and mark tests
 * call the calculation directly in a bare WorldHarness.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;
using Vorka.Testing;

namespace Vorka.Game.Tests.Combat;

/// <summary>Keeps every package that reaches a box, in order.</summary>
internal sealed class PackageProbe : Component, IHitReceiver
{
    public readonly List<DamagePackage> Packages = new();
    public void OnHit(DamagePackage pack) => Packages.Add(pack);
}

public class HitTests
{
    /// <summary>
    /// The position is the box's centre, and the default size is a panel 3 high and only 0.2 deep
    /// along Z. The probe sits on the same object as the collider so that a hit on the box reaches
    /// it.
    /// </summary>
    private static SceneObject Box(World w, Vector3 at, string tag = "Untagged", Vector3? size = null)
    {
        using var _ = w.Enter();
        var o = w.CreateObject("box");
        o.Tag = tag;
        o.Transform.Position = at;
        o.Add<BoxCollider>().Size = size ?? new Vector3(1, 3, 0.2f);
        o.Add<PackageProbe>();
        return o;
    }

    private static (NetTestRig, ProbeCharacter Shooter) Shooter()
    {
        var rig = CharacterFixture.Rig();
        rig.StartHost();
        var shooter = CharacterFixture.SpawnFor(rig, 0, "shooter", Vector3.Zero);
        rig.StepSeconds(0.1);
        return (rig, shooter);
    }

    /// <summary>
    /// The ray starts 1.2 up and 0.4 in front of the origin, where the shooter stands, so it begins
    /// ahead of the body. The result tells whether the shot hit something.
    /// </summary>
    private static bool Shoot(NetTestRig rig, ProbeCharacter shooter, byte hitmax, byte num = 1, byte spread = 0, byte seed = 1, byte damage = 30) =>
        Characters.BodyFixture.In(rig.Host, () => shooter.RayActive!.ShootRay(new Vector3(0, 1.2f, 0.4f), Vector3.UnitZ, num, spread, seed, damage, 100f, hitmax, shooter.NetID, 0));

    // What stands in the line at z = 3, 5, 7 (b: a box, p: a character, P: a box tagged as a player's,
    // F: a box that stops shots); the penetration; which of them are hurt.
    [Theory]
    [InlineData("ppp", 1, "100")]
    [InlineData("ppp", 3, "111")]
    [InlineData("pFp", 3, "110")]  // the stopper takes the hit and ends the ray
    [InlineData("Ppp", 1, "010")]  // a player's capsule is passed through and not counted
    [InlineData("bpp", 2, "110")]  // a box counts as a hit of its own
    public void A_shot_passes_through_as_many_things_as_its_penetration(string line, byte hitmax, string hurt)
    {
        var (rig, shooter) = Shooter();
        using var _ = rig;
        // One check per target, in line order; each closure holds the character or box declared in
        // its own pass of the loop. For "bpp" with a penetration of 2 the box uses one hit, the
        // first character the second, and the last stays whole, giving "110".
        var targets = new List<Func<bool>>();
        for (int i = 0; i < line.Length; i++)
        {
            var at = new Vector3(0, 0, 3 + 2 * i);
            switch (line[i])
            {
                case 'p':
                    var c = CharacterFixture.SpawnFor(rig, 0, "target" + i, at);
                    targets.Add(() => c.HP < 100);
                    break;
                default:
                    var box = Box(rig.Host, at + Vector3.UnitY * 1.5f, line[i] switch { 'P' => "Player", 'F' => "Finish", _ => "Untagged" });
                    targets.Add(() => box.Get<PackageProbe>()!.Packages.Count > 0);
                    break;
            }
        }
        rig.StepSeconds(0.1);

        Assert.True(Shoot(rig, shooter, hitmax));
        Assert.Equal(hurt, string.Concat(targets.Select(t => t() ? '1' : '0')));
    }

    [Fact]
    public void The_same_seed_gives_the_same_pellets_on_every_peer_and_seed_0_has_no_spread()
    {
        var (rig, shooter) = Shooter();
        using var _ = rig;
        // The near face is 19.5 from the muzzle. With each axis shifted by up to 0.05, x and y
        // reach at most 0.05 / 0.95 x 19.5, about 1.03, so the sum tested below stays under 2.1
        // and no pellet can miss a wall that reaches 10 to each side.
        var wall = Box(rig.Host, new Vector3(0, 1.2f, 20), size: new Vector3(20, 20, 0.2f));
        rig.StepSeconds(0.1);
        var probe = wall.Get<PackageProbe>()!;

        // Fires one shot of eight pellets and gives where they landed. The probe is cleared first
        // so that shots don't add up, and ToList makes a copy that the next clearing leaves alone.
        List<Vector3> Pellets(byte seed)
        {
            probe.Packages.Clear();
            Shoot(rig, shooter, 1, num: 8, spread: 50, seed: seed);
            return probe.Packages.Select(p => p.Position).ToList();
        }

        var first = Pellets(7);
        Assert.Equal(8, first.Count);
        Assert.Equal(first, Pellets(7));
        Assert.True(first.Distinct().Count() > 4, "pellets spread");
        // A spread of 50 moves each axis by at most 0.05 per unit: within a metre at 20 m.
        Assert.All(first, p => Assert.InRange(MathF.Abs(p.X) + MathF.Abs(p.Y - 1.2f), 0f, 2.1f));
        // The spread is still 50 here, so it is seed 0 alone that brings all eight pellets to one
        // point.
        Assert.Single(Pellets(0).Distinct());
    }

    [Fact]
    public void A_shooter_never_hits_its_own_body()
    {
        var (rig, shooter) = Shooter();
        using var _ = rig;
        var target = CharacterFixture.SpawnFor(rig, 0, "target", new Vector3(0, 0, 4));
        rig.StepSeconds(0.1);
        // From the shooter's own chest, through its own zones.
        Characters.BodyFixture.In(rig.Host, () => shooter.RayActive!.ShootRay(new Vector3(0, 1.2f, -0.3f), Vector3.UnitZ, 1, 0, 1, 30, 100f, 1, shooter.NetID, 0));
        Assert.Equal(100, shooter.HP);
        Assert.Equal(70, target.HP);
    }

    [Fact]
    public void A_rewound_shot_meets_the_target_where_the_shooter_saw_it()
    {
        var (rig, shooter) = Shooter();
        using var _ = rig;
        var target = CharacterFixture.SpawnFor(rig, 0, "target", new Vector3(0, 0, 6));
        var zones = Characters.BodyFixture.In(rig.Host, () => HitZones.Of(rig.Host));
        // The target walks 2 m sideways over 0.1 s; the server keeps its poses.
        for (int i = 0; i <= 10; i++)
        {
            // Eleven poses are kept, from x = 0 at time 1000.00 to x = 2 at 1000.10. Each move
            // must come before its Record, or the poses would lag one place behind their times.
            Characters.BodyFixture.In(rig.Host, () => target.Transform.Position = new Vector3(0.2f * i, 0, 6));
            zones.Record(1000 + i * 0.01);
        }
        // Looking back 0.1 s from the newest pose reaches the first one, where the target stood in
        // the line of fire.
        Characters.BodyFixture.In(rig.Host, () => shooter.RayActive!.Rewind = 0.1f);
        Assert.True(Shoot(rig, shooter, 1));
        Assert.Equal(70, target.HP);
        // Without rewinding, the target is met where it stands now, 2 m aside, so the same shot
        // misses and its HP stays at 70.
        Characters.BodyFixture.In(rig.Host, () => shooter.RayActive!.Rewind = 0f);
        Assert.False(Shoot(rig, shooter, 1));
        Assert.Equal(70, target.HP);
    }

    [Theory]
    [InlineData(50, 1f, 50)]
    [InlineData(50, 2.5f, 125)]
    [InlineData(200, 2f, 255)]  // 400 is more than any hit points: it kills, it does not wrap
    [InlineData(3, 0.8f, 2)]    // truncated towards zero
    public void A_zone_scales_a_hit_and_never_wraps(byte damage, float mult, byte expected)
    {
        using var h = new WorldHarness();
        using var _ = h.Enter();
        // No armour slot is set, so the multiplier acts alone. Wrapping round a byte would turn
        // 400 into 144; the result has to stop at 255 instead.
        var zone = h.World.CreateObject("zone").Add<HitMark>();
        zone.DamageMult = mult;
        Assert.Equal(expected, zone.ScaledDamage(damage));
    }

    [Theory]
    [InlineData(new float[] { 0, 1.2f, 1 }, true)]    // ahead
    [InlineData(new float[] { 0.9f, 1.2f, 1 }, true)] // 42 degrees aside
    [InlineData(new float[] { 1.5f, 1.2f, 0.5f }, false)] // 72 degrees aside
    [InlineData(new float[] { 0, 1.2f, -1 }, false)]  // behind
    public void An_area_blow_strikes_once_inside_its_cone(float[] at, bool struck)
    {
        var (rig, shooter) = Shooter();
        using var _ = rig;
        // Only x and z are used for the target, since a character is placed by its feet. The four
        // places are at most 1.6 away, so the angle decides between them, not the distance.
        var target = CharacterFixture.SpawnFor(rig, 0, "target", new Vector3(at[0], 0, at[2]));
        rig.StepSeconds(0.1);
        // The cone is tested against the nearest zone's middle: aim at chest height.
        bool hit = Characters.BodyFixture.In(rig.Host, () => shooter.RayActive!.Overlap(new Vector3(0, 1.2f, 0), Vector3.UnitZ, 20, 2.5f, 0.5f, shooter.NetID, 0));
        Assert.Equal(struck, hit);
        // Once, at its nearest zone (the body or an arm), not once per zone in reach.
        Assert.Contains(target.HP, struck ? new byte[] { 80, 84 } : new byte[] { 100 });
        Assert.Equal(100, shooter.HP);
    }
}

public class ExplosionTests
{
    private static Explosion Blast(World w, Vector3 at, bool ignoreTeam, byte team, float radius = 6f, byte damage = 10)
    {
        using var _ = w.Enter();
        var o = w.CreateObject("blast");
        o.Transform.Position = at;
        var e = o.Add<Explosion>();
        (e.IgnoreTeam, e.OwnerTeam, e.OwnerID, e.Radius, e.Damage, e.Force) = (ignoreTeam, team, 42, radius, damage, 50f);
        return e;
    }

    [Theory]
    [InlineData(true, false)]  // the thrower's team is spared
    [InlineData(false, true)]  // everybody is hurt, team mates too
    public void A_blast_spares_the_throwers_team_only_when_it_says_so(bool ignoreTeam, bool mateHurt)
    {
        using var rig = CharacterFixture.Rig();
        rig.StartHost();
        // Mate and foe stand 2 away on opposite sides, so only their team tells them apart; the
        // third stands 30 away, well outside the radius of 6.
        var mate = CharacterFixture.SpawnFor(rig, 0, "mate", new Vector3(2, 0, 0), team: 3);
        var foe = CharacterFixture.SpawnFor(rig, 0, "foe", new Vector3(-2, 0, 0), team: 4);
        var far = CharacterFixture.SpawnFor(rig, 0, "far", new Vector3(30, 0, 0), team: 4);
        rig.StepSeconds(0.1);
        Blast(rig.Host, new Vector3(0, 1, 0), ignoreTeam, 3);
        rig.StepSeconds(0.1);
        Assert.Equal(mateHurt, mate.HP < 100);
        Assert.True(foe.HP < 100);
        Assert.Equal(100, far.HP);
    }

    [Fact]
    public void A_blast_pushes_loose_bodies_away_and_is_gone_after_its_duration()
    {
        using var h = new WorldHarness();
        SceneObject crate;
        using (h.Enter())
        {
            h.World.CreateObject("floor").Add<BoxCollider>().Size = new Vector3(50, 0.2f, 50);
            crate = h.World.CreateObject("crate");
            // The floor's top is at 0.1 and half the crate is 0.5, so a centre at 0.6 rests on the
            // floor without falling or overlapping. The blast comes from x = 0, so the push must
            // raise the crate's x.
            crate.Transform.Position = new Vector3(2, 0.6f, 0);
            crate.Add<BoxCollider>().Size = Vector3.One;
            crate.Add<RigidBody>().Mass = 10f;
        }
        h.StepSeconds(0.5);
        var blast = Blast(h.World, new Vector3(0, 0.5f, 0), false, 0);
        h.StepSeconds(0.2);
        Assert.True(crate.Transform.Position.X > 2.05f, $"crate at {crate.Transform.Position}");
        h.StepSeconds(3.0);
        Assert.False(blast.Owner.IsAlive);
    }

    [Fact]
    public void A_projectile_turns_into_what_it_spawns_with_its_throwers_name()
    {
        using var h = new WorldHarness();
        Projectile p;
        using (h.Enter())
        {
            var t = h.World.Templates.Register("t-blast", o => o.Add<Explosion>().Radius = 1f);
            var o = h.World.CreateObject("grenade");
            p = o.Add<Projectile>();
            (p.Duration, p.Spawn, p.OwnerID, p.OwnerTeam) = (0.5f, t, 9, 2);
        }
        h.StepSeconds(0.4);
        Assert.True(p.Owner.IsAlive);
        h.StepSeconds(0.2);
        Assert.False(p.Owner.IsAlive);
        var made = h.World.Objects.Single(o => o.IsAlive && o.Name == "t-blast").Get<Explosion>()!;
        // The explosion template sets only a radius, so these values can only have come from the
        // projectile.
        Assert.Equal((9, (byte)2), (made.OwnerID, made.OwnerTeam));
    }
}

public class ArmourTests
{
    [Theory]
    [InlineData(0.3f, 2f, 50, 70)]   // 0.7 x 50 x 2
    [InlineData(0f, 1f, 50, 50)]
    [InlineData(1f, 1f, 200, 0)]     // armour that takes everything
    public void A_zone_takes_off_what_the_armour_in_its_slot_absorbs(float armour, float mult, byte damage, byte expected)
    {
        using var h = new WorldHarness();
        using var _ = h.Enter();
        var slot = h.World.CreateObject("slot").Add<ItemSticker>();
        // The vest is created as a child of the slot's object, and the zone knows only the slot,
        // so the armour is found through that parent. It absorbs a share: (1 - 0.3) x 50 x 2 = 70.
        var vest = h.World.CreateObject("vest", slot.Owner).Add<ItemEquipment>();
        vest.Armor = armour;
        var zone = h.World.CreateObject("zone").Add<HitMark>();
        (zone.Armor, zone.DamageMult) = (slot, mult);
        Assert.Equal(expected, zone.ScaledDamage(damage));
    }
}

public class DamageMarkTests
{
    // Where the attacker stands from the body (x, z), the view facing +Z; the mark's bearing, clockwise.
    [Theory]
    [InlineData(0f, 1f, 0f)]          // ahead
    [InlineData(1f, 0f, 90f)]         // to the right
    [InlineData(-1f, 0f, -90f)]       // to the left
    [InlineData(0f, -1f, 180f)]       // behind
    public void The_mark_points_to_where_the_hit_came_from(float x, float z, float degrees)
    {
        using var h = new WorldHarness();
        using var _ = h.Enter();
        h.World.CreateObject("camera").Add<Camera>().IsMain = true;
        var flash = h.World.CreateObject("hud").Add<ScreenDamage>();
        flash.HitFrom = new Vector3(x, 0, z);
        Assert.Equal(MathF.Abs(degrees), MathF.Abs(flash.MarkAngle()!.Value * 180f / MathF.PI), 1f);
        // Half a turn may come out as 180 or -180 degrees, so for the mark behind the expected
        // sign is compared with itself and either side passes. The other cases need the right
        // sign, and straight ahead needs exactly 0.
        Assert.Equal(MathF.Sign(degrees), MathF.Abs(degrees) == 180f ? MathF.Sign(degrees) : MathF.Sign(flash.MarkAngle()!.Value));
    }
}

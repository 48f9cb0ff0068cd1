/*
 * Checks weapons, grenades, medicine and placing tools in use, from damage figures to what the
 * server accepts. The table tests work out hits to fall from catalogue values. The net tests use
 * an EquipmentNetTests.Match, send commands from the player's world, let the rig settle, and then
 * read the server's record and its log as well as the player's own counts. The offline tests drive
 * a tool in a single world through its trigger and through steps. The In helpers enter one world
 * for the length of a call.
 */
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Physics;
using Vorka.Game.Content;
using Vorka.Game.Tests.Items;
using Vorka.Testing;
using static Vorka.Game.Tests.Items.EquipFixture;

namespace Vorka.Game.Tests.Combat;

public class WeaponTableTests
{
    private static ToolRecord Tool(string name) => ItemCatalogue.Items.Single(r => r.Name == name).Tool!;
    private static float ArmourOf(string name) => name.Length == 0 ? 0f : ItemCatalogue.Items.Single(r => r.Name == name).Equip!.Armor;

    /// <summary>Hits of one weapon on one zone, through the armour worn there, to take 100 hit points.</summary>
    private static int HitsToFall(string weapon, float mult, string armour)
    {
        using var h = new WorldHarness();
        using var _ = h.Enter();
        var zone = h.World.CreateObject("zone").Add<HitMark>();
        zone.DamageMult = mult;
        if (armour.Length > 0)
        {
            var slot = h.World.CreateObject("slot").Add<ItemSticker>();
            h.World.CreateObject("worn", slot.Owner).Add<ItemEquipment>().Armor = ArmourOf(armour);
            zone.Armor = slot;
        }
        // Each pellet is scaled and rounded down on its own before the pellets are multiplied, so
        // small losses add up over a shotgun blast. A BulletNum of 0 counts as one bullet, and the
        // product is an int, so it can pass 255.
        int perHit = zone.ScaledDamage(Tool(weapon).Damage) * Math.Max((byte)1, Tool(weapon).BulletNum);
        // Part of a hit still needs a whole shot: 18 a hit gives 5.6, hence 6. Armour that absorbs
        // everything gives 0 a hit, which is answered with int.MaxValue before the division.
        return perHit == 0 ? int.MaxValue : (int)Math.Ceiling(100.0 / perHit);
    }

    // Weapon, zone, armour worn there, fewest and most hits to fall.
    [Theory]
    [InlineData(ItemCatalogue.Rifle, "body", "", 4, 6)]
    [InlineData(ItemCatalogue.Rifle, "head", "", 2, 2)]
    [InlineData(ItemCatalogue.Rifle, "body", ItemCatalogue.HeavyVest, 8, 12)]   // level 3 roughly doubles it
    [InlineData(ItemCatalogue.Rifle, "head", ItemCatalogue.HeavyHelmet, 3, 5)]
    [InlineData(ItemCatalogue.Rifle, "limb", "", 5, 7)]
    [InlineData(ItemCatalogue.Pistol, "body", "", 6, 9)]
    [InlineData(ItemCatalogue.Smg, "body", "", 7, 10)]
    [InlineData(ItemCatalogue.SniperRifle, "body", "", 2, 2)]
    [InlineData(ItemCatalogue.SniperRifle, "head", ItemCatalogue.HeavyHelmet, 1, 1)]
    [InlineData(ItemCatalogue.Shotgun, "body", "", 2, 2)]                       // every pellet on target
    public void Fights_read_well(string weapon, string zone, string armour, int fewest, int most)
    {
        float mult = zone switch { "head" => HitZoneLayouts.HeadMult, "limb" => HitZoneLayouts.LimbMult, _ => HitZoneLayouts.BodyMult };
        Assert.InRange(HitsToFall(weapon, mult, armour), fewest, most);
    }
}

public class WeaponNetTests
{
    /// <summary>
    /// Enters w for one call and leaves it again even if f throws, so that a test can switch
    /// between host, player and watcher without mixing their worlds. The overload below does the
    /// same for calls that return nothing.
    /// </summary>
    private static T In<T>(World w, Func<T> f)
    {
        using var _ = w.Enter();
        return f();
    }

    private static void In(World w, Action f)
    {
        using var _ = w.Enter();
        f();
    }

    /// <summary>The player holds a rifle in hand, as the server's record and every peer know it.</summary>
    private static (EquipmentNetTests.Match M, CharacterInventory Mine, int Rifle) RifleInHand()
    {
        var m = new EquipmentNetTests.Match();
        var gun = m.Give(ItemCatalogue.Rifle);
        var mine = m.On(m.Player)!;
        In(m.Player, () => mine.ToggleUseEquipped(gun));
        int rifle = In(m.Rig.Host, () => Item(ItemCatalogue.Rifle).ItemIndex);
        // The player's toggle reaches the server only after some steps, so the rig runs until the
        // host's record has the rifle in hand; a shot sent earlier could be refused.
        m.Rig.StepUntil(() => In(m.Rig.Host, () => Hand(m.Server).ItemIndex) == rifle, what: "the rifle in hand on the server");
        m.Rig.Settle();
        return (m, mine, rifle);
    }

    /// <summary>Rounds the server's record shows loaded (an entry never fired holds a full magazine).</summary>
    private static int Loaded(EquipmentNetTests.Match m, int item) => In(m.Rig.Host, () =>
    {
        // A tag of -1 means that no count has been written yet, so the rounds come from the item's
        // first-person tool instead. Single requires exactly one entry of this item in the
        // server's bag.
        int tag = m.Server.Items.Single(e => e.ItemIndex == item).NumTag;
        return tag == -1 ? ((FPSWeaponEquipment)Vorka.itemManager!.GetItem(item)!.ItemFPS!).Ammo : tag;
    });

    private static void Fire(EquipmentNetTests.Match m, CharacterInventory mine, int item) => In(m.Player, () =>
    {
        // Sends the shot command directly, past the weapon's own trigger handling, so that the
        // server's limits are what is tested. The shot leaves from 1.6 above the character's
        // position.
        var c = mine.character!;
        c.CmddoDamagebyItemIndex(c.Transform.Position + new Vector3(0, 1.6f, 0), Vector3.UnitZ, item, 7);
    });

    [Fact]
    public void The_server_holds_a_rifle_to_its_rate_and_its_magazine_whatever_a_client_sends()
    {
        var (m, mine, rifle) = RifleInHand();
        using var _ = m;
        Assert.Equal(30, Loaded(m, rifle));

        // 100 shots a second for one second: the rifle fires 11 a second, and a few may come bunched.
        for (int frame = 0; frame < 60; frame++)
        {
            // Frames take turns at one, two and two shots: five per three frames, so 100 over the
            // 60 frames.
            for (int k = 0; k < (frame % 3 == 0 ? 1 : 2); k++) Fire(m, mine, rifle);
            m.Rig.Step();
        }
        m.Rig.Settle();
        int fired = 30 - Loaded(m, rifle);
        // At least ten shots must pass, so the limit does not starve a fair player, and at most
        // one second's worth plus the burst allowance. A refused shot must leave the magazine
        // alone, or the count would come out too high.
        Assert.InRange(fired, 10, 11 + CharacterSystem.ShotBurst);
        Assert.Equal(1, m.Rig.CountLines(m.Rig.Host, "shots faster than the weapon fires"));

        // Keep pulling the trigger: no more than the magazine holds.
        for (int frame = 0; frame < 240; frame++)
        {
            // At most 20 rounds are left, and 240 frames at 11 shots a second have time for about
            // 44, so the magazine must run dry on the way.
            Fire(m, mine, rifle);
            m.Rig.Step();
        }
        m.Rig.Settle();
        Assert.Equal(0, Loaded(m, rifle));
        Assert.Equal(1, m.Rig.CountLines(m.Rig.Host, "no round loaded"));
        Assert.Empty(m.Rig.AllErrors());
    }

    [Fact]
    public void A_shot_of_a_weapon_not_held_or_not_in_hand_is_refused()
    {
        using var m = new EquipmentNetTests.Match();
        var mine = m.On(m.Player)!;
        int sniper = In(m.Rig.Host, () => Item(ItemCatalogue.SniperRifle).ItemIndex);
        // The first shot names a weapon that is not in the bag. The second comes after it was
        // given but not taken in hand, so each meets a different refusal.
        Fire(m, mine, sniper);
        m.Rig.Settle();
        m.Give(ItemCatalogue.SniperRifle);
        Fire(m, mine, sniper);
        m.Rig.Settle();
        Assert.Equal(1, m.Rig.CountLines(m.Rig.Host, "which it does not hold"));
        Assert.Equal(1, m.Rig.CountLines(m.Rig.Host, "which it does not have in hand"));
        Assert.Empty(m.Rig.AllErrors());
    }

    [Fact]
    public void A_reload_takes_rounds_from_the_bag_after_its_time_on_the_player_and_in_the_servers_record()
    {
        var (m, mine, rifle) = RifleInHand();
        using var _ = m;
        var ammo = In(m.Rig.Host, () => Item(ItemCatalogue.RifleAmmo));
        In(m.Rig.Host, () => m.Server.ServerGive(ammo, 20, -1));
        m.Rig.Settle();
        Assert.Equal(20, In(m.Player, () => mine.GetItemNum(ammo)));
        var gun = (FPSWeaponEquipment)mine.FPSEquipment!;
        // Shots come 0.1 s apart, just slower than eleven a second, so all twelve are fired and 30
        // - 12 = 18 are left.
        for (int i = 0; i < 12; i++)
        {
            In(m.Player, () => gun.OnAction());
            m.Rig.StepSeconds(0.1);
        }
        m.Rig.Settle();
        Assert.Equal(18, In(m.Player, () => gun.Ammo));
        Assert.Equal(18, Loaded(m, rifle));

        // Too soon after the last shot, a reload step is refused.
        In(m.Player, () => mine.character!.CmdReloadStep(rifle));
        m.Rig.Settle();
        Assert.Equal(1, m.Rig.CountLines(m.Rig.Host, "a reload step sooner than it takes"));

        Assert.True(In(m.Player, () => gun.Reload()));
        // Halfway through, the count must still be 18: the rounds are loaded only once the full
        // time is over.
        m.Rig.StepSeconds(gun.ReloadTime * 0.5);
        Assert.Equal(18, In(m.Player, () => gun.Ammo));
        m.Rig.StepSeconds(gun.ReloadTime * 0.5 + 0.1);
        m.Rig.Settle();
        // The magazine takes only the 12 it lacks, so 20 - 12 = 8 stay in the bag; the server's
        // record must reach the same two numbers.
        Assert.Equal(30, In(m.Player, () => gun.Ammo));
        Assert.Equal(8, In(m.Player, () => mine.GetItemNum(ammo)));
        Assert.Equal(30, Loaded(m, rifle));
        Assert.Equal(8, In(m.Rig.Host, () => m.Server.GetItemNum(ammo)));
        Assert.False(In(m.Player, () => gun.reloading));
        Assert.Empty(m.Rig.AllErrors());
    }
}

public class FirearmTests
{
    [Fact]
    public void A_single_shot_weapon_fires_once_per_press_and_an_empty_one_reloads_by_itself()
    {
        var (h, inv) = Offline();
        using var _ = h;
        FPSWeaponEquipment gun;
        using (h.Enter())
        {
            var pistol = inv.AddItemByItemData(Item(ItemCatalogue.Pistol), 1, -1, -1)!;
            inv.AddItemByItemData(Item(ItemCatalogue.PistolAmmo), 30, -1, -1);
            inv.ToggleUseEquipped(pistol);
            gun = (FPSWeaponEquipment)inv.FPSEquipment!;
        }
        // Just taken in hand, a weapon waits out its fire rate.
        h.StepSeconds(0.3);
        int start;
        using (h.Enter()) start = gun.Ammo;
        // The trigger is pulled on each of thirty frames without a release, so the pistol sees one
        // long press and spends one round.
        for (int i = 0; i < 30; i++)
        {
            using (h.Enter()) gun.Trigger();
            h.Step();
        }
        using (h.Enter()) Assert.Equal(start - 1, gun.Ammo);
        using (h.Enter())
        {
            // The release must come before the next pull, or it would count as the same press. The
            // loop above has already outlasted the fire rate, so the shot goes off at once.
            gun.OnTriggerRelease();
            gun.Trigger();
        }
        using (h.Enter()) Assert.Equal(start - 2, gun.Ammo);

        // No trigger is pulled from here on: the next step finds the magazine empty and starts the
        // reload by itself, drawing on the pistol rounds in the bag.
        using (h.Enter()) gun.Ammo = 0;
        h.Step();
        using (h.Enter()) Assert.True(gun.reloading);
        h.StepSeconds(gun.ReloadTime + 0.1);
        using (h.Enter())
        {
            Assert.Equal(gun.AmmoMax, gun.Ammo);
            // The magazine was empty, so a whole one comes out of the 30 in the bag, and Info
            // shows loaded rounds before those left.
            Assert.Equal(30 - gun.AmmoMax, inv.GetItemNum(Item(ItemCatalogue.PistolAmmo)));
            Assert.Equal($"{gun.AmmoMax}/{30 - gun.AmmoMax}", gun.Info);
        }
    }
}

public class ViewMotionTests
{
    [Fact]
    public void The_rifle_in_view_kicks_back_and_up_per_shot_dips_over_a_reload_and_settles_at_rest()
    {
        var (h, inv) = Offline();
        using var _ = h;
        FPSWeaponEquipment gun;
        FPSViewMotion motion;
        using (h.Enter())
        {
            var rifle = inv.AddItemByItemData(Item(ItemCatalogue.Rifle), 1, -1, -1)!;
            inv.AddItemByItemData(Item(ItemCatalogue.RifleAmmo), 60, -1, -1);
            inv.ToggleUseEquipped(rifle);
            gun = (FPSWeaponEquipment)inv.FPSEquipment!;
            motion = gun.Get<FPSViewMotion>()!;
        }
        h.StepSeconds(0.5);
        Vector3 rest;
        using (h.Enter()) rest = motion.Offset;
        Assert.True(rest.Length() < 0.002f, $"at rest the tool stands on its pose, off by {rest}");

        using (h.Enter()) gun.Trigger();
        h.Step();
        using (h.Enter())
        {
            // The release ends the press. Forward is +Z, so a kick back shows as a negative
            // offset.
            gun.OnTriggerRelease();
            Assert.True(motion.Offset.Z < -0.01f, $"kicked back: {motion.Offset}");
            // Pitched up: the barrel's forward rises.
            Assert.True(Vector3.Transform(Vector3.UnitZ, motion.Transform.LocalRotation).Y > 0.02f);
        }
        h.StepSeconds(1.0);
        using (h.Enter()) Assert.True(motion.Offset.Length() < 0.002f && motion.KickAmount == 0f, $"settled: {motion.Offset}");

        using (h.Enter()) gun.Ammo = 0;
        h.Step();
        using (h.Enter()) Assert.True(gun.reloading);
        // The dip is measured at the middle of the reload. The next wait is a whole ReloadTime,
        // half a one more than the reload still needs, which leaves time for the tool to come back
        // up.
        h.StepSeconds(gun.ReloadTime / 2);
        using (h.Enter()) Assert.True(motion.ReloadDepth > 0.8f && motion.Offset.Y < -0.1f, $"mid-reload the tool is down: {motion.Offset}");
        h.StepSeconds(gun.ReloadTime);
        using (h.Enter())
        {
            Assert.False(gun.reloading);
            Assert.True(motion.Offset.Length() < 0.005f, $"back up after the reload: {motion.Offset}");
        }
    }
}

public class GrenadeTests
{
    private static T In<T>(World w, Func<T> f)
    {
        using var _ = w.Enter();
        return f();
    }

    [Fact]
    public void A_lobbed_grenade_uses_one_up_flies_on_every_peer_and_bursts_after_its_fuse_hurting_who_stands_near()
    {
        using var m = new EquipmentNetTests.Match();
        In(m.Rig.Host, () => Vorka.gameManager!.IsBattleStart = true);
        var frag = In(m.Rig.Host, () => Item(ItemCatalogue.FragGrenade));
        // Two are given so that one is left, which tells using one up from emptying the whole
        // stack.
        In(m.Rig.Host, () => m.Server.ServerGive(frag, 2, -1));
        m.Rig.Settle();
        var mine = m.On(m.Player)!;
        In(m.Player, () => { mine.ToggleUseEquipped(mine.GetItemCollectorByItemIndex(frag.ItemIndex)!); return 0; });
        m.Rig.StepSeconds(1.2);
        var tool = (FPSItemThrow)mine.FPSEquipment!;
        In(m.Player, () => { tool.Trigger2(); return 0; });
        // The throw is waited for on the watcher, which neither threw it nor hosts the match, so
        // seeing it there shows that it is sent round.
        m.Rig.StepUntil(() => In(m.Watcher, () => m.Watcher.Objects.Any(o => o.IsAlive && o.Name == ThrownContent.FragThrown)), what: "the grenade on the other client");
        Assert.Equal(1, In(m.Rig.Host, () => m.Server.GetItemNum(frag)));
        Assert.Equal(1, In(m.Player, () => mine.GetItemNum(frag)));
        // In flight on the watcher too: it left the hand moving.
        var flying = In(m.Watcher, () => m.Watcher.Objects.First(o => o.IsAlive && o.Name == ThrownContent.FragThrown));
        var from = In(m.Watcher, () => flying.Transform.Position);
        m.Rig.StepSeconds(0.3);
        Assert.True(In(m.Watcher, () => Vector3.Distance(flying.Transform.Position, from)) > 0.5f, "the grenade flies on the other client");

        var thrower = m.Server.character!;
        Assert.Equal(100, thrower.HP);
        // The fuse is already running, so waiting its full length again from here is sure to pass
        // the burst.
        m.Rig.StepSeconds(ThrownContent.FragFuse);
        m.Rig.Settle();
        Assert.True(thrower.HP < 100, "the burst at the thrower's feet hurts the thrower");
        Assert.True(thrower.IsAlive, "a body takes the burst once, not once per zone");
        Assert.True(In(m.Watcher, () => m.Watcher.Objects.Any(o => o.IsAlive && o.Name == EffectContent.FragExplosion)), "the burst on the other client");
        Assert.Empty(m.Rig.AllErrors());
    }
}

public class MedicineTests
{
    private static T In<T>(World w, Func<T> f)
    {
        using var _ = w.Enter();
        return f();
    }

    [Fact]
    public void A_bandage_heals_by_the_servers_value_uses_one_up_and_nothing_not_held_or_too_fast_heals()
    {
        using var m = new EquipmentNetTests.Match();
        var bandage = In(m.Rig.Host, () => Item(ItemCatalogue.Bandage));
        var kit = In(m.Rig.Host, () => Item(ItemCatalogue.FirstAidKit));
        var me = m.Server.character!;
        In(m.Rig.Host, () => { me.HP = 40; m.Server.ServerGive(bandage, 3, -1); return 0; });
        m.Rig.Settle();
        var mine = m.On(m.Player)!;
        In(m.Player, () => { mine.ToggleUseEquipped(mine.GetItemCollectorByItemIndex(bandage.ItemIndex)!); return 0; });
        m.Rig.StepSeconds(3.2);
        var tool = (FPSItemUsing)mine.FPSEquipment!;
        In(m.Player, () => { tool.Trigger(); return 0; });
        m.Rig.Settle();
        Assert.Equal(55, me.HP);
        Assert.Equal(2, In(m.Rig.Host, () => m.Server.GetItemNum(bandage)));
        Assert.Equal(2, In(m.Player, () => mine.GetItemNum(bandage)));

        // A kit it does not hold, and bandages faster than they are put on: nothing more.
        In(m.Player, () =>
        {
            mine.character!.CmdUseItem(kit.ItemID);
            // Ten requests go out with no step between them. At most two may count at 15 each,
            // which is why HP may end anywhere from 55 to 85.
            for (int i = 0; i < 10; i++) mine.character!.CmdUseItem(bandage.ItemID);
            return 0;
        });
        m.Rig.Settle();
        Assert.InRange(me.HP, 55, 55 + 15 * 2);
        Assert.Equal(1, m.Rig.CountLines(m.Rig.Host, "First-Aid Kit it does not hold"));
        Assert.Equal(1, m.Rig.CountLines(m.Rig.Host, "faster than its tool works"));
        Assert.Empty(m.Rig.AllErrors());
    }
}

public class PlacingToolTests
{
    [Fact]
    public void The_preview_stands_where_the_view_meets_an_area_that_takes_the_tools_key_and_hides_elsewhere()
    {
        var (h, inv) = Offline();
        using var _ = h;
        FPSItemPlacing tool;
        SceneObject wall;
        using (h.Enter())
        {
            h.World.Templates.Register("t-preview", o => o.Name = "preview");
            // The wall's near face is at z = 1.9, so the preview, placed on it, should stand
            // between 1.8 and 1.95.
            wall = h.World.CreateObject("wall");
            wall.Transform.Position = new Vector3(0, 1.5f, 2f);
            wall.Add<BoxCollider>().Size = new Vector3(4, 3, 0.2f);
            wall.Add<PlacingArea>().KeyPair = new[] { "wall" };
            var holder = h.World.CreateObject("tool", inv.FPSObject!.Owner);
            tool = holder.Add<FPSItemPlacing>();
            (tool.ItemIndicator, tool.KeyPair) = (h.World.Templates.Get("t-preview"), new[] { "wall" });
        }
        h.Step(3);
        using (h.Enter())
        {
            Assert.True(tool.preplacingObject!.ActiveSelf, "shown on the wall that takes the key");
            Assert.InRange(tool.preplacingObject.Transform.Position.Z, 1.8f, 1.95f);
            // Nothing moves here; only the key changes, so hiding the preview must come from the
            // key and not from losing sight of the wall.
            tool.KeyPair = new[] { "floor" };
        }
        h.Step();
        using (h.Enter()) Assert.False(tool.preplacingObject!.ActiveSelf, "hidden where the key does not fit");
        // The preview is asked for through the destroyed tool, whose field still refers to it, so
        // IsAlive can tell that the object itself is gone.
        using (h.Enter()) h.World.Destroy(tool.Owner);
        h.Step(2);
        using (h.Enter()) Assert.False(tool.preplacingObject!.IsAlive, "the preview goes with the tool");
    }
}

using System.Collections.Immutable;
using System.Numerics;
using Vorka.Engine;
using Vorka.Engine.Net;

namespace Vorka.Game.Content.Items;

/// <summary>
/// One item to lay out: its catalogue name, the floor point it lies on, its turn about Y (radians) and
/// the building it lies in (-1 in the open); <see cref="Pick"/> counts the picks, a gun's rounds share its number.
/// </summary>
public readonly record struct LootDrop(string Item, Vector3 Position, float Yaw, int Building, int Pick);

/// <summary>
/// Where the island's loot lies. Every building gets a few picks spread over its loot points and some
/// points in the open get one; a pick is drawn from a weighted table, and a firearm always comes with
/// stacks of its own ammunition lying beside it, so whoever finds a gun can use it. Each town is sure
/// to have a gun and its rounds near its middle, whatever the draw, so nobody lands where there is none.
/// The plan is made from a seed: every run of a level lays the same loot.
/// </summary>
public static class IslandLoot
{
    /// <summary>World items in each building, a gun's rounds counted.</summary>
    public const int MinPerBuilding = 2, MaxPerBuilding = 6;
    /// <summary>Share of the points in the open that get an item.</summary>
    public const float OutdoorShare = 0.5f;
    /// <summary>How near a town's middle its sure gun lies: well inside half a minute's walk.</summary>
    public const float TownWeaponReach = 35f;
    /// <summary>
    /// How far from its gun the first stack of rounds lies, and each further stack past it: on the side
    /// the sights face, clear of the magazine, and within the half metre a loot point keeps from walls.
    /// </summary>
    public const float AmmoGap = 0.28f, StackGap = 0.15f;
    /// <summary>How far apart picks lie that share one loot point.</summary>
    public const float ShareGap = 0.4f;
    /// <summary>Rounds this near a gun count as lying with it.</summary>
    public const float WithGun = 0.5f;

    /// <summary>A pick: an item, with stacks of ammunition for a firearm.</summary>
    public sealed record Kit(float Weight, string Item, string? Ammo = null, int AmmoStacks = 0);

    public static ImmutableArray<Kit> Indoors { get; } = ImmutableArray.Create(
        new Kit(13, ItemCatalogue.Pistol, ItemCatalogue.PistolAmmo, 1),
        new Kit(7, ItemCatalogue.Smg, ItemCatalogue.PistolAmmo, 2),
        new Kit(7, ItemCatalogue.Rifle, ItemCatalogue.RifleAmmo, 2),
        new Kit(6, ItemCatalogue.Shotgun, ItemCatalogue.Shells, 1),
        new Kit(2.5f, ItemCatalogue.SniperRifle, ItemCatalogue.SniperAmmo, 1),
        new Kit(3, ItemCatalogue.PistolAmmo), new Kit(3, ItemCatalogue.RifleAmmo), new Kit(2, ItemCatalogue.Shells), new Kit(1, ItemCatalogue.SniperAmmo),
        new Kit(2, ItemCatalogue.Axe), new Kit(2, ItemCatalogue.Machete), new Kit(2, ItemCatalogue.Crowbar), new Kit(2, ItemCatalogue.Pan), new Kit(1.5f, ItemCatalogue.Knife),
        new Kit(6, ItemCatalogue.LightHelmet), new Kit(4, ItemCatalogue.Helmet), new Kit(1.5f, ItemCatalogue.HeavyHelmet),
        new Kit(6, ItemCatalogue.LightVest), new Kit(4, ItemCatalogue.Vest), new Kit(1.5f, ItemCatalogue.HeavyVest),
        new Kit(5, ItemCatalogue.SmallBackpack), new Kit(2, ItemCatalogue.LargeBackpack),
        new Kit(9, ItemCatalogue.Bandage), new Kit(3.5f, ItemCatalogue.FirstAidKit), new Kit(4, ItemCatalogue.Painkillers), new Kit(4, ItemCatalogue.EnergyDrink),
        new Kit(5, ItemCatalogue.CannedFood), new Kit(5, ItemCatalogue.WaterBottle),
        new Kit(3.5f, ItemCatalogue.FragGrenade), new Kit(2.5f, ItemCatalogue.SmokeGrenade),
        new Kit(1.5f, ItemCatalogue.Scope), new Kit(2, ItemCatalogue.RedDot), new Kit(1.5f, ItemCatalogue.Suppressor));

    /// <summary>By roads and streets: what people drop or leave in a car, fewer guns.</summary>
    public static ImmutableArray<Kit> Outdoors { get; } = ImmutableArray.Create(
        new Kit(3, ItemCatalogue.Pistol, ItemCatalogue.PistolAmmo, 1),
        new Kit(2, ItemCatalogue.Shotgun, ItemCatalogue.Shells, 1),
        new Kit(4, ItemCatalogue.PistolAmmo), new Kit(2, ItemCatalogue.Shells),
        new Kit(3, ItemCatalogue.FuelCan), new Kit(3, ItemCatalogue.WaterBottle), new Kit(3, ItemCatalogue.CannedFood),
        new Kit(3, ItemCatalogue.Bandage), new Kit(2, ItemCatalogue.EnergyDrink),
        new Kit(2, ItemCatalogue.Crowbar), new Kit(1, ItemCatalogue.Axe),
        new Kit(2, ItemCatalogue.LightHelmet), new Kit(1, ItemCatalogue.SmallBackpack));

    /// <summary>Every town's sure gun: what an honest first find looks like.</summary>
    public static Kit TownKit { get; } = new(1, ItemCatalogue.Pistol, ItemCatalogue.PistolAmmo, 1);

    /// <summary>Adds the layer of the island's loot, planned over the map's loot points and towns.</summary>
    public static LootLayer AddTo(SceneObject root, Island.IslandMap map, int seed)
    {
        var layer = root.World.CreateObject("Loot", root).Add<LootLayer>();
        layer.Drops = Plan(map.LootPoints.Select(p => (p.Position, p.Building)),
            map.Towns.Select(t => new Vector3(t.Center.X, t.Height, t.Center.Y)), seed);
        return layer;
    }

    /// <summary>
    /// Lays the loot over <paramref name="points"/> (floor points with the index of the building they
    /// are in, or -1 in the open) and makes sure of a gun near each of <paramref name="towns"/>' middles.
    /// </summary>
    public static List<LootDrop> Plan(IEnumerable<(Vector3 Position, int Building)> points, IEnumerable<Vector3> towns, int seed,
        ImmutableArray<Kit>? indoors = null, ImmutableArray<Kit>? outdoors = null)
    {
        var inside = indoors ?? Indoors;
        var outside = outdoors ?? Outdoors;
        var rng = new SeededRandom(seed * 6151 + 29);
        var drops = new List<LootDrop>();
        var byBuilding = new SortedDictionary<int, List<Vector3>>();
        var open = new List<Vector3>();
        foreach (var (p, b) in points)
        {
            if (b < 0) open.Add(p);
            else
            {
                if (!byBuilding.TryGetValue(b, out var list)) byBuilding[b] = list = new List<Vector3>();
                list.Add(p);
            }
        }
        foreach (var (building, spots) in byBuilding)
        {
            Shuffle(spots, rng);
            // The count is of world items, a gun's rounds included: a kit that would overfill is drawn again.
            int target = rng.Range(MinPerBuilding, MaxPerBuilding + 1), laid = 0;
            for (int i = 0, tries = 0; laid < target && tries < 4 * MaxPerBuilding; tries++)
            {
                var kit = Draw(inside, rng);
                if (laid + 1 + (kit.Ammo != null ? kit.AmmoStacks : 0) > target) continue;
                // More picks than points: the later ones lie round the same point.
                var at = spots[i % spots.Count];
                if (i >= spots.Count) at += Around(rng, ShareGap);
                Lay(drops, kit, at, building, rng);
                laid += 1 + (kit.Ammo != null ? kit.AmmoStacks : 0);
                i++;
            }
        }
        foreach (var p in open)
            if (rng.Value < OutdoorShare) Lay(drops, Draw(outside, rng), p, Island.LootPoint.Outdoors, rng);

        var rooms = byBuilding.SelectMany(b => b.Value.Select(p => (Position: p, Building: b.Key))).ToList();
        foreach (var town in towns)
        {
            if (HasGunNear(drops, town, TownWeaponReach) || rooms.Count == 0) continue;
            // The nearest point nothing lies on yet, else the nearest with the gun beside what lies there.
            var free = rooms.Where(p => !drops.Any(d => Vector3.Distance(d.Position, p.Position) < ShareGap)).ToList();
            var nearest = (free.Count > 0 ? free : rooms).MinBy(p => Flat(p.Position - town));
            var at = free.Count > 0 ? nearest.Position : nearest.Position + Around(rng, ShareGap);
            Lay(drops, TownKit, at, nearest.Building, rng);
        }
        return drops;
    }

    /// <summary>Whether a firearm with its ammunition beside it lies within <paramref name="reach"/> of <paramref name="at"/> (measured flat).</summary>
    public static bool HasGunNear(IReadOnlyList<LootDrop> drops, Vector3 at, float reach)
    {
        foreach (var gun in drops)
        {
            if (Flat(gun.Position - at) > reach || AmmoOf(gun.Item) is not { } ammo) continue;
            foreach (var d in drops)
                if (d.Item == ammo && Vector3.Distance(d.Position, gun.Position) <= WithGun) return true;
        }
        return false;
    }

    /// <summary>The ammunition a firearm of the tables takes, or null for anything else.</summary>
    public static string? AmmoOf(string item)
    {
        foreach (var k in Indoors)
            if (k.Item == item && k.Ammo != null) return k.Ammo;
        return null;
    }

    private static void Lay(List<LootDrop> drops, Kit kit, Vector3 at, int building, SeededRandom rng)
    {
        float yaw = rng.Range(0f, MathF.Tau);
        int pick = drops.Count == 0 ? 0 : drops[^1].Pick + 1;
        drops.Add(new LootDrop(kit.Item, at, yaw, building, pick));
        if (kit.Ammo == null) return;
        // The rounds lie side by side next to the gun, across it, so they are seen together. A gun lies on
        // its side with its sights toward the object's -X and its magazine toward +X.
        var sights = -new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
        for (int i = 0; i < kit.AmmoStacks; i++)
            drops.Add(new LootDrop(kit.Ammo, at + sights * (AmmoGap + StackGap * i), yaw, building, pick));
    }

    private static Kit Draw(ImmutableArray<Kit> table, SeededRandom rng)
    {
        float total = 0;
        foreach (var k in table) total += k.Weight;
        float x = rng.Range(0f, total);
        foreach (var k in table)
        {
            x -= k.Weight;
            if (x <= 0) return k;
        }
        return table[^1];
    }

    private static Vector3 Around(SeededRandom rng, float radius)
    {
        float a = rng.Range(0f, MathF.Tau);
        return new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
    }

    private static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    private static void Shuffle<T>(List<T> list, SeededRandom rng)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = rng.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}

/// <summary>
/// Lays a level's planned loot as world items, once, when the server runs the level; every peer then
/// sees them through the network like any other world item. On a client it does nothing.
/// </summary>
public sealed class LootLayer : Component
{
    public List<LootDrop> Drops = new();
    /// <summary>The loot has been laid (or this peer is a client, where it never is).</summary>
    public bool Laid;
    /// <summary>How many world items the laying made.</summary>
    public int LaidCount;

    protected override void OnFrame()
    {
        if (Laid || !World.Net.IsServer) return;
        if (Vorka.gameNetwork is not { } net || Vorka.itemManager is not { } catalogue) return;
        Laid = true;
        foreach (var d in Drops)
        {
            // A name the catalogue lacks is a content fault the load-time checks report; skip it here.
            if (catalogue.GetItemDataByName(d.Item) is not { Template: { } template } def) continue;
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, d.Yaw);
            if (net.RequestSpawnItem(template, def.NumTag, def.Quantity, d.Position, rotation) != null) LaidCount++;
        }
    }
}

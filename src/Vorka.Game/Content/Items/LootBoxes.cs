using System.Collections.Immutable;
using System.Numerics;
using Raylib_cs;
using Vorka.Engine;
using Vorka.Engine.Net;
using Vorka.Engine.Physics;
using Vorka.Engine.Rendering;
using Mesh = Vorka.Engine.Rendering.Mesh;
using Material = Vorka.Engine.Rendering.Material;

namespace Vorka.Game.Content.Items;

/// <summary>
/// A loot box's designer values: its hit points, how likely it drops, what it may hold, and how many
/// stand in a town (one per <paramref name="TownMetresPerBox"/> of the town's radius, within the bounds),
/// at least <paramref name="Spacing"/> apart.
/// </summary>
public sealed record LootBoxRecord(byte HP, float DropRate, ImmutableArray<string> Items,
    float TownMetresPerBox, int MinPerTown, int MaxPerTown, float Spacing);

/// <summary>
/// The wooden loot boxes on the towns' street verges: the template, what they hold, where they stand,
/// and the server's placing of them. A box breaks into planks that fall apart on every peer.
/// </summary>
public static class LootBoxes
{
    public const string Template = "LootBox";
    public const string DebrisTemplate = "LootBoxDebris";
    /// <summary>Edge of the box, metres.</summary>
    public const float Edge = 0.9f;
    /// <summary>A planned item this near a verge point keeps the box off it.</summary>
    public const float ClearOfLoot = 1.5f;

    /// <summary>What a box holds: the supplies a fight uses up, no guns (those lie in the houses).</summary>
    public static LootBoxRecord Box { get; } = new(
        HP: 40, DropRate: 1f,
        Items: ImmutableArray.Create(
            ItemCatalogue.PistolAmmo, ItemCatalogue.RifleAmmo, ItemCatalogue.Shells, ItemCatalogue.SniperAmmo,
            ItemCatalogue.Bandage, ItemCatalogue.FirstAidKit, ItemCatalogue.Painkillers, ItemCatalogue.EnergyDrink,
            ItemCatalogue.LightHelmet, ItemCatalogue.LightVest, ItemCatalogue.SmallBackpack,
            ItemCatalogue.FragGrenade, ItemCatalogue.SmokeGrenade, ItemCatalogue.CannedFood, ItemCatalogue.WaterBottle),
        TownMetresPerBox: 12f, MinPerTown: 2, MaxPerTown: 6, Spacing: 10f);

    private static readonly Color Wood = new(150, 110, 62, 255);
    private static readonly Color DarkWood = new(96, 68, 38, 255);
    private static readonly Color Iron = new(70, 72, 74, 255);

    public static IEnumerable<string> Check(LootBoxRecord r, IReadOnlyList<ItemRecord> items)
    {
        if (r.HP == 0) yield return "loot box: no hit points";
        if (!(r.DropRate >= 0f && r.DropRate <= 1f)) yield return $"loot box: drop rate {r.DropRate} is outside 0..1";
        if (r.Items.IsEmpty) yield return "loot box: holds nothing";
        foreach (var name in r.Items)
            if (!items.Any(i => i.Name == name)) yield return $"loot box: no such item \"{name}\"";
        if (!(r.TownMetresPerBox > 0f) || r.MinPerTown < 0 || r.MaxPerTown < r.MinPerTown) yield return "loot box: the count per town is no range";
        if (!(r.Spacing >= Edge)) yield return $"loot box: spacing {r.Spacing} is less than a box";
    }

    public static void Install(World world)
    {
        var look = BoxMesh();
        var plank = new ModelKit().Box(Vector3.Zero, new Vector3(Edge, 0.08f, 0.22f), Wood).Build();
        world.Templates.Register(DebrisTemplate, o => BuildDebris(o, plank));
        world.Templates.Register(Template, o => Build(o, Box, look));
    }

    // Boards with dark gaps, iron corners and a band round the middle.
    private static Mesh BoxMesh()
    {
        var kit = new ModelKit();
        float h = Edge / 2;
        kit.Box(new Vector3(0, h, 0), new Vector3(Edge, Edge, Edge), Wood);
        foreach (float y in new[] { h - 0.22f, h + 0.22f })
            kit.Box(new Vector3(0, y, 0), new Vector3(Edge + 0.01f, 0.025f, Edge + 0.01f), DarkWood);
        kit.Box(new Vector3(0, h, 0), new Vector3(Edge + 0.03f, 0.07f, Edge + 0.03f), Iron);
        foreach (float x in new[] { -h, h })
            foreach (float z in new[] { -h, h })
                kit.Box(new Vector3(x, h, z), new Vector3(0.07f, Edge + 0.02f, 0.07f), Iron);
        kit.Box(new Vector3(0, Edge, 0), new Vector3(Edge * 0.3f, 0.02f, Edge + 0.02f), DarkWood);
        return kit.Build();
    }

    private static void Build(SceneObject o, LootBoxRecord r, Mesh look)
    {
        var w = o.World;
        o.Add<NetIdentity>();
        var collider = o.Add<BoxCollider>();
        collider.Size = new Vector3(Edge, Edge, Edge);
        collider.Center = new Vector3(0, Edge / 2, 0);
        o.Add<Surface>().Kind = SurfaceKind.Wood;
        var box = o.Add<TreasureBox>();
        box.HPmax = r.HP;
        box.HP = r.HP;
        box.DropRate = r.DropRate;
        box.DeadReplacement = w.Templates.Find(DebrisTemplate);
        box.DeadReplaceLifeTime = 8f;
        box.Item = r.Items.Select(n => Vorka.itemManager?.GetItemDataByName(n)).OfType<ItemData>().ToArray();
        var model = w.CreateObject("Model", o);
        Shapes.Paint(model, look, Color.White).Material = new Material(Color.White);
    }

    // The box come apart: its boards tumble away from the hit and lie a while.
    private static void BuildDebris(SceneObject o, Mesh plank)
    {
        var w = o.World;
        int n = 0;
        foreach (var (at, turn) in new[]
        {
            (new Vector3(0, 0.1f, -0.3f), new Vector3(0, 0, 0)), (new Vector3(0, 0.3f, 0.3f), new Vector3(0, 90, 20)),
            (new Vector3(-0.3f, 0.5f, 0), new Vector3(70, 0, 0)), (new Vector3(0.3f, 0.5f, 0), new Vector3(0, 30, 80)),
            (new Vector3(0, 0.8f, 0.1f), new Vector3(15, 60, 0)), (new Vector3(0.1f, 0.6f, -0.2f), new Vector3(0, 120, 40)),
        })
        {
            var p = w.CreateObject("Plank " + ++n, o);
            p.Transform.LocalPosition = at;
            p.Transform.LocalRotation = MathUtil.FromEulerDegrees(turn.X, turn.Y, turn.Z);
            p.Add<BoxCollider>().Size = new Vector3(Edge, 0.08f, 0.22f);
            var body = p.Add<RigidBody>();
            body.Mass = 2f;
            body.AngularDrag = 1f;
            Shapes.Paint(p, plank, Color.White).Material = new Material(Color.White);
        }
    }

    /// <summary>
    /// Where a level's boxes stand: on the verges of each town's streets (the open loot points within
    /// the town), off the points a planned item lies at, apart from each other; the same seed gives
    /// the same places.
    /// </summary>
    public static List<(Vector3 Position, float Yaw)> Spots(Island.IslandMap map, IReadOnlyList<LootDrop> loot, int seed, LootBoxRecord? record = null)
    {
        var r = record ?? Box;
        var rng = new SeededRandom(seed * 7919 + 13);
        var spots = new List<(Vector3, float)>();
        foreach (var town in map.Towns)
        {
            var verges = map.LootPoints
                .Where(p => !p.IsIndoors && Vector2.Distance(new Vector2(p.Position.X, p.Position.Z), town.Center) <= town.Radius)
                .Select(p => p.Position)
                .Where(p => !loot.Any(d => Vector3.Distance(d.Position, p) < ClearOfLoot))
                .ToList();
            for (int i = verges.Count - 1; i > 0; i--)
            {
                int j = rng.Range(0, i + 1);
                (verges[i], verges[j]) = (verges[j], verges[i]);
            }
            int want = Math.Clamp((int)(town.Radius / r.TownMetresPerBox), r.MinPerTown, r.MaxPerTown), laid = 0;
            foreach (var p in verges)
            {
                if (laid >= want) break;
                if (spots.Any(s => Vector3.Distance(s.Item1, p) < r.Spacing)) continue;
                spots.Add((p, rng.Range(0f, 360f)));
                laid++;
            }
        }
        return spots;
    }

    public static LootBoxPlacer AddTo(SceneObject root, Island.IslandMap map, IReadOnlyList<LootDrop> loot, int seed)
    {
        var placer = root.World.CreateObject("Loot boxes", root).Add<LootBoxPlacer>();
        placer.Spots = Spots(map, loot, seed);
        return placer;
    }
}

/// <summary>Stands a level's loot boxes once, when the server runs the level; clients see them through the network.</summary>
public sealed class LootBoxPlacer : Component
{
    public string TemplateName = LootBoxes.Template;
    public List<(Vector3 Position, float Yaw)> Spots = new();
    public bool Placed;
    public int PlacedCount;

    protected override void OnFrame()
    {
        if (Placed || !World.Net.IsServer) return;
        Placed = true;
        if (World.Templates.Find(TemplateName) is not { } template) return;
        foreach (var (at, yaw) in Spots)
            if (World.Net.Spawn(template, at, MathUtil.FromEulerDegrees(0, yaw, 0)) != null) PlacedCount++;
    }
}

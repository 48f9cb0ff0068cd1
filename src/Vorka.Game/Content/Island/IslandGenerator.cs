using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game.Content.Island;

/// <summary>
/// Makes the island from a seed: fractal hills inside a ragged coastline, beaches where the land meets
/// the water, towns of several sizes flattened into it with streets and enterable buildings along
/// them, roads joining the towns, the places loot may lie, and the players' spawn points.
/// </summary>
public static class IslandGenerator
{
    public const float FloorHeight = Buildings.FloorHeight;
    public const float WallThickness = Buildings.WallThickness;
    public const float DoorWidth = Buildings.DoorWidth;
    public const float DoorHeight = Buildings.DoorHeight;

    public const float StreetWidth = 7f;
    public const float RoadWidth = 7f;
    /// <summary>Between a street's edge and the fronts of the buildings along it.</summary>
    public const float FrontYard = 1.5f;
    /// <summary>The deepest lot: two back to back fill the space between two parallel streets.</summary>
    public const float LotDepth = 14f;
    public const float StreetSpacing = StreetWidth + 2 * (FrontYard + LotDepth) + 2f;
    /// <summary>Where a town's main streets leave it, beyond its edge.</summary>
    public const float GateOut = 4f;

    public static IslandMap Generate(int seed = 1, int resolution = 513, float size = 1000f)
    {
        var noise = new Noise(seed);
        var rng = new SeededRandom(seed * 7919 + 13);
        var heights = new float[resolution * resolution];
        float cell = size / (resolution - 1);

        for (int iz = 0; iz < resolution; iz++)
        for (int ix = 0; ix < resolution; ix++)
        {
            float x = -size / 2 + ix * cell, z = -size / 2 + iz * cell;
            heights[iz * resolution + ix] = NaturalHeight(noise, x, z, size);
        }

        var towns = PlaceTowns(noise, rng, size);
        foreach (var town in towns) Flatten(heights, resolution, size, town);
        var ground = new IslandMap(resolution, size, heights, towns, Array.Empty<BuildingSpec>(), Array.Empty<Vector3>());

        var buildings = new List<BuildingSpec>();
        var loot = new List<LootPoint>();
        var streets = new List<RoadSpec>();
        for (int t = 0; t < towns.Count; t++)
        {
            streets.AddRange(Streets(towns[t], t));
            PlaceBuildings(rng, towns[t], t, buildings, loot);
        }
        var roads = Roads.Join(ground, towns);
        var all = roads.Concat(streets).ToList();
        var roadDistance = Roads.Stamp(heights, resolution, size, all);
        var map1 = new IslandMap(resolution, size, heights, towns, buildings, Array.Empty<Vector3>(), all, null, roadDistance);

        LooseLoot(map1, rng, loot);
        var spawns = SpawnPoints(map1, rng);
        return new IslandMap(resolution, size, heights, towns, buildings, spawns, all, loot, roadDistance);
    }

    private static float NaturalHeight(Noise noise, float x, float z, float size)
    {
        float d = new Vector2(x, z).Length() / (size * 0.5f);
        float coast = d + noise.Fractal(x / 180f, z / 180f, 3) * 0.18f;
        float land = SmoothStep(0.92f, 0.62f, coast);
        float hills = MathF.Max(0f, noise.Fractal(x / 260f + 3.1f, z / 260f - 7.7f, 5) * 1.8f + 0.08f) * 55f;
        float ripple = noise.Fractal(x / 40f, z / 40f, 3) * 1.5f;
        float inland = 3f + hills * SmoothStep(0.1f, 0.6f, land) + ripple;
        // Below sea level off shore, rising through a sand beach to the hills.
        return -8f + (inland + 8f) * land;
    }

    /// <summary>
    /// Seven towns from a large one to small villages, spread round the island. A town whose disc would
    /// reach the sea moves inland until it is on dry ground; one that would then crowd another is left out.
    /// </summary>
    private static List<TownArea> PlaceTowns(Noise noise, SeededRandom rng, float size)
    {
        var towns = new List<TownArea>();
        var candidates = new (Vector2 At, float Radius)[]
        {
            (new(-0.17f, -0.10f), 84f), (new(0.19f, 0.15f), 70f), (new(0.16f, -0.22f), 60f), (new(-0.10f, 0.25f), 54f),
            (new(0.03f, 0.02f), 46f), (new(-0.29f, 0.07f), 44f), (new(0.29f, -0.02f), 40f), (new(-0.03f, -0.30f), 38f),
        };
        foreach (var (at, radius) in candidates)
        {
            var centre = (at + new Vector2(rng.Range(-0.02f, 0.02f), rng.Range(-0.02f, 0.02f))) * size;
            for (int tries = 0; tries < 12 && DryShare(noise, centre, radius + 12f, size) < 0.98f; tries++) centre *= 0.93f;
            if (towns.Any(t => Vector2.Distance(t.Center, centre) < t.Radius + radius + 36f)) continue;
            // The average of the ground it covers, so the flattening cuts as much as it fills.
            float sum = 0;
            int n = 0;
            for (float r = 0; r <= radius; r += radius / 4)
            for (float a = 0; a < MathF.Tau; a += 0.5f)
            {
                var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                sum += NaturalHeight(noise, p.X, p.Y, size);
                n++;
            }
            towns.Add(new TownArea(centre, radius, MathF.Max(3f, sum / n)));
        }
        return towns;
    }

    private static float DryShare(Noise noise, Vector2 centre, float radius, float size)
    {
        int dry = 0, all = 0;
        for (float r = radius / 3; r <= radius; r += radius / 3)
        for (float a = 0; a < MathF.Tau; a += 0.25f)
        {
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            all++;
            if (NaturalHeight(noise, p.X, p.Y, size) > 1.5f) dry++;
        }
        return dry / (float)all;
    }

    private static void Flatten(float[] heights, int resolution, float size, TownArea town)
    {
        float cell = size / (resolution - 1);
        float reach = town.Radius + 30f;
        int ix0 = Math.Max(0, (int)((town.Center.X - reach + size / 2) / cell)), ix1 = Math.Min(resolution - 1, (int)((town.Center.X + reach + size / 2) / cell) + 1);
        int iz0 = Math.Max(0, (int)((town.Center.Y - reach + size / 2) / cell)), iz1 = Math.Min(resolution - 1, (int)((town.Center.Y + reach + size / 2) / cell) + 1);
        for (int iz = iz0; iz <= iz1; iz++)
        for (int ix = ix0; ix <= ix1; ix++)
        {
            float x = -size / 2 + ix * cell, z = -size / 2 + iz * cell;
            float dist = Vector2.Distance(new Vector2(x, z), town.Center);
            float w = SmoothStep(reach, town.Radius, dist);
            if (w <= 0) continue;
            ref float h = ref heights[iz * resolution + ix];
            h += (town.Height - h) * w;
        }
    }

    /// <summary>The z (from the town's middle) of each street running along x.</summary>
    public static IEnumerable<float> StreetRows(TownArea town)
    {
        int k = (int)((town.Radius - StreetWidth / 2 - 8f) / StreetSpacing);
        for (int i = -k; i <= k; i++) yield return i * StreetSpacing;
    }

    /// <summary>The x (from the town's middle) of each street running along z: the middle one, and two more in a big town.</summary>
    public static IEnumerable<float> CrossStreets(TownArea town)
    {
        yield return 0f;
        if (town.Radius >= 62f)
        {
            yield return -town.Radius * 0.55f;
            yield return town.Radius * 0.55f;
        }
    }

    /// <summary>The ends of the main streets just beyond the town's edge, where roads from other towns arrive.</summary>
    public static Vector2[] Gates(TownArea town)
    {
        float g = town.Radius + GateOut;
        return new[] { town.Center + new Vector2(g, 0), town.Center + new Vector2(-g, 0), town.Center + new Vector2(0, g), town.Center + new Vector2(0, -g) };
    }

    private static IEnumerable<RoadSpec> Streets(TownArea town, int index)
    {
        var c = town.Center;
        float y = town.Height, g = town.Radius + GateOut;
        RoadSpec Line(Vector2 a, Vector2 b)
        {
            int n = Math.Max(1, (int)(Vector2.Distance(a, b) / 6f));
            var pts = Enumerable.Range(0, n + 1).Select(i => Vector2.Lerp(a, b, i / (float)n)).Select(p => new Vector3(p.X, y, p.Y)).ToList();
            return new RoadSpec(pts, StreetWidth, RoadKind.Street, index, index);
        }
        var rows = StreetRows(town).ToList();
        foreach (float z in rows)
        {
            float half = z == 0 ? g : MathF.Sqrt(town.Radius * town.Radius - z * z);
            yield return Line(c + new Vector2(-half, z), c + new Vector2(half, z));
        }
        foreach (float x in CrossStreets(town))
        {
            float half = x == 0 ? g : MathF.Sqrt(town.Radius * town.Radius - x * x) - 2f;
            yield return Line(c + new Vector2(x, -half), c + new Vector2(x, half));
        }
    }

    /// <summary>
    /// Fills both sides of every street with buildings, doors to the street: mostly houses of one to
    /// three floors, some warehouses, and one look-out tower in each larger town. The streets along x
    /// are filled first; the streets along z then take what room is left beyond them.
    /// </summary>
    private static void PlaceBuildings(SeededRandom rng, TownArea town, int index, List<BuildingSpec> buildings, List<LootPoint> loot)
    {
        var placed = new List<Buildings.Rect>();
        float r = town.Radius, hw = StreetWidth / 2;
        var rows = StreetRows(town).ToList();
        var cross = CrossStreets(town).ToList();
        // Every street as a rectangle in the town's frame, grown by the front yard: no lot may reach into one.
        var keepOff = Streets(town, index).Select(st =>
        {
            float x0 = st.Points.Min(p => p.X) - town.Center.X, x1 = st.Points.Max(p => p.X) - town.Center.X;
            float z0 = st.Points.Min(p => p.Z) - town.Center.Y, z1 = st.Points.Max(p => p.Z) - town.Center.Y;
            return new Buildings.Rect(x0 - hw, z0 - hw, x1 + hw, z1 + hw).Shrink(-(FrontYard - 0.01f));
        }).ToList();
        bool needTower = town.Radius >= 50f;
        var sides = rows.SelectMany(z => new[] { (AlongX: true, At: z, Side: 1), (AlongX: true, At: z, Side: -1) })
            .Concat(cross.SelectMany(x => new[] { (AlongX: false, At: x, Side: 1), (AlongX: false, At: x, Side: -1) }));
        foreach (var (alongX, at, side) in sides)
        {
            float near = at + side * (hw + FrontYard);
            // As far as the street runs: a door must open onto it.
            float reach = at == 0 ? r : MathF.Sqrt(MathF.Max(0, r * r - at * at)) - (alongX ? 0f : 2f);
            for (float u = -reach; u < reach;)
            {
                if (rng.Value < 0.04f) { u += 5f; continue; }
                Buildings.Plan plan;
                int perFloor;
                float roll = rng.Value;
                if (needTower && alongX && at == 0 && side == 1 && u > 4f)
                {
                    plan = Buildings.Tower();
                    perFloor = 1;
                }
                else if (roll < 0.12f)
                {
                    plan = Buildings.Warehouse(rng.Range(16f, 22f), rng.Range(11f, LotDepth), rng);
                    perFloor = rng.Range(4, 7);
                }
                else
                {
                    int floors = roll < 0.5f ? 1 : roll < 0.8f ? 2 : 3;
                    plan = Buildings.House(rng.Range(8.5f, 12.5f), rng.Range(floors == 3 ? 8.5f : 7.5f, 10.5f), floors);
                    perFloor = floors == 1 ? rng.Range(2, 4) : 2;
                }
                float v0 = Math.Min(near, near + side * plan.Depth), v1 = Math.Max(near, near + side * plan.Depth);
                var lot = alongX ? new Buildings.Rect(u, v0, u + plan.Width, v1) : new Buildings.Rect(v0, u, v1, u + plan.Width);
                if (u + plan.Width > reach - 1f && plan.Kind != BuildingKind.Tower) break;
                if (!Fits(lot, r, keepOff, placed))
                {
                    u += 2f;
                    continue;
                }
                placed.Add(lot);
                if (plan.Kind == BuildingKind.Tower) needTower = false;
                var origin = new Vector3(town.Center.X + (lot.X0 + lot.X1) / 2, town.Height, town.Center.Y + (lot.Z0 + lot.Z1) / 2);
                // The plan's door faces -Z; turn it to face the street.
                int turns = alongX ? (side == 1 ? 0 : 2) : (side == 1 ? 1 : 3);
                int id = buildings.Count;
                buildings.Add(plan.Place(origin, turns, index));
                foreach (var spot in plan.LootSpots(rng, perFloor))
                    loot.Add(new LootPoint(origin + Buildings.Turn(spot, turns), id));
                u += plan.Width + rng.Range(2f, 3.5f);
            }
        }
    }

    private static bool Fits(Buildings.Rect lot, float radius, List<Buildings.Rect> streets, List<Buildings.Rect> placed)
    {
        foreach (var (cx, cz) in new[] { (lot.X0, lot.Z0), (lot.X1, lot.Z0), (lot.X0, lot.Z1), (lot.X1, lot.Z1) })
            if (cx * cx + cz * cz > (radius - 1f) * (radius - 1f)) return false;
        if (streets.Any(s => s.Overlaps(lot))) return false;
        var grown = lot.Shrink(-0.9f);
        return !placed.Any(p => p.Overlaps(grown));
    }

    /// <summary>Points in the open on the verges of roads and streets, clear of buildings and on gentle ground.</summary>
    private static void LooseLoot(IslandMap map, SeededRandom rng, List<LootPoint> loot)
    {
        foreach (var road in map.Roads)
        {
            float every = road.Kind == RoadKind.Road ? 30f : 20f, along = rng.Range(0f, every), side = 1f;
            for (int i = 0; i + 1 < road.Points.Count; i++)
            {
                var a = road.Points[i];
                var b = road.Points[i + 1];
                float len = Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
                while (along < len)
                {
                    var dir = Vector2.Normalize(new Vector2(b.X - a.X, b.Z - a.Z));
                    var at = Vector2.Lerp(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), along / len) + new Vector2(-dir.Y, dir.X) * side * (road.Width / 2 + 0.8f);
                    side = -side;
                    along += every;
                    if (map.BuildingAt(at.X, at.Y, 0.6f) >= 0 || map.RoadEdgeDistance(at.X, at.Y) < 0.3f) continue;
                    float h = map.HeightAt(at.X, at.Y);
                    if (h < 1f || Slope(map, at.X, at.Y) > 0.35f) continue;
                    loot.Add(new LootPoint(new Vector3(at.X, map.SurfaceAt(at.X, at.Y), at.Y), LootPoint.Outdoors));
                }
                along -= len;
            }
        }
    }

    /// <summary>Four round each town just outside it and more over the open land, never on a building.</summary>
    private static List<Vector3> SpawnPoints(IslandMap map, SeededRandom rng)
    {
        var spawns = new List<Vector3>();
        float size = map.Size;
        foreach (var town in map.Towns)
        {
            for (int i = 0; i < 4; i++)
            {
                for (float a = i * MathF.PI / 2 + 0.4f, k = 0; k < 8; k++, a += 0.1f)
                {
                    var p = town.Center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (town.Radius + 8f);
                    float h = map.HeightAt(p.X, p.Y);
                    if (map.BuildingAt(p.X, p.Y, 1.5f) >= 0 || h < 1f) continue;
                    spawns.Add(new Vector3(p.X, h + 0.1f, p.Y));
                    break;
                }
            }
        }
        for (int tries = 0; spawns.Count < 40 && tries < 2000; tries++)
        {
            float x = rng.Range(-size * 0.35f, size * 0.35f), z = rng.Range(-size * 0.35f, size * 0.35f);
            float h = map.HeightAt(x, z);
            if (h < 2f || InsideTown(map.Towns, x, z, 5f) || map.BuildingAt(x, z, 1.5f) >= 0) continue;
            spawns.Add(new Vector3(x, h + 0.1f, z));
        }
        return spawns;
    }

    /// <summary>Rise over run of the ground around a point.</summary>
    public static float Slope(IslandMap map, float x, float z, float d = 1.5f)
    {
        float dx = map.HeightAt(x + d, z) - map.HeightAt(x - d, z);
        float dz = map.HeightAt(x, z + d) - map.HeightAt(x, z - d);
        return MathF.Sqrt(dx * dx + dz * dz) / (2 * d);
    }

    private static bool InsideTown(IReadOnlyList<TownArea> towns, float x, float z, float margin)
    {
        foreach (var t in towns)
            if (Vector2.Distance(t.Center, new Vector2(x, z)) < t.Radius + margin) return true;
        return false;
    }

    /// <summary>A house in the default frame (door in the middle of the -Z wall side) standing at <paramref name="origin"/>.</summary>
    public static BuildingSpec BuildHouse(Vector3 origin, Vector2 sizeXZ, int floors) =>
        Buildings.House(sizeXZ.X, sizeXZ.Y, floors).Place(origin, 0, 0);

    internal static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}

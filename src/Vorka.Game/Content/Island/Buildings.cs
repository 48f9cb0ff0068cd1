using System.Numerics;
using Vorka.Engine;

namespace Vorka.Game.Content.Island;

/// <summary>
/// The kinds of building a town is made of, each laid out in its own frame with the door in the wall
/// facing -Z and then turned a whole number of quarter turns to face its street, so every block stays
/// an axis-aligned box (one box collider each, drawn exactly as it collides).
/// </summary>
public static class Buildings
{
    public const float FloorHeight = 3f;
    public const float WallThickness = 0.3f;
    public const float DoorWidth = 1.4f;
    public const float DoorHeight = 2.3f;
    /// <summary>The ground floor stands this far above the ground, so the terrain never shows through it.</summary>
    public const float Plinth = 0.15f;
    public const float SlabThickness = 0.2f;
    public const float StairWidth = 1.2f;
    public const float StepRun = 0.3f;
    public const int StepsPerFlight = 12;
    public const float WarehouseHeight = 6f;
    public const float WarehouseDoorWidth = 3.6f;
    public const float WarehouseDoorHeight = 4.2f;
    public const float TowerSide = 5f;
    public const float TowerHeight = 12f;
    public const float ParapetHeight = 1.1f;

    /// <summary>A rectangle on the floor plan, in the building's own frame.</summary>
    internal readonly record struct Rect(float X0, float Z0, float X1, float Z1)
    {
        public float Width => X1 - X0;
        public float Depth => Z1 - Z0;
        public bool Overlaps(Rect o) => X0 < o.X1 && o.X0 < X1 && Z0 < o.Z1 && o.Z0 < Z1;
        public Rect Shrink(float m) => new(X0 + m, Z0 + m, X1 - m, Z1 - m);

        /// <summary>What is left of this rectangle with <paramref name="hole"/> cut out, in up to four pieces.</summary>
        public IEnumerable<Rect> Minus(Rect hole)
        {
            if (!Overlaps(hole)) { yield return this; yield break; }
            if (hole.Z0 > Z0) yield return this with { Z1 = hole.Z0 };
            if (hole.Z1 < Z1) yield return this with { Z0 = hole.Z1 };
            float z0 = Math.Max(Z0, hole.Z0), z1 = Math.Min(Z1, hole.Z1);
            if (hole.X0 > X0) yield return new Rect(X0, z0, hole.X0, z1);
            if (hole.X1 < X1) yield return new Rect(hole.X1, z0, X1, z1);
        }
    }

    /// <summary>A building being laid out in its own frame: x across the front, z from front to back, y up from the ground.</summary>
    internal sealed class Plan(BuildingKind kind, float width, float depth, int floors)
    {
        public readonly BuildingKind Kind = kind;
        public readonly float Width = width, Depth = depth;
        public readonly int Floors = floors;
        public readonly List<BuildingBlock> Blocks = new();
        public readonly List<BuildingTrim> Trim = new();
        public readonly List<float> FloorLevels = new();
        /// <summary>Per floor, the open parts of the rooms where loot may lie.</summary>
        public readonly List<List<Rect>> Rooms = new();
        public float DoorX;
        public LadderSpec? Ladder;
        public float Height;

        public float X0 => -Width / 2;
        public float X1 => Width / 2;
        public float Z0 => -Depth / 2;
        public float Z1 => Depth / 2;
        public Rect Inside => new(X0 + WallThickness, Z0 + WallThickness, X1 - WallThickness, Z1 - WallThickness);

        public void Box(float x0, float y0, float z0, float x1, float y1, float z1, BlockKind k)
        {
            if (x1 - x0 < 1e-3f || y1 - y0 < 1e-3f || z1 - z0 < 1e-3f) return;
            Blocks.Add(new BuildingBlock(new Vector3((x0 + x1) / 2, (y0 + y1) / 2, (z0 + z1) / 2), new Vector3(x1 - x0, y1 - y0, z1 - z0), k));
        }

        public void Slab(Rect r, float top, BlockKind k = BlockKind.Floor) => Box(r.X0, top - SlabThickness, r.Z0, r.X1, top, r.Z1, k);

        /// <summary>A wall along x at depth z (its middle), from y0 to y1, with openings (middle x, width, height above y0).</summary>
        public void WallX(float x0, float x1, float z, float y0, float y1, params (float X, float W, float H)[] openings)
        {
            float t = WallThickness, at = x0;
            foreach (var (ox, ow, oh) in openings.OrderBy(o => o.X))
            {
                Box(at, y0, z - t / 2, ox - ow / 2, y1, z + t / 2, BlockKind.Wall);
                Box(ox - ow / 2, y0 + oh, z - t / 2, ox + ow / 2, y1, z + t / 2, BlockKind.Wall);
                at = ox + ow / 2;
            }
            Box(at, y0, z - t / 2, x1, y1, z + t / 2, BlockKind.Wall);
        }

        /// <summary>A wall along z at x (its middle), with openings (middle z, width, height above y0).</summary>
        public void WallZ(float z0, float z1, float x, float y0, float y1, params (float Z, float W, float H)[] openings)
        {
            float t = WallThickness, at = z0;
            foreach (var (oz, ow, oh) in openings.OrderBy(o => o.Z))
            {
                Box(x - t / 2, y0, at, x + t / 2, y1, oz - ow / 2, BlockKind.Wall);
                Box(x - t / 2, y0 + oh, oz - ow / 2, x + t / 2, y1, oz + ow / 2, BlockKind.Wall);
                at = oz + ow / 2;
            }
            Box(x - t / 2, y0, at, x + t / 2, y1, z1, BlockKind.Wall);
        }

        /// <summary>The four outer walls, full height, with the front door; the ground slab inside them.</summary>
        public void Shell(float height, float doorWidth, float doorHeight)
        {
            Height = height;
            float t = WallThickness;
            // Walls start a little under the ground so a slight slope never shows a gap beneath them.
            WallX(X0, X1, Z0 + t / 2, -0.3f, height, (DoorX, doorWidth, doorHeight + 0.3f + Plinth));
            WallX(X0, X1, Z1 - t / 2, -0.3f, height);
            WallZ(Z0 + t, Z1 - t, X0 + t / 2, -0.3f, height);
            WallZ(Z0 + t, Z1 - t, X1 - t / 2, -0.3f, height);
            Box(X0 + t, -0.3f, Z0 + t, X1 - t, Plinth, Z1 - t, BlockKind.Floor);
            // The doorway's floor, so the threshold is one small step up from the street.
            Box(DoorX - doorWidth / 2, -0.3f, Z0, DoorX + doorWidth / 2, Plinth, Z0 + t, BlockKind.Floor);
        }

        public void Roof(float at) => Box(X0 - 0.1f, at, Z0 - 0.1f, X1 + 0.1f, at + SlabThickness, Z1 + 0.1f, BlockKind.Roof);

        /// <summary>Framed panes on the outside and inside of every wall at a sill height, away from the given gaps along each wall.</summary>
        public void Windows(float y, float paneWidth, float paneHeight, float spacing, Func<int, float, bool> skip)
        {
            float t = WallThickness;
            // side: 0 front (-Z), 1 back (+Z), 2 left (-X), 3 right (+X).
            for (int side = 0; side < 4; side++)
            {
                bool alongX = side < 2;
                float sign = side % 2 == 0 ? -1f : 1f;
                float length = alongX ? Width : Depth;
                int count = Math.Max(1, (int)((length - 1.5f) / spacing));
                for (int i = 0; i < count; i++)
                {
                    float along = (i + 0.5f) / count * length - length / 2;
                    if (skip(side, along)) continue;
                    float outer = (alongX ? Depth : Width) / 2 + 0.015f, inner = (alongX ? Depth : Width) / 2 - t - 0.015f;
                    Vector3 At(float across) => alongX ? new Vector3(along, y, sign * across) : new Vector3(sign * across, y, along);
                    Vector3 Panel(float w, float h) => alongX ? new Vector3(w, h, 0f) : new Vector3(0f, h, w);
                    var outwards = alongX ? new Vector3(0, 0, sign) : new Vector3(sign, 0, 0);
                    Trim.Add(new BuildingTrim(At(outer), Panel(paneWidth + 0.2f, paneHeight + 0.2f), TrimKind.Frame, outwards));
                    Trim.Add(new BuildingTrim(At(outer + 0.01f), Panel(paneWidth, paneHeight), TrimKind.Glass, outwards));
                    Trim.Add(new BuildingTrim(At(inner), Panel(paneWidth, paneHeight), TrimKind.Glass, -outwards));
                }
            }
        }

        /// <summary>Turns the plan to face <paramref name="quarterTurns"/> × 90° and puts it at <paramref name="origin"/>.</summary>
        public BuildingSpec Place(Vector3 origin, int quarterTurns, int town)
        {
            int q = ((quarterTurns % 4) + 4) % 4;
            Vector3 P(Vector3 v) => origin + Turn(v, q);
            Vector3 S(Vector3 s) => q % 2 == 0 ? s : new Vector3(s.Z, s.Y, s.X);
            var blocks = Blocks.Select(b => b with { Center = P(b.Center), Size = S(b.Size) }).ToList();
            var trim = Trim.Select(b => b with { Center = P(b.Center), Size = S(b.Size), Facing = Turn(b.Facing, q) }).ToList();
            LadderSpec? ladder = Ladder is { } l ? l with { Foot = P(l.Foot), Facing = Turn(l.Facing, q) } : null;
            return new BuildingSpec(origin, S(new Vector3(Width, Height, Depth)), Floors, blocks, ladder)
            {
                Kind = Kind,
                Door = P(new Vector3(DoorX, Plinth, Z0)),
                DoorFacing = Turn(-Vector3.UnitZ, q),
                Trim = trim,
                FloorLevels = FloorLevels.Select(f => origin.Y + f).ToList(),
                Town = town,
            };
        }

        /// <summary>Loot spots on every floor: two per floor (one per room where there are several), more in a hall.</summary>
        public List<Vector3> LootSpots(SeededRandom rng, int perFloor)
        {
            var spots = new List<Vector3>();
            for (int f = 0; f < Rooms.Count; f++)
            {
                var rooms = Rooms[f].Where(r => r.Width >= 1.4f && r.Depth >= 1.4f).OrderByDescending(r => r.Width * r.Depth).ToList();
                if (rooms.Count == 0) continue;
                for (int k = 0; k < perFloor; k++)
                {
                    var r = rooms[k % rooms.Count].Shrink(0.5f);
                    // A few tries for a spot apart from those already taken on this floor.
                    Vector3 best = default;
                    float bestGap = -1;
                    for (int tries = 0; tries < 6; tries++)
                    {
                        var p = new Vector3(rng.Range(r.X0, r.X1), FloorLevels[f], rng.Range(r.Z0, r.Z1));
                        float gap = spots.Where(s => MathF.Abs(s.Y - p.Y) < 0.5f).Select(s => Vector3.Distance(s, p)).DefaultIfEmpty(99f).Min();
                        if (gap > bestGap) (best, bestGap) = (p, gap);
                        if (gap > 1.5f) break;
                    }
                    spots.Add(best);
                }
            }
            return spots;
        }
    }

    /// <summary>Turns a vector about the vertical by quarter turns: one turn sends the door's -Z to -X.</summary>
    public static Vector3 Turn(Vector3 v, int quarterTurns) => (((quarterTurns % 4) + 4) % 4) switch
    {
        1 => new Vector3(v.Z, v.Y, -v.X),
        2 => new Vector3(-v.X, v.Y, -v.Z),
        3 => new Vector3(-v.Z, v.Y, v.X),
        _ => v,
    };

    /// <summary>
    /// A house of one to three floors. Upper floors are reached by straight flights of stairs along
    /// the back wall: the first climbs towards +x in the lane against the wall, the second comes back
    /// in the lane in front of it, and each floor leaves open the well above the flight that reaches
    /// it, so a climber keeps head room. Houses wide enough get a partition wall with a doorway.
    /// </summary>
    internal static Plan House(float width, float depth, int floors)
    {
        var p = new Plan(BuildingKind.House, width, depth, floors);
        float t = WallThickness;
        var inside = p.Inside;
        bool partition = width >= 10.5f;
        float partX = inside.X1 - 0.2f - StepsPerFlight * StepRun - 1.6f;
        p.DoorX = partition ? (inside.X0 + partX) / 2 : 0f;
        float height = floors * FloorHeight;
        p.Shell(height, DoorWidth, DoorHeight);
        p.Roof(height);

        float sx1 = inside.X1 - 0.2f, sx0 = sx1 - StepsPerFlight * StepRun;
        var laneA = new Rect(sx0, inside.Z1 - StairWidth, inside.X1, inside.Z1);
        var laneB = new Rect(sx0, inside.Z1 - 2 * StairWidth, inside.X1, inside.Z1 - StairWidth);
        for (int f = 0; f < floors; f++)
        {
            float level = f == 0 ? Plinth : f * FloorHeight;
            p.FloorLevels.Add(level);
            float ceiling = (f + 1) * FloorHeight - SlabThickness;
            if (f > 0)
            {
                var well = f % 2 == 1 ? laneA : laneB;
                foreach (var piece in inside.Minus(well)) p.Slab(piece, level);
                Flight(p, f % 2 == 1 ? laneA : laneB, f - 1 == 0 ? Plinth : (f - 1) * FloorHeight, level, towardsX: f % 2 == 1, sx0, sx1);
            }
            // Doorway towards the front, clear of the stairs at the back.
            float doorZ = inside.Z0 + 1.3f;
            if (partition) p.WallZ(inside.Z0, inside.Z1, partX, level, ceiling, (doorZ, DoorWidth, DoorHeight));

            // Where loot may lie: the rooms less the stairs (those arriving here and those leaving).
            var rooms = partition
                ? new List<Rect> { inside with { X1 = partX - t / 2 }, inside with { X0 = partX + t / 2 } }
                : new List<Rect> { inside };
            var stairs = new Rect(sx0 - 0.6f, f + 1 < floors ? (f % 2 == 0 ? laneA.Z0 : laneB.Z0) : inside.Z1, inside.X1, inside.Z1);
            if (f > 0) stairs = stairs with { Z0 = Math.Min(stairs.Z0, (f % 2 == 1 ? laneA : laneB).Z0) };
            // Keep the doorway's approach free too.
            var doorway = new Rect(p.DoorX - 0.9f, inside.Z0, p.DoorX + 0.9f, inside.Z0 + 1.2f);
            p.Rooms.Add(rooms.SelectMany(r => r.Minus(stairs)).SelectMany(r => f == 0 ? r.Minus(doorway) : new[] { r }).ToList());
        }

        p.Windows(1.55f, 1.0f, 1.1f, 3.2f, (side, along) =>
            (side == 0 && MathF.Abs(along - p.DoorX) < DoorWidth / 2 + 0.9f) || (partition && side < 2 && MathF.Abs(along - partX) < 1f));
        for (int f = 1; f < floors; f++)
        {
            float y = f * FloorHeight + 1.55f;
            p.Windows(y, 1.0f, 1.1f, 3.2f, (side, along) => partition && side < 2 && MathF.Abs(along - partX) < 1f);
        }
        return p;
    }

    private static void Flight(Plan p, Rect lane, float from, float to, bool towardsX, float sx0, float sx1)
    {
        float rise = (to - from) / StepsPerFlight;
        for (int s = 0; s < StepsPerFlight; s++)
        {
            float top = from + (s + 1) * rise;
            float a = towardsX ? sx0 + s * StepRun : sx1 - (s + 1) * StepRun;
            p.Box(a, from, lane.Z0, a + StepRun, top, lane.Z1, BlockKind.Stair);
        }
    }

    /// <summary>A big open hall with a wide door, high windows and a few stacks of crates for cover.</summary>
    internal static Plan Warehouse(float width, float depth, SeededRandom rng)
    {
        var p = new Plan(BuildingKind.Warehouse, width, depth, 1);
        p.DoorX = 0;
        p.Shell(WarehouseHeight, WarehouseDoorWidth, WarehouseDoorHeight);
        p.Roof(WarehouseHeight);
        // A raised ridge along the roof so it reads as a hall and not a box from the street.
        p.Box(p.X0 + 0.6f, WarehouseHeight + SlabThickness, -1.2f, p.X1 - 0.6f, WarehouseHeight + 1.0f, 1.2f, BlockKind.Roof);
        p.FloorLevels.Add(Plinth);
        var inside = p.Inside;
        var free = new List<Rect> { inside };
        // Crates in the back half, off the line from the door.
        var door = new Rect(-WarehouseDoorWidth / 2 - 0.8f, inside.Z0, WarehouseDoorWidth / 2 + 0.8f, inside.Z0 + 3f);
        free = free.SelectMany(r => r.Minus(door)).ToList();
        foreach (float sx in new[] { -1f, 1f })
        {
            float cx = sx * rng.Range(width * 0.18f, width * 0.3f), cz = rng.Range(0f, depth * 0.25f);
            int high = rng.Range(1, 3);
            var stack = new Rect(cx - 0.7f, cz - 0.7f, cx + 0.7f, cz + 0.7f);
            p.Box(stack.X0 + 0.1f, Plinth, stack.Z0 + 0.1f, stack.X1 - 0.1f, Plinth + high * 1.2f, stack.Z1 - 0.1f, BlockKind.Crate);
            free = free.SelectMany(r => r.Minus(stack.Shrink(-0.4f))).ToList();
        }
        p.Rooms.Add(free);
        p.Windows(4.6f, 1.6f, 0.8f, 3.6f, (side, along) => side == 0 && MathF.Abs(along) < WarehouseDoorWidth / 2 + 1f);
        return p;
    }

    /// <summary>
    /// A look-out tower: a small room at its foot, and a ladder up its outside to a platform behind a
    /// parapet, with a gap in the parapet where the ladder arrives.
    /// </summary>
    internal static Plan Tower()
    {
        var p = new Plan(BuildingKind.Tower, TowerSide, TowerSide, 2);
        p.DoorX = 0;
        p.Shell(TowerHeight, DoorWidth, DoorHeight);
        var inside = p.Inside;
        // The foot room's ceiling, and the platform on top.
        p.Slab(inside, FloorHeight);
        p.Box(p.X0, TowerHeight, p.Z0, p.X1, TowerHeight + SlabThickness, p.Z1, BlockKind.Floor);
        float top = TowerHeight + SlabThickness, t = WallThickness;
        p.WallX(p.X0, p.X1, p.Z0 + t / 2, top, top + ParapetHeight);
        p.WallX(p.X0, p.X1, p.Z1 - t / 2, top, top + ParapetHeight);
        p.WallZ(p.Z0 + t, p.Z1 - t, p.X0 + t / 2, top, top + ParapetHeight);
        p.WallZ(p.Z0 + t, p.Z1 - t, p.X1 - t / 2, top, top + ParapetHeight, (0f, 1.2f, ParapetHeight));
        p.Height = top + ParapetHeight;
        p.FloorLevels.Add(Plinth);
        p.FloorLevels.Add(top);
        var doorway = new Rect(-0.9f, inside.Z0, 0.9f, inside.Z0 + 1.2f);
        p.Rooms.Add(inside.Minus(doorway).ToList());
        // On the platform, away from where the climber steps off the ladder.
        p.Rooms.Add(inside.Minus(new Rect(inside.X1 - 1.2f, -0.9f, inside.X1, 0.9f)).ToList());
        p.Ladder = new LadderSpec(new Vector3(p.X1 + 0.35f, 0, 0), top + 0.4f, Vector3.UnitX);
        p.Windows(1.55f, 0.8f, 1.0f, 2.4f, (side, along) => (side == 0 && MathF.Abs(along) < 1.6f) || (side == 3 && MathF.Abs(along) < 1f));
        p.Windows(7.5f, 0.5f, 1.4f, 2.4f, (side, along) => side == 3 && MathF.Abs(along) < 1f);
        return p;
    }
}

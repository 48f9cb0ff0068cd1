using System.Numerics;

namespace Vorka.Game.Content.Island;

/// <summary>
/// Roads between the towns: which towns to join (every town reached, the shortest links first, and one
/// more for a loop), the route over the ground (a grid search that prefers gentle slopes, keeps off other
/// towns and avoids the sea), a smoothed course and height profile, and then the ground cut and filled
/// to lie flat across the road.
/// </summary>
public static class Roads
{
    public const float GridCell = 8f;
    /// <summary>Beyond the road's edge, the ground blends from the road's level back to its own over this.</summary>
    public const float Shoulder = 6f;
    /// <summary>The lowest a road runs: where the best course crosses a bay it becomes a causeway.</summary>
    public const float LowestRoad = 1.4f;

    public static List<RoadSpec> Join(IslandMap ground, IReadOnlyList<TownArea> towns)
    {
        var roads = new List<RoadSpec>();
        // One road per gate: two leaving by the same gate would lie over each other at different heights.
        var used = new HashSet<Vector2>();
        foreach (var (a, b) in Links(towns))
        {
            var ga = IslandGenerator.Gates(towns[a]).Where(g => !used.Contains(g));
            var gb = IslandGenerator.Gates(towns[b]).Where(g => !used.Contains(g));
            // The nearest pair of gates, unless its route doubles back beside itself; then the next pair.
            List<Vector3>? points = null;
            (Vector2, Vector2) ends = default;
            foreach (var (from, to) in (from x in ga from y in gb orderby Vector2.Distance(x, y) select (x, y)).Take(4))
            {
                var course = Route(ground, towns, a, b, from, to);
                var tried = Profile(ground, Resample(Relax(Resample(Smooth(course, 3), 3f), 4, 3), 3f), towns[a].Height, towns[b].Height);
                if (points == null || !DoublesBack(tried)) (points, ends) = (tried, (from, to));
                if (!DoublesBack(tried)) break;
            }
            used.Add(ends.Item1);
            used.Add(ends.Item2);
            roads.Add(new RoadSpec(points!, IslandGenerator.RoadWidth, RoadKind.Road, a, b));
        }
        return roads;
    }

    /// <summary>A spanning tree by distance between town middles, plus the shortest link that closes a loop.</summary>
    public static List<(int, int)> Links(IReadOnlyList<TownArea> towns)
    {
        var links = new List<(int, int)>();
        if (towns.Count < 2) return links;
        var inTree = new HashSet<int> { 0 };
        while (inTree.Count < towns.Count)
        {
            var best = (from a in inTree from b in Enumerable.Range(0, towns.Count) where !inTree.Contains(b)
                        orderby Vector2.Distance(towns[a].Center, towns[b].Center) select (a, b)).First();
            links.Add(best);
            inTree.Add(best.b);
        }
        var extra = (from a in Enumerable.Range(0, towns.Count) from b in Enumerable.Range(a + 1, towns.Count - a - 1)
                     where !links.Contains((a, b)) && !links.Contains((b, a))
                     orderby Vector2.Distance(towns[a].Center, towns[b].Center) select (a, b)).FirstOrDefault((-1, -1));
        if (extra.Item1 >= 0) links.Add(extra);
        return links;
    }

    private static List<Vector2> Route(IslandMap ground, IReadOnlyList<TownArea> towns, int ta, int tb, Vector2 from, Vector2 to)
    {
        int n = (int)(ground.Size / GridCell);
        Vector2 Centre(int i) => new(-ground.Size / 2 + (i % n + 0.5f) * GridCell, -ground.Size / 2 + (i / n + 0.5f) * GridCell);
        int CellOf(Vector2 p) => Math.Clamp((int)((p.Y + ground.Size / 2) / GridCell), 0, n - 1) * n + Math.Clamp((int)((p.X + ground.Size / 2) / GridCell), 0, n - 1);
        var height = new float[n * n];
        var blocked = new bool[n * n];
        for (int i = 0; i < n * n; i++)
        {
            var c = Centre(i);
            height[i] = ground.HeightAt(c.X, c.Y);
            // Keep clear of every town's buildings; only the two ends may come close to their own town.
            for (int t = 0; t < towns.Count; t++)
            {
                float d = Vector2.Distance(c, towns[t].Center);
                if (d >= towns[t].Radius + Shoulder + IslandGenerator.RoadWidth) continue;
                if ((t == ta && Vector2.Distance(c, from) < 18f) || (t == tb && Vector2.Distance(c, to) < 18f)) continue;
                blocked[i] = true;
            }
        }
        // The search runs between points a little way out of each gate, so the road leaves a town straight
        // out of its gate and meets the street end on, instead of first curling round beside the town.
        var outA = from + Vector2.Normalize(from - towns[ta].Center) * 10f;
        var outB = to + Vector2.Normalize(to - towns[tb].Center) * 10f;
        int start = CellOf(outA), goal = CellOf(outB);
        var cost = new float[n * n];
        Array.Fill(cost, float.PositiveInfinity);
        var cameFrom = new int[n * n];
        var open = new PriorityQueue<int, float>();
        cost[start] = 0;
        open.Enqueue(start, 0);
        while (open.TryDequeue(out int cur, out float pri))
        {
            if (cur == goal) break;
            if (pri > cost[cur] + Vector2.Distance(Centre(cur), Centre(goal)) + 1e-3f) continue;
            int cx = cur % n, cz = cur / n;
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int x = cx + dx, z = cz + dz;
                if (x < 0 || z < 0 || x >= n || z >= n) continue;
                int next = z * n + x;
                if (blocked[next] && next != goal) continue;
                float len = GridCell * (dx != 0 && dz != 0 ? 1.4142f : 1f);
                float slope = MathF.Abs(height[next] - height[cur]) / len;
                float step = len * (1f + 40f * slope * slope + (slope > 0.25f ? 6f : 0f));
                // Over water the road would be a causeway: possible, but only where there is no way round.
                if (height[next] < LowestRoad) step += len * 12f;
                float total = cost[cur] + step;
                if (total >= cost[next]) continue;
                cost[next] = total;
                cameFrom[next] = cur;
                open.Enqueue(next, total + Vector2.Distance(Centre(next), Centre(goal)));
            }
        }
        var cells = new List<Vector2>();
        if (float.IsPositiveInfinity(cost[goal])) return new List<Vector2> { from, to };
        for (int c = goal; c != start; c = cameFrom[c]) cells.Add(Centre(c));
        cells.Reverse();
        var course = new List<Vector2> { from, outA };
        course.AddRange(cells.Where(c => Vector2.Distance(c, outA) > 6f && Vector2.Distance(c, outB) > 6f));
        course.Add(outB);
        course.Add(to);
        return course;
    }

    /// <summary>
    /// Whether two parts of a road far apart along it come so close that their shoulders overlap at
    /// different heights: the ground could not lie flat under both.
    /// </summary>
    public static bool DoublesBack(IReadOnlyList<Vector3> road)
    {
        // Closer than the two shoulders reach, and further apart in height than any grade of road climbs
        // over that distance: the road has come back beside itself.
        float near = IslandGenerator.RoadWidth + 2 * Shoulder;
        for (int i = 0; i < road.Count; i++)
        for (int j = i + 1; j < road.Count; j++)
        {
            float d = Vector2.Distance(new Vector2(road[i].X, road[i].Z), new Vector2(road[j].X, road[j].Z));
            if (d < near && MathF.Abs(road[i].Y - road[j].Y) > 0.5f * d + 0.3f) return true;
        }
        return false;
    }

    /// <summary>Chaikin corner cutting, keeping both ends.</summary>
    public static List<Vector2> Smooth(List<Vector2> line, int passes)
    {
        for (int p = 0; p < passes; p++)
        {
            var next = new List<Vector2> { line[0] };
            for (int i = 0; i + 1 < line.Count; i++)
            {
                next.Add(Vector2.Lerp(line[i], line[i + 1], 0.25f));
                next.Add(Vector2.Lerp(line[i], line[i + 1], 0.75f));
            }
            next.Add(line[^1]);
            line = next;
        }
        return line;
    }

    /// <summary>
    /// Moves every point but the ends towards the average of its neighbours, a few times over: a tight
    /// bend of the grid route opens into a curve the road's width can follow without folding over itself.
    /// </summary>
    public static List<Vector2> Relax(List<Vector2> line, int reach, int passes)
    {
        for (int p = 0; p < passes; p++)
        {
            var next = new List<Vector2>(line);
            for (int i = 1; i + 1 < line.Count; i++)
            {
                int a = Math.Max(0, i - reach), b = Math.Min(line.Count - 1, i + reach);
                var sum = Vector2.Zero;
                for (int k = a; k <= b; k++) sum += line[k];
                next[i] = sum / (b - a + 1);
            }
            line = next;
        }
        return line;
    }

    public static List<Vector2> Resample(List<Vector2> line, float spacing)
    {
        var result = new List<Vector2> { line[0] };
        float carried = 0;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            float len = Vector2.Distance(line[i], line[i + 1]);
            float at = spacing - carried;
            while (at < len)
            {
                result.Add(Vector2.Lerp(line[i], line[i + 1], at / len));
                at += spacing;
            }
            carried = len - (at - spacing);
        }
        if (Vector2.Distance(result[^1], line[^1]) > spacing * 0.3f) result.Add(line[^1]);
        else result[^1] = line[^1];
        return result;
    }

    /// <summary>The ground's heights along the course, smoothed so the road climbs evenly, never under the lowest road level, meeting each town at its level.</summary>
    private static List<Vector3> Profile(IslandMap ground, List<Vector2> course, float fromHeight, float toHeight)
    {
        int n = course.Count;
        var h = course.Select(p => MathF.Max(LowestRoad, ground.HeightAt(p.X, p.Y))).ToArray();
        var along = new float[n];
        for (int i = 1; i < n; i++) along[i] = along[i - 1] + Vector2.Distance(course[i - 1], course[i]);
        for (int pass = 0; pass < 4; pass++)
        {
            var s = new float[n];
            for (int i = 0; i < n; i++)
            {
                int a = Math.Max(0, i - 6), b = Math.Min(n - 1, i + 6);
                float sum = 0;
                for (int k = a; k <= b; k++) sum += h[k];
                s[i] = sum / (b - a + 1);
            }
            for (int i = 0; i < n; i++)
            {
                float wa = Math.Clamp(1f - along[i] / 30f, 0f, 1f), wb = Math.Clamp(1f - (along[^1] - along[i]) / 30f, 0f, 1f);
                s[i] += (fromHeight - s[i]) * wa;
                s[i] += (toHeight - s[i]) * wb;
                h[i] = MathF.Max(LowestRoad, s[i]);
            }
        }
        return course.Select((p, i) => new Vector3(p.X, h[i], p.Y)).ToList();
    }

    /// <summary>
    /// Lays every road and street into the ground: flat across at the road's level out to a little past
    /// its edge, then blending back to the ground's own height. Returns, per sample, how far it lies
    /// outside the nearest road's edge (negative on the road), capped at <see cref="IslandMap.FarFromRoads"/>.
    /// </summary>
    public static float[] Stamp(float[] heights, int resolution, float size, IReadOnlyList<RoadSpec> roads)
    {
        float cell = size / (resolution - 1);
        var edge = new float[heights.Length];
        Array.Fill(edge, IslandMap.FarFromRoads);
        var level = new float[heights.Length];
        var bestRoad = new float[heights.Length];
        Array.Fill(bestRoad, float.MaxValue);
        foreach (var road in roads)
        {
            float half = road.Width / 2, reach = half + IslandMap.FarFromRoads;
            for (int i = 0; i + 1 < road.Points.Count; i++)
            {
                var a = road.Points[i];
                var b = road.Points[i + 1];
                var a2 = new Vector2(a.X, a.Z);
                var ab = new Vector2(b.X, b.Z) - a2;
                float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
                float lo = MathF.Min(a.X, b.X) - reach, hi = MathF.Max(a.X, b.X) + reach;
                float lz = MathF.Min(a.Z, b.Z) - reach, hz = MathF.Max(a.Z, b.Z) + reach;
                int ix0 = Math.Max(0, (int)((lo + size / 2) / cell)), ix1 = Math.Min(resolution - 1, (int)((hi + size / 2) / cell) + 1);
                int iz0 = Math.Max(0, (int)((lz + size / 2) / cell)), iz1 = Math.Min(resolution - 1, (int)((hz + size / 2) / cell) + 1);
                for (int iz = iz0; iz <= iz1; iz++)
                for (int ix = ix0; ix <= ix1; ix++)
                {
                    var q = new Vector2(-size / 2 + ix * cell, -size / 2 + iz * cell);
                    float t = Math.Clamp(Vector2.Dot(q - a2, ab) / len2, 0f, 1f);
                    float d = Vector2.Distance(q, a2 + ab * t);
                    int k = iz * resolution + ix;
                    edge[k] = MathF.Min(edge[k], d - half);
                    if (d - half < Shoulder && d < bestRoad[k])
                    {
                        bestRoad[k] = d;
                        level[k] = a.Y + (b.Y - a.Y) * t;
                    }
                }
            }
        }
        for (int k = 0; k < heights.Length; k++)
        {
            if (bestRoad[k] == float.MaxValue) continue;
            float outside = edge[k];
            float w = IslandGenerator.SmoothStep(Shoulder, 0.8f, outside);
            heights[k] += (level[k] - heights[k]) * w;
        }
        return edge;
    }
}

using System.Numerics;

namespace Vorka.Engine.Navigation;

/// <summary>
/// One walker on the grid. Its owner sets where it stands and where it should go; the crowd answers
/// with the velocity it should walk at (<see cref="DesiredVelocity"/>), along a path searched only when
/// the destination moves or the walker strays.
/// </summary>
public sealed class PathAgent
{
    private Vector3 _destination;
    internal readonly List<Vector3> Corners = new(32);
    internal int Corner;
    internal bool Dirty;
    internal Vector3 PathGoal;
    /// <summary>Where the last search started.</summary>
    internal Vector3 SearchedFrom;

    public Vector3 Position { get; set; }
    public Vector3 Destination => _destination;
    public bool HasDestination { get; private set; }
    /// <summary>Walking speed in metres a second.</summary>
    public float Speed { get; set; } = 3.5f;
    /// <summary>How near the destination counts as arrived.</summary>
    public float StoppingDistance { get; set; } = 0.5f;
    /// <summary>0 to 99: an agent gives way to others with a lower number, and not to higher ones.</summary>
    public int AvoidancePriority { get; set; } = 50;
    public float Radius { get; set; } = 0.4f;
    /// <summary>The velocity to walk at this step, on the level (y is 0).</summary>
    public Vector3 DesiredVelocity { get; internal set; }
    /// <summary>The last search reached the destination (false while none was searched, or it cannot be reached).</summary>
    public bool PathComplete { get; internal set; }
    public bool Stopped { get; set; }

    /// <summary>The way ahead, from the next corner to the goal.</summary>
    public IReadOnlyList<Vector3> Path => Corners;

    /// <summary>Sends the agent to <paramref name="point"/>; a point within a metre of the last asked is the same errand.</summary>
    public void SetDestination(Vector3 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z)) return;
        if (HasDestination && Vector3.DistanceSquared(point, _destination) < 1f) return;
        _destination = point;
        HasDestination = true;
        Dirty = true;
    }

    public void ResetPath()
    {
        HasDestination = false;
        Corners.Clear();
        Corner = 0;
        Dirty = false;
        DesiredVelocity = Vector3.Zero;
    }

    /// <summary>Distance still to walk along the path (straight line while none is searched yet).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasDestination) return 0f;
            if (Dirty || Corners.Count == 0) return Flat(_destination - Position).Length();
            float sum = 0;
            var at = Position;
            for (int i = Corner; i < Corners.Count; i++) { sum += Flat(Corners[i] - at).Length(); at = Corners[i]; }
            return sum;
        }
    }

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

/// <summary>
/// The agents on one grid: searches their paths (a few per step, so a crowd that all changed its mind
/// at once is spread over frames), steers each along its corners, and keeps them apart.
/// </summary>
public sealed class NavCrowd
{
    private readonly List<PathAgent> _agents = new();
    private int _nextSearch;

    // A walker's errand that cannot be reached must not cost a frame: the search gives up early and the
    // walker goes as near as the part it searched allows.
    public NavCrowd(NavGrid grid) => Query = new NavQuery(grid) { MaxExpansions = 6_000 };

    public NavQuery Query { get; }
    public NavGrid Grid => Query.Grid;
    public IReadOnlyList<PathAgent> Agents => _agents;
    /// <summary>Path searches allowed per step.</summary>
    public int SearchesPerStep { get; set; } = 4;
    /// <summary>Search nodes one step may expand over all its searches (a few milliseconds of searching at most).</summary>
    public int ExpansionsPerStep { get; set; } = 8_000;
    /// <summary>Searches made since the crowd was made.</summary>
    public long Searches { get; private set; }

    public PathAgent Add(Vector3 position)
    {
        var a = new PathAgent { Position = position };
        _agents.Add(a);
        return a;
    }

    public void Remove(PathAgent agent) => _agents.Remove(agent);

    public void Step(float dt)
    {
        int budget = SearchesPerStep;
        int n = _agents.Count;
        int spent = 0;
        for (int k = 0; k < n && budget > 0; k++)
        {
            var a = _agents[(_nextSearch + k) % n];
            if (!a.Dirty) continue;
            // A step never risks more than its share of expansions: the next search waits for the next step.
            if (spent > 0 && spent + Query.MaxExpansions > ExpansionsPerStep)
            {
                _nextSearch = (_nextSearch + k) % n;
                break;
            }
            Search(a);
            spent += Query.LastExpansions;
            budget--;
            if (budget == 0) _nextSearch = (_nextSearch + k + 1) % Math.Max(1, n);
        }
        for (int i = 0; i < n; i++) Steer(_agents[i]);
        for (int i = 0; i < n; i++) Avoid(i);
    }

    private void Search(PathAgent a)
    {
        a.Dirty = false;
        a.PathComplete = Query.FindPath(a.Position, a.Destination, a.Corners);
        a.Corner = 0;
        a.PathGoal = a.Destination;
        a.SearchedFrom = a.Position;
        Searches++;
    }

    /// <summary>How far a walker must have come along a path that gave up before it is searched on.</summary>
    private const float ContinueAfter = 5f;

    private static void Steer(PathAgent a)
    {
        a.DesiredVelocity = Vector3.Zero;
        if (!a.HasDestination || a.Stopped || a.Dirty || a.Corners.Count == 0) return;
        // Corners passed (within half a metre) are behind.
        while (a.Corner < a.Corners.Count - 1 && PathAgent.Flat(a.Corners[a.Corner] - a.Position).LengthSquared() < 0.25f) a.Corner++;
        var to = PathAgent.Flat(a.Corners[a.Corner] - a.Position);
        bool last = a.Corner == a.Corners.Count - 1;
        float dist = to.Length();
        if (last && dist <= MathF.Max(a.StoppingDistance, 1f) && !a.PathComplete
            && PathAgent.Flat(a.Position - a.SearchedFrom).LengthSquared() > ContinueAfter * ContinueAfter)
        {
            // The end of a search that gave up before the goal: search on from here. One that got
            // nowhere (the goal cut off) is not searched again until the walker is sent elsewhere.
            a.Dirty = true;
            return;
        }
        if (last && dist <= a.StoppingDistance) return;
        if (dist < 1e-4f) return;
        float speed = a.Speed;
        // Slow into the stop instead of overshooting it and turning back.
        if (last && dist < a.Speed * 0.5f) speed = MathF.Max(0.5f, dist * 2f);
        a.DesiredVelocity = to / dist * speed;
    }

    // Separation: each agent near another steers away from it; the less important one (higher
    // priority number) takes the larger share, an equal pair shares it.
    private void Avoid(int i)
    {
        var a = _agents[i];
        if (a.DesiredVelocity == Vector3.Zero) return;
        var push = Vector3.Zero;
        for (int j = 0; j < _agents.Count; j++)
        {
            if (j == i) continue;
            var b = _agents[j];
            var d = PathAgent.Flat(a.Position - b.Position);
            float reach = a.Radius + b.Radius + 0.8f;
            float dsq = d.LengthSquared();
            if (dsq >= reach * reach || MathF.Abs(a.Position.Y - b.Position.Y) > 1.5f) continue;
            float share = a.AvoidancePriority > b.AvoidancePriority ? 1f : a.AvoidancePriority < b.AvoidancePriority ? 0.25f : 0.5f;
            float dist = MathF.Sqrt(dsq);
            // Exactly on top of each other: part by index so the two do not push the same way.
            var away = dist > 1e-4f ? d / dist : (i < j ? Vector3.UnitX : -Vector3.UnitX);
            // Head on, pushing straight back only stalls both: step aside too, each to its own right.
            var heading = Vector3.Normalize(a.DesiredVelocity);
            var right = new Vector3(-heading.Z, 0, heading.X);
            float ahead = -Vector3.Dot(away, heading);
            push += (away + right * MathF.Max(0f, ahead)) * ((reach - dist) / reach) * share;
        }
        if (push == Vector3.Zero) return;
        float speed = a.DesiredVelocity.Length();
        var v = a.DesiredVelocity + push * speed * 2f;
        float len = v.Length();
        a.DesiredVelocity = len > speed && len > 1e-4f ? v / len * speed : v;
    }
}

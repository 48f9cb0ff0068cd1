using System.Collections;

namespace Vorka.Engine;

/// <summary>What a routine can yield to wait. Yielding null waits one frame.</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);
    public static Wait Frames(int frames) => new WaitFrames(frames);
    public static Wait PhysicsSteps(int steps = 1) => new WaitPhysics(steps);
    public static Wait Until(Func<bool> condition) => new WaitUntilTrue(condition);

    internal sealed class WaitSeconds(float seconds) : Wait { public readonly float Duration = seconds; }
    internal sealed class WaitFrames(int frames) : Wait { public readonly int Count = frames; }
    internal sealed class WaitPhysics(int steps) : Wait { public readonly int Steps = steps; }
    internal sealed class WaitUntilTrue(Func<bool> condition) : Wait { public readonly Func<bool> Condition = condition; }
}

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal int PhysicsStepsLeft;
    internal Func<bool>? Condition;
    internal Routine? WaitingFor;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public bool IsRunning { get; internal set; } = true;
    public void Stop() => IsRunning = false;
}

/// <summary>Resumes routines once per frame, after the per-frame update.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.Owner.ActiveInHierarchy || owner.IsDestroyed)
        {
            r.IsRunning = false;
            return r;
        }
        _routines.Add(r);
        // The first part runs at once, as a call would.
        Advance(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsRunning = false;
    }

    internal void AfterPhysicsStep()
    {
        foreach (var r in _routines)
            if (r.PhysicsStepsLeft > 0) r.PhysicsStepsLeft--;
    }

    internal void Resume()
    {
        var now = _world.Clock.TimeExact;
        var frame = _world.Clock.FrameCount;
        // By index up to the count at the start, without a copy: routines started on the way wait for
        // the next frame, and stopped ones are only dropped below, so nothing shifts under the walk.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (r.Owner.IsDestroyed || !r.Owner.Owner.ActiveInHierarchy) { r.IsRunning = false; continue; }
            if (r.ResumeAt > now + 1e-9 || r.ResumeFrame > frame || r.PhysicsStepsLeft > 0) continue;
            if (r.WaitingFor is { IsRunning: true }) continue;
            if (r.Condition != null)
            {
                bool ready;
                try { ready = r.Condition(); }
                catch (Exception e)
                {
                    _world.Log.Error($"Routine condition failed: {e.Message}");
                    r.IsRunning = false;
                    continue;
                }
                if (!ready) continue;
            }
            Advance(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private void Advance(Routine r)
    {
        r.Condition = null;
        r.WaitingFor = null;
        r.ResumeAt = 0;
        r.ResumeFrame = 0;
        r.PhysicsStepsLeft = 0;
        while (r.IsRunning)
        {
            if (r.Stack.Count == 0) { r.IsRunning = false; return; }
            var top = r.Stack.Peek();
            bool more;
            try
            {
                using (_world.Enter()) more = top.MoveNext();
            }
            catch (Exception e)
            {
                _world.Log.Error($"Routine of {r.Owner.GetType().Name} on '{r.Owner.Owner.Name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                r.IsRunning = false;
                return;
            }
            if (!more)
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.ResumeFrame = _world.Clock.FrameCount + 1;
                    return;
                case Wait.WaitSeconds s:
                    r.ResumeAt = _world.Clock.TimeExact + s.Duration;
                    return;
                case Wait.WaitFrames f:
                    r.ResumeFrame = _world.Clock.FrameCount + Math.Max(1, f.Count);
                    return;
                case Wait.WaitPhysics p:
                    r.PhysicsStepsLeft = Math.Max(1, p.Steps);
                    return;
                case Wait.WaitUntilTrue u:
                    r.Condition = u.Condition;
                    return;
                case Routine other:
                    r.WaitingFor = other;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    r.ResumeFrame = _world.Clock.FrameCount + 1;
                    return;
            }
        }
    }
}

/// <summary>A call made after a delay and, when it has an interval, again and again.</summary>
public sealed class TimedCall
{
    internal TimedCall(Component owner, Action action, double due, float interval)
    {
        Owner = owner;
        Action = action;
        Due = due;
        Interval = interval;
    }

    internal readonly Component Owner;
    internal readonly Action Action;
    internal double Due;
    internal readonly float Interval;
    public bool IsActive { get; internal set; } = true;
    public void Cancel() => IsActive = false;
}

public sealed class TimerScheduler
{
    private readonly World _world;
    private readonly List<TimedCall> _calls = new();

    internal TimerScheduler(World world) => _world = world;

    public TimedCall Add(Component owner, Action action, float delay, float interval)
    {
        var call = new TimedCall(owner, action, _world.Clock.TimeExact + Math.Max(0f, delay), interval);
        _calls.Add(call);
        return call;
    }

    public void CancelAll(Component owner)
    {
        foreach (var c in _calls)
            if (c.Owner == owner) c.IsActive = false;
    }

    internal void Run()
    {
        var now = _world.Clock.TimeExact;
        // Walked by index up to the count at the start: a call may add calls (they wait for the next
        // frame, as with a copy) and cancelled ones are only dropped below, so the list never shifts here.
        int count = _calls.Count;
        for (int i = 0; i < count; i++)
        {
            var call = _calls[i];
            if (!call.IsActive) continue;
            if (call.Owner.IsDestroyed) { call.IsActive = false; continue; }
            if (!call.Owner.Owner.ActiveInHierarchy) continue;
            // A long frame may owe several calls of a short interval; each one runs.
            int guard = 0;
            while (call.IsActive && call.Due <= now + 1e-9 && guard++ < 1000)
            {
                try { call.Action(); }
                catch (Exception e) { _world.LogFault(call.Owner, e); }
                if (call.Interval > 0f) call.Due += call.Interval;
                else call.IsActive = false;
            }
        }
        _calls.RemoveAll(static c => !c.IsActive);
    }
}

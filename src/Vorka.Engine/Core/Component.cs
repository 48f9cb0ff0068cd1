using System.Collections;
using System.Numerics;

namespace Vorka.Engine;

/// <summary>
/// Behaviour attached to a scene object. The world calls the lifecycle methods in this order:
/// <see cref="OnCreated"/> once (for every component of a freshly built scene or template before any of
/// their first frames), <see cref="OnEnabled"/> each time it becomes active, <see cref="OnFirstFrame"/>
/// once before its first <see cref="OnFrame"/>, then every frame <see cref="OnPhysicsStep"/> (per fixed
/// step), <see cref="OnFrame"/>, <see cref="OnLateFrame"/>, <see cref="OnGuiPass"/>; and
/// <see cref="OnDisabled"/> / <see cref="OnDestroyed"/> on the way out.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Owner { get; internal set; } = null!;
    public World World => Owner.World;
    public Transform Transform => Owner.Transform;
    public string Name => Owner.Name;

    internal bool Created;
    internal bool Started;
    internal bool LiveEnabled; // the last enabled state we told the component about
    internal bool StartQueued;
    internal bool CreatePending;

    public bool IsDestroyed { get; internal set; }

    /// <summary>The component's own switch; it runs only while enabled and its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Owner != null) World.Refresh(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Created && Owner.ActiveInHierarchy;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnGuiPass() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    // Physics callbacks, delivered after a physics step to every component of the objects involved
    // (the collider's object, and the object of the rigid body it belongs to when that is another one).
    protected internal virtual void OnContactBegin(Physics.Contact contact) { }
    protected internal virtual void OnContactStay(Physics.Contact contact) { }
    protected internal virtual void OnContactEnd(Physics.Contact contact) { }
    protected internal virtual void OnTriggerBegin(Physics.Collider other) { }
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    protected internal virtual void OnTriggerEnd(Physics.Collider other) { }

    // Shorthands used everywhere in game code.
    public Clock Clock => World.Clock;
    public Log Log => World.Log;

    public T? Get<T>() where T : class => Owner.Get<T>();
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => Owner.GetInChildren<T>(includeInactive);
    public T? GetInParent<T>() where T : class => Owner.GetInParent<T>();

    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="interval"/>.</summary>
    public TimedCall CallRepeating(Action action, float delay, float interval) =>
        World.Timers.Add(this, action, delay, interval);

    public TimedCall CallLater(Action action, float delay) => World.Timers.Add(this, action, delay, 0f);

    public void CancelTimedCalls() => World.Timers.CancelAll(this);

    public SceneObject Create(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        World.Create(template, position, rotation, parent);

    public void Destroy(SceneObject? target, float delay = 0f)
    {
        if (target != null) World.Destroy(target, delay);
    }

    public override string ToString() => $"{GetType().Name} on {Owner?.Name}";
}

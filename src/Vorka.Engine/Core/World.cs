using System.Numerics;

namespace Vorka.Engine;

/// <summary>
/// Something a world carries besides its objects (physics, networking, drawing, UI). The world calls
/// these at fixed points of every frame, in the order the systems were added.
/// </summary>
public abstract class WorldSystem : IDisposable
{
    public World World { get; internal set; } = null!;
    /// <summary>Start of the frame: deliver what arrived from outside (network events).</summary>
    public virtual void BeginFrame() { }
    /// <summary>One fixed step, after the components' own physics step.</summary>
    public virtual void PhysicsStep(float dt) { }
    /// <summary>After late update: the immediate-mode and toolkit UI pass.</summary>
    public virtual void GuiPass() { }
    /// <summary>Window only: draw the frame.</summary>
    public virtual void Draw() { }
    /// <summary>End of the frame, after deferred destroys: flush outgoing traffic.</summary>
    public virtual void EndFrame() { }
    /// <summary>A scene is about to be replaced: drop what belongs to its objects.</summary>
    public virtual void SceneUnloading() { }
    public virtual void Dispose() { }
}

/// <summary>
/// One running game instance. Everything it has is reached through it; several can live in one process
/// (a host and its clients in a test) and are stepped in turn.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? _current;

    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _live = new();
    // Per-frame phases call only the components whose class overrides that phase: a town of static
    // renderers costs nothing per frame.
    private enum Phase { Physics, Frame, Late, Gui, Count }
    private readonly Component[][] _phaseSnapshots = new Component[(int)Phase.Count][];
    private bool _snapshotDirty = true;
    private readonly Dictionary<Type, bool[]> _overrides = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _createQueue = new();
    private int _batchDepth;
    private readonly List<(double at, SceneObject obj)> _delayedDestroys = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<WorldSystem> _systems = new();
    // What the frame's passes walk: a system added during a pass is first called in the next one, and
    // the frame makes no copy of the list for that.
    private WorldSystem[] _systemsNow = Array.Empty<WorldSystem>();
    private bool _inFrame;

    internal readonly Dictionary<object, object?> Locals = new();
    // Live components by their class and every base class, in creation order: finding all renderers
    // or all characters is a look-up, not a walk over every object of the scene.
    private readonly Dictionary<Type, List<Component>> _byType = new();

    public World(string name = "world", int seed = 0)
    {
        Name = name;
        Random = new SeededRandom(seed == 0 ? Environment.TickCount : seed);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry();
        Messages = new MessageDispatcher(this);
        Routines = new RoutineScheduler(this);
        Timers = new TimerScheduler(this);
        App = new AppState();
        Interpolation = new PoseInterpolation(this);
    }

    /// <summary>The world whose frame is running on this thread (or that was entered explicitly).</summary>
    public static World? Current => _current;

    public static World RequireCurrent() =>
        _current ?? throw new InvalidOperationException("No world is current on this thread.");

    /// <summary>Makes this world current until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = _current;
        _current = this;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly World? _previous;
        internal Scope(World? previous) => _previous = previous;
        public void Dispose() => _current = _previous;
    }

    public string Name { get; }
    public Clock Clock { get; } = new();
    public Log Log { get; } = new();
    public SeededRandom Random { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public MessageDispatcher Messages { get; }
    public RoutineScheduler Routines { get; }
    public TimerScheduler Timers { get; }
    public AppState App { get; }
    /// <summary>Draws what the physics step moves smoothly between steps (on where a window draws).</summary>
    public PoseInterpolation Interpolation { get; }
    public bool IsDisposed { get; private set; }

    public IReadOnlyList<SceneObject> Objects => _objects;

    // ---------------------------------------------------------------- systems

    public T AddSystem<T>(T system) where T : WorldSystem
    {
        system.World = this;
        _systems.Add(system);
        _systemsNow = _systems.ToArray();
        return system;
    }

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    public IReadOnlyList<WorldSystem> Systems => _systems;

    // ---------------------------------------------------------------- objects

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        _objects.Add(o);
        if (parent != null) o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return o;
    }

    /// <summary>
    /// Builds a template's objects at a pose (world pose, also when given a parent). Every component
    /// the template creates is created before any of them wakes.
    /// </summary>
    public SceneObject Create(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        using var _ = Enter();
        BeginBatch();
        SceneObject root;
        try
        {
            root = CreateObject(template.Name, parent);
            root.SourceTemplate = template;
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            template.Build(root);
        }
        finally
        {
            EndBatch();
        }
        return root;
    }

    public SceneObject Create(string templateName, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Create(Templates.Get(templateName), position, rotation, parent);

    /// <summary>Defers the creation step of components added until the matching <see cref="EndBatch"/>.</summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (--_batchDepth > 0) return;
        _batchDepth = 0;
        // Waking one component may add more (it may build children); those wake in the same pass.
        for (int i = 0; i < _createQueue.Count; i++)
        {
            var c = _createQueue[i];
            c.CreatePending = false;
            if (!c.IsDestroyed && c.Owner.IsAlive) Refresh(c);
        }
        _createQueue.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        _live.Add(c);
        for (var t = c.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            if (!_byType.TryGetValue(t, out var list)) _byType[t] = list = new List<Component>();
            list.Add(c);
        }
        _snapshotDirty = true;
        if (_batchDepth > 0)
        {
            c.CreatePending = true;
            _createQueue.Add(c);
        }
        else Refresh(c);
    }

    internal void RefreshSubtree(SceneObject o)
    {
        foreach (var c in o.Components.ToArray()) Refresh(c);
        foreach (var child in o.Transform.Children.ToArray()) RefreshSubtree(child.Owner);
    }

    /// <summary>Brings a component's lifecycle in line with its enabled flag and its object's activity.</summary>
    internal void Refresh(Component c)
    {
        if (c.IsDestroyed || c.CreatePending) return;
        bool active = c.Owner.ActiveInHierarchy;
        using var _ = Enter();
        if (!c.Created)
        {
            if (!active) return;
            c.Created = true;
            Invoke(c, static x => x.OnCreated());
            if (c.IsDestroyed) return;
        }
        bool shouldRun = c.Enabled && c.Owner.ActiveInHierarchy;
        if (shouldRun && !c.LiveEnabled)
        {
            c.LiveEnabled = true;
            Invoke(c, static x => x.OnEnabled());
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
        }
        else if (!shouldRun && c.LiveEnabled)
        {
            c.LiveEnabled = false;
            Invoke(c, static x => x.OnDisabled());
        }
    }

    /// <summary>Destroys an object (and its children) at the end of this frame, or after a delay.</summary>
    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (!obj.IsAlive || obj.World != this) return;
        if (delay > 0f)
        {
            _delayedDestroys.Add((Clock.TimeExact + delay, obj));
            return;
        }
        if (obj.IsDestroyRequested) return;
        obj.IsDestroyRequested = true;
        if (_inFrame) _destroyQueue.Add(obj);
        else DestroyNow(obj);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        if (_inFrame) CallLaterThisFrame(() => DestroyComponentNow(c));
        else DestroyComponentNow(c);
    }

    private readonly List<Action> _endOfFrame = new();
    private void CallLaterThisFrame(Action a) => _endOfFrame.Add(a);

    /// <summary>Destroys at once: used by scene loads and by the end-of-frame pass.</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        using var _ = Enter();
        using var batch = new DestroyBatch(this);
        foreach (var child in obj.Transform.Children.ToArray()) DestroyNow(child.Owner);
        foreach (var c in obj.Components.ToArray()) DestroyComponentNow(c);
        obj.MarkDead();
        obj.Transform.Parent?.DetachChildForDestroy(obj.Transform);
        _objectsDirty = true;
    }

    // The world's lists hold every live component and object of a level (tens of thousands on the
    // island): taking each destroyed one out on its own walked them all once per component, and a
    // fallen character with its body parts cost 10-20 ms. A batch of destroys marks them and takes
    // them all out in one pass over each list when it ends; until then the lists may still hold
    // destroyed entries, which every reader of them skips.
    private int _destroyDepth;
    private bool _liveDirty, _objectsDirty;
    private readonly HashSet<List<Component>> _typeListsDirty = new();

    private readonly struct DestroyBatch : IDisposable
    {
        private readonly World _world;
        public DestroyBatch(World world) { _world = world; world._destroyDepth++; }
        public void Dispose() { if (--_world._destroyDepth == 0) _world.CompactDestroyed(); }
    }

    private void CompactDestroyed()
    {
        if (_liveDirty) _live.RemoveAll(static c => c.IsDestroyed);
        foreach (var list in _typeListsDirty) list.RemoveAll(static c => c.IsDestroyed);
        if (_objectsDirty) _objects.RemoveAll(static o => !o.IsAlive);
        _typeListsDirty.Clear();
        _liveDirty = _objectsDirty = false;
    }

    private void DestroyComponentNow(Component c)
    {
        using var batch = new DestroyBatch(this);
        if (c.IsDestroyed) return;
        if (c.LiveEnabled)
        {
            c.LiveEnabled = false;
            Invoke(c, static x => x.OnDisabled());
        }
        c.IsDestroyed = true;
        if (c.Created) Invoke(c, static x => x.OnDestroyed());
        Routines.StopAll(c);
        Timers.CancelAll(c);
        c.Owner.RemoveComponent(c);
        _liveDirty = true;
        for (var t = c.GetType(); t != null && t != typeof(object); t = t.BaseType)
            if (_byType.TryGetValue(t, out var list)) _typeListsDirty.Add(list);
        _snapshotDirty = true;
    }

    // ---------------------------------------------------------------- finding

    public SceneObject? FindByName(string name)
    {
        foreach (var o in _objects)
            if (o.Name == name && o.IsAlive && o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject? FindByTag(string tag)
    {
        foreach (var o in _objects)
            if (o.Tag == tag && o.IsAlive && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<SceneObject> FindAllByTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in _objects)
            if (o.Tag == tag && o.IsAlive && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    /// <summary>The first component of type T on an active object (or any object), or null.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        if (!typeof(T).IsInterface)
        {
            if (!_byType.TryGetValue(typeof(T), out var list)) return null;
            foreach (var c in list)
                if (!c.IsDestroyed && (includeInactive || c.Owner.ActiveInHierarchy)) return c as T;
            return null;
        }
        foreach (var o in _objects)
        {
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.Get<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The live record of components of this type and its subclasses (destroyed ones included), or null; read it, never keep it.</summary>
    internal List<Component>? ComponentsOfType(Type type) => _byType.GetValueOrDefault(type);

    /// <summary>Every component of type T on active objects (or on all objects), in creation order.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        FindComponents(result, includeInactive);
        return result;
    }

    /// <summary>
    /// The same into <paramref name="result"/>, which is emptied first: code that asks every frame keeps
    /// one list instead of making a new one each time.
    /// </summary>
    public void FindComponents<T>(List<T> result, bool includeInactive = false) where T : class
    {
        result.Clear();
        if (!typeof(T).IsInterface)
        {
            if (_byType.TryGetValue(typeof(T), out var list))
                foreach (var c in list)
                    if (!c.IsDestroyed && (includeInactive || c.Owner.ActiveInHierarchy)) result.Add((T)(object)c);
            return;
        }
        foreach (var o in _objects)
        {
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T t && !components[i].IsDestroyed) result.Add(t);
        }
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (IsDisposed) return;
        using var _ = Enter();
        _inFrame = true;
        try
        {
            Clock.Advance(dt);
            foreach (var s in _systemsNow) Guard(s.BeginFrame);
            Scenes.RunPendingLoad();

            RunStarts();
            // Fixed steps catch the physics clock up with the frame clock.
            float fdt = Clock.FixedDeltaTime;
            while (Clock.FixedTime + fdt <= Clock.TimeExact + 1e-9)
            {
                Clock.FixedTime += fdt;
                Interpolation.BeginStep();
                try
                {
                    ForEachRunning(Phase.Physics, static c => c.OnPhysicsStep());
                    foreach (var s in _systemsNow)
                    {
                        try { s.PhysicsStep(fdt); }
                        catch (Exception e) { LogFault(e); }
                    }
                    Routines.AfterPhysicsStep();
                }
                finally { Interpolation.EndStep(); }
            }

            RunStarts();
            ForEachRunning(Phase.Frame, static c => c.OnFrame());
            Routines.Resume();
            Timers.Run();
            ForEachRunning(Phase.Late, static c => c.OnLateFrame());
            ForEachRunning(Phase.Gui, static c => c.OnGuiPass());
            foreach (var s in _systemsNow) Guard(s.GuiPass);
            if (App.HasWindow)
                using (Interpolation.PosesForDrawing())
                    foreach (var s in _systemsNow) Guard(s.Draw);

            RunDestroys();
            foreach (var s in _systemsNow) Guard(s.EndFrame);
        }
        finally
        {
            _inFrame = false;
        }
    }

    private void RunStarts()
    {
        // A first frame may enable further components; they start in the same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.IsDestroyed || c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Invoke(c, static x => x.OnFirstFrame());
        }
        _startQueue.Clear();
    }

    private void RunDestroys()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (at, obj) = _delayedDestroys[i];
            if (!obj.IsAlive) { _delayedDestroys.RemoveAt(i); continue; }
            if (at <= Clock.TimeExact + 1e-9)
            {
                _delayedDestroys.RemoveAt(i);
                obj.IsDestroyRequested = true;
                _destroyQueue.Add(obj);
            }
        }
        if (_endOfFrame.Count > 0)
        {
            var actions = _endOfFrame.ToArray();
            _endOfFrame.Clear();
            foreach (var a in actions) a();
        }
        if (_destroyQueue.Count == 0) return;
        var queue = _destroyQueue.ToArray();
        _destroyQueue.Clear();
        using var batch = new DestroyBatch(this);
        foreach (var o in queue) DestroyNow(o);
    }

    private void ForEachRunning(Phase phase, Action<Component> call)
    {
        if (_snapshotDirty)
        {
            var lists = new List<Component>[(int)Phase.Count];
            for (int p = 0; p < lists.Length; p++) lists[p] = new List<Component>();
            foreach (var c in _live)
            {
                var flags = OverridesOf(c.GetType());
                for (int p = 0; p < lists.Length; p++)
                    if (flags[p]) lists[p].Add(c);
            }
            for (int p = 0; p < lists.Length; p++) _phaseSnapshots[p] = lists[p].ToArray();
            _snapshotDirty = false;
        }
        foreach (var c in _phaseSnapshots[(int)phase])
        {
            if (!c.LiveEnabled || c.IsDestroyed || !c.Started) continue;
            Invoke(c, call);
        }
    }

    private bool[] OverridesOf(Type type)
    {
        if (_overrides.TryGetValue(type, out var flags)) return flags;
        static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Component);
        }
        flags = new[]
        {
            Overrides(type, nameof(Component.OnPhysicsStep)),
            Overrides(type, nameof(Component.OnFrame)),
            Overrides(type, nameof(Component.OnLateFrame)),
            Overrides(type, nameof(Component.OnGuiPass)),
        };
        _overrides[type] = flags;
        return flags;
    }

    /// <summary>
    /// Calls into a component. An exception in one component's step is logged and the frame goes on:
    /// one broken object must not stop a match.
    /// </summary>
    internal void Invoke(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            LogFault(c, e);
        }
    }

    internal void LogFault(Component c, Exception e) =>
        Log.Error($"{c.GetType().Name} on '{c.Owner.Name}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    private void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { LogFault(e); }
    }

    private void LogFault(Exception e) => Log.Error($"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>Destroys every object not kept across scenes (scene replacement).</summary>
    internal void UnloadSceneObjects()
    {
        foreach (var s in _systems.ToArray()) Guard(s.SceneUnloading);
        Interpolation.Clear();
        using var batch = new DestroyBatch(this);
        foreach (var o in _objects.ToArray())
        {
            if (!o.IsAlive || o.Parent != null) continue;
            if (o.KeepsAcrossScenes) continue;
            DestroyNow(o);
        }
        _delayedDestroys.RemoveAll(d => !d.obj.IsAlive);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        using (Enter())
        {
            using (new DestroyBatch(this))
                foreach (var o in _objects.ToArray())
                    if (o.Parent == null) DestroyNow(o);
            foreach (var s in _systems.ToArray().Reverse()) Guard(s.Dispose);
            _systems.Clear();
            _systemsNow = Array.Empty<WorldSystem>();
        }
        IsDisposed = true;
    }
}

/// <summary>Application-level switches that the game may read or change.</summary>
public sealed class AppState
{
    public string Version { get; set; } = "0.0.0";
    public int TargetFrameRate { get; set; } = 60;
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    /// <summary>True when the world runs in a window and draws frames.</summary>
    public bool HasWindow { get; set; }
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }
}

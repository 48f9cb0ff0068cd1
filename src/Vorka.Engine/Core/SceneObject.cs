namespace Vorka.Engine;

/// <summary>
/// One thing in a world: a name, a tag, a layer, an active flag, a transform and its components.
/// Created through <see cref="World.CreateObject"/>; lives until <see cref="World.Destroy(SceneObject, float)"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";
    /// <summary>Layer number 0..31, used by physics masks and camera culling.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The template this object was built from (its root only), or null.</summary>
    public Template? SourceTemplate { get; internal set; }

    /// <summary>False once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsAlive { get; private set; } = true;
    /// <summary>True from the moment a destroy was asked for.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>Kept when another scene is loaded.</summary>
    public bool KeepsAcrossScenes { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.Owner._activeSelf) return false;
            return IsAlive;
        }
    }

    public SceneObject? Parent => Transform.Parent?.Owner;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        World.RefreshSubtree(this);
    }

    /// <summary>Marks the object's whole tree (from its root) to survive scene loads.</summary>
    public void KeepAcrossScenes()
    {
        var root = Transform.Root.Owner;
        root.KeepsAcrossScenes = true;
    }

    public T Add<T>() where T : Component, new() => (T)Add(new T());

    public Component Add(Component component)
    {
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (component.Owner != null) throw new InvalidOperationException("The component already belongs to an object.");
        component.Owner = this;
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component != null;
    }

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first T on this object or, depth first, on an active descendant.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        var own = Get<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.Owner.ActiveSelf) continue;
            var found = child.Owner.GetInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children)
            if (includeInactive || child.Owner.ActiveSelf)
                child.Owner.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first T on this object or one of its ancestors.</summary>
    public T? GetInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Owner.Get<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Delivers the message <paramref name="method"/> to every component of this object that has a
    /// method of that name taking the argument (or no argument).
    /// </summary>
    public bool Send(string method, object? argument = null, bool requireReceiver = false) =>
        World.Messages.Send(this, method, argument, upwards: false, requireReceiver);

    /// <summary>Like <see cref="Send"/>, then the same on each ancestor up to the root.</summary>
    public bool SendUpwards(string method, object? argument = null, bool requireReceiver = false) =>
        World.Messages.Send(this, method, argument, upwards: true, requireReceiver);

    /// <summary>Delivers the message to this object and every active descendant.</summary>
    public bool SendDownwards(string method, object? argument = null, bool requireReceiver = false) =>
        World.Messages.SendDown(this, method, argument, requireReceiver);

    internal void RemoveComponent(Component c) => _components.Remove(c);
    internal void MarkDead() => IsAlive = false;
    internal void OnParentChanged() => World.RefreshSubtree(this);

    public override string ToString() => Name;
}

public static class SceneObjectExtensions
{
    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool Alive(this SceneObject? o) => o != null && o.IsAlive;

    /// <summary>True for a component that exists and whose object has not been destroyed.</summary>
    public static bool Alive(this Component? c) => c != null && !c.IsDestroyed && c.Owner.IsAlive;
}

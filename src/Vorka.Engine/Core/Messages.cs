using System.Reflection;

namespace Vorka.Engine;

/// <summary>
/// Delivers a named message to components that declare a method of that name taking no argument or one
/// argument the message's value fits. Look-ups are cached per component type and name.
/// </summary>
public sealed class MessageDispatcher
{
    private readonly World _world;
    private readonly Dictionary<(Type, string), (MethodInfo Method, Type? Parameter)[]> _cache = new();

    internal MessageDispatcher(World world) => _world = world;

    public bool Send(SceneObject target, string method, object? argument, bool upwards, bool requireReceiver)
    {
        bool any = false;
        for (var t = target.Transform; t != null; t = upwards ? t.Parent : null)
        {
            any |= Deliver(t.Owner, method, argument);
            if (!upwards) break;
        }
        if (!any && requireReceiver)
            _world.Log.Error($"Message '{method}' has no receiver on '{target.Name}'.");
        return any;
    }

    public bool SendDown(SceneObject target, string method, object? argument, bool requireReceiver)
    {
        bool any = DeliverDown(target, method, argument);
        if (!any && requireReceiver)
            _world.Log.Error($"Message '{method}' has no receiver on '{target.Name}'.");
        return any;
    }

    private bool DeliverDown(SceneObject o, string method, object? argument)
    {
        bool any = Deliver(o, method, argument);
        var children = Rent();
        try
        {
            var below = o.Transform.Children;
            for (int i = 0; i < below.Count; i++) children.Add(below[i].Owner);
            foreach (var item in children)
                if (item is SceneObject { ActiveInHierarchy: true } child) any |= DeliverDown(child, method, argument);
        }
        finally { Return(children); }
        return any;
    }

    private bool Deliver(SceneObject o, string method, object? argument)
    {
        if (!o.ActiveInHierarchy) return false;
        bool any = false;
        // A receiver may add or remove components, or send messages of its own: walk a copy of the
        // list, kept from one message to the next so a busy frame makes no garbage for it.
        var components = Rent();
        try
        {
            var own = o.Components;
            for (int i = 0; i < own.Count; i++) components.Add(own[i]);
            foreach (var item in components)
            {
                var c = (Component)item;
                if (c.IsDestroyed) continue;
                foreach (var (m, parameter) in Lookup(c.GetType(), method))
                {
                    object?[] args;
                    if (parameter == null) args = Array.Empty<object?>();
                    else if (argument == null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null
                                              : parameter.IsInstanceOfType(argument))
                        args = [argument];
                    else continue;
                    any = true;
                    try { m.Invoke(c, args); }
                    catch (TargetInvocationException e) when (e.InnerException != null) { _world.LogFault(c, e.InnerException); }
                    catch (Exception e) { _world.LogFault(c, e); }
                    break;
                }
            }
        }
        finally { Return(components); }
        return any;
    }

    private readonly Stack<List<object>> _spare = new();

    private List<object> Rent() => _spare.Count > 0 ? _spare.Pop() : new List<object>();

    private void Return(List<object> list)
    {
        list.Clear();
        _spare.Push(list);
    }

    private (MethodInfo Method, Type? Parameter)[] Lookup(Type type, string method)
    {
        if (_cache.TryGetValue((type, method), out var found)) return found;
        var list = new List<MethodInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != method || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                // An override is found on the most derived class first; skip the base declarations.
                if (list.Exists(x => x.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                list.Add(m);
            }
        }
        // Prefer the overload that takes an argument, then the parameterless one.
        found = list.OrderByDescending(m => m.GetParameters().Length)
            .Select(m => (m, m.GetParameters() is [var p] ? p.ParameterType : null))
            .ToArray();
        _cache[(type, method)] = found;
        return found;
    }
}

/// <summary>
/// Calls through a typed seam (an interface a component implements) with the care a message gets: a
/// missing or destroyed receiver is skipped, and an exception in it is logged while the caller goes on,
/// so one broken part cannot stop a respawn or a shot half way.
/// </summary>
public static class SeamCalls
{
    /// <summary>The seam, or null when it is missing or its component has been destroyed.</summary>
    public static T? Live<T>(this T? seam) where T : class =>
        seam is Component { IsDestroyed: true } ? null : seam;

    public static void Tell<T>(this T? seam, Action<T> call) where T : class
    {
        if (seam.Live() is not { } target) return;
        if (target is Component c) c.World.Invoke(c, _ => call(target));
        else call(target);
    }
}

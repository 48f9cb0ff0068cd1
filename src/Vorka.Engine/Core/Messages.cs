using System.Reflection;

namespace Vorka.Engine;

/// <summary>
/// Delivers a named message to components that declare a method of that name taking no argument or one
/// argument the message's value fits. Look-ups are cached per component type and name.
/// </summary>
public sealed class MessageDispatcher
{
    private readonly World _world;
    private readonly Dictionary<(Type, string), MethodInfo[]> _cache = new();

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
        foreach (var child in o.Transform.Children.ToArray())
            if (child.Owner.ActiveInHierarchy) any |= DeliverDown(child.Owner, method, argument);
        return any;
    }

    private bool Deliver(SceneObject o, string method, object? argument)
    {
        if (!o.ActiveInHierarchy) return false;
        bool any = false;
        foreach (var c in o.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            foreach (var m in Lookup(c.GetType(), method))
            {
                var ps = m.GetParameters();
                object?[] args;
                if (ps.Length == 0) args = Array.Empty<object?>();
                else if (argument == null ? !ps[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(ps[0].ParameterType) != null
                                          : ps[0].ParameterType.IsInstanceOfType(argument))
                    args = new[] { argument };
                else continue;
                any = true;
                _world.Invoke(c, comp =>
                {
                    try { m.Invoke(comp, args); }
                    catch (TargetInvocationException e) when (e.InnerException != null)
                    {
                        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                    }
                });
                break;
            }
        }
        return any;
    }

    private MethodInfo[] Lookup(Type type, string method)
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
        found = list.OrderByDescending(m => m.GetParameters().Length).ToArray();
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

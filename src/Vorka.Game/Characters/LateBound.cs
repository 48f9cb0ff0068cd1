using System.Reflection;
using Vorka.Engine;

namespace Vorka.Game;

/// <summary>
/// Calls an operation by name on a component whose class this code does not know (vehicle seats, sky
/// diving, interaction), when that component and operation exist; otherwise the call does nothing.
/// Look-ups are kept per instance.
/// </summary>
internal sealed class LateBound
{
    private readonly Dictionary<(Type, string, string), MethodInfo?> _methods = new();

    /// <summary>The first component on the object whose class has this name, or null.</summary>
    public static Component? Find(SceneObject owner, string className)
    {
        foreach (var c in owner.Components)
            if (!c.IsDestroyed && c.GetType().Name == className) return c;
        return null;
    }

    public bool Has(object? target, string method, params Type[] parameters) => Lookup(target, method, parameters) != null;

    /// <summary>Calls the operation; returns what it returned, or null when there is no such operation.</summary>
    public object? Call(object? target, string method, params object?[] args)
    {
        var types = args.Select(a => a?.GetType() ?? typeof(object)).ToArray();
        var m = Lookup(target, method, types);
        if (m == null) return null;
        try { return m.Invoke(target, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            return null;
        }
    }

    /// <summary>Reads a field or property by name, or null.</summary>
    public static object? Read(object? target, string member)
    {
        if (target == null) return null;
        var t = target.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        if (t.GetField(member, flags) is { } f) return f.GetValue(target);
        if (t.GetProperty(member, flags) is { CanRead: true } p && p.GetIndexParameters().Length == 0) return p.GetValue(target);
        return null;
    }

    private MethodInfo? Lookup(object? target, string method, Type[] parameters)
    {
        if (target == null) return null;
        var key = (target.GetType(), method, string.Join(",", parameters.Select(p => p.FullName)));
        if (_methods.TryGetValue(key, out var m)) return m;
        m = target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, parameters);
        _methods[key] = m;
        return m;
    }
}

namespace Vorka.Engine.Net;

public enum CallKind : byte { Command, Rpc, Target }

/// <summary>
/// A command that only the server's own code may call: the server refuses it from every remote client
/// with one folded line, before its body could run.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class ServerOnlyAttribute : Attribute { }

/// <summary>
/// One remote call of a component class as its generated code describes it. A class's list holds every
/// call along its class chain, numbered by name in ordinal order, so every peer that has the same code
/// gives each method the same id.
/// </summary>
public sealed class RemoteMethod
{
    public RemoteMethod(string name, CallKind kind, byte channel, bool serverOnly, params Type[] wireTypes)
    {
        Name = name;
        Kind = kind;
        Channel = channel;
        ServerOnly = serverOnly;
        WireTypes = wireTypes;
    }

    public string Name { get; }
    public CallKind Kind { get; }
    public byte Channel { get; }
    /// <summary>Marked <see cref="ServerOnlyAttribute"/>.</summary>
    public bool ServerOnly { get; }
    /// <summary>Types that travel, in order (a target call's connection parameter does not).</summary>
    public IReadOnlyList<Type> WireTypes { get; }
}

/// <summary>
/// The remote calls along one component class chain, by id and by name; written once per class by the
/// build and never changed after.
/// </summary>
public sealed class RemoteTable
{
    public static readonly RemoteTable Empty = new();

    private readonly RemoteMethod[] _methods;
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);

    public RemoteTable(params RemoteMethod[] methods)
    {
        _methods = methods;
        for (int i = 0; i < methods.Length; i++) _byName[methods[i].Name] = i;
    }

    public int Count => _methods.Length;
    public RemoteMethod this[int id] => _methods[id];

    public int IdOf(string name) => _byName.GetValueOrDefault(name, -1);
    public RemoteMethod? Find(int id) => id >= 0 && id < _methods.Length ? _methods[id] : null;
}

using System.Reflection;

namespace Vorka.Engine.Net;

public enum CallKind : byte { Command, Rpc, Target }

/// <summary>What the first line of a remote call should do.</summary>
public enum CallRoute : byte
{
    /// <summary>Run the body here, now.</summary>
    RunHere,
    /// <summary>Refused (and logged); return without running.</summary>
    Dropped,
    /// <summary>Write the arguments, then send.</summary>
    Send,
}

/// <summary>
/// The remote calls of one component type, numbered by name in ordinal order so every peer that has the
/// same code gives each method the same id.
/// </summary>
internal sealed class RemoteTable
{
    internal sealed class Entry
    {
        public required string Name;
        public required MethodInfo Method;
        public required CallKind Kind;
        public required ushort Id;
        /// <summary>Types that travel (a target call's connection parameter does not).</summary>
        public required Type[] WireTypes;
        public required byte Channel;
    }

    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);
    private readonly List<Entry> _byId = new();
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);

    public RemoteTable(Type type)
    {
        var found = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(NetworkedComponent); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.IsSpecialName || m.IsGenericMethodDefinition || KindOf(m.Name) == null) continue;
                if (found.TryGetValue(m.Name, out var seen))
                {
                    // An override seen from the derived class first is the same call; anything else is an overload.
                    if (seen.GetBaseDefinition() != m.GetBaseDefinition()) _ambiguous.Add(m.Name);
                    continue;
                }
                found[m.Name] = m;
            }
        }
        ushort id = 0;
        foreach (var name in found.Keys.Where(n => !_ambiguous.Contains(n)).OrderBy(n => n, StringComparer.Ordinal))
        {
            var m = found[name];
            var kind = KindOf(name)!.Value;
            var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
            if (kind == CallKind.Target)
            {
                if (ps.Length == 0 || ps[0] != typeof(int)) continue;
                ps = ps[1..];
            }
            if (m.ReturnType != typeof(void) || !ps.All(NetCodec.IsSupported)) continue;
            var e = new Entry
            {
                Name = name, Method = m, Kind = kind, Id = id++, WireTypes = ps,
                Channel = m.GetCustomAttribute<NetChannelAttribute>()?.Channel ?? Channels.Reliable,
            };
            _byName[name] = e;
            _byId.Add(e);
        }
    }

    public static CallKind? KindOf(string name) =>
        name.StartsWith("Cmd", StringComparison.Ordinal) ? CallKind.Command
        : name.StartsWith("Rpc", StringComparison.Ordinal) ? CallKind.Rpc
        : name.StartsWith("Target", StringComparison.Ordinal) ? CallKind.Target
        : null;

    public bool IsAmbiguous(string name) => _ambiguous.Contains(name);
    public Entry? Find(string name) => _byName.GetValueOrDefault(name);
    public Entry? Find(int id) => id >= 0 && id < _byId.Count ? _byId[id] : null;
    public IReadOnlyList<Entry> Entries => _byId;
}

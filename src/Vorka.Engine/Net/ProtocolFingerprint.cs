using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Vorka.Engine.Net;

/// <summary>
/// What two peers must agree on to understand each other beyond the message ids: the template list
/// (its order gives the ids that travel), every networked component's remote calls (ids, kinds,
/// argument types) and its synchronised fields (their types in order, per class level). A short hash
/// of it goes into the connection key, so a peer of another build is turned away at connect with a
/// reason instead of misreading every message after it.
/// </summary>
public static class ProtocolFingerprint
{
    /// <summary>Separates the configured key from the hash in the key a client presents.</summary>
    public const char Separator = '#';

    /// <summary>
    /// The hash for a world's templates, taking the networked component classes from the engine and
    /// from the assemblies that define the templates, which is where a build's content lives.
    /// </summary>
    public static string Of(TemplateRegistry templates)
    {
        var assemblies = new HashSet<Assembly> { typeof(NetworkedComponent).Assembly };
        foreach (var t in templates.All)
            if (t.Build.Method.DeclaringType?.Assembly is { } a) assemblies.Add(a);
        return Of(templates.All.Select(t => t.Name), assemblies.SelectMany(NetworkedTypes));
    }

    public static string Of(IEnumerable<string> templateNames, IEnumerable<Type> componentTypes)
    {
        var text = Describe(templateNames, componentTypes);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text));
        return Convert.ToHexStringLower(hash.AsSpan(0, 8));
    }

    /// <summary>The text that is hashed, one line per template and per class.</summary>
    public static string Describe(IEnumerable<string> templateNames, IEnumerable<Type> componentTypes)
    {
        var sb = new StringBuilder();
        foreach (var name in templateNames) sb.Append("template ").Append(name).Append('\n');
        foreach (var type in componentTypes.Distinct().OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            sb.Append("class ").Append(NameOf(type));
            var layout = NetworkedComponent.LayoutOf(type);
            foreach (var (first, count) in layout.Levels)
            {
                sb.Append(" | fields");
                for (int i = first; i < first + count; i++)
                {
                    sb.Append(' ').Append(NameOf(ValueTypeOf(layout.Fields[i].FieldType)));
                    if (layout.Streams[i] != FieldStream.None) sb.Append(" streamed as ").Append(layout.Streams[i]);
                }
            }
            var calls = RemoteCallsOf(type);
            for (int id = 0; id < calls.Count; id++)
            {
                var m = calls[id];
                sb.Append(" | ").Append(id).Append(' ').Append(m.Kind).Append(' ').Append(m.Name).Append(m.ServerOnly ? " server-only" : "")
                    .Append(" on ").Append(m.Channel).Append(" (").Append(string.Join(", ", m.WireTypes.Select(NameOf))).Append(')');
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The generated call table a class uses: its own, or the nearest base class's.</summary>
    internal static RemoteTable RemoteCallsOf(Type type)
    {
        for (var t = type; t != null && t != typeof(NetworkedComponent); t = t.BaseType)
            if (t.GetField(GeneratedTableField, BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly)?.GetValue(null) is RemoteTable table)
                return table;
        return RemoteTable.Empty;
    }

    /// <summary>The name of the static field the remote-call generator writes each class's table to.</summary>
    internal const string GeneratedTableField = "__remoteCalls";

    /// <summary>
    /// Compares the key a client presented with the server's. Null when they match; otherwise the
    /// refusal's kind, the line the server logs and the reason the client is told.
    /// </summary>
    public static (string Kind, string Here, string ToPeer)? Mismatch(string expected, string? presented, string peer)
    {
        if (presented == expected) return null;
        var (ourKey, ourHash) = Split(expected);
        var (theirKey, theirHash) = Split(presented ?? "");
        if (theirKey != ourKey)
            return (RefusalKinds.WrongKey, $"Refused {peer}: it presented another connection key.", "the server expects another connection key");
        return (RefusalKinds.AnotherBuild,
            $"Refused {peer}: it runs another build of the game (protocol {Show(theirHash)}; this server runs {ourHash}).",
            $"the server runs another build of the game (protocol {ourHash}; this client runs {Show(theirHash)})");
    }

    private static (string Key, string Hash) Split(string key)
    {
        int at = key.LastIndexOf(Separator);
        return at < 0 ? (key, "") : (key[..at], key[(at + 1)..]);
    }

    // The hash comes from a peer: shown only as far as it looks like one.
    private static string Show(string hash) =>
        hash.Length is > 0 and <= 16 && hash.All(char.IsAsciiHexDigit) ? hash : "unknown";

    private static IEnumerable<Type> NetworkedTypes(Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        return types.Where(t => t != null && !t.IsGenericTypeDefinition && t.IsSubclassOf(typeof(NetworkedComponent)))!;
    }

    private static Type ValueTypeOf(Type fieldType)
    {
        for (var t = fieldType; t != null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SyncField<>)) return t.GetGenericArguments()[0];
        return fieldType;
    }

    // Full names without assembly versions, so two machines with other runtime patches still agree.
    private static string NameOf(Type t) =>
        t.IsGenericType
            ? $"{t.GetGenericTypeDefinition().FullName}[{string.Join(",", t.GetGenericArguments().Select(NameOf))}]"
            : t.IsArray ? NameOf(t.GetElementType()!) + "[]" : t.FullName ?? t.Name;
}

using System.Reflection;
using System.Reflection.Emit;
using Vorka.Engine;

namespace Vorka.Game.Tests.Core;

/// <summary>
/// A message sent by name reaches nobody without a word when the name is mistyped or its receiver is
/// renamed. This reads the game's compiled code for every send, and the game's and engine's
/// components for every method that could answer one, so a send without a receiver, or a message name
/// that nobody sends, fails here instead of in a match.
/// </summary>
public class MessageNamesTests
{
    /// <summary>
    /// Names sent today whose receivers come with later features, or that are announced with no
    /// receiver required. Each must still have no receiver: once one exists, its entry goes.
    /// </summary>
    private static readonly Dictionary<string, string> AwaitingReceivers = new()
    {
        [MessageNames.OnJump] = "motor event, no receiver required",
        [MessageNames.OnFall] = "motor event, no receiver required",
        [MessageNames.OnLand] = "motor event, no receiver required",
        [MessageNames.OnExternalVelocity] = "motor event whose listener comes with the features that push characters",
        [MessageNames.PickupLocal] = "the owner's own feedback, no receiver required",
    };

    private static readonly Assembly Game = typeof(CharacterSystem).Assembly;
    private static readonly Assembly Engine = typeof(Component).Assembly;

    /// <summary>One send found in the code: where, the names it may send, and the argument it passes.</summary>
    public sealed record SendSite(string Where, List<string> Names, SentArgument Argument);

    public enum SentArgumentKind { None, Typed, Unknown }

    public readonly record struct SentArgument(SentArgumentKind Kind, Type? Type = null);

    [Fact]
    public void Every_name_sent_comes_from_the_list_and_reaches_a_receiver()
    {
        var sites = SendSites(Game);
        Assert.NotEmpty(sites);
        var listed = ListedNames();
        var problems = new List<string>();
        foreach (var site in sites)
        {
            if (site.Names.Count == 0) problems.Add($"{site.Where} sends a name that is not a constant");
            foreach (var name in site.Names)
            {
                if (!listed.Contains(name)) problems.Add($"{site.Where} sends \"{name}\", which is not in {nameof(MessageNames)}");
                else if (!AwaitingReceivers.ContainsKey(name) && Receivers(name, site.Argument).Count == 0)
                    problems.Add($"{site.Where} sends \"{name}\", which no component receives");
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_listed_name_is_sent_and_only_names_without_receivers_wait_for_them()
    {
        var sent = SendSites(Game).SelectMany(s => s.Names).ToHashSet();
        var problems = new List<string>();
        foreach (var name in ListedNames())
            if (!sent.Contains(name)) problems.Add($"\"{name}\" is received but sent by nobody");
        foreach (var (name, _) in AwaitingReceivers)
        {
            var found = SendSites(Game).Where(s => s.Names.Contains(name)).SelectMany(s => Receivers(name, s.Argument)).Distinct().ToList();
            if (found.Count > 0) problems.Add($"\"{name}\" waits for a receiver but has {string.Join(", ", found)}");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void The_scan_sees_literal_conditional_and_typed_sends()
    {
        var sites = SendSites(typeof(MessageNamesTests).Assembly).Where(s => s.Where.StartsWith(nameof(Senders))).ToList();
        Assert.Contains(sites, s => s.Names.SequenceEqual(new[] { "Plain" }) && s.Argument.Kind == SentArgumentKind.None);
        Assert.Contains(sites, s => s.Names.Order().SequenceEqual(new[] { "Either", "Or" }));
        Assert.Contains(sites, s => s.Names.SequenceEqual(new[] { "OnHit" }) && s.Argument.Type == typeof(DamagePackage));
        Assert.Contains(sites, s => s.Names.Count == 0);
        // A method of the right name that cannot take the argument sent is no receiver, as in the engine.
        Assert.Empty(Receivers(nameof(PlayerManager.SpectreMode), new SentArgument(SentArgumentKind.None)));
        Assert.NotEmpty(Receivers(nameof(PlayerManager.SpectreMode), new SentArgument(SentArgumentKind.Typed, typeof(bool))));
    }

    /// <summary>Sends of each shape the scan must read (never run).</summary>
    private static class Senders
    {
        public static void Shapes(SceneObject o, bool b, string computed)
        {
            o.Send("Plain");
            o.Send(b ? "Either" : "Or");
            o.Send("OnHit", new DamagePackage());
            o.SendUpwards(computed);
        }
    }

    private static HashSet<string> ListedNames() =>
        typeof(MessageNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!).ToHashSet();

    /// <summary>Component methods the engine would call for a message of this name and argument.</summary>
    public static List<string> Receivers(string name, SentArgument argument)
    {
        var found = new List<string>();
        foreach (var type in new[] { Game, Engine }.SelectMany(a => a.GetTypes()))
        {
            if (!typeof(Component).IsAssignableFrom(type)) continue;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var m in type.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                bool takes = ps.Length == 0 || (ps.Length == 1 && argument.Kind switch
                {
                    SentArgumentKind.None => !ps[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(ps[0].ParameterType) != null,
                    SentArgumentKind.Typed => ps[0].ParameterType.IsAssignableFrom(argument.Type),
                    _ => true,
                });
                if (takes) found.Add($"{type.Name}.{m.Name}");
            }
        }
        return found;
    }

    // ------------------------------------------------------------------ reading compiled code

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private static bool IsSend(MethodBase? m) =>
        m != null && (m.DeclaringType == typeof(SceneObject) && m.Name is nameof(SceneObject.Send) or nameof(SceneObject.SendUpwards) or nameof(SceneObject.SendDownwards)
                      || m.DeclaringType == typeof(MessageDispatcher) && m.Name is nameof(MessageDispatcher.Send) or nameof(MessageDispatcher.SendDown));

    /// <summary>
    /// Every call of a send in the assembly, with the string constants loaded since the previous call
    /// (the message name; both branches of a conditional) and what was pushed as the message argument.
    /// </summary>
    public static List<SendSite> SendSites(Assembly assembly)
    {
        var sites = new List<SendSite>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            var methods = type.GetMethods(flags).Cast<MethodBase>().Concat(type.GetConstructors(flags));
            foreach (var method in methods)
            {
                var il = method.GetMethodBody()?.GetILAsByteArray();
                if (il == null) continue;
                var strings = new List<string>();
                var recent = new List<(OpCode Op, int Token)>();
                int i = 0;
                while (i < il.Length)
                {
                    short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
                    var op = OpCodesByValue[value];
                    i += op.Size;
                    int token = op.OperandType is OperandType.InlineMethod or OperandType.InlineString or OperandType.InlineType ? BitConverter.ToInt32(il, i) : 0;
                    i += OperandSize(op, il, i);
                    if (op == OpCodes.Ldstr) strings.Add(method.Module.ResolveString(token));
                    if (op == OpCodes.Call || op == OpCodes.Callvirt || op == OpCodes.Newobj)
                    {
                        MethodBase? callee = null;
                        try { callee = method.Module.ResolveMethod(token, SafeTypeArgs(type), SafeMethodArgs(method)); }
                        catch (ArgumentException) { }
                        if (IsSend(callee))
                            sites.Add(new SendSite($"{type.Name}.{method.Name}", strings.Distinct().ToList(), ArgumentOf(recent, method.Module, type, method)));
                        strings = new List<string>();
                    }
                    recent.Add((op, token));
                }
            }
        }
        return sites;
    }

    // The last two pushes before a send are its argument and its receiver-required flag.
    private static SentArgument ArgumentOf(List<(OpCode Op, int Token)> recent, Module module, Type type, MethodBase method)
    {
        if (recent.Count < 2) return new SentArgument(SentArgumentKind.Unknown);
        var (op, token) = recent[^2];
        if (op == OpCodes.Ldnull) return new SentArgument(SentArgumentKind.None);
        if (op == OpCodes.Box)
        {
            try { return new SentArgument(SentArgumentKind.Typed, module.ResolveType(token, SafeTypeArgs(type), SafeMethodArgs(method))); }
            catch (ArgumentException) { }
        }
        return new SentArgument(SentArgumentKind.Unknown);
    }

    private static Type[]? SafeTypeArgs(Type t) => t.IsGenericType ? t.GetGenericArguments() : null;
    private static Type[]? SafeMethodArgs(MethodBase m) => m.IsGenericMethod ? m.GetGenericArguments() : null;

    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };
}

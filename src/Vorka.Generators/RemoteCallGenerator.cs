using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Vorka.Generators;

/// <summary>
/// Writes the network side of every remote call: for each class derived from the engine's networked
/// component that declares <c>Cmd…</c>, <c>Rpc…</c> or <c>Target…</c> methods, a hand-off per method
/// (<c>SendCmdJump(h)</c>, the method's first line) and one typed dispatcher for the class.
/// Ids are the methods' places in the ordinal order of their names along the class chain, the order
/// peers have always used, so nothing on the wire depends on this code being generated.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class RemoteCallGenerator : IIncrementalGenerator
{
    internal const string ComponentName = "Vorka.Engine.Net.NetworkedComponent";
    internal const string ChannelAttributeName = "Vorka.Engine.Net.NetChannelAttribute";
    internal const string ServerOnlyAttributeName = "Vorka.Engine.Net.ServerOnlyAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var classes = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax c && c.Members.OfType<MethodDeclarationSyntax>().Any(m => IsRemoteName(m.Identifier.ValueText)),
                static (ctx, ct) => ctx.SemanticModel.GetDeclaredSymbol((ClassDeclarationSyntax)ctx.Node, ct) as INamedTypeSymbol)
            .Where(static s => s != null)
            .Collect()
            .Combine(context.CompilationProvider);

        context.RegisterSourceOutput(classes, static (spc, pair) =>
        {
            var (symbols, compilation) = pair;
            var component = compilation.GetTypeByMetadataName(ComponentName);
            if (component == null) return;
            var done = new HashSet<ISymbol>(SymbolEqualityComparer.Default);
            foreach (var type in symbols)
            {
                if (type == null || !done.Add(type) || !DerivesFrom(type, component)) continue;
                var result = RemoteClass.Build(type, component, compilation);
                foreach (var d in result.Diagnostics) spc.ReportDiagnostic(d);
                if (result.Source != null) spc.AddSource(HintName(type), result.Source);
            }
        });
    }

    internal static CallKind? KindOf(string name) =>
        name.StartsWith("Cmd", StringComparison.Ordinal) ? CallKind.Command
        : name.StartsWith("Rpc", StringComparison.Ordinal) ? CallKind.Rpc
        : name.StartsWith("Target", StringComparison.Ordinal) ? CallKind.Target
        : null;

    internal static bool IsRemoteName(string name) => KindOf(name) != null;

    private static bool DerivesFrom(INamedTypeSymbol type, INamedTypeSymbol baseType)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType)
            if (SymbolEqualityComparer.Default.Equals(t, baseType)) return true;
        return false;
    }

    private static string HintName(INamedTypeSymbol type) =>
        type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat).Replace("global::", "").Replace('<', '[').Replace('>', ']') + ".Remote.g.cs";
}

internal enum CallKind { Command, Rpc, Target }

internal static class Rules
{
    private const string Category = "Vorka.Remote";

    public static readonly DiagnosticDescriptor NotPartial = new("VRK001", "Remote calls need a partial class",
        "'{0}' declares remote calls, so it and the classes around it must be partial for their hand-off and dispatcher to be written",
        Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor Overloaded = new("VRK002", "Remote calls need one method per name",
        "'{0}' has more than one remote call named '{1}'; calls are found by name, so each needs its own",
        Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor NotVoid = new("VRK003", "Remote calls return nothing",
        "Remote call '{0}' must return void: its result cannot travel back to the caller", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor TargetWithoutConnection = new("VRK004", "Target calls name their connection first",
        "Target call '{0}' must take the int connection it goes to as its first parameter", Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor Unsupported = new("VRK005", "Argument cannot travel",
        "Parameter '{1}' of remote call '{0}' has type '{2}', which the network cannot carry (numbers, bool, string, byte[], vectors, quaternions and enums of integers can)",
        Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor BadShape = new("VRK006", "Remote calls are plain instance methods",
        "Remote call '{0}' must be a non-generic instance method with plain parameters (no ref, out, in or params)",
        Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor ServerOnlyNotCommand = new("VRK008", "Only commands are server-only",
        "'{0}' is marked server-only, but only a command runs on the server; an {1} call runs on clients",
        Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor NoHandOff = new("VRK009", "Remote calls start with their hand-off",
        "Remote call '{0}' must start with 'if (Send{0}({1})) return;', or its body runs on every peer that calls it",
        Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor Unreachable = new("VRK007", "Inherited remote call is out of reach",
        "'{0}' cannot dispatch the inherited remote call '{1}': make it at least protected", Category, DiagnosticSeverity.Error, true);
}

/// <summary>One remote method of a class chain as the generated code needs it.</summary>
internal sealed class RemoteMethod
{
    public IMethodSymbol Symbol = null!;
    public string Name = "";
    public CallKind Kind;
    public byte Channel;
    public bool ServerOnly;
    public List<WireType> Wire = new();
    public List<string> WireNames = new();
}

/// <summary>How one parameter type is written and read.</summary>
internal sealed class WireType
{
    public string TypeName = "";
    public string Write = "";
    public string Read = "";
    /// <summary>Set for enums, which travel as their underlying integer.</summary>
    public string? CastTo;
    public string? CastFrom;
}

internal sealed class RemoteClass
{
    public string? Source;
    public List<Diagnostic> Diagnostics = new();

    public static RemoteClass Build(INamedTypeSymbol type, INamedTypeSymbol component, Compilation compilation)
    {
        var result = new RemoteClass();
        var own = type.GetMembers().OfType<IMethodSymbol>().Where(IsRemoteCandidate).ToList();
        if (own.Count == 0) return result;

        bool valid = true;
        for (var t = type; t != null; t = t.ContainingType)
        {
            if (IsPartial(t)) continue;
            result.Diagnostics.Add(Diagnostic.Create(Rules.NotPartial, type.Locations.FirstOrDefault(), t.Name));
            valid = false;
        }

        // Derived first, as a call made on the derived object finds the derived method.
        var found = new Dictionary<string, IMethodSymbol>(StringComparer.Ordinal);
        var ambiguous = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t != null && !SymbolEqualityComparer.Default.Equals(t, component); t = t.BaseType)
        {
            foreach (var m in t.GetMembers().OfType<IMethodSymbol>().Where(IsRemoteCandidate))
            {
                if (found.TryGetValue(m.Name, out var seen))
                {
                    if (!SymbolEqualityComparer.Default.Equals(Root(seen), Root(m))) ambiguous.Add(m.Name);
                    continue;
                }
                found[m.Name] = m;
            }
        }
        foreach (var name in ambiguous)
        {
            var at = own.FirstOrDefault(m => m.Name == name);
            if (at == null) continue; // a base class's own fault is reported there
            result.Diagnostics.Add(Diagnostic.Create(Rules.Overloaded, at.Locations.FirstOrDefault(), type.Name, name));
            valid = false;
        }

        var methods = new List<RemoteMethod>();
        foreach (var name in found.Keys.OrderBy(n => n, StringComparer.Ordinal))
        {
            var m = found[name];
            bool mine = own.Any(o => SymbolEqualityComparer.Default.Equals(o, m));
            var rm = Describe(m, mine ? result.Diagnostics : null, ref valid);
            if (rm == null) continue;
            if (!compilation.IsSymbolAccessibleWithin(m, type))
            {
                result.Diagnostics.Add(Diagnostic.Create(Rules.Unreachable, type.Locations.FirstOrDefault(), type.Name, name));
                valid = false;
            }
            methods.Add(rm);
        }
        // Methods of base classes that are themselves wrong were reported on those classes.
        foreach (var o in own)
        {
            var rm = methods.FirstOrDefault(x => SymbolEqualityComparer.Default.Equals(x.Symbol, o));
            if (rm == null && !ambiguous.Contains(o.Name)) valid = false;
        }
        if (!valid) return result;
        result.Source = Emit(type, methods, own);
        return result;
    }

    private static bool IsRemoteCandidate(IMethodSymbol m) =>
        m.MethodKind == MethodKind.Ordinary && RemoteCallGenerator.IsRemoteName(m.Name);

    private static IMethodSymbol Root(IMethodSymbol m)
    {
        var r = m.OriginalDefinition;
        while (r.OverriddenMethod != null) r = r.OverriddenMethod.OriginalDefinition;
        return r;
    }

    private static bool IsPartial(INamedTypeSymbol t) =>
        t.DeclaringSyntaxReferences.Length > 0
        && t.DeclaringSyntaxReferences.All(r => r.GetSyntax() is TypeDeclarationSyntax d && d.Modifiers.Any(x => x.ValueText == "partial"));

    /// <summary>Checks one method; problems are reported only for the class that declares it.</summary>
    private static RemoteMethod? Describe(IMethodSymbol m, List<Diagnostic>? report, ref bool valid)
    {
        var kind = RemoteCallGenerator.KindOf(m.Name)!.Value;
        var at = m.Locations.FirstOrDefault();
        bool ok = true;
        void Fail(DiagnosticDescriptor rule, params object[] args)
        {
            ok = false;
            report?.Add(Diagnostic.Create(rule, at, args));
        }

        if (m.IsStatic || m.IsGenericMethod || m.Parameters.Any(p => p.RefKind != RefKind.None || p.IsParams)) Fail(Rules.BadShape, m.Name);
        if (!m.ReturnsVoid) Fail(Rules.NotVoid, m.Name);
        var ps = m.Parameters.ToList();
        if (kind == CallKind.Target)
        {
            if (ps.Count == 0 || ps[0].Type.SpecialType != SpecialType.System_Int32) Fail(Rules.TargetWithoutConnection, m.Name);
            else ps.RemoveAt(0);
        }
        var rm = new RemoteMethod { Symbol = m, Name = m.Name, Kind = kind, Channel = ChannelOf(m), ServerOnly = IsServerOnly(m) };
        if (rm.ServerOnly && kind != CallKind.Command) Fail(Rules.ServerOnlyNotCommand, m.Name, kind == CallKind.Rpc ? "Rpc" : "Target");
        foreach (var p in ps)
        {
            var w = WireOf(p.Type);
            if (w == null) { Fail(Rules.Unsupported, m.Name, p.Name, p.Type.ToDisplayString()); continue; }
            rm.Wire.Add(w);
            rm.WireNames.Add(p.Name);
        }
        if (ok && report != null && !StartsWithHandOff(m))
            Fail(Rules.NoHandOff, m.Name, string.Join(", ", m.Parameters.Select(p => p.Name)));
        if (!ok)
        {
            if (report != null) valid = false;
            return null;
        }
        return rm;
    }

    /// <summary>The body's first statement is <c>if (SendX(a, b)) return;</c> with the parameters in order.</summary>
    private static bool StartsWithHandOff(IMethodSymbol m)
    {
        foreach (var r in m.DeclaringSyntaxReferences)
        {
            if (r.GetSyntax() is not MethodDeclarationSyntax d) continue;
            if (d.Body?.Statements.FirstOrDefault() is not IfStatementSyntax { Else: null } first) return false;
            if (first.Statement is not ReturnStatementSyntax { Expression: null }
                && !(first.Statement is BlockSyntax { Statements.Count: 1 } block && block.Statements[0] is ReturnStatementSyntax { Expression: null })) return false;
            if (first.Condition is not InvocationExpressionSyntax { Expression: IdentifierNameSyntax callee } call
                || callee.Identifier.ValueText != "Send" + m.Name) return false;
            var args = call.ArgumentList.Arguments;
            if (args.Count != m.Parameters.Length) return false;
            for (int i = 0; i < args.Count; i++)
                if (args[i].Expression is not IdentifierNameSyntax a || a.Identifier.ValueText != m.Parameters[i].Name || args[i].RefKindKeyword.ValueText.Length > 0)
                    return false;
            return true;
        }
        return false;
    }

    // Marked on the method or on the one it overrides, as reflection's inherited attributes would see it.
    private static bool IsServerOnly(IMethodSymbol m)
    {
        for (var x = m; x != null; x = x.OverriddenMethod)
            if (x.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == RemoteCallGenerator.ServerOnlyAttributeName)) return true;
        return false;
    }

    private static byte ChannelOf(IMethodSymbol m)
    {
        foreach (var a in m.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != RemoteCallGenerator.ChannelAttributeName) continue;
            if (a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is byte b) return b;
        }
        return 0;
    }

    private static WireType? WireOf(ITypeSymbol t)
    {
        if (t is INamedTypeSymbol { TypeKind: TypeKind.Enum, EnumUnderlyingType: { } u })
        {
            var under = WireOf(u);
            if (under == null) return null;
            var name = t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            return new WireType { TypeName = name, Write = under.Write, Read = under.Read, CastTo = under.TypeName, CastFrom = name };
        }
        if (t is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte })
            return Simple("byte[]", "Bytes");
        switch (t.SpecialType)
        {
            case SpecialType.System_Int32: return Simple("int", "Int");
            case SpecialType.System_UInt32: return Simple("uint", "UInt");
            case SpecialType.System_Int16: return Simple("short", "Short");
            case SpecialType.System_UInt16: return Simple("ushort", "UShort");
            case SpecialType.System_Byte: return Simple("byte", "Byte");
            case SpecialType.System_SByte: return Simple("sbyte", "SByte");
            case SpecialType.System_Boolean: return Simple("bool", "Bool");
            case SpecialType.System_Single: return Simple("float", "Float");
            case SpecialType.System_Double: return Simple("double", "Double");
            case SpecialType.System_Int64: return Simple("long", "Long");
            case SpecialType.System_UInt64: return Simple("ulong", "ULong");
            case SpecialType.System_String: return Simple("string", "String");
        }
        var full = t.ToDisplayString();
        if (full == "System.Numerics.Vector2") return Simple("global::System.Numerics.Vector2", "Vector2");
        if (full == "System.Numerics.Vector3") return Simple("global::System.Numerics.Vector3", "Vector3");
        if (full == "System.Numerics.Quaternion") return Simple("global::System.Numerics.Quaternion", "Quaternion");
        return null;
    }

    private static WireType Simple(string type, string suffix) =>
        new() { TypeName = type, Write = "Write" + suffix, Read = "Read" + suffix };

    private const string Net = "global::Vorka.Engine.Net";

    // The hand-off repeats the method's parameters, nullable annotations included, so callers see the same contract.
    private static readonly SymbolDisplayFormat ParameterFormat =
        SymbolDisplayFormat.FullyQualifiedFormat.AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    private static string Emit(INamedTypeSymbol type, List<RemoteMethod> methods, List<IMethodSymbol> own)
    {
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable enable");
        if (!type.ContainingNamespace.IsGlobalNamespace)
            sb.Append("namespace ").Append(type.ContainingNamespace.ToDisplayString()).AppendLine(";");
        var outers = new List<INamedTypeSymbol>();
        for (var t = type; t != null; t = t.ContainingType) outers.Insert(0, t);
        foreach (var t in outers)
        {
            sb.Append("partial class ").Append(t.Name);
            if (t.TypeParameters.Length > 0) sb.Append('<').Append(string.Join(", ", t.TypeParameters.Select(p => p.Name))).Append('>');
            sb.AppendLine().AppendLine("{");
        }

        sb.AppendLine($"    private static readonly {Net}.RemoteTable __remoteCalls = new(");
        foreach (var m in methods)
        {
            sb.Append($"        new {Net}.RemoteMethod(\"{m.Name}\", {Net}.CallKind.{m.Kind}, {m.Channel}, {(m.ServerOnly ? "true" : "false")}");
            foreach (var w in m.Wire) sb.Append($", typeof({w.CastFrom ?? w.TypeName})");
            sb.AppendLine(methods.IndexOf(m) == methods.Count - 1 ? ")" : "),");
        }
        sb.AppendLine("    );");
        sb.AppendLine();
        sb.AppendLine($"    protected override {Net}.RemoteTable RemoteCalls => __remoteCalls;");
        sb.AppendLine();

        foreach (var o in own)
        {
            int id = methods.FindIndex(x => SymbolEqualityComparer.Default.Equals(x.Symbol, o));
            if (id < 0) continue;
            var m = methods[id];
            var ps = o.Parameters.Select(p => $"{p.Type.ToDisplayString(ParameterFormat)} {Escape(p.Name)}").ToList();
            string target = m.Kind == CallKind.Target ? Escape(o.Parameters[0].Name) : "-1";
            sb.AppendLine($"    /// <summary>First line of <see cref=\"{o.Name}\"/>: true when the call went to the network (or was refused) and the body must not run here.</summary>");
            sb.AppendLine($"    private bool Send{o.Name}({string.Join(", ", ps)})");
            sb.AppendLine("    {");
            sb.AppendLine($"        var __w = BeginRemoteCall(__remoteCalls, {id}, {target}, out var __runHere);");
            if (m.Kind == CallKind.Command)
            {
                // The server's own code calling a command: the body runs here, as the server's call,
                // and whoever called before (a client whose command is running) is caller again after.
                var names = string.Join(", ", o.Parameters.Select(p => Escape(p.Name)));
                sb.AppendLine("        if (__w == null && __runHere && BeginLocalCommand(out var __caller))");
                sb.AppendLine("        {");
                sb.AppendLine($"            try {{ {o.Name}({names}); }}");
                sb.AppendLine("            finally { EndLocalCommand(__caller); }");
                sb.AppendLine("            return true;");
                sb.AppendLine("        }");
            }
            sb.AppendLine("        if (__w == null) return !__runHere;");
            for (int i = 0; i < m.Wire.Count; i++)
            {
                var w = m.Wire[i];
                var arg = Escape(m.WireNames[i]);
                sb.AppendLine(w.CastTo != null ? $"        __w.{w.Write}(({w.CastTo}){arg});" : $"        __w.{w.Write}({arg});");
            }
            sb.AppendLine("        return EndRemoteCall();");
            sb.AppendLine("    }");
            sb.AppendLine();
        }

        sb.AppendLine($"    protected override void DispatchRemoteCall(int __id, {Net}.NetReader __r)");
        sb.AppendLine("    {");
        sb.AppendLine("        switch (__id)");
        sb.AppendLine("        {");
        for (int id = 0; id < methods.Count; id++)
        {
            var m = methods[id];
            sb.AppendLine($"            case {id}:");
            sb.AppendLine("            {");
            var args = new List<string>();
            if (m.Kind == CallKind.Target) args.Add("Net.LocalConnectionId");
            for (int i = 0; i < m.Wire.Count; i++)
            {
                var w = m.Wire[i];
                sb.AppendLine(w.CastFrom != null ? $"                var __a{i} = ({w.CastFrom})__r.{w.Read}();" : $"                var __a{i} = __r.{w.Read}();");
                args.Add($"__a{i}");
            }
            sb.AppendLine($"                if (AcceptRemoteCall(__r, {id})) {Escape(m.Name)}({string.Join(", ", args)});");
            sb.AppendLine("                return;");
            sb.AppendLine("            }");
        }
        sb.AppendLine("            default:");
        sb.AppendLine($"                throw new {Net}.NetFormatException($\"{type.Name} has no remote call {{__id}}\");");
        sb.AppendLine("        }");
        sb.AppendLine("    }");

        foreach (var _ in outers) sb.AppendLine("}");
        return sb.ToString();
    }

    private static string Escape(string name) =>
        Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None ? "@" + name : name;
}

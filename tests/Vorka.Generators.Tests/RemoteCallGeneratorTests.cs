/*
 * Compiles small C# sources in memory together with RemoteCallGenerator and checks what comes out.
 * Compile is the common path: it parses a source, runs the generator and gathers the errors of
 * both generator and compiler. The tests then look for an expected error id, read the generated
 * text, or go on through FingerprintOf, which loads the built assembly and takes its protocol
 * fingerprint.
 */
using System.Collections.Immutable;
using System.Runtime.Loader;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Vorka.Engine.Net;
using Vorka.Generators;

namespace Vorka.Generators.Tests;

public class RemoteCallGeneratorTests
{
    /// <summary>
    /// The runtime lists the paths of its assemblies in this one string, joined by the path
    /// separator. The engine's assembly is added so that samples can derive from
    /// NetworkedComponent. The array is built once and shared by all compilations.
    /// </summary>
    private static readonly MetadataReference[] References =
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
        .Append(MetadataReference.CreateFromFile(typeof(NetworkedComponent).Assembly.Location))
        .ToArray();

    /// <summary>Compiles the source with the generator; returns every error, the generator's and the compiler's.</summary>
    private static (ImmutableArray<Diagnostic> Errors, Compilation Output) Compile(string source)
    {
        var tree = CSharpSyntaxTree.ParseText("using System.Numerics; using Vorka.Engine.Net;\n" + source,
            new CSharpParseOptions(LanguageVersion.Latest));
        // A library needs no entry point, so a sample can consist of classes alone.
        var compilation = CSharpCompilation.Create("Sample", new[] { tree }, References,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // The output holds the sample and the generated sources together, while the last argument
        // holds only the generator's own diagnostics. Both are needed: broken generated code shows
        // up only as a compiler error in the output.
        CSharpGeneratorDriver.Create(new RemoteCallGenerator())
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out var generated);
        var errors = generated.Concat(output.GetDiagnostics()).Where(d => d.Severity == DiagnosticSeverity.Error).ToImmutableArray();
        return (errors, output);
    }

    /// <summary>
    /// Each sample breaks one rule. A class and those around it must be partial (001); names may
    /// not repeat, even down the chain (002); nothing is returned (003); a Target call starts with
    /// an int connection (004); parameter types must be ones the network carries (005), neither ref
    /// nor generic (006); an inherited call may not be private (007); ServerOnly does not go with a
    /// remote call (008). A command must open with its Send guard, with the arguments in order
    /// (009).
    /// </summary>
    [Theory]
    [InlineData("public class C : NetworkedComponent { public void CmdA() { if (SendCmdA()) return; } }", "VRK001")]
    [InlineData("public class Outer { public partial class C : NetworkedComponent { public void CmdA() { if (SendCmdA()) return; } } }", "VRK001")]
    [InlineData("public partial class C : NetworkedComponent { public void CmdA(int x) { } }", "VRK009")]
    [InlineData("public partial class C : NetworkedComponent { public void CmdA(int x, int y) { if (SendCmdA(y, x)) return; } }", "VRK009")]
    [InlineData("public partial class C : NetworkedComponent { public void CmdA(int x) { System.Console.Write(x); if (SendCmdA(x)) return; } }", "VRK009")]
    [InlineData("public partial class C : NetworkedComponent { public void CmdA() => System.Console.Write(1); }", "VRK009")]
    [InlineData("public partial class C : NetworkedComponent { public void CmdA() { } public void CmdA(int x) { } }", "VRK002")]
    [InlineData("public partial class B : NetworkedComponent { public void CmdA() { if (SendCmdA()) return; } } public partial class C : B { public new void CmdA() { } }", "VRK002")]
    [InlineData("public partial class C : NetworkedComponent { public int CmdA() => 1; }", "VRK003")]
    [InlineData("public partial class C : NetworkedComponent { public void TargetA(string who) { } }", "VRK004")]
    [InlineData("public partial class C : NetworkedComponent { public void TargetA() { } }", "VRK004")]
    [InlineData("public partial class C : NetworkedComponent { public void RpcA(object o) { } }", "VRK005")]
    [InlineData("public partial class C : NetworkedComponent { public void RpcA(int[] list) { } }", "VRK005")]
    [InlineData("public partial class C : NetworkedComponent { public void CmdA(ref int x) { } }", "VRK006")]
    [InlineData("public partial class C : NetworkedComponent { public void CmdA<T>(T x) { } }", "VRK006")]
    [InlineData("public partial class C : NetworkedComponent { [ServerOnly] public void RpcA() { } }", "VRK008")]
    [InlineData("public partial class B : NetworkedComponent { private void CmdA() { if (SendCmdA()) return; } } public partial class C : B { public void CmdB() { } }", "VRK007")]
    public void DeclarationsTheNetworkCannotCarryAreCompileErrors(string source, string expected)
    {
        var (errors, _) = Compile(source);
        // Looks for the id among the errors instead of expecting it alone, since a refused class
        // can also lack its Send methods and then fails in the compiler too.
        Assert.Contains(errors, e => e.Id == expected);
    }

    [Fact]
    public void EveryKindOfArgumentAndAnInheritedChainCompile()
    {
        var (errors, output) = Compile("""
            public enum Mood : byte { Calm, Angry }
            public partial class B : NetworkedComponent
            {
                [NetChannel(Channels.Unreliable)]
                public void CmdMove(Vector3 p, Quaternion q, Vector2 v, float f, double d) { if (SendCmdMove(p, q, v, f, d)) return; }
                public void RpcAll(int a, uint b, short c, ushort d, byte e, sbyte f, bool g, long h, ulong i, string? j, byte[] k, Mood m) { if (SendRpcAll(a, b, c, d, e, f, g, h, i, j, k, m)) return; }
            }
            public partial class C : B
            {
                public void TargetTell(int connection, string @event) { if (SendTargetTell(connection, @event)) return; }
                public void CmdAct() { if (SendCmdAct()) return; }
            }
            """);
        Assert.Empty(errors);
        // The subclass's table holds the whole chain in ordinal order of names.
        var generated = output.SyntaxTrees.Single(t => t.FilePath.EndsWith("C.Remote.g.cs", StringComparison.Ordinal)).ToString();
        // The names are sought with their quotes, which finds the table's string literals and not
        // the methods. A missing name gives -1, which the check below catches before the order is
        // compared.
        var order = new[] { "\"CmdAct\"", "\"CmdMove\"", "\"RpcAll\"", "\"TargetTell\"" }.Select(n => generated.IndexOf(n, StringComparison.Ordinal)).ToArray();
        Assert.All(order, i => Assert.True(i > 0));
        Assert.Equal(order.OrderBy(i => i), order);
        // No other command in the sample takes a Vector3 first, so this text can only be the entry
        // of CmdMove, the one marked Unreliable.
        Assert.Contains("CallKind.Command, 1, false, typeof(global::System.Numerics.Vector3)", generated);
    }

    /// <summary>Compiles a build of one networked class and takes its fingerprint as a peer would.</summary>
    private static string FingerprintOf(string source)
    {
        var (errors, output) = Compile(source);
        Assert.Empty(errors);
        using var image = new MemoryStream();
        Assert.True(output.Emit(image).Success);
        // Emit leaves the stream at its end, and loading reads from the current position, so it
        // has to be rewound.
        image.Position = 0;
        // Every build is called Sample and has a class of the same name, so each gets a load
        // context of its own. The engine's assembly still resolves to the one the tests use,
        // without which the IsSubclassOf check below would find nothing.
        var context = new AssemblyLoadContext("build", isCollectible: true);
        try
        {
            var types = context.LoadFromStream(image).GetTypes().Where(t => t.IsSubclassOf(typeof(NetworkedComponent)));
            // The types are a lazy query, read here before the context is unloaded. The name list
            // is the same for every build, so a difference can only come from the types.
            return ProtocolFingerprint.Of(new[] { "crate" }, types);
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void BuildsThatDifferByOneFieldOrOneArgumentTypeHaveAnotherFingerprint()
    {
        // The field marker is an ordinary comment, so the source compiles both as it stands and
        // with a field put in its place.
        const string crate = """
            public partial class Crate : NetworkedComponent
            {
                public readonly SyncField<int> Hp = new();
                /*field*/
                public void CmdOpen(int how) { if (SendCmdOpen(how)) return; }
            }
            """;
        var build = FingerprintOf(crate);
        // A second, separate compilation has to agree, so nothing that changes from one
        // compilation to the next may enter the fingerprint.
        Assert.Equal(build, FingerprintOf(crate));
        // If the marker were misspelt, Replace would return the same source and this assert would
        // fail, so a variant cannot go untested unnoticed.
        Assert.NotEqual(build, FingerprintOf(crate.Replace("/*field*/", "public readonly SyncField<bool> Open = new();")));
        Assert.NotEqual(build, FingerprintOf(crate.Replace("CmdOpen(int how)", "CmdOpen(byte how)")));
        // Even a class without fields or calls counts, because its mere presence changes the set
        // of networked types.
        Assert.NotEqual(build, FingerprintOf(crate + "public class Barrel : NetworkedComponent { }"));
    }
}

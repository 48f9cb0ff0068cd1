/*
 * Reflection walks the static fields of the engine and game assemblies and reports those that code
 * could change, as a list of names that must be empty. The same scan is then run on this test
 * assembly, where Samples plants fields it must report and fields it must pass over. A last test
 * checks the alternative, WorldLocal, which resolves its value through whichever world is
 * currently entered.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Vorka.Engine;

namespace Vorka.Game.Tests.Core;

/// <summary>
/// Several worlds share a process, so game and engine state must live in the world. This scans the
/// engine and game assemblies for static fields that could hold such state.
/// </summary>
public class WorldLocalStateTests
{
    // The thread's current world is the one piece of process state the world-local holder itself needs.
    private static readonly HashSet<string> Allowed = new() { "Vorka.Engine.World._current" };

    public static IEnumerable<Assembly> Assemblies()
    {
        yield return typeof(World).Assembly;
        yield return typeof(GameManager).Assembly;
    }

    public static List<string> MutableStatics(Assembly assembly)
    {
        var found = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            // Compiler-made types hold writable statics such as cached lambdas. Only the type is
            // tested here, so the backing field of a static auto-property in an ordinary type is
            // still scanned.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.Contains('<')) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                string name = $"{type.FullName}.{f.Name}";
                if (Allowed.Contains(name)) continue;
                // This comes before the WorldLocal exemption, so a holder that is not readonly is
                // reported too: replacing it would affect all worlds at once.
                if (!f.IsInitOnly) { found.Add(name + " (assignable)"); continue; }
                var t = f.FieldType;
                if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(WorldLocal<>)) continue;
                // Readonly fixes the reference, not the contents. String is excluded by name
                // because it is enumerable yet immutable.
                bool collection = t.IsArray || (typeof(IEnumerable).IsAssignableFrom(t) && t != typeof(string)
                                                && !t.FullName!.StartsWith("System.Collections.Immutable", StringComparison.Ordinal)
                                                && !t.FullName!.StartsWith("System.Collections.Frozen", StringComparison.Ordinal));
                if (collection) found.Add(name + " (mutable collection)");
            }
        }
        return found;
    }

    [Fact]
    public void No_mutable_static_state_outside_world_local_holders()
    {
        var all = Assemblies().SelectMany(MutableStatics).ToList();
        Assert.True(all.Count == 0, "Static state outside WorldLocal:\n" + string.Join("\n", all));
    }

    [Fact]
    public void The_scan_catches_what_it_should()
    {
        // The assertions look for names instead of a count because this assembly has other hits,
        // such as the Allowed set above.
        var found = MutableStatics(typeof(WorldLocalStateTests).Assembly);
        Assert.Contains(found, f => f.Contains(nameof(Samples) + ".Counter"));
        Assert.Contains(found, f => f.Contains(nameof(Samples) + ".Names"));
        Assert.DoesNotContain(found, f => f.Contains(nameof(Samples) + ".Holder"));
        Assert.DoesNotContain(found, f => f.Contains(nameof(Samples) + ".Title"));
    }

    [Fact]
    public void Two_worlds_keep_their_own_values()
    {
        var holder = new WorldLocal<int>(() => 5);
        using var a = new World("a");
        using var b = new World("b");
        // World a stores 1, b still gets 5 from the factory, and a reads back its 1. With no world
        // entered, reading throws.
        using (a.Enter()) holder.Value = 1;
        using (b.Enter()) Assert.Equal(5, holder.Value);
        using (a.Enter()) Assert.Equal(1, holder.Value);
        Assert.Throws<InvalidOperationException>(() => holder.Value);
    }
}

internal static class Samples
{
#pragma warning disable CS0414, CS0649
    public static int Counter;
    public static readonly List<string> Names = new();
    public static readonly WorldLocal<int> Holder = new();
    public static readonly string Title = "x";
#pragma warning restore CS0414, CS0649
}

using System.Runtime.InteropServices;

namespace Vorka.Engine.Rendering;

/// <summary>
/// What the OpenGL driver says about itself. Multisampling doubles or triples the frame time of a
/// renderer that rasterises on the processor, so the window asks before turning it on.
/// </summary>
public static class GraphicsInfo
{
    private const uint GlRenderer = 0x1F01;

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate IntPtr GetString(uint name);

    /// <summary>The current context's renderer string (e.g. "llvmpipe (LLVM 15.0.6, 256 bits)"), or "" when it cannot be read.</summary>
    public static string RendererName()
    {
        var fn = GlEntry("glGetString");
        if (fn == IntPtr.Zero) return "";
        var text = Marshal.GetDelegateForFunctionPointer<GetString>(fn)(GlRenderer);
        return text == IntPtr.Zero ? "" : Marshal.PtrToStringAnsi(text) ?? "";
    }

    /// <summary>The address of an OpenGL entry point of the window's driver, or zero when it cannot be found.</summary>
    public static IntPtr GlEntry(string name)
    {
        foreach (var library in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(library, out var lib) && NativeLibrary.TryGetExport(lib, name, out var fn)) return fn;
        return IntPtr.Zero;
    }

    /// <summary>
    /// True for the drivers that draw on the processor instead of a graphics card, and for a renderer
    /// that cannot be named: a rough edge costs less than an unplayable frame rate.
    /// </summary>
    public static bool IsSoftware(string renderer)
    {
        if (renderer.Trim().Length == 0) return true;
        foreach (var soft in new[] { "llvmpipe", "softpipe", "swrast", "software", "lavapipe", "swiftshader", "gdi generic", "basic render" })
            if (renderer.Contains(soft, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}

/// <summary>
/// Settings a software OpenGL driver reads from the program's environment when its context is made.
/// Such a driver does the work of a graphics card on the thread that calls it: every triangle passes
/// its vertex stage there before the frame's pixels are shaded by its worker threads. Mesa can take
/// the calls on a thread of its own, so that work runs beside the game's own instead of after it.
/// </summary>
public static class SoftwareDriver
{
    /// <summary>Mesa's switch for taking OpenGL calls on a thread of its own.</summary>
    public const string ThreadedCalls = "mesa_glthread";

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// The settings to add for <paramref name="renderer"/>: none for a graphics card, and none that the
    /// user has already set either way (<paramref name="environment"/> reads the environment).
    /// </summary>
    public static IReadOnlyList<(string Name, string Value)> Wanted(string renderer, Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() || !renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)) return Array.Empty<(string, string)>();
        return environment(ThreadedCalls) == null ? new[] { (ThreadedCalls, "true") } : Array.Empty<(string, string)>();
    }

    /// <summary>
    /// Puts the wanted settings into this process's own environment, where the driver reads them (the
    /// runtime's copy of the environment is not the one native code sees). True when any was set: a
    /// context made after this takes them.
    /// </summary>
    public static bool Apply(string renderer)
    {
        bool any = false;
        foreach (var (name, value) in Wanted(renderer, Environment.GetEnvironmentVariable))
        {
            if (SetEnv(name, value, 0) != 0) continue;
            Environment.SetEnvironmentVariable(name, value);
            any = true;
        }
        return any;
    }
}

/// <summary>Whether the window draws with multisampling: decided by the driver, or forced either way.</summary>
public enum AntiAliasing { Auto, On, Off }

public static class AntiAliasingSetting
{
    /// <summary>The stored setting's key; its value is "auto", "on" or "off".</summary>
    public const string Key = "anti_aliasing";

    /// <summary>"auto", "on" or "off" in any case; null for anything else.</summary>
    public static AntiAliasing? Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "auto" => AntiAliasing.Auto,
        "on" => AntiAliasing.On,
        "off" => AntiAliasing.Off,
        _ => null,
    };

    /// <summary>Auto turns multisampling on only where a graphics card draws the picture.</summary>
    public static bool Wanted(AntiAliasing mode, string renderer) => mode switch
    {
        AntiAliasing.On => true,
        AntiAliasing.Off => false,
        _ => !GraphicsInfo.IsSoftware(renderer),
    };
}

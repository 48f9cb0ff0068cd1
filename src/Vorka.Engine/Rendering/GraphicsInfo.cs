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
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) continue;
            var text = Marshal.GetDelegateForFunctionPointer<GetString>(fn)(GlRenderer);
            return text == IntPtr.Zero ? "" : Marshal.PtrToStringAnsi(text) ?? "";
        }
        return "";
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

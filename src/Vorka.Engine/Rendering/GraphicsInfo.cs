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

    /// <summary>True for the drivers that draw on the processor instead of a graphics card.</summary>
    public static bool IsSoftware(string renderer)
    {
        foreach (var soft in new[] { "llvmpipe", "softpipe", "swrast", "software", "lavapipe", "swiftshader", "gdi generic" })
            if (renderer.Contains(soft, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}

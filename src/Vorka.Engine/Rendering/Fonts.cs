using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vorka.Engine.Rendering;

/// <summary>
/// The text font of a world. Headless there is no font at all and sizes are estimated, so layout
/// works the same way in tests; a window loads a system TrueType font, or raylib's own if none is found.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Average advance of a glyph as a fraction of the font size, for headless measuring.</summary>
    public const float ApproximateAdvance = 0.55f;
    /// <summary>Pixel size glyphs are rasterised at; drawing scales from it.</summary>
    public const int LoadSize = 48;

    private Font _font;
    private bool _ownsFont;

    public bool HasFont { get; private set; }
    public string? FontPath { get; private set; }

    /// <summary>Spacing between glyphs, relative to the font size.</summary>
    public float Spacing { get; set; } = 0.02f;

    /// <summary>Window only: loads the system font or falls back to raylib's built-in one.</summary>
    internal void LoadForWindow(Log log)
    {
        if (HasFont) return;
        var path = FontLocator.FindSystemFont();
        if (path != null && File.Exists(path))
        {
            // Latin, Latin-1 and Latin Extended-A cover the names players type.
            var codepoints = Enumerable.Range(32, 383 - 32 + 1).ToArray();
            var font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
            if (font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                _font = font;
                _ownsFont = true;
                HasFont = true;
                FontPath = path;
                log.Info($"Font: {path}");
                return;
            }
        }
        _font = Raylib.GetFontDefault();
        _ownsFont = false;
        HasFont = true;
        log.Info("Font: built-in");
    }

    internal Font Font => _font;

    /// <summary>Width and height of a text block (lines split at '\n') at a font size in pixels.</summary>
    public Vector2 Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        if (HasFont) return Raylib.MeasureTextEx(_font, text, size, size * Spacing);
        int lines = 1, longest = 0, current = 0;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
                current = 0;
                continue;
            }
            current++;
            longest = Math.Max(longest, current);
        }
        return new Vector2(longest * size * ApproximateAdvance, lines * size);
    }

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
        _ownsFont = false;
        HasFont = false;
    }
}

/// <summary>Asks fontconfig for the file of the system's default sans-serif face.</summary>
public static partial class FontLocator
{
    private const string Lib = "libfontconfig.so.1";

    [LibraryImport(Lib)] private static partial IntPtr FcInitLoadConfigAndFonts();
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr FcNameParse(string name);
    [LibraryImport(Lib)] private static partial int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);
    [LibraryImport(Lib)] private static partial void FcDefaultSubstitute(IntPtr pattern);
    [LibraryImport(Lib)] private static partial IntPtr FcFontMatch(IntPtr config, IntPtr pattern, out int result);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial int FcPatternGetString(IntPtr pattern, string obj, int n, out IntPtr value);
    [LibraryImport(Lib)] private static partial void FcPatternDestroy(IntPtr pattern);
    [LibraryImport(Lib)] private static partial void FcConfigDestroy(IntPtr config);

    private const int FcMatchPattern = 0;

    /// <summary>The path of a TrueType/OpenType file, or null when fontconfig is missing or finds none.</summary>
    public static string? FindSystemFont(string family = "sans-serif")
    {
        try
        {
            var config = FcInitLoadConfigAndFonts();
            if (config == IntPtr.Zero) return null;
            var pattern = FcNameParse(family);
            if (pattern == IntPtr.Zero)
            {
                FcConfigDestroy(config);
                return null;
            }
            FcConfigSubstitute(config, pattern, FcMatchPattern);
            FcDefaultSubstitute(pattern);
            var match = FcFontMatch(config, pattern, out _);
            string? path = null;
            if (match != IntPtr.Zero)
            {
                if (FcPatternGetString(match, "file", 0, out var value) == 0 && value != IntPtr.Zero)
                    path = Marshal.PtrToStringUTF8(value);
                FcPatternDestroy(match);
            }
            FcPatternDestroy(pattern);
            FcConfigDestroy(config);
            // raylib reads TrueType and OpenType outlines only.
            if (path == null) return null;
            var ext = Path.GetExtension(path).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? path : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}

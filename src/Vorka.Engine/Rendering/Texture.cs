using Raylib_cs;

namespace Vorka.Engine.Rendering;

/// <summary>
/// A picture made in code: pixels kept in memory (so the game can sample them headless) and sent to
/// the graphics card the first time a window draws it.
/// </summary>
public sealed class Texture : IDisposable
{
    private readonly Color[] _pixels;
    private Texture2D _gpu;
    private bool _uploaded;
    private bool _dirty;

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        _pixels = new Color[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Smooth sampling when scaled (off for pixel art and data maps).</summary>
    public bool Smooth { get; set; } = true;

    public static Texture Solid(int width, int height, Color color)
    {
        var t = new Texture(width, height);
        Array.Fill(t._pixels, color);
        return t;
    }

    /// <summary>A two-colour checkerboard of square cells.</summary>
    public static Texture Checker(int size, int cell, Color a, Color b)
    {
        var t = new Texture(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t._pixels[y * size + x] = ((x / cell + y / cell) & 1) == 0 ? a : b;
        return t;
    }

    public Color GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>The pixel at texture coordinates (0..1, 0..1 from the top-left), clamped.</summary>
    public Color Sample(float u, float v) => GetPixel((int)MathF.Floor(u * Width), (int)MathF.Floor(v * Height));

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        _pixels[y * Width + x] = c;
        _dirty = true;
    }

    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.", nameof(pixels));
        pixels.CopyTo(_pixels);
        _dirty = true;
    }

    /// <summary>Window only: the texture on the graphics card, uploading or refreshing it when needed.</summary>
    internal unsafe Texture2D Gpu()
    {
        if (!_uploaded)
        {
            fixed (Color* p = _pixels)
            {
                var image = new Image
                {
                    Data = p,
                    Width = Width,
                    Height = Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                _gpu = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(_gpu, Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(_gpu, TextureWrap.Repeat);
            _uploaded = true;
            _dirty = false;
        }
        else if (_dirty)
        {
            Raylib.UpdateTexture(_gpu, _pixels);
            _dirty = false;
        }
        return _gpu;
    }

    public void Dispose()
    {
        if (!_uploaded) return;
        Raylib.UnloadTexture(_gpu);
        _uploaded = false;
    }
}

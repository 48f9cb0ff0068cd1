using Raylib_cs;

namespace Vorka.Testing;

/// <summary>Looks at a saved screenshot: a blank or flat frame has very few distinct colours.</summary>
public static class PngColours
{
    public static int Count(string path, int step = 7)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Width <= 0) return 0;
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < image.Height; y += step)
                for (int x = 0; x < image.Width; x += step)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            return colours.Count;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

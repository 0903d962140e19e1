// Reads screenshots back as pixels (Raylib's image loader works without a window).
using Raylib_cs;

namespace Tillwick.Desktop.Tests;

public sealed unsafe class Png
{
    private readonly Color[] _pixels;

    public int Width { get; }
    public int Height { get; }

    public Png(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0, $"{path} is not a readable image");
        Width = image.Width; Height = image.Height;
        var colors = Raylib.LoadImageColors(image);
        _pixels = new ReadOnlySpan<Color>(colors, Width * Height).ToArray();
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(image);
    }

    public Color this[int x, int y] => _pixels[y * Width + x];

    /// <summary>The average colour of a square of <paramref name="size"/> pixels around (x, y), as 0..1 floats.</summary>
    public (float R, float G, float B) Mean(int x, int y, int size = 9)
    {
        float r = 0, g = 0, b = 0; int n = 0;
        for (int j = y - size / 2; j <= y + size / 2; j++)
            for (int i = x - size / 2; i <= x + size / 2; i++)
            {
                var c = this[i, j];
                r += c.R; g += c.G; b += c.B; n++;
            }
        return (r / n / 255f, g / n / 255f, b / n / 255f);
    }

    /// <summary>How many different colours a horizontal run of pixels holds (texture and detail, not a flat fill).</summary>
    public int DistinctColours(int x0, int x1, int y)
    {
        var set = new HashSet<int>();
        for (int x = x0; x < x1; x++) { var c = this[x, y]; set.Add(c.R << 16 | c.G << 8 | c.B); }
        return set.Count;
    }
}

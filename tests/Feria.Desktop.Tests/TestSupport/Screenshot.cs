using Raylib_cs;

namespace Feria.Desktop.Tests.TestSupport;

/// <summary>The pixels of a captured file, with the origin at the top left as in the picture.</summary>
public sealed class Screenshot
{
    private readonly Color[,] _pixels;

    private Screenshot(Color[,] pixels) => _pixels = pixels;

    public int Width => _pixels.GetLength(0);

    public int Height => _pixels.GetLength(1);

    public Color this[int x, int y] => _pixels[x, y];

    public static Screenshot Load(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            var pixels = new Color[image.Width, image.Height];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    pixels[x, y] = Raylib.GetImageColor(image, x, y);
                }
            }
            return new Screenshot(pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>How many pixels of a region (top left origin) differ from a colour by more than a little.</summary>
    public int CountDiffering(int x, int y, int width, int height, Color from)
    {
        var count = 0;
        for (var j = y; j < y + height; j++)
        {
            for (var i = x; i < x + width; i++)
            {
                var c = _pixels[i, j];
                if (Math.Abs(c.R - from.R) + Math.Abs(c.G - from.G) + Math.Abs(c.B - from.B) > 30)
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>How many pixels of two equal regions differ.</summary>
    public int CountDiffering(int x, int y, int width, int height, int otherX, int otherY)
    {
        var count = 0;
        for (var j = 0; j < height; j++)
        {
            for (var i = 0; i < width; i++)
            {
                var a = _pixels[x + i, y + j];
                var b = _pixels[otherX + i, otherY + j];
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30)
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>How many pixels differ from the same pixels of another shot of the same size.</summary>
    public int CountDiffering(Screenshot other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var count = 0;
        for (var j = 0; j < Height; j++)
        {
            for (var i = 0; i < Width; i++)
            {
                var a = _pixels[i, j];
                var b = other._pixels[i, j];
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30)
                {
                    count++;
                }
            }
        }
        return count;
    }
}

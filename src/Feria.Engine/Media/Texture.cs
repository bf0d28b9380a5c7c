namespace Feria.Engine.Media;

/// <summary>
/// Pixels in memory: RGBA, one byte per channel, rows from the top row down (as images are decoded).
/// Decoding fills a texture with <see cref="SetPixels"/>, which also takes the decoded size.
/// </summary>
public sealed class Texture
{
    private byte[] _pixels;

    /// <summary>A texture of transparent black pixels.</summary>
    public Texture(int width, int height, string name = "")
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        Name = name;
    }

    public Texture(int width, int height, byte[] pixels, string name = "") : this(1, 1, name)
        => SetPixels(width, height, pixels);

    public string Name { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public ReadOnlyMemory<byte> Pixels => _pixels;

    /// <summary>Counts content changes, so a copy made elsewhere (on the GPU) knows when it is stale.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the content and the size; the array is kept, not copied.</summary>
    public void SetPixels(int width, int height, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        CheckSize(width, height);
        if (pixels.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"{width}×{height} RGBA pixels take {(long)width * height * 4} bytes, not {pixels.Length}.", nameof(pixels));
        }
        Width = width;
        Height = height;
        _pixels = pixels;
        Version++;
    }

    private static void CheckSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
    }

    public override string ToString() => $"{Name} ({Width}×{Height})";
}

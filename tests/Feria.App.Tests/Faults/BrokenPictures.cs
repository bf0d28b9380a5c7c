/*
 * Encodes small noise images as PNG or JPEG and derives from them a table of named bodies: cut
 * short, filled with garbage or not pictures at all. Tests get names from `Cases` and look the
 * bytes up in `Bodies`, so a theory row holds only two strings. Noise comes from fixed seeds, so
 * the same seed gives the same pixels.
 */
using System.Text;
using Feria.TestSupport;
using StbImageWriteSharp;

namespace Feria.App.Tests.Faults;

/// <summary>Whole pictures with noise in them (so they do not compress to nothing) and ways to break them.</summary>
internal static class BrokenPictures
{
    public static byte[] Png(int seed = 1) => Write(seed, (writer, pixels, output) => writer.WritePng(pixels, Side, Side, ColorComponents.RedGreenBlueAlpha, output));

    public static byte[] Jpeg(int seed = 1) => Write(seed, (writer, pixels, output) => writer.WriteJpg(pixels, Side, Side, ColorComponents.RedGreenBlueAlpha, output, 90));

    /// <summary>Bodies that are no whole picture, each as a server could send it with status 200.</summary>
    public static readonly IReadOnlyDictionary<string, byte[]> Bodies = new Dictionary<string, byte[]>
    {
        ["PNG cut in half"] = Half(Png()),
        ["PNG without its last chunk"] = Png()[..^12],
        ["JPEG cut in half"] = Half(Jpeg()),
        ["JPEG without its end marker"] = Jpeg()[..^2],
        ["PNG header over garbage"] = [.. Png()[..33], .. Noise(4000, 7)],
        ["garbage"] = Noise(4000, 3),
        ["HTML page"] = Encoding.UTF8.GetBytes("<html><body>No encontrado</body></html>"),
        ["empty body"] = [],
        ["whole 8000×8000 PNG of 60 KB"] = HostilePictures.Png(8000, 8000),
    };

    /// <summary>
    /// Pairs each road with each body name: two roads and nine bodies give 18 rows, no roads give
    /// none.
    /// </summary>
    public static TheoryData<string, string> Cases(params string[] roads)
    {
        var cases = new TheoryData<string, string>();
        foreach (var road in roads)
        {
            foreach (var body in Bodies.Keys)
            {
                cases.Add(road, body);
            }
        }
        return cases;
    }

    /// <summary>
    /// Gives 48 × 48 × 4 = 9216 pixel bytes before encoding.
    /// </summary>
    private const int Side = 48;

    /// <summary>
    /// Integer division rounds an odd length down.
    /// </summary>
    private static byte[] Half(byte[] picture) => picture[..(picture.Length / 2)];

    private static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Write(int seed, Action<ImageWriter, byte[], MemoryStream> write)
    {
        var pixels = Noise(Side * Side * 4, seed);
        // Index 3 is the first pixel's alpha in RGBA order; setting every fourth byte to 255 keeps
        // the picture opaque.
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }
        using var output = new MemoryStream();
        write(new ImageWriter(), pixels, output);
        return output.ToArray();
    }
}

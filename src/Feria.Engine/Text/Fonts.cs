namespace Feria.Engine.Text;

/// <summary>
/// DejaVu Sans (Fonts/, with its licence), built into the engine so that the window, the app's pictures and the
/// server's demo all draw with one copy. It covers every Spanish letter and punctuation mark.
/// </summary>
public static class Fonts
{
    private static readonly Lazy<byte[]> Regular = new(() => Read("DejaVuSans.ttf"));
    private static readonly Lazy<byte[]> Bold = new(() => Read("DejaVuSans-Bold.ttf"));

    /// <summary>The TrueType file of a face. The array is shared: do not change it.</summary>
    public static byte[] TrueType(FontFace face) => face == FontFace.Bold ? Bold.Value : Regular.Value;

    private static byte[] Read(string file)
    {
        using var stream = typeof(Fonts).Assembly.GetManifestResourceStream("Feria.Engine.Fonts." + file)
            ?? throw new FileNotFoundException("The font is not built into the engine.", file);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}

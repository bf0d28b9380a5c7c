using SkiaSharp;

namespace Feria.Server.Demo;

/// <summary>DejaVu Sans, shipped beside the server, covers every Spanish letter of the demo's texts.</summary>
internal static class DemoFonts
{
    private static readonly Lazy<SKTypeface> RegularFace = new(() => Load("DejaVuSans.ttf"));
    private static readonly Lazy<SKTypeface> BoldFace = new(() => Load("DejaVuSans-Bold.ttf"));

    public static SKFont Regular(float size) => new(RegularFace.Value, size);

    public static SKFont Bold(float size) => new(BoldFace.Value, size);

    private static SKTypeface Load(string file) =>
        SKTypeface.FromFile(Path.Combine(AppContext.BaseDirectory, "Fonts", file))
        ?? throw new FileNotFoundException("The demo font is missing beside the server.", file);
}

/*
 * Gives SkiaSharp fonts at a requested size from two typefaces, regular and bold, each read from
 * the engine's TrueType bytes on first use and then shared by the whole process.
 */
using Feria.Engine.Text;
using SkiaSharp;

namespace Feria.Server.Demo;

/// <summary>The engine's DejaVu Sans, which covers every Spanish letter of the demo's texts.</summary>
internal static class DemoFonts
{
    private static readonly Lazy<SKTypeface> RegularFace = new(() => Load(FontFace.Regular));
    private static readonly Lazy<SKTypeface> BoldFace = new(() => Load(FontFace.Bold));

    public static SKFont Regular(float size) => new(RegularFace.Value, size);

    public static SKFont Bold(float size) => new(BoldFace.Value, size);

    private static SKTypeface Load(FontFace face)
    {
        using var data = SKData.CreateCopy(Fonts.TrueType(face));
        // FromData answers null for bytes it cannot read as a font.
        return SKTypeface.FromData(data) ?? throw new InvalidDataException("The demo font " + face + " cannot be read.");
    }
}

/*
 * Keeps the palette as Skia colours and converts one to the engine's colour type, so that drawn
 * pictures and live panels match.
 */
using Feria.Engine.UI;
using SkiaSharp;

namespace Feria.App.Scenes.Pictures;

/// <summary>The app's colours, for the pictures and for the scene's panels and texts alike.</summary>
internal static class Theme
{
    public static readonly SKColor Ink = new(0x1E, 0x22, 0x33);
    public static readonly SKColor Indigo = new(0x2B, 0x2D, 0x6E);
    public static readonly SKColor Teal = new(0x14, 0xA3, 0xA3);
    public static readonly SKColor Coral = new(0xFF, 0x6F, 0x59);
    public static readonly SKColor Sun = new(0xFF, 0xC8, 0x4A);
    public static readonly SKColor Cream = new(0xF6, 0xF4, 0xEF);
    public static readonly SKColor Mist = new(0xDD, 0xE3, 0xF0);
    public static readonly SKColor White = SKColors.White;

    /// <summary>
    /// The result's alpha is the parameter alone; the alpha inside color is dropped. Bytes are
    /// divided by 255, so Coral's green, 111, becomes about 0.435.
    /// </summary>
    public static Color Ui(SKColor color, float alpha = 1) => new(color.Red / 255f, color.Green / 255f, color.Blue / 255f, alpha);
}

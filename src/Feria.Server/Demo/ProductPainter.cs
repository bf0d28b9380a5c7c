/*
 * Paints a product's box on a 720 by 720 canvas and returns it as a PNG. Paint lays down the
 * backdrop and shadow, then the three faces of the box, and puts the band, texts and star on the
 * front face. DrawBarcode comes last and sets its white label over that face, with bars taken from
 * Ean13.Modules. All positions are fixed pixels, so moving the box means moving what is printed on
 * it too.
 */
using SkiaSharp;
using static Feria.Server.Demo.Pictures;

namespace Feria.Server.Demo;

/// <summary>A product's packshot: a box in three-quarter view with the brand, the name and its EAN-13 bars.</summary>
internal static class ProductPainter
{
    public static byte[] Paint(string brand, string product, string barcode, Palette palette) => Png(720, 720, canvas =>
    {
        using (var backdrop = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(360, 300), 520, [SKColors.White, palette.Light], SKShaderTileMode.Clamp),
        })
        {
            canvas.DrawRect(0, 0, 720, 720, backdrop);
        }
        using (var shadow = Fill(SKColors.Black.WithAlpha(50)))
        {
            canvas.DrawOval(370, 650, 260, 30, shadow);
        }
        // The faces meet because they repeat each other's corners, such as (470, 140), which all
        // three share; change a corner in every face that uses it.
        using var front = Polygon(new SKPoint(150, 140), new SKPoint(470, 140), new SKPoint(470, 640), new SKPoint(150, 640));
        using var side = Polygon(new SKPoint(470, 140), new SKPoint(590, 90), new SKPoint(590, 580), new SKPoint(470, 640));
        using var top = Polygon(new SKPoint(150, 140), new SKPoint(270, 90), new SKPoint(590, 90), new SKPoint(470, 140));
        using (var f = Fill(palette.Main)) { canvas.DrawPath(front, f); }
        using (var s = Fill(palette.Dark)) { canvas.DrawPath(side, s); }
        using (var t = Fill(palette.Light)) { canvas.DrawPath(top, t); }
        using var band = Fill(palette.Accent);
        canvas.DrawRect(150, 250, 320, 70, band);
        using var brandFont = DemoFonts.Bold(34);
        Text(canvas, brand, 310, 297, brandFont, SKColors.White, SKTextAlign.Center);
        using var nameFont = DemoFonts.Bold(product.Length > 14 ? 28 : 36);
        Text(canvas, product, 310, 390, nameFont, SKColors.White, SKTextAlign.Center);
        using var star = Star(310, 200, 34, 15, 7, 0.3f);
        using var starFill = Fill(SKColors.White);
        canvas.DrawPath(star, starFill);
        DrawBarcode(canvas, barcode, 185, 460);
    });

    private static void DrawBarcode(SKCanvas canvas, string code, float x, float y)
    {
        const float module = 2.6f;
        var modules = Ean13.Modules(code);
        using var label = Fill(SKColors.White);
        // The label is sized for 95 modules: 95 * 2.6 = 247, plus a margin of 22 on each side,
        // makes 291 pixels.
        canvas.DrawRect(x - 22, y - 12, (95 * module) + 44, 150, label);
        using var bar = Fill(SKColors.Black);
        for (var i = 0; i < modules.Length; i++)
        {
            if (modules[i] == '1')
            {
                // The start, middle and end guards are modules 0 to 2, 45 to 49 and 92 to 94;
                // their bars run 12 pixels lower than the others.
                var guard = i < 3 || (i >= 45 && i < 50) || i >= 92;
                canvas.DrawRect(x + (i * module), y, module, guard ? 108 : 96, bar);
            }
        }
        using var digits = DemoFonts.Regular(20);
        Text(canvas, code[..1], x - 14, y + 120, digits, SKColors.Black);
        // Each group of digits is centred under its half: modules 3 to 44 have their middle at 24,
        // and 50 to 91 at 71. The slices need a code of at least 7 characters.
        Text(canvas, code[1..7], x + (24 * module), y + 120, digits, SKColors.Black, SKTextAlign.Center);
        Text(canvas, code[7..], x + (71 * module), y + 120, digits, SKColors.Black, SKTextAlign.Center);
    }
}

/*
 * Composes the booth picture at 1024 by 768 from flat shapes, with an already encoded logo placed
 * on the back wall. Later shapes cover earlier ones, so the order runs from floor and wall through
 * banners and logo to the counter, its lettering and the lamps. Paint returns the PNG bytes that
 * Png makes of it.
 */
using SkiaSharp;
using static Feria.Server.Demo.Pictures;

namespace Feria.Server.Demo;

/// <summary>The picture of a 2D stand: a booth with back wall, side banners, counter and the exhibitor's logo.</summary>
internal static class StandPainter
{
    public static byte[] Paint(string brand, string slogan, byte[] logoPng, Palette palette) => Png(1024, 768, canvas =>
    {
        canvas.Clear(new SKColor(236, 232, 226));
        using (var floor = Fill(new SKColor(190, 178, 160)))
        {
            canvas.DrawRect(0, 560, 1024, 208, floor);
        }
        using (var planks = Stroke(new SKColor(160, 146, 128), 2))
        {
            // The planks fan out from one vanishing point at (512, 560), where floor meets wall;
            // the range goes beyond both sides so that the floor's lower corners get lines as
            // well.
            for (var x = -400; x < 1424; x += 64)
            {
                canvas.DrawLine(512, 560, x, 768, planks);
            }
        }
        using (var wall = Fill(palette.Light))
        {
            canvas.DrawRect(112, 80, 800, 480, wall);
        }
        using (var bannerLeft = Fill(palette.Dark))
        {
            canvas.DrawRect(112, 80, 90, 480, bannerLeft);
            canvas.DrawRect(822, 80, 90, 480, bannerLeft);
        }
        using var logo = SKImage.FromEncodedData(logoPng);
        // 500 by 333 keeps the 960 by 640 shape that LogoPainter paints; a logo of another shape
        // would be stretched.
        canvas.DrawImage(logo, new SKRect(262, 110, 262 + 500, 110 + 333), new SKSamplingOptions(SKFilterMode.Linear));
        using var counter = Fill(palette.Main);
        canvas.DrawRect(302, 470, 420, 150, counter);
        using var counterTop = Fill(palette.Dark);
        // Drawn after the counter because it overlaps its upper edge, from y = 470 to 477.
        canvas.DrawRect(290, 455, 444, 22, counterTop);
        using var font = DemoFonts.Bold(34);
        Text(canvas, brand, 512, 545, font, SKColors.White, SKTextAlign.Center);
        using var sloganFont = DemoFonts.Regular(24);
        Text(canvas, slogan, 512, 590, sloganFont, SKColors.White, SKTextAlign.Center);
        using var light = Fill(SKColors.White.WithAlpha(60));
        for (var i = 0; i < 4; i++)
        {
            canvas.DrawCircle(250 + (i * 175), 95, 14, light);
        }
    });
}

/*
 * Paints an information table as a 720 by 960 PNG card: a dark header with title and product, a
 * striped row for each entry, a frame and a note near the bottom. The running y places each row
 * and afterwards gives the frame its height.
 */
using SkiaSharp;
using static Feria.Server.Demo.Pictures;

namespace Feria.Server.Demo;

/// <summary>One of a product's information tables: a titled card with rows of label and value.</summary>
internal static class TablePainter
{
    public static byte[] Paint(string title, string product, IReadOnlyList<(string Label, string Value)> rows, Palette palette, string note) =>
        Png(720, 960, canvas =>
        {
            canvas.Clear(SKColors.White);
            using (var header = Fill(palette.Dark))
            {
                canvas.DrawRect(0, 0, 720, 150, header);
            }
            using var titleFont = DemoFonts.Bold(46);
            Text(canvas, title, 40, 80, titleFont, SKColors.White);
            using var productFont = DemoFonts.Regular(28);
            Text(canvas, product, 40, 125, productFont, palette.Light);
            using var rowFont = DemoFonts.Regular(30);
            using var valueFont = DemoFonts.Bold(30);
            // The rows start here and take 72 pixels each. The note stays at 920 whatever their
            // number, so callers must keep the list short: nine rows end at 838.
            var y = 190f;
            for (var i = 0; i < rows.Count; i++)
            {
                using var band = Fill(i % 2 == 0 ? palette.Light.WithAlpha(110) : SKColors.White);
                canvas.DrawRect(24, y, 672, 72, band);
                Text(canvas, rows[i].Label, 44, y + 48, rowFont, SKColors.Black);
                Text(canvas, rows[i].Value, 676, y + 48, valueFont, palette.Dark, SKTextAlign.Right);
                y += 72;
            }
            using var line = Stroke(palette.Dark, 3);
            // After the loop y is the bottom of the last row, so three rows give 406 - 190 = 216
            // pixels of height.
            canvas.DrawRect(24, 190, 672, y - 190, line);
            using var noteFont = DemoFonts.Regular(22);
            Text(canvas, note, 40, 920, noteFont, SKColors.DimGray);
        });
}

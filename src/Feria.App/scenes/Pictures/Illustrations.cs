/*
 * Draws vector scenes onto a Skia canvas supplied by the caller, with the paint helpers of Painter
 * and the colours of Theme. The full scenes are laid out in fixed coordinates for a canvas of
 * Width by Height and start with Backdrop, so that what follows lies on top of it. Logo, Corners,
 * QrMark and BarsMark are smaller marks placed by their arguments, which lets ShellPictures put
 * some of them on its badges too. Nothing is kept between calls; the order of drawing alone
 * decides what covers what.
 */
using SkiaSharp;
using static Feria.App.Scenes.Pictures.Painter;
using static Feria.App.Scenes.Pictures.Theme;

namespace Feria.App.Scenes.Pictures;

/// <summary>The pagers' scenes, drawn flat on a soft round backdrop: the fair, a phone scanning, a stand, products, a touch, codes.</summary>
internal static class Illustrations
{
    /// <summary>
    /// The scenes place their shapes by plain numbers worked out for this size, so changing it
    /// moves only the big disc of Backdrop and leaves the other shapes where they were.
    /// </summary>
    public const int Width = 480;
    public const int Height = 360;

    public static void Backdrop(SKCanvas canvas, SKColor tint)
    {
        using var soft = Fill(tint.WithAlpha(40));
        canvas.DrawCircle(Width / 2f, Height / 2f + 10, 165, soft);
        using var dots = Fill(tint.WithAlpha(90));
        canvas.DrawCircle(70, 70, 10, dots);
        canvas.DrawCircle(415, 95, 7, dots);
        canvas.DrawCircle(400, 300, 12, dots);
    }

    public static void Fair(SKCanvas canvas)
    {
        Backdrop(canvas, Teal);
        SKColor[] roofs = [Coral, Teal, Indigo];
        for (var i = 0; i < 3; i++)
        {
            // Stall centres fall at 95, 215 and 335. A roof reaches 58 to either side, which
            // leaves 4 between neighbours.
            var x = 95 + i * 120f;
            using var body = Fill(White);
            RoundRect(canvas, x - 48, 170, 96, 110, 8, body);
            using var roof = Fill(roofs[i]);
            using var path = new SKPathBuilder();
            // The roof is drawn after the body, and its base at 175 dips 5 below the body's top at
            // 170, so no gap shows between them.
            path.MoveTo(x - 58, 175);
            path.LineTo(x, 120);
            path.LineTo(x + 58, 175);
            path.Close();
            using var built = path.Detach();
            canvas.DrawPath(built, roof);
            using var door = Fill(roofs[i].WithAlpha(160));
            RoundRect(canvas, x - 18, 225, 36, 55, 6, door);
        }
        using var ground = Fill(Indigo.WithAlpha(60));
        RoundRect(canvas, 30, 280, 420, 14, 7, ground);
    }

    /// <summary>
    /// x and y are the centre of the phone, and scale applies to its margins as well as its size.
    /// The callback receives the inner rectangle in the coordinates of the canvas, not of the
    /// phone: at (165, 185) with scale 1 it runs from 99 to 231 across and from 70 to 300 down.
    /// </summary>
    public static void Phone(SKCanvas canvas, float x, float y, float scale, Action<SKCanvas, SKRect> screen)
    {
        var w = 150 * scale;
        var h = 270 * scale;
        using var shell = Fill(Ink);
        RoundRect(canvas, x - w / 2, y - h / 2, w, h, 22 * scale, shell);
        var inner = new SKRect(x - w / 2 + 9 * scale, y - h / 2 + 20 * scale, x + w / 2 - 9 * scale, y + h / 2 - 20 * scale);
        using var glass = Fill(Cream);
        canvas.DrawRoundRect(inner, 8 * scale, 8 * scale, glass);
        // The clip keeps the callback's drawing inside the screen. Save and Restore lift it again,
        // or whatever the caller draws next would be cut off too.
        canvas.Save();
        canvas.ClipRect(inner);
        screen(canvas, inner);
        canvas.Restore();
    }

    public static void ScanLogo(SKCanvas canvas)
    {
        Backdrop(canvas, Coral);
        Logo(canvas, 345, 175, 70);
        Phone(canvas, 165, 185, 1, (c, r) =>
        {
            Logo(c, r.MidX, r.MidY, 48);
            Corners(c, r, 16, Coral);
        });
    }

    public static void Stand(SKCanvas canvas)
    {
        Backdrop(canvas, Indigo);
        using var floor = Fill(Indigo.WithAlpha(70));
        canvas.DrawOval(240, 290, 170, 30, floor);
        using var wall = Fill(White);
        RoundRect(canvas, 110, 100, 260, 150, 10, wall);
        using var band = Fill(Teal);
        RoundRect(canvas, 110, 100, 260, 34, 10, band);
        Logo(canvas, 240, 190, 42);
        // The counter starts at 240, 10 above the wall's lower edge, so it seems to stand in
        // front. The logo's disc, from 148 to 232, just fits between the band and the counter.
        using var counter = Fill(Coral);
        RoundRect(canvas, 150, 240, 180, 50, 8, counter);
        Text(canvas, "STAND", 240, 274, Bold(24), White);
    }

    public static void Products(SKCanvas canvas)
    {
        Backdrop(canvas, Teal);
        SKColor[] colours = [Coral, Sun, Teal];
        for (var i = 0; i < 3; i++)
        {
            var x = 120 + i * 120f;
            // Only the middle card is raised; y grows downwards, hence the minus.
            var lift = i == 1 ? -22 : 0;
            using var card = Fill(White);
            RoundRect(canvas, x - 50, 110 + lift, 100, 150, 14, card);
            using var box = Fill(colours[i]);
            RoundRect(canvas, x - 30, 135 + lift, 60, 70, 8, box);
            using var line = Fill(Mist);
            RoundRect(canvas, x - 34, 220 + lift, 68, 10, 5, line);
            RoundRect(canvas, x - 24, 238 + lift, 48, 8, 4, line);
        }
        // The arrow tips at 185 are level with the middle of the two cards that are not raised,
        // 110 + 75.
        using var arrow = Stroke(Indigo, 8);
        canvas.DrawLine(40, 185, 58, 170, arrow);
        canvas.DrawLine(40, 185, 58, 200, arrow);
        canvas.DrawLine(440, 185, 422, 170, arrow);
        canvas.DrawLine(440, 185, 422, 200, arrow);
    }

    public static void Touch(SKCanvas canvas)
    {
        Backdrop(canvas, Sun);
        using var cube = Fill(Teal);
        RoundRect(canvas, 170, 90, 140, 140, 18, cube);
        using var face = Fill(Teal.WithAlpha(140));
        RoundRect(canvas, 195, 115, 90, 90, 12, face);
        using var ring = Stroke(Coral, 6);
        canvas.DrawCircle(300, 245, 26, ring);
        using var ringSoft = Stroke(Coral.WithAlpha(110), 4);
        canvas.DrawCircle(300, 245, 42, ringSoft);
        // The finger's rounded tip begins at 245, the centre of the rings, and is drawn after them
        // so that it covers part of their lower half.
        using var finger = Fill(Indigo);
        RoundRect(canvas, 288, 245, 26, 90, 13, finger);
        using var spark = Stroke(Sun, 6);
        canvas.DrawLine(130, 80, 145, 95, spark);
        canvas.DrawLine(350, 70, 335, 88, spark);
    }

    public static void Codes(SKCanvas canvas)
    {
        Backdrop(canvas, Indigo);
        QrMark(canvas, 160, 180, 120, Ink);
        using var card = Fill(White);
        RoundRect(canvas, 255, 120, 160, 120, 12, card);
        // BarsMark takes a top left corner where QrMark takes a centre; 275 and 140 leave 20 to
        // the left of the bars and above them.
        BarsMark(canvas, 275, 140, 120, 80, Ink);
    }

    /// <summary>
    /// The measures are shares of radius, so the mark keeps its look at any size. At 70 the ring
    /// has radius 49 and a pen of 8.4, and the letter's baseline lies 22.4 below the centre,
    /// because Text puts the baseline, not the middle, at its y.
    /// </summary>
    public static void Logo(SKCanvas canvas, float x, float y, float radius)
    {
        using var disc = Fill(Indigo);
        canvas.DrawCircle(x, y, radius, disc);
        using var ring = Stroke(Sun, radius * 0.12f);
        canvas.DrawCircle(x, y, radius * 0.7f, ring);
        Text(canvas, "F", x, y + radius * 0.32f, Bold(radius * 0.9f), White);
    }

    /// <summary>
    /// The inset runs to the middle of the pen. The arms are 22 long whatever the rectangle, so
    /// they would meet if an inset side were under 44.
    /// </summary>
    public static void Corners(SKCanvas canvas, SKRect r, float inset, SKColor colour)
    {
        using var pen = Stroke(colour, 5);
        var l = r.Left + inset;
        var t = r.Top + inset;
        var ri = r.Right - inset;
        var b = r.Bottom - inset;
        const float s = 22;
        canvas.DrawLine(l, t, l + s, t, pen);
        canvas.DrawLine(l, t, l, t + s, pen);
        canvas.DrawLine(ri, t, ri - s, t, pen);
        canvas.DrawLine(ri, t, ri, t + s, pen);
        canvas.DrawLine(l, b, l + s, b, pen);
        canvas.DrawLine(l, b, l, b - s, pen);
        canvas.DrawLine(ri, b, ri - s, b, pen);
        canvas.DrawLine(ri, b, ri, b - s, pen);
    }

    /// <summary>
    /// Works on a grid of 7 by 7 cells centred on cx and cy: frames of 3 by 3 cells in three
    /// corners, then dots from a bit table over grid rows 2 to 6.
    /// </summary>
    public static void QrMark(SKCanvas canvas, float cx, float cy, float size, SKColor colour)
    {
        using var ink = Fill(colour);
        var cell = size / 7;
        var left = cx - size / 2;
        var top = cy - size / 2;
        foreach (var (col, row) in new[] { (0, 0), (4, 0), (0, 4) })
        {
            using var frame = Stroke(colour, cell * 0.8f);
            // The pen spreads 0.4 cell to either side of the rectangle's edge, so a side of 2.2
            // starting at 0.4 covers 0 to 3 cells exactly.
            canvas.DrawRect(left + col * cell + cell * 0.4f, top + row * cell + cell * 0.4f, cell * 2.2f, cell * 2.2f, frame);
        }
        int[] bits = [0b0010100, 0b0001000, 0b1010110, 0b0111011, 0b1001101];
        for (var row = 0; row < bits.Length; row++)
        {
            for (var col = 0; col < 7; col++)
            {
                // Bit 0 is the leftmost column, so a literal reads mirrored. Table rows 0 to 2 may
                // draw in column 3 only, which keeps their dots off the frames: row 1 has bit 3
                // set and draws at column 3 of grid row 3.
                if ((bits[row] >> col & 1) == 1 && !(row < 3 && (col < 3 || col > 3)))
                {
                    canvas.DrawRect(left + col * cell, top + (row + 2) * cell, cell * 0.9f, cell * 0.9f, ink);
                }
            }
        }
    }

    public static void BarsMark(SKCanvas canvas, float x, float y, float width, float height, SKColor colour)
    {
        using var ink = Fill(colour);
        float[] widths = [3, 1, 2, 1, 3, 2, 1, 1, 3, 1, 2, 3, 1, 2];
        // The widths add up to 26 and a gap of 0.6 of its own width follows each bar, so a unit is
        // width / 41.6. At width 120 that is about 2.88, and the last gap stays empty inside the
        // width.
        var unit = width / (widths.Sum() * 1.6f);
        var at = x;
        foreach (var w in widths)
        {
            canvas.DrawRect(at, y, w * unit, height, ink);
            at += w * unit * 1.6f;
        }
    }
}

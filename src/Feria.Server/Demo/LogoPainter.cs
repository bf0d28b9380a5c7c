/*
 * Builds one exhibitor's logo as a PNG, painting from back to front: gradient, grain, hatching,
 * emblem, frame, corner triangles and lettering. Paint runs inside the callback it hands to Png,
 * which owns the canvas and encodes the result once the drawing is done. A single Random made from
 * the seed feeds the grain, the hatching and then DrawEmblem. Adding, removing or reordering a
 * draw from it therefore changes every later random detail of the same logo.
 */
using SkiaSharp;
using static Feria.Server.Demo.Pictures;

namespace Feria.Server.Demo;

/// <summary>
/// An exhibitor's logo: a textured background, an emblem of stars, notched rings and a checker band, and the
/// brand in bold. Every exhibitor gets its own seed, so corners and texture differ from logo to logo.
/// </summary>
internal static class LogoPainter
{
    public const int Width = 960;
    public const int Height = 640;

    public static byte[] Paint(string brand, string tagline, Palette palette, int seed, int starPoints) => Png(Width, Height, canvas =>
    {
        var random = new Random(seed);
        using (var gradient = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(Width, Height),
                [palette.Light, SKColors.White, palette.Light], SKShaderTileMode.Clamp),
        })
        {
            canvas.DrawRect(0, 0, Width, Height, gradient);
        }
        // Paper-like grain and fine hatching: texture everywhere, not only in the emblem.
        for (var i = 0; i < 2600; i++)
        {
            // The upper bound of Next is exclusive, so alpha runs from 25 to 89; the radius lies
            // between 0.8 and just under 3.
            using var dot = Fill(palette.Main.WithAlpha((byte)random.Next(25, 90)));
            canvas.DrawCircle(random.Next(Width), random.Next(Height), (float)(0.8 + (random.NextDouble() * 2.2)), dot);
        }
        using (var hatch = Stroke(palette.Dark.WithAlpha(28), 2))
        {
            // Each line climbs at 45 degrees from the bottom edge to the top. Starting at -640
            // covers the upper left: the first line runs from (-640, 640) to (0, 0). The step
            // varies from 18 to 25 pixels.
            for (var x = -Height; x < Width; x += 18 + random.Next(8))
            {
                canvas.DrawLine(x, Height, x + Height, 0, hatch);
            }
        }
        DrawEmblem(canvas, 250, Height / 2f, 190, palette, random, starPoints);
        using var frame = Stroke(palette.Dark, 10);
        canvas.DrawRect(18, 18, Width - 36, Height - 36, frame);
        // The signs dx and dy point each triangle inwards from its corner of the frame: at the top
        // right, (942, 18) with (-1, 1) reaches to (872, 18) and (942, 88).
        foreach (var (x, y, dx, dy) in new[] { (18f, 18f, 1f, 1f), (Width - 18f, 18f, -1f, 1f), (18f, Height - 18f, 1f, -1f), (Width - 18f, Height - 18f, -1f, -1f) })
        {
            using var corner = Polygon(new SKPoint(x, y), new SKPoint(x + (70 * dx), y), new SKPoint(x, y + (70 * dy)));
            using var fill = Fill(palette.Accent);
            canvas.DrawPath(corner, fill);
        }
        // Only the first space splits, so "Casa del Sol" gives "Casa" in large capitals and "del
        // Sol" below it; a brand without a space leaves the second line out. A first word of more
        // than 8 characters gets the smaller size.
        var words = brand.Split(' ', 2);
        using var big = DemoFonts.Bold(words[0].Length > 8 ? 64 : 80);
        Text(canvas, words[0].ToUpperInvariant(), 480, 270, big, palette.Dark);
        if (words.Length > 1)
        {
            using var second = DemoFonts.Bold(52);
            Text(canvas, words[1], 480, 345, second, palette.Main);
        }
        using var small = DemoFonts.Regular(30);
        Text(canvas, tagline, 480, 420, small, palette.Dark);
        using var rule = Stroke(palette.Accent, 6);
        canvas.DrawLine(480, 445, 900, 445, rule);
    });

    private static void DrawEmblem(SKCanvas canvas, float cx, float cy, float r, Palette palette, Random random, int points)
    {
        using var disc = Fill(palette.Dark);
        canvas.DrawCircle(cx, cy, r, disc);
        // A band of checker squares around the disc.
        for (var i = 0; i < 48; i++)
        {
            var angle = i * MathF.PI * 2 / 48;
            using var square = Fill(i % 2 == 0 ? palette.Accent : SKColors.White);
            // Save and Restore confine the move and turn to one square; without them the
            // transforms would pile up over the 48 steps of 7.5 degrees.
            canvas.Save();
            canvas.Translate(cx + ((r - 22) * MathF.Cos(angle)), cy + ((r - 22) * MathF.Sin(angle)));
            canvas.RotateRadians(angle);
            canvas.DrawRect(-9, -9, 18, 18, square);
            canvas.Restore();
        }
        using var notched = Stroke(palette.Light, 8);
        notched.PathEffect = SKPathEffect.CreateDash([22, 10, 6, 10], random.Next(20));
        canvas.DrawCircle(cx, cy, r - 52, notched);
        using var star = Star(cx, cy, r - 66, (r - 66) * 0.45f, points, (float)random.NextDouble());
        using var starFill = Fill(palette.Main);
        canvas.DrawPath(star, starFill);
        using var starEdge = Stroke(SKColors.White, 4);
        canvas.DrawPath(star, starEdge);
        // With r at 190 this star's tips reach about 52 pixels, just short of the larger star's
        // inner corners at about 56.
        using var inner = Star(cx, cy, (r - 66) * 0.42f, (r - 66) * 0.2f, points + 3, (float)random.NextDouble());
        using var innerFill = Fill(palette.Accent);
        canvas.DrawPath(inner, innerFill);
        for (var i = 0; i < 14; i++)
        {
            using var spark = Fill(SKColors.White.WithAlpha(200));
            var a = random.NextDouble() * Math.PI * 2;
            // For r = 190 the sparks lie 57 to 103 pixels from the centre, over the star and its
            // gaps.
            var d = random.Next((int)(r * 0.3), (int)(r * 0.55));
            canvas.DrawCircle(cx + (float)(d * Math.Cos(a)), cy + (float)(d * Math.Sin(a)), random.Next(3, 8), spark);
        }
    }
}

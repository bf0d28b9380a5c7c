/*
 * Holds the drawing helpers that the painters share, from shapes, paints and text up to the
 * finished PNG. Png makes the surface, lets the callback draw on it and only then takes the
 * snapshot and encodes it. Fill, Stroke, Star and Polygon each return a new object that the caller
 * must dispose, while Text disposes its own paint and leaves the font to the caller.
 */
using SkiaSharp;

namespace Feria.Server.Demo;

/// <summary>Draws one picture into a PNG.</summary>
internal static class Pictures
{
    /// <summary>
    /// The canvas belongs to the surface, which is disposed on return, so the callback must finish
    /// its drawing before it returns and must not keep the canvas.
    /// </summary>
    public static byte[] Png(int width, int height, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        draw(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) =>
        new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width };

    public static void Text(SKCanvas canvas, string text, float x, float y, SKFont font, SKColor color, SKTextAlign align = SKTextAlign.Left)
    {
        using var paint = Fill(color);
        canvas.DrawText(text, x, y, align, font, paint);
    }

    /// <summary>A star with <paramref name="points"/> tips, the corner-rich shape feature matching likes.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float turn)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < points * 2; i++)
        {
            var radius = i % 2 == 0 ? outer : inner;
            // Tips and inner corners alternate at half the angle between tips: 5 points give 10
            // corners, 36 degrees apart. The turn is in radians.
            var angle = turn + (i * MathF.PI / points);
            var p = new SKPoint(cx + (radius * MathF.Cos(angle)), cy + (radius * MathF.Sin(angle)));
            if (i == 0)
            {
                path.MoveTo(p);
            }
            else
            {
                path.LineTo(p);
            }
        }
        path.Close();
        return path.Detach();
    }

    /// <summary>
    /// Needs at least one point, since the first is read unconditionally; Close draws the last
    /// edge, so the first point is not repeated.
    /// </summary>
    public static SKPath Polygon(params SKPoint[] points)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(points[0]);
        foreach (var p in points[1..])
        {
            path.LineTo(p);
        }
        path.Close();
        return path.Detach();
    }
}

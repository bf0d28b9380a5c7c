/*
 * Turns a drawing callback into an engine sprite and offers the fonts, paints and text routines
 * that callbacks draw with. Paint owns the bitmap and the canvas; a callback only borrows the
 * canvas while Paint runs. The two typefaces are loaded on first use and then shared, while fonts
 * and paints are made anew on each call. TextWithin and Paragraph draw through Text, so its
 * baseline rule holds for them too.
 */
using System.Numerics;
using Feria.Engine.Geometry;
using Feria.Engine.Media;
using Feria.Engine.Text;
using SkiaSharp;

namespace Feria.App.Scenes.Pictures;

/// <summary>Draws a picture with Skia and hands it over as a sprite over an RGBA texture.</summary>
internal static class Painter
{
    /// <summary>
    /// Lazy lets one thread load the face while others wait, which matters because ShellPictures
    /// paints on several threads at once.
    /// </summary>
    private static readonly Lazy<SKTypeface> RegularFace = new(() => LoadFace(FontFace.Regular));
    private static readonly Lazy<SKTypeface> BoldFace = new(() => LoadFace(FontFace.Bold));

    public static Sprite Paint(string name, int width, int height, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        // Bytes copies the pixels into a managed array, so the texture's data outlives the bitmap
        // disposed here.
        var texture = new Texture(width, height, bitmap.Bytes, name);
        return new Sprite(texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), name);
    }

    public static SKFont Regular(float size) => new(RegularFace.Value, size);

    public static SKFont Bold(float size) => new(BoldFace.Value, size);

    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor color, float width) =>
        new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    public static void RoundRect(SKCanvas canvas, float x, float y, float width, float height, float radius, SKPaint paint)
        => canvas.DrawRoundRect(new SKRect(x, y, x + width, y + height), radius, radius, paint);

    /// <summary>
    /// y is the baseline; x is the middle of the text unless align says otherwise.
    /// </summary>
    public static void Text(SKCanvas canvas, string text, float x, float y, SKFont font, SKColor color, SKTextAlign align = SKTextAlign.Center)
    {
        using var paint = Fill(color);
        canvas.DrawText(text, x, y, align, font, paint);
    }

    /// <summary>One line centred on <paramref name="x"/>, made smaller until it is no wider than <paramref name="width"/>.</summary>
    public static void TextWithin(SKCanvas canvas, string text, float x, float y, float width, SKFont font, SKColor color)
    {
        // Shrinks the caller's own font by 5 per cent a step, 32 to 30.4 to 28.88, and stops once
        // the size is 8 or less, even if the text is still too wide.
        while (font.MeasureText(text) > width && font.Size > 8)
        {
            font.Size *= 0.95f;
        }
        Text(canvas, text, x, y, font, color);
    }

    /// <summary>Words laid out in lines no wider than <paramref name="width"/>, centred on <paramref name="x"/>.</summary>
    public static void Paragraph(SKCanvas canvas, string text, float x, float y, float width, float lineHeight, SKFont font, SKColor color)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            // An empty line is not broken, so a word that is too wide by itself still gets a line
            // and sticks out.
            if (line.Length > 0 && font.MeasureText(candidate) > width)
            {
                Text(canvas, line, x, y, font, color);
                y += lineHeight;
                line = word;
            }
            else
            {
                line = candidate;
            }
        }
        // The loop draws a line only when the next word overflows it, so the last one is left for
        // here. Empty text draws nothing.
        if (line.Length > 0)
        {
            Text(canvas, line, x, y, font, color);
        }
    }

    private static SKTypeface LoadFace(FontFace face)
    {
        using var data = SKData.CreateCopy(Fonts.TrueType(face));
        return SKTypeface.FromData(data) ?? throw new InvalidDataException("The font " + face + " cannot be read.");
    }
}

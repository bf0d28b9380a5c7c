/*
 * Turns a frame's UI items into raylib calls in list order, so later items cover earlier ones.
 * Paint first passes the label texts to the font atlas, then walks the items again, switching the
 * scissor area when the clip changes and handing each graphic to the method for its type. Those
 * methods map rects from the engine's lower-left origin to window rects through ScreenSpace and
 * get textures from the shared GpuResources. DrawTexture also serves SceneRenderer's background.
 */
using System.Numerics;
using Feria.Engine.Geometry;
using Feria.Engine.Media;
using Feria.Engine.UI;
using Raylib_cs;
using Image = Feria.Engine.UI.Image;

namespace Feria.Desktop.Rendering;

/// <summary>Draws the UI items of a frame with raylib, each inside the clip its masks leave.</summary>
internal sealed class UIPainter
{
    /// <summary>Line height as a multiple of the font size.</summary>
    private const float LineSpacing = 1.2f;

    private readonly GpuResources _resources;
    private readonly FontAtlas _font;

    public UIPainter(GpuResources resources, FontAtlas font)
    {
        _resources = resources;
        _font = font;
    }

    /// <param name="shift">How far the picture is moved (window pixels, y down); the masks' clips move with it.</param>
    public void Paint(IReadOnlyList<UIDrawItem> items, float screenHeight, Vector2 shift)
    {
        // A pass of its own, so the atlas has been given every label's text before PaintLabel
        // first reads its font.
        foreach (var item in items)
        {
            if (item.Graphic is Label label)
            {
                _font.Cover(label.Text);
            }
        }
        Rect? clip = null;
        foreach (var item in items)
        {
            // Neighbouring items with equal clips share one scissor area; null means the whole
            // screen, which is also the state at the start.
            if (item.Clip != clip)
            {
                Raylib.EndScissorMode();
                clip = item.Clip;
                if (clip is { } area)
                {
                    var window = ScreenSpace.ToWindow(area, screenHeight);
                    // The scissor ignores the viewport that moves the graphics, so the shift is
                    // added here by hand. With a screen height of 600, a clip at y 100 and 200
                    // high starts at window y 300, or 305 for a shift of 5.
                    Raylib.BeginScissorMode((int)MathF.Round(window.X + shift.X), (int)MathF.Round(window.Y + shift.Y), (int)MathF.Round(window.Width), (int)MathF.Round(window.Height));
                }
            }
            switch (item.Graphic)
            {
                case Image image:
                    PaintImage(image, item.ScreenRect, screenHeight);
                    break;
                case RawImage raw:
                    PaintRaw(raw, item.ScreenRect, screenHeight);
                    break;
                case Label label:
                    PaintLabel(label, item.ScreenRect, item.Scale, screenHeight);
                    break;
            }
        }
        Raylib.EndScissorMode();
    }

    private void PaintImage(Image image, Rect rect, float screenHeight)
    {
        // The size check keeps the aspect division away from zero; a sprite with an empty rect
        // fills the whole rect instead.
        if (image.PreserveAspect && image.Sprite is { Rect: { Width: > 0, Height: > 0 } own })
        {
            rect = rect.Inscribed(own.Width / own.Height);
        }
        // Target and source widths shrink by the same factor, so the image is cropped from the
        // right, not squeezed: a 200 pixel rect at 0.25 shows the sprite's left quarter in 50
        // pixels.
        var filled = rect with { Width = rect.Width * image.FillAmount };
        if (filled.Width <= 0 || image.Color.A <= 0)
        {
            return;
        }
        var tint = ScreenSpace.ToRaylib(image.Color);
        var window = ScreenSpace.ToWindow(filled, screenHeight);
        if (image.Sprite is not { } sprite)
        {
            Raylib.DrawRectangleRec(window, tint);
            return;
        }
        var texture = _resources.TextureOf(sprite.Texture);
        // Sprite rects count rows from the bottom; raylib's source rects from the top.
        var source = new Rectangle(
            sprite.Rect.X,
            sprite.Texture.Height - sprite.Rect.Y - sprite.Rect.Height,
            sprite.Rect.Width * image.FillAmount,
            sprite.Rect.Height);
        Raylib.DrawTexturePro(texture, source, window, Vector2.Zero, 0, tint);
    }

    private void PaintRaw(RawImage raw, Rect rect, float screenHeight)
    {
        var tint = ScreenSpace.ToRaylib(raw.Color);
        var window = ScreenSpace.ToWindow(rect, screenHeight);
        if (raw.Texture is not { } texture)
        {
            Raylib.DrawRectangleRec(window, tint);
            return;
        }
        // The aspect is that of the part shown: half the width of a 400 by 200 texture gives 200 /
        // 200, a square.
        if (raw.PreserveAspect && texture.Height > 0 && raw.UvRect.Height > 0)
        {
            window = ScreenSpace.ToWindow(rect.Inscribed(raw.UvRect.Width * texture.Width / (raw.UvRect.Height * texture.Height)), screenHeight);
        }
        DrawTexture(_resources.TextureOf(texture), texture, raw.UvRect, window, tint);
    }

    /// <summary>A texture through texture coordinates (v up from the lower edge) into a window rect.</summary>
    internal static void DrawTexture(Texture2D gpu, Texture texture, Rect uv, Rectangle window, Raylib_cs.Color tint)
    {
        var source = new Rectangle(
            uv.X * texture.Width,
            (1 - uv.Y - uv.Height) * texture.Height,
            uv.Width * texture.Width,
            uv.Height * texture.Height);
        Raylib.DrawTexturePro(gpu, source, window, Vector2.Zero, 0, tint);
    }

    private void PaintLabel(Label label, Rect rect, float scale, float screenHeight)
    {
        if (label.Text.Length == 0 || label.Color.A <= 0)
        {
            return;
        }
        var font = _font.Font;
        // The spacing of a twentieth of the size must match the one used for drawing below, or
        // lines that measured as fitting would come out at another width.
        var (size, lines) = TextLayout.Fit(label.Text, rect.Width, rect.Height, label.FontSize * scale, LineSpacing,
            (line, at) => Raylib.MeasureTextEx(font, line, at, at / 20).X);
        var spacing = size / 20;
        var lineHeight = size * LineSpacing;
        var window = ScreenSpace.ToWindow(rect, screenHeight);
        // At the smallest size the block may still exceed the rect; the free height is then
        // negative and the alignment decides which side overflows.
        var blockHeight = lineHeight * lines.Count;
        // Window y grows downward, so the label's "top" alignment is a fraction 0 from the window rect's top.
        var top = window.Y + (window.Height - blockHeight) * (1 - label.Alignment.Vertical());
        var tint = ScreenSpace.ToRaylib(label.Color);
        for (var i = 0; i < lines.Count; i++)
        {
            var width = Raylib.MeasureTextEx(font, lines[i], size, spacing).X;
            var x = window.X + (window.Width - width) * label.Alignment.Horizontal();
            // Centres the glyphs in their line: size 20 in a line of 24 leaves 2 pixels above.
            var y = top + i * lineHeight + (lineHeight - size) / 2;
            Raylib.DrawTextEx(font, lines[i], new Vector2(x, y), size, spacing, tint);
        }
    }
}

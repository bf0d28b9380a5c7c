/*
 * Checks the bounds a sprite rectangle must keep and how a texture takes on new pixels.
 * Construction either keeps the given rectangle or throws, and a whole-texture sprite derives its
 * rectangle, centred pivot and name from the texture.
 */
using System.Numerics;
using Feria.Engine.Geometry;
using Feria.Engine.Media;

namespace Feria.Engine.Tests.Media;

public class SpriteTests
{
    [Theory]
    [InlineData(0, 0, 4, 2, true)]
    [InlineData(1, 1, 3, 1, true)]
    [InlineData(1, 0, 4, 2, false)]   // past the right edge
    [InlineData(0, 0, 4, 3, false)]   // past the top edge
    [InlineData(-1, 0, 1, 1, false)]
    [InlineData(0, 0, 0, 2, false)]   // empty
    public void A_sprite_rect_must_lie_within_its_texture(float x, float y, float width, float height, bool valid)
    {
        var texture = new Texture(4, 2, "logo");
        // Construction is delayed in a delegate so that one theory can check both the result and
        // the exception.
        var make = () => new Sprite(texture, new Rect(x, y, width, height), new Vector2(0.5f, 0.5f));

        if (valid)
        {
            Assert.Equal(new Rect(x, y, width, height), make().Rect);
        }
        else
        {
            Assert.Throws<ArgumentException>(make);
        }
    }

    [Fact]
    public void A_texture_takes_the_size_of_the_pixels_it_is_given_and_a_whole_sprite_covers_it()
    {
        var texture = new Texture(1, 1, "tabla.png");
        var pixels = new byte[3 * 2 * 4];
        // At four bytes a pixel, index 4 is the first byte of the second pixel.
        pixels[4] = 255;

        texture.SetPixels(3, 2, pixels);
        var sprite = Sprite.Whole(texture);

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(255, texture.Pixels.Span[4]);
        Assert.Equal(new Rect(0, 0, 3, 2), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal("tabla.png", sprite.Name);
        // 2×2 needs 16 bytes but the array holds 24; the mismatch throws and the 3×2 size stays.
        Assert.Throws<ArgumentException>(() => texture.SetPixels(2, 2, pixels));
        Assert.Equal((3, 2), (texture.Width, texture.Height));
    }
}

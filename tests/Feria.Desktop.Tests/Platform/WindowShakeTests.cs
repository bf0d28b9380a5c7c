using System.Numerics;
using Feria.Desktop.Platform;

namespace Feria.Desktop.Tests.Platform;

public sealed class WindowShakeTests
{
    private double _now = 10;

    [Fact]
    public void A_vibration_moves_the_picture_a_few_pixels_less_and_less_then_leaves_it_still()
    {
        var shake = new WindowShake(() => _now);
        Assert.Equal(Vector2.Zero, shake.Offset());

        shake.Vibrate();
        var swings = new List<float>();
        for (; _now < 10 + WindowShake.Duration; _now += 1 / 60.0)
        {
            var offset = shake.Offset();
            Assert.True(MathF.Abs(offset.X) <= WindowShake.Amplitude && MathF.Abs(offset.Y) <= WindowShake.Amplitude, $"{offset} stays within a few pixels");
            swings.Add(MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Y)));
        }

        Assert.Equal(WindowShake.Amplitude, swings[0]);
        Assert.True(swings.Count(s => s > 0) >= 10, "the shake lasts most of its frames");
        Assert.True(swings.Take(5).Max() > swings.TakeLast(5).Max(), "the swing dies away");
        Assert.Equal(Vector2.Zero, shake.Offset());
    }

    [Fact]
    public void Vibrating_again_while_shaking_starts_from_the_full_swing()
    {
        var shake = new WindowShake(() => _now);
        shake.Vibrate();
        _now += 0.25;
        shake.Vibrate();

        Assert.Equal(WindowShake.Amplitude, MathF.Abs(shake.Offset().Y));
        _now += 0.25;
        Assert.NotEqual(Vector2.Zero, shake.Offset());
    }
}

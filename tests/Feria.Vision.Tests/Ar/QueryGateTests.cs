/*
 * Drives one QueryGate through a fixed run of gray views at explicit times, in an order that
 * matters because each admission sets the view and time that later calls are judged against.
 */
using Feria.Vision.Ar;
using Feria.Vision.Virtual;
using OpenCvSharp;

namespace Feria.Vision.Tests.Ar;

public sealed class QueryGateTests
{
    private static Mat View(int seed) => Gray(SyntheticViews.Warped(SyntheticLogo.Create(seed), seed, out _));

    /// <summary>
    /// Takes over the colour picture and disposes it; the caller owns only the gray one.
    /// </summary>
    private static Mat Gray(Mat colour)
    {
        using (colour)
        {
            return colour.CvtColor(ColorConversionCodes.BGR2GRAY);
        }
    }

    [Fact]
    public void Only_a_sharp_changed_view_at_least_300_ms_after_the_last_query_is_admitted()
    {
        var gate = new QueryGate();
        using var first = View(1);
        using var second = View(2);
        using var third = View(3);
        using var blurred = View(4);
        Cv2.GaussianBlur(blurred, blurred, new Size(0, 0), 6);
        using var bare = new Mat(480, 640, MatType.CV_8UC1, Scalar.All(180));
        var at = (int ms) => TimeSpan.FromMilliseconds(ms);

        Assert.True(gate.Admit(first, at(0)));
        Assert.False(gate.Admit(second, at(299)), "too soon");
        Assert.False(gate.Admit(first, at(1000)), "same view");
        Assert.False(gate.Admit(blurred, at(1000)), "blurred");
        Assert.False(gate.Admit(bare, at(1000)), "bare wall");
        // Three refusals at this same instant have not restarted the interval.
        Assert.True(gate.Admit(second, at(1000)));
        Assert.False(gate.Admit(third, at(1299)), "too soon after the second");
        gate.ForgetLastView();
        // Exactly 300 ms after the admission at 1000, so the limit itself is admitted.
        Assert.True(gate.Admit(second, at(1300)), "the same view once forgotten");
    }
}

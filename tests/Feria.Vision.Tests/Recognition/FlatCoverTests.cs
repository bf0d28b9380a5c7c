using Feria.Vision.Recognition;
using OpenCvSharp;

namespace Feria.Vision.Tests.Recognition;

public class FlatCoverTests
{
    [Fact]
    public void A_flat_surface_over_the_pictures_detail_is_left_out_of_the_correlation_and_bare_paper_is_not()
    {
        // Strokes on paper with a bare margin on the right; the view shows the same, a flat sleeve over its left third.
        using var reference = new Mat(90, 300, MatType.CV_8UC1, Scalar.All(240));
        for (var x = 4; x < 220; x += 10)
        {
            reference.Rectangle(new Rect(x, 4 + (x % 3 * 4), 5, 74), Scalar.All(40), -1);
        }

        using var view = reference.Clone();
        view.Rectangle(new Rect(0, 0, 100, 90), Scalar.All(235), -1);

        using var uncovered = FlatCover.Uncovered(reference, view);

        using var underSleeve = new Mat(uncovered, new Rect(0, 0, 95, 90));
        using var margin = new Mat(uncovered, new Rect(235, 0, 65, 90));
        using var seen = new Mat(uncovered, new Rect(110, 0, 110, 90));
        // Where the sleeve lies over strokes it is left out; bare paper, in the reference or seen, stays in.
        Assert.True(Cv2.CountNonZero(underSleeve) < 0.2 * underSleeve.Total(), Cv2.CountNonZero(underSleeve).ToString());
        Assert.Equal(margin.Total(), Cv2.CountNonZero(margin));
        Assert.Equal(seen.Total(), Cv2.CountNonZero(seen));
        Assert.True(PictureCorrelation.Of(reference, view) < 0.8);
        Assert.True(PictureCorrelation.Of(reference, view, uncovered) > 0.95);
    }
}

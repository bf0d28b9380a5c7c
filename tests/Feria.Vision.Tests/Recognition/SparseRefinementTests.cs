using Feria.Vision.Imaging;
using Feria.Vision.Recognition;
using Feria.Vision.Virtual;
using OpenCvSharp;

namespace Feria.Vision.Tests.Recognition;

public class SparseRefinementTests
{
    [Theory]
    [InlineData(500, 400)] // a thumbnail of 0.64, its sides whole
    [InlineData(997, 331)] // 320 × 106, where the width's scale would make the height 106.2
    [InlineData(300, 200)] // small enough to be its own thumbnail
    public void A_true_outline_is_left_where_it_is(int width, int height)
    {
        using var drawn = SyntheticLogo.Create(42);
        using var logo = new Mat();
        Cv2.Resize(drawn, logo, new Size(width, height), 0, 0, InterpolationFlags.Area);
        using var db = new TargetDatabase();
        var target = db.Register("logo", "Logo", logo);
        // The picture itself as the frame, so the true outline is the identity.
        using var frame = new Mat();
        Cv2.CvtColor(logo, frame, ColorConversionCodes.BGR2GRAY);
        var truth = new Homography([1, 0, 0, 0, 1, 0, 0, 0, 1]);
        using var thumbnail = target.DecodeThumbnail();

        var refined = SparseRefinement.Refine(target, thumbnail, frame, truth);

        Assert.NotNull(refined);
        var moved = refined.ProjectCorners(width, height).Zip(truth.ProjectCorners(width, height)).Max(p => Point2d.Distance(p.First, p.Second));
        // Refinement is sub-pixel in the thumbnail's pixels, larger ones of the picture when it was shrunk.
        var thumbnailPixels = moved * target.ThumbnailScale.X;
        Assert.True(thumbnailPixels < 0.15, $"the corners moved {moved:F2} px, {thumbnailPixels:F2} of the thumbnail's");
    }
}

using Feria.Vision.Codes;
using OpenCvSharp;

namespace Feria.Vision.Tests.Codes;

public class PolygonsTests
{
    [Fact]
    public void Every_outline_of_a_code_photo_measures_what_OpenCV_measures()
    {
        // The finder look's choices hang on these numbers: they must be OpenCV's to the last bit, or a pattern
        // near a limit would be taken or left where OpenCV's numbers did otherwise.
        using var gray = TestData.Image("codes/qrcode/qrcode-3-21.png", ImreadModes.Grayscale);
        using var dark = new Mat();
        Cv2.AdaptiveThreshold(gray, dark, 255, AdaptiveThresholdTypes.MeanC, ThresholdTypes.BinaryInv, 15, 10);
        Cv2.FindContours(dark, out var outlines, out _, RetrievalModes.List, ContourApproximationModes.ApproxSimple);
        var closed = outlines.Where(o => Cv2.ContourArea(o) > 0).ToList();

        Assert.True(closed.Count > 50, closed.Count + " outlines");
        Assert.All(closed, outline =>
        {
            var moments = Cv2.Moments(outline);
            var (area, centre) = Polygons.AreaAndCentre(outline);
            Assert.Equal(Cv2.ContourArea(outline), Polygons.Area(outline));
            Assert.Equal(moments.M00, area);
            Assert.Equal((float)(moments.M10 / moments.M00), centre.X);
            Assert.Equal((float)(moments.M01 / moments.M00), centre.Y);
            Assert.Equal(Cv2.ArcLength(outline, true), Polygons.Perimeter(outline));
        });
    }
}

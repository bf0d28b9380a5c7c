using Feria.Vision.Codes;
using OpenCvSharp;

namespace Feria.Vision.Tests.Codes;

public class FinderCrossingsTests
{
    private const int PixelsPerModule = 3;
    private const int QuietModules = 4;

    [Theory]
    // Where the code picture's corners land in a 320×240 picture (top left, top right, bottom right, bottom left).
    [InlineData(70, 30, 250, 30, 250, 210, 70, 210)] // upright
    [InlineData(160, 10, 280, 120, 160, 230, 40, 120)] // turned by 45°
    [InlineData(95, 25, 270, 60, 235, 215, 60, 180)] // turned by about 22°, where a row through the middle spans least of a pattern
    [InlineData(60, 20, 200, 70, 200, 170, 60, 220)] // far edge at half the near one
    public void A_codes_three_patterns_are_the_places_crossed_on_most_rows_each_whole_in_its_box(
        float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3)
    {
        using var code = CodeImages.Qr("https://feria.example/expositores/cafe-altamira", PixelsPerModule);
        var modules = (code.Cols / PixelsPerModule) - (2 * QuietModules);
        var (w, h) = ((float)code.Cols, (float)code.Rows);
        using var view = Cv2.GetPerspectiveTransform(
            [new Point2f(0, 0), new Point2f(w, 0), new Point2f(w, h), new Point2f(0, h)],
            [new Point2f(x0, y0), new Point2f(x1, y1), new Point2f(x2, y2), new Point2f(x3, y3)]);
        using var picture = new Mat();
        Cv2.WarpPerspective(code, picture, view, new Size(320, 240), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.White);
        using var gray = picture.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var dark = gray.Threshold(128, 255, ThresholdTypes.BinaryInv);

        var crossings = FinderCrossings.Find(dark);

        // Each pattern's four outer corners, in modules of the symbol from its top left.
        float[][] patterns = [[0, 0], [modules - 7, 0], [0, modules - 7]];
        var boxes = crossings.Take(3).Select(c => c.Box).ToList();
        foreach (var origin in patterns)
        {
            var corners = Cv2.PerspectiveTransform(
                [.. new[] { (0f, 0f), (7f, 0f), (7f, 7f), (0f, 7f) }.Select(c => new Point2f((QuietModules + origin[0] + c.Item1) * PixelsPerModule, (QuietModules + origin[1] + c.Item2) * PixelsPerModule))],
                view);
            Assert.Single(boxes, b => corners.All(p => p.X >= b.Left && p.X <= b.Right && p.Y >= b.Top && p.Y <= b.Bottom));
        }
    }

    [Fact]
    public void Text_and_stripes_cross_no_finder_pattern()
    {
        using var picture = new Mat(240, 320, MatType.CV_8UC1, Scalar.White);
        Cv2.PutText(picture, "Feria 2026", new Point(10, 80), HersheyFonts.HersheySimplex, 1.6, Scalar.Black, 3);
        for (var x = 10; x < 310; x += 6)
        {
            Cv2.Rectangle(picture, new Rect(x, 140, 3, 80), Scalar.Black, -1);
        }
        using var dark = picture.Threshold(128, 255, ThresholdTypes.BinaryInv);

        Assert.Empty(FinderCrossings.Find(dark));
    }
}

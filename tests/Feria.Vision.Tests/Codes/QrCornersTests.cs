using Feria.Vision.Codes;
using OpenCvSharp;

namespace Feria.Vision.Tests.Codes;

public class QrCornersTests
{
    private const int PixelsPerModule = 6;
    private const int QuietModules = 4;

    [Theory]
    // Where the code picture's corners land in a 640×480 frame (top left, top right, bottom right, bottom left).
    [InlineData(150, 90, 470, 110, 450, 400, 170, 380)] // slightly turned
    [InlineData(200, 80, 440, 110, 560, 420, 80, 400)] // far edge at two thirds of the near one
    [InlineData(520, 420, 160, 400, 230, 90, 470, 60)] // upside down and tilted
    public void The_symbols_corners_and_size_come_from_its_three_finder_patterns(
        float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3)
    {
        using var code = CodeImages.Qr("https://feria.example/expositores/cafe-altamira", PixelsPerModule);
        var modules = (code.Cols / PixelsPerModule) - (2 * QuietModules);
        var (w, h) = ((float)code.Cols, (float)code.Rows);
        using var view = Cv2.GetPerspectiveTransform(
            [new Point2f(0, 0), new Point2f(w, 0), new Point2f(w, h), new Point2f(0, h)],
            [new Point2f(x0, y0), new Point2f(x1, y1), new Point2f(x2, y2), new Point2f(x3, y3)]);
        using var frame = new Mat();
        Cv2.WarpPerspective(code, frame, view, new Size(640, 480), InterpolationFlags.Linear, BorderTypes.Constant, new Scalar(150, 160, 155));
        Cv2.GaussianBlur(frame, frame, new Size(0, 0), 0.8);
        using var gray = frame.CvtColor(ColorConversionCodes.BGR2GRAY);
        float near = QuietModules * PixelsPerModule, far = near + (modules * PixelsPerModule);
        var truth = Cv2.PerspectiveTransform([new Point2f(near, near), new Point2f(far, near), new Point2f(far, far), new Point2f(near, far)], view);
        using var finder = new FinderPatterns();

        var outline = QrCorners.Find(finder.Find(gray));

        Assert.NotNull(outline);
        Assert.Equal(modules, outline.Modules);
        // In modules of the frame, near each corner: within half a module, enough for zxing-cpp to find its own grid.
        // The fourth corner has no pattern of its own: it is carried by the fitted perspective, so it may stray more.
        var errors = outline.Corners.Zip(truth, (found, actual) => Point2f.Distance(found, actual) * modules / SideNear(truth, actual)).ToArray();
        Assert.True(errors[0] < 0.5 && errors[1] < 0.5 && errors[3] < 0.5 && errors[2] < 1, "corner errors in modules " + string.Join(", ", errors.Select(e => e.ToString("0.00"))));
    }

    /// <summary>The symbol's longest side through a corner, in pixels.</summary>
    private static double SideNear(Point2f[] corners, Point2f corner)
    {
        var at = Array.IndexOf(corners, corner);
        return Math.Max(Point2f.Distance(corner, corners[(at + 1) % 4]), Point2f.Distance(corner, corners[(at + 3) % 4]));
    }

    [Fact]
    public void Two_patterns_or_three_of_very_different_sizes_give_no_corners()
    {
        static FinderPattern Pattern(float x, float y, float side) =>
            new(new Point2f(x, y), side * side, [new(x - (side / 2), y - (side / 2)), new(x + (side / 2), y - (side / 2)), new(x + (side / 2), y + (side / 2)), new(x - (side / 2), y + (side / 2))]);

        Assert.Null(QrCorners.Find([Pattern(100, 100, 35), Pattern(300, 100, 35)]));
        Assert.Null(QrCorners.Find([Pattern(100, 100, 35), Pattern(300, 100, 35), Pattern(100, 300, 10)]));
        Assert.NotNull(QrCorners.Find([Pattern(100, 100, 35), Pattern(300, 100, 35), Pattern(100, 300, 35)]));
    }
}

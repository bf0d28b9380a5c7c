/*
 * Compares LeastSquaresHomography with OpenCV's own fit on slightly displaced points, and expects
 * null when the points cannot fix a perspective.
 */
using Feria.Vision.Codes;
using OpenCvSharp;

namespace Feria.Vision.Tests.Codes;

public class LeastSquaresHomographyTests
{
    /// <summary>
    /// The corners of three 7×7 squares in a 37×37 symbol; nothing lies near (37, 37), so the fit
    /// has to extrapolate there.
    /// </summary>
    private static readonly Point2f[] Grid = [new(0, 0), new(7, 0), new(0, 7), new(7, 7), new(37, 0), new(30, 0), new(37, 7), new(30, 7), new(0, 37), new(0, 30), new(7, 37), new(7, 30)];

    [Fact]
    public void Points_off_by_a_little_give_the_perspective_that_places_them_best()
    {
        // A code tilted far away: the far edge at half the near one.
        using var truth = Cv2.GetPerspectiveTransform(
            [new Point2f(0, 0), new Point2f(37, 0), new Point2f(37, 37), new Point2f(0, 37)],
            [new Point2f(260, 120), new Point2f(380, 120), new Point2f(500, 400), new Point2f(140, 400)]);
        var random = new Random(7);
        // Each coordinate moves by at most half a pixel, and the fixed seed repeats the same
        // offsets on each run.
        var seen = Cv2.PerspectiveTransform(Grid, truth).Select(p => new Point2f(p.X + (float)(random.NextDouble() - 0.5), p.Y + (float)(random.NextDouble() - 0.5))).ToArray();
        using var opencv = Cv2.FindHomography(InputArray.Create(Grid), InputArray.Create(seen));

        var fitted = LeastSquaresHomography.Fit(Grid, seen);

        Assert.NotNull(fitted);
        Point2f[] corners = [new(0, 0), new(37, 0), new(37, 37), new(0, 37)];
        var expected = Cv2.PerspectiveTransform(corners, opencv);
        // Mapped corners are compared, not coefficients, so the tolerance is in pixels.
        Assert.All(corners.Zip(expected), pair => Assert.True(Point2f.Distance(fitted.Map(pair.First), pair.Second) < 0.01, $"{fitted.Map(pair.First)} for {pair.Second}"));
    }

    [Fact]
    public void Points_on_one_line_give_none()
    {
        // Five points exceed the four a homography needs, but on one line they leave it
        // undetermined.
        Point2f[] line = [new(0, 0), new(1, 1), new(2, 2), new(3, 3), new(4, 4)];

        Assert.Null(LeastSquaresHomography.Fit(line, line));
    }
}

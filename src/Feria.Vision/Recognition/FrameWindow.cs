using Feria.Vision.Imaging;
using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// The part of a frame a target's outline covers, so pixel checks work on that window instead of the whole frame,
/// and the map between a scaled copy of the target's picture and that window.
/// </summary>
internal static class FrameWindow
{
    /// <summary>The outline's bounding box grown by <paramref name="margin"/>, inside the frame; empty when it lies outside.</summary>
    public static Rect Around(Homography homography, int width, int height, Size frameSize, int margin)
    {
        var corners = homography.ProjectCorners(width, height);
        var left = Math.Floor(corners.Min(c => c.X)) - margin;
        var top = Math.Floor(corners.Min(c => c.Y)) - margin;
        var right = Math.Ceiling(corners.Max(c => c.X)) + margin;
        var bottom = Math.Ceiling(corners.Max(c => c.Y)) + margin;
        var x0 = (int)Math.Clamp(left, 0, frameSize.Width);
        var y0 = (int)Math.Clamp(top, 0, frameSize.Height);
        var x1 = (int)Math.Clamp(right, 0, frameSize.Width);
        var y1 = (int)Math.Clamp(bottom, 0, frameSize.Height);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Row-major map from a copy of the picture scaled by <paramref name="pictureScale"/> (across, down) into the
    /// window. The copy's pixel u shows the picture about (u + ½)/s − ½, as resizing by area leaves it, not u/s: a
    /// thumbnail of a third the size would otherwise sit a third of a pixel off. The scales differ by the rounding of
    /// the copy's sides.
    /// </summary>
    public static double[] ScaledPictureToWindow(Homography homography, (double X, double Y) pictureScale, Rect window)
    {
        var m = homography.Elements;
        var (sx, sy) = pictureScale;
        var (ox, oy) = (CopyOffset(sx), CopyOffset(sy));
        var map = new double[9];
        for (var row = 0; row < 3; row++)
        {
            var (x, y, w) = (m[row * 3], m[(row * 3) + 1], m[(row * 3) + 2]);
            (map[row * 3], map[(row * 3) + 1], map[(row * 3) + 2]) = (x / sx, y / sy, w - (x * ox / sx) - (y * oy / sy));
        }

        for (var column = 0; column < 3; column++)
        {
            map[column] -= window.X * map[6 + column];
            map[3 + column] -= window.Y * map[6 + column];
        }

        return map;
    }

    /// <summary>The inverse of <see cref="ScaledPictureToWindow"/>: back to a homography from the picture into the frame.</summary>
    public static Homography WindowToFrame(IReadOnlyList<double> scaledPictureToWindow, (double X, double Y) pictureScale, Rect window)
    {
        var map = scaledPictureToWindow.ToArray();
        for (var column = 0; column < 3; column++)
        {
            map[column] += window.X * map[6 + column];
            map[3 + column] += window.Y * map[6 + column];
        }

        var (sx, sy) = pictureScale;
        var (ox, oy) = (CopyOffset(sx), CopyOffset(sy));
        for (var row = 0; row < 3; row++)
        {
            var (x, y) = (map[row * 3], map[(row * 3) + 1]);
            (map[row * 3], map[(row * 3) + 1], map[(row * 3) + 2]) = (x * sx, y * sy, map[(row * 3) + 2] + (x * ox) + (y * oy));
        }

        return new Homography(map);
    }

    /// <summary>Where the picture's origin lands in the scaled copy, along one side: u = s·x + (s − 1)/2.</summary>
    private static double CopyOffset(double pictureScale) => (pictureScale - 1) / 2;
}

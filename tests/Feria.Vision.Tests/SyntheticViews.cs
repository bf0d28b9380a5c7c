/*
 * Makes repeatable camera views of a flat picture. Warped draws four jittered corners from the
 * seed and hands them to Placed, which warps the picture onto a Background, then blurs the whole
 * and adds noise through AddNoise. Placed can also be called directly when a test chooses the
 * corners itself. The caller owns the returned Mat.
 */
using OpenCvSharp;

namespace Feria.Vision.Tests;

/// <summary>A picture seen by a camera: perspective-warped onto a cluttered background, blurred and noisy.</summary>
internal static class SyntheticViews
{
    public static Mat Warped(Mat picture, int seed, out Point2f[] corners, int width = 640, int height = 480)
    {
        // Draw order is part of the result: size, centre, then x and y per corner. An extra draw
        // in between changes the later values for the same seed.
        var random = new Random(seed);
        // At 640x480 the width falls between 264 and 384 px before the corners are jittered.
        var size = Math.Min(width, height) * (0.55 + (0.25 * random.NextDouble()));
        var (cx, cy) = (width / 2.0 + random.Next(-60, 60), height / 2.0 + random.Next(-40, 40));
        var aspect = (double)picture.Rows / picture.Cols;
        var (hw, hh) = (size / 2, size * aspect / 2);
        corners = new[] { (-hw, -hh), (hw, -hh), (hw, hh), (-hw, hh) }
            .Select(c => new Point2f((float)(cx + c.Item1 + random.Next(-40, 40)), (float)(cy + c.Item2 + random.Next(-30, 30))))
            .ToArray();
        return Placed(picture, corners, seed, width, height);
    }

    /// <summary>The picture with its corners at these points (clockwise from top-left), blurred and noisy.</summary>
    public static Mat Placed(Mat picture, Point2f[] corners, int seed, int width = 640, int height = 480)
    {
        var frame = Background(seed, width, height);
        Point2f[] source = [new(0, 0), new(picture.Cols, 0), new(picture.Cols, picture.Rows), new(0, picture.Rows)];
        using var h = Cv2.GetPerspectiveTransform(source, corners);
        using var warped = new Mat();
        Cv2.WarpPerspective(picture, warped, h, frame.Size(), InterpolationFlags.Area);
        using var mask = new Mat(frame.Size(), MatType.CV_8UC1, Scalar.Black);
        mask.FillConvexPoly(corners.Select(p => new Point(p.X, p.Y)), Scalar.White);
        warped.CopyTo(frame, mask);
        // Blurring after the paste softens the mask's hard edge along with the picture; noise
        // comes last so that it stays sharp.
        Cv2.GaussianBlur(frame, frame, new Size(0, 0), 1.0);
        AddNoise(frame, seed, 5);
        return frame;
    }

    /// <summary>Soft random blobs: a scene with texture but none of the targets.</summary>
    public static Mat Background(int seed, int width = 640, int height = 480)
    {
        var random = new Random(seed ^ 0x5bd1);
        var frame = new Mat(height, width, MatType.CV_8UC3, new Scalar(120, 130, 125));
        for (var i = 0; i < 40; i++)
        {
            frame.Circle(new Point(random.Next(width), random.Next(height)), random.Next(10, 80),
                new Scalar(random.Next(60, 200), random.Next(60, 200), random.Next(60, 200)), -1, LineTypes.AntiAlias);
        }

        Cv2.GaussianBlur(frame, frame, new Size(0, 0), 6);
        return frame;
    }

    public static void AddNoise(Mat frame, int seed, double sigma)
    {
        // Signed 16-bit values keep negative noise, and converting back saturates: a pixel of 2
        // with noise -5 becomes -3, then 0.
        using var noise = new Mat(frame.Size(), MatType.CV_16SC(frame.Channels()));
        new RNG((ulong)seed).Fill(noise, DistributionType.Normal, Scalar.All(0), Scalar.All(sigma));
        using var wide = new Mat();
        frame.ConvertTo(wide, MatType.CV_16SC(frame.Channels()));
        Cv2.Add(wide, noise, wide);
        wide.ConvertTo(frame, frame.Type());
    }
}

/*
 * Simulates a camera picture of a logo whose true corners are known. View places the logo by a
 * pinhole projection, paints a wall behind it and passes both to Render, which warps the logo in
 * and then applies cover, light, blur, noise and JPEG in that order. Place, Cover and Light share
 * one Random, so adding or reordering draws changes the view a seed gives. The wall and the noise
 * have generators of their own, made from the same seed.
 */
using OpenCvSharp;

namespace Feria.Bench.Vision.Hall;

/// <summary>What one camera view does to a logo: its size and tilt, the light on it, the lens and the sensor.</summary>
internal sealed record ViewSpec(double LongSide, double TiltDegrees, double Exposure = 1, double Shadow = 0, double Blur = 0, double Noise = 0, double Covered = 0);

/// <summary>
/// A 640×480 phone camera in a hall: the logo on a plane turned away from the camera, on a wall with frames and
/// lines, lit (exposure, a shadow across it), partly covered, then through a lens (defocus, vignetting) and a sensor
/// (noise, JPEG). Unlike the tests' views, the tilt is a real turn of the plane and the light changes.
/// </summary>
internal static class HallCamera
{
    public const int Width = 640;
    public const int Height = 480;
    /// <summary>
    /// Focal length in pixels; over a width of 640 it gives a horizontal angle of view of about 60
    /// degrees.
    /// </summary>
    private const double Focal = 554;

    /// <summary>The frame and the logo's corners in it, clockwise from top-left.</summary>
    public static Mat View(Mat logo, ViewSpec spec, int seed, out Point2d[] corners)
    {
        var random = new Random(seed);
        corners = Place(logo.Size(), spec, random);
        using var background = Wall(seed);
        return Render(logo, corners, background, spec, random, seed);
    }

    /// <summary>Corners of the logo on a plane tilted about a random axis, projected to the given long side, anywhere in the frame.</summary>
    public static Point2d[] Place(Size logo, ViewSpec spec, Random random)
    {
        var axis = random.NextDouble() * Math.PI;
        // Between -15 and 15 degrees.
        var roll = (random.NextDouble() - 0.5) * Math.PI / 6;
        var tilt = spec.TiltDegrees * Math.PI / 180;
        var aspect = (double)logo.Height / logo.Width;
        var distance = 3.0;
        Point2d[] projected = [];
        for (var i = 0; i < 3; i++)
        {
            // The projected size shrinks roughly as the distance grows, so scaling the distance by
            // the size error homes in on the wanted one. An untilted wide logo is 554 / 3 = 185
            // pixels long at distance 3; for 100 the distance becomes 5.54, which is exact. Tilt
            // makes the relation only approximate, hence the repeats.
            projected = Project(aspect, axis, tilt, roll, distance);
            distance *= LongSide(projected) / spec.LongSide;
        }

        // The loop's last step changed the distance after projecting, so the corners are computed
        // once more.
        projected = Project(aspect, axis, tilt, roll, distance);
        var (minX, maxX) = (projected.Min(p => p.X), projected.Max(p => p.X));
        var (minY, maxY) = (projected.Min(p => p.Y), projected.Max(p => p.Y));
        // The shift keeps the logo's bounding box 8 pixels inside the frame. If the box is too
        // large for that, Between returns the middle of the two limits, which centres it.
        var dx = Between(random, 8 - minX, Width - 8 - maxX);
        var dy = Between(random, 8 - minY, Height - 8 - maxY);
        return projected.Select(p => new Point2d(p.X + dx, p.Y + dy)).ToArray();
    }

    /// <summary>
    /// The modulo closes the outline, so the edge from the last corner back to the first is
    /// measured too.
    /// </summary>
    public static double LongSide(Point2d[] corners) =>
        Enumerable.Range(0, 4).Max(i => Point2d.Distance(corners[i], corners[(i + 1) % 4]));

    /// <summary>Draws the logo at these corners over the background, then the light, lens and sensor.</summary>
    public static Mat Render(Mat logo, Point2d[] corners, Mat background, ViewSpec spec, Random random, int seed, double motionBlur = 0, double motionAngle = 0)
    {
        // Drawing on a copy leaves the background intact for the caller, who also owns the
        // returned frame.
        var frame = background.Clone();
        // These corners pair with the given ones by position, so both must run clockwise from
        // top-left.
        Point2f[] source = [new(0, 0), new(logo.Cols, 0), new(logo.Cols, logo.Rows), new(0, logo.Rows)];
        using var h = Cv2.GetPerspectiveTransform(source, corners.Select(c => new Point2f((float)c.X, (float)c.Y)));
        using var warped = new Mat();
        Cv2.WarpPerspective(logo, warped, h, frame.Size(), InterpolationFlags.Area);
        using var mask = new Mat();
        // A white sheet warped by the same transform tells how far the logo covers each pixel;
        // linear interpolation gives the edges values in between, which Blend uses to soften them.
        using var white = new Mat(logo.Size(), MatType.CV_8UC1, Scalar.All(255));
        Cv2.WarpPerspective(white, mask, h, frame.Size(), InterpolationFlags.Linear);
        Blend(frame, warped, mask);
        // Cover draws from the shared generator only when it runs, so a covered view also gets
        // another shadow direction than the uncovered view of the same seed.
        if (spec.Covered > 0)
        {
            Cover(frame, corners, spec.Covered, random);
        }

        Light(frame, corners, spec, random);
        // The empty size lets OpenCV derive the kernel from sigma, which is 0.6 even for a view
        // without blur.
        Cv2.GaussianBlur(frame, frame, new Size(0, 0), 0.6 + spec.Blur);
        if (motionBlur > 1)
        {
            using var kernel = MotionKernel(motionBlur, motionAngle);
            Cv2.Filter2D(frame, frame, -1, kernel);
        }

        // Noise follows both blurs so that they don't smooth it away, and JPEG comes last so that
        // it compresses the noisy picture.
        AddNoise(frame, seed, 2.5 + spec.Noise);
        Cv2.ImDecode(frame.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, 80)), ImreadModes.Color).CopyTo(frame);
        return frame;
    }

    /// <summary>A wall of a hall: a painted gradient, frames of other posters, cables and seams.</summary>
    public static Mat Wall(int seed)
    {
        // Mixing the seed with a constant gives the wall other draws than the generator that View
        // seeds with the same number.
        var random = new Random(seed ^ 0x3c6ef372);
        var top = new Vec3b((byte)random.Next(120, 230), (byte)random.Next(120, 230), (byte)random.Next(120, 230));
        // Two pixels, the colour above and 70% of it below, are stretched to the full frame.
        // Interpolation runs between their centres, so the top and bottom quarters stay flat and
        // the middle half holds the gradient.
        using var ends = Mat.FromPixelData(2, 1, MatType.CV_8UC3, new[] { top.Item0, top.Item1, top.Item2, (byte)(top.Item0 * 0.7), (byte)(top.Item1 * 0.7), (byte)(top.Item2 * 0.7) });
        var wall = new Mat();
        Cv2.Resize(ends, wall, new Size(Width, Height), 0, 0, InterpolationFlags.Linear);
        // The limit is drawn anew before each pass, which gives three to six passes. These draws
        // are part of the sequence that fixes the wall for a seed.
        for (var i = 0; i < random.Next(3, 7); i++)
        {
            var rect = new Rect(random.Next(-50, Width), random.Next(-50, Height), random.Next(40, 260), random.Next(40, 200));
            var colour = new Scalar(random.Next(40, 250), random.Next(40, 250), random.Next(40, 250));
            // A thickness of -1 fills the rectangle; otherwise it is an empty frame 2 to 7 pixels
            // thick.
            wall.Rectangle(rect, colour, random.Next(2) == 0 ? -1 : random.Next(2, 8));
        }

        for (var i = 0; i < random.Next(2, 6); i++)
        {
            wall.Line(new Point(random.Next(Width), random.Next(Height)), new Point(random.Next(Width), random.Next(Height)),
                Scalar.All(random.Next(20, 90)), random.Next(1, 4), LineTypes.AntiAlias);
        }

        return wall;
    }

    public static void AddNoise(Mat frame, int seed, double sigma)
    {
        // Signed 16-bit values hold negative noise and sums beyond 255. Converting back clamps
        // them: 250 + 10 is stored as 255.
        using var noise = new Mat(frame.Size(), MatType.CV_16SC(frame.Channels()));
        new RNG((ulong)(uint)seed + 1).Fill(noise, DistributionType.Normal, Scalar.All(0), Scalar.All(sigma));
        using var wide = new Mat();
        frame.ConvertTo(wide, MatType.CV_16SC(frame.Channels()));
        Cv2.Add(wide, noise, wide);
        wide.ConvertTo(frame, frame.Type());
    }

    private static Point2d[] Project(double aspect, double axis, double tilt, double roll, double distance)
    {
        var (ax, ay) = (Math.Cos(axis), Math.Sin(axis));
        var (c, s) = (Math.Cos(tilt), Math.Sin(tilt));
        // The logo is one unit wide and centred on the origin, so the height is the aspect ratio.
        // The corner order here is the order that the callers receive.
        return new[] { (-0.5, -0.5 * aspect), (0.5, -0.5 * aspect), (0.5, 0.5 * aspect), (-0.5, 0.5 * aspect) }.Select(p =>
        {
            // In-plane roll, then a turn by the tilt about the axis (a, 0) of the plane (Rodrigues), then away.
            var x = (p.Item1 * Math.Cos(roll)) - (p.Item2 * Math.Sin(roll));
            var y = (p.Item1 * Math.Sin(roll)) + (p.Item2 * Math.Cos(roll));
            var along = (x * ax) + (y * ay);
            // The part of the point along the axis stays as it is; the part across it shrinks by
            // the cosine of the tilt, and the sine moves it in depth. At zero tilt the corners all
            // keep the same depth.
            var (px, py) = (x - (along * ax), y - (along * ay));
            var (rx, ry, rz) = ((along * ax) + (px * c), (along * ay) + (py * c), (ax * py - ay * px) * s);
            var z = distance + rz;
            return new Point2d((Width / 2.0) + (Focal * rx / z), (Height / 2.0) + (Focal * ry / z));
        }).ToArray();
    }

    private static double Between(Random random, double low, double high) =>
        high <= low ? (low + high) / 2 : low + (random.NextDouble() * (high - low));

    private static void Blend(Mat frame, Mat picture, Mat mask)
    {
        using var alpha = new Mat();
        mask.ConvertTo(alpha, MatType.CV_32F, 1 / 255.0);
        using var alpha3 = new Mat();
        // The one-channel mask is repeated three times because the per-element products need as
        // many channels as the pictures have.
        Cv2.Merge([alpha, alpha, alpha], alpha3);
        using var f = new Mat();
        using var p = new Mat();
        frame.ConvertTo(f, MatType.CV_32FC3);
        picture.ConvertTo(p, MatType.CV_32FC3);
        using var inverse = new Mat();
        Cv2.Subtract(Scalar.All(1), alpha3, inverse);
        Cv2.Multiply(p, alpha3, p);
        // Each pixel becomes frame × (1 - alpha) + picture × alpha. A mask value of 51 is alpha
        // 0.2, so frame 100 and picture 200 give 120.
        Cv2.Multiply(f, inverse, f);
        Cv2.Add(f, p, f);
        f.ConvertTo(frame, MatType.CV_8UC3);
    }

    /// <summary>Something in front of the logo (a hand, a visitor's shoulder) from one side, covering this share of it.</summary>
    private static void Cover(Mat frame, Point2d[] corners, double share, Random random)
    {
        var angle = random.NextDouble() * 2 * Math.PI;
        var (ux, uy) = (Math.Cos(angle), Math.Sin(angle));
        var centre = new Point2d(corners.Average(c => c.X), corners.Average(c => c.Y));
        using var logoMask = new Mat(frame.Size(), MatType.CV_8UC1, Scalar.All(0));
        logoMask.FillConvexPoly(corners.Select(c => new Point((int)c.X, (int)c.Y)), Scalar.All(255));
        // Counts only the logo's pixels within the frame, so the share refers to its visible part.
        var logoArea = Cv2.CountNonZero(logoMask);
        var colour = random.Next(2) == 0 ? new Scalar(120, 150, 200) : new Scalar(random.Next(20, 90), random.Next(20, 90), random.Next(20, 90));
        // Slide a half-plane in from the side until it covers the share.
        var (low, high) = (-400.0, 400.0);
        Point[] cover = [];
        // Twenty halvings of the 800-pixel range bring the edge within a thousandth of a pixel.
        for (var i = 0; i < 20; i++)
        {
            var offset = (low + high) / 2;
            var edge = new Point2d(centre.X + (ux * offset), centre.Y + (uy * offset));
            // A rectangle 4000 pixels along the edge and 2000 deep stands in for the half-plane,
            // enough to reach past the frame on the covered side.
            cover =
            [
                new((int)(edge.X - (uy * 2000)), (int)(edge.Y + (ux * 2000))),
                new((int)(edge.X - (uy * 2000) + (ux * 2000)), (int)(edge.Y + (ux * 2000) + (uy * 2000))),
                new((int)(edge.X + (uy * 2000) + (ux * 2000)), (int)(edge.Y - (ux * 2000) + (uy * 2000))),
                new((int)(edge.X + (uy * 2000)), (int)(edge.Y - (ux * 2000))),
            ];
            using var covered = new Mat(frame.Size(), MatType.CV_8UC1, Scalar.All(0));
            covered.FillConvexPoly(cover, Scalar.All(255));
            Cv2.BitwiseAnd(covered, logoMask, covered);
            // A larger offset pushes the cover away from the logo. At offset 0 about half is
            // hidden, so for a share of 0.25 the search moves on to 200.
            if (Cv2.CountNonZero(covered) > share * logoArea)
            {
                low = offset;
            }
            else
            {
                high = offset;
            }
        }

        frame.FillConvexPoly(cover, colour, LineTypes.AntiAlias);
    }

    private static void Light(Mat frame, Point2d[] corners, ViewSpec spec, Random random)
    {
        var values = new float[Width * Height];
        var angle = random.NextDouble() * 2 * Math.PI;
        var (ux, uy) = (Math.Cos(angle), Math.Sin(angle));
        // Projecting the corners on the shadow's direction finds where the logo starts and ends,
        // so that the whole ramp falls on it.
        var along = corners.Select(c => (c.X * ux) + (c.Y * uy)).ToArray();
        var (start, end) = (along.Min(), along.Max());
        var (cx, cy, corner) = (Width / 2.0, Height / 2.0, Math.Sqrt((Width * Width / 4.0) + (Height * Height / 4.0)));
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // Clamping keeps the light constant beyond the logo. With Shadow 0.4 the factor
                // falls from 1 at the start through 0.8 halfway to 0.6 at the end and after it.
                var t = Math.Clamp(((x * ux) + (y * uy) - start) / (end - start), 0, 1);
                var shadow = 1 - (spec.Shadow * t);
                // The distance from the centre is 1 in the frame's corners, where the vignette
                // takes 15% of the light.
                var r = Math.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) / corner;
                var vignette = 1 - (0.15 * r * r);
                values[(y * Width) + x] = (float)(spec.Exposure * shadow * vignette);
            }
        }

        // The gain map has the fixed frame size, so the frame must be Width by Height for the
        // product to work.
        using var gain = Mat.FromPixelData(Height, Width, MatType.CV_32FC1, values);
        using var gain3 = new Mat();
        Cv2.Merge([gain, gain, gain], gain3);
        using var f = new Mat();
        frame.ConvertTo(f, MatType.CV_32FC3);
        Cv2.Multiply(f, gain3, f);
        f.ConvertTo(frame, MatType.CV_8UC3);
    }

    private static Mat MotionKernel(double length, double angle)
    {
        // Setting the lowest bit makes the size odd, and 2 more leaves a border around the line:
        // length 6.3 gives 9, length 8 gives 11.
        var size = ((int)Math.Ceiling(length) | 1) + 2;
        var kernel = new Mat(size, size, MatType.CV_32FC1, Scalar.All(0));
        var (c, s) = (Math.Cos(angle), Math.Sin(angle));
        var centre = size / 2.0;
        kernel.Line(new Point((int)Math.Round(centre - (c * length / 2)), (int)Math.Round(centre - (s * length / 2))),
            new Point((int)Math.Round(centre + (c * length / 2)), (int)Math.Round(centre + (s * length / 2))), Scalar.All(1), 1, LineTypes.AntiAlias);
        // Weights that sum to 1 keep the picture's brightness unchanged by the filter.
        kernel.ConvertTo(kernel, -1, 1 / Cv2.Sum(kernel).Val0);
        return kernel;
    }
}

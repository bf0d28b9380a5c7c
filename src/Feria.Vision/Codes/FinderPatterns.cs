using OpenCvSharp;

namespace Feria.Vision.Codes;

/// <summary>
/// One finder pattern seen in a picture: its centre, its area in square pixels and, when its outline is a clear
/// four-sided one, its outer corners (the symbol's own corner among them), in the picture's pixels.
/// </summary>
internal sealed record FinderPattern(Point2f Centre, double Area, Point2f[]? Corners);

/// <summary>
/// A cheap look for a QR code's finder patterns (a dark square ring around a dark core, at any angle or tilt), so
/// the costly reads run only where a code may be. Its buffers are kept from one picture to the next: one picture at
/// a time.
/// </summary>
internal sealed class FinderPatterns : IDisposable
{
    // Two of the three: one may be blurred or in a reflection, and the detector still tries.
    public const int Wanted = 2;

    private const int Block = 15;
    private const double Offset = 10;
    private const double MinArea = 25;

    // Above this short side the look is taken at half size: cluttered frames make many outlines.
    private const int HalvedFrom = 400;

    private readonly Mat _half = new();
    private readonly Mat _dark = new();

    /// <summary>
    /// The finder patterns in a grey picture (stops looking after a handful: a picture shows one code). A code tilted
    /// steeply away shows its far patterns too small for the half picture: where that shows one or two, the whole
    /// picture is looked at too, and counts only if it shows the three that straighten a code (so a chance pattern
    /// more never sends a frame to OpenCV's costly detector).
    /// </summary>
    public List<FinderPattern> Find(Mat gray)
    {
        if (Math.Min(gray.Cols, gray.Rows) < HalvedFrom)
        {
            return Look(gray, 1);
        }

        Cv2.Resize(gray, _half, new Size(gray.Cols / 2, gray.Rows / 2), 0, 0, InterpolationFlags.Area);
        var found = Look(_half, 2);
        return found.Count is > 0 and < QrCorners.Patterns && Look(gray, 1) is { Count: >= QrCorners.Patterns } whole ? whole : found;
    }

    private List<FinderPattern> Look(Mat picture, float scale)
    {
        const int enough = 8;
        Cv2.AdaptiveThreshold(picture, _dark, 255, AdaptiveThresholdTypes.MeanC, ThresholdTypes.BinaryInv, Block, Offset);
        Cv2.FindContours(_dark, out var outlines, out var hierarchy, RetrievalModes.Tree, ContourApproximationModes.ApproxSimple);
        var found = new List<FinderPattern>();
        for (var i = 0; i < outlines.Length && found.Count < enough; i++)
        {
            // The ring's outer edge, its inner edge and the core: an outline two levels above another.
            var inner = hierarchy[i].Child;
            var core = inner < 0 ? -1 : hierarchy[inner].Child;
            if (core >= 0 && IsFinderLike(outlines[i], outlines[core]))
            {
                found.Add(Pattern(outlines[i], scale));
            }
        }
        return found;
    }

    public void Dispose()
    {
        _half.Dispose();
        _dark.Dispose();
    }

    /// <summary>
    /// A pattern's core covers 9 of its 49 modules (a fifth, leaving room for blur and tilt either way) and its
    /// outline is convex, unlike a letter's or a drawing's.
    /// </summary>
    private static bool IsFinderLike(Point[] outer, Point[] core)
    {
        var outerArea = Cv2.ContourArea(outer);
        var coreArea = Cv2.ContourArea(core);
        return outerArea >= MinArea && coreArea >= outerArea / 12 && coreArea <= outerArea / 2
            && outerArea >= 0.8 * Cv2.ContourArea(Cv2.ConvexHull(outer));
    }

    private static FinderPattern Pattern(Point[] outer, float scale)
    {
        var moments = Cv2.Moments(outer);
        var centre = new Point2f((float)(moments.M10 / moments.M00) * scale, (float)(moments.M01 / moments.M00) * scale);
        var corners = Corners(outer);
        return new FinderPattern(centre, moments.M00 * scale * scale, corners?.Select(p => new Point2f(p.X * scale, p.Y * scale)).ToArray());
    }

    /// <summary>
    /// The outline's four corners, each where the lines fitted to its two edges meet: finer than the outline's
    /// own corner pixels, which blur rounds off. None for an outline that is not four-sided.
    /// </summary>
    private static Point2f[]? Corners(Point[] outer)
    {
        var quad = Cv2.ApproxPolyDP(outer, 0.08 * Cv2.ArcLength(outer, true), true);
        if (quad.Length != 4)
        {
            return null;
        }

        var edges = new Line2D[4];
        for (var k = 0; k < 4; k++)
        {
            edges[k] = Cv2.FitLine(EdgePoints(outer, quad[k], quad[(k + 1) % 4]), DistanceTypes.L2, 0, 0.01, 0.01);
        }

        var corners = new Point2f[4];
        for (var k = 0; k < 4; k++)
        {
            // Corner k joins the edge before it and the edge after it.
            if (Meeting(edges[(k + 3) % 4], edges[k]) is not { } corner)
            {
                return null;
            }
            corners[k] = corner;
        }
        return corners;
    }

    /// <summary>
    /// The outline's points along the edge from <paramref name="a"/> to <paramref name="b"/>, its ends left out
    /// (they bend into the rounded corners); the two corners themselves when too few are left.
    /// </summary>
    private static Point[] EdgePoints(Point[] outer, Point a, Point b)
    {
        var (dx, dy) = ((double)b.X - a.X, (double)b.Y - a.Y);
        var squared = (dx * dx) + (dy * dy);
        var near = Math.Max(1.5, 0.1 * Math.Sqrt(squared));
        var points = outer.Where(p =>
        {
            var t = ((((double)p.X - a.X) * dx) + (((double)p.Y - a.Y) * dy)) / squared;
            var off = Math.Abs((((double)p.X - a.X) * dy) - (((double)p.Y - a.Y) * dx)) / Math.Sqrt(squared);
            return t is > 0.15 and < 0.85 && off <= near;
        }).ToArray();
        return points.Length >= 3 ? points : [a, b];
    }

    private static Point2f? Meeting(Line2D a, Line2D b)
    {
        var denominator = (a.Vx * b.Vy) - (a.Vy * b.Vx);
        if (Math.Abs(denominator) < 0.2)
        {
            return null;
        }

        var t = (((b.X1 - a.X1) * b.Vy) - ((b.Y1 - a.Y1) * b.Vx)) / denominator;
        return new Point2f((float)(a.X1 + (t * a.Vx)), (float)(a.Y1 + (t * a.Vy)));
    }
}

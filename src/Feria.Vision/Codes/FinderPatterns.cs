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

    // Below this short side a picture whose half shows no three patterns is looked at whole (a small code in a
    // small picture); camera frames are larger, and their half alone decides whether a code may be there.
    private const int SmallBelow = 400;

    // Stops looking after a handful: a picture shows one code.
    private const int Enough = 8;

    private readonly Mat _half = new();
    private readonly Mat _dark = new();
    private readonly Mat _patch = new();

    /// <summary>
    /// The finder patterns in a grey picture. The look is taken at half size, its rows scanned for a pattern's
    /// proportions (tracing every outline, which a code's modules make many, was most of the look's cost), and each
    /// ring it finds is traced in the whole picture, in its box alone: the corners come at full resolution. A code tilted steeply away shows its far patterns too small for the half
    /// picture: where that shows one or two, the whole picture is looked at too (where the half one shows anything
    /// dark: a code before a plain background fills a part of the frame), and counts only if it shows the three that
    /// straighten a code (so a chance pattern more never sends a frame to OpenCV's costly detector).
    /// </summary>
    public List<FinderPattern> Find(Mat gray)
    {
        var halved = Math.Min(gray.Cols, gray.Rows) >= 2;
        var found = halved ? AtHalfSize(gray) : [];
        var small = Math.Min(gray.Cols, gray.Rows) < SmallBelow;
        if (found.Count >= QrCorners.Patterns || (found.Count == 0 && !small))
        {
            return found;
        }

        var area = halved ? DarkArea(gray) : new Rect(0, 0, gray.Cols, gray.Rows);
        using var dark = ThresholdIn(gray, area);
        var whole = Outlines(dark, area.Location).Take(Enough).Select(Pattern).ToList();
        return small || whole.Count >= QrCorners.Patterns ? whole : found;
    }

    /// <summary>Where the half picture's threshold shows anything dark, in the whole picture and a margin more.</summary>
    private Rect DarkArea(Mat gray)
    {
        const int margin = 16;
        var dark = Cv2.BoundingRect(_dark);
        return new Rect((2 * dark.X) - margin, (2 * dark.Y) - margin, (2 * dark.Width) + (2 * margin), (2 * dark.Height) + (2 * margin))
            .Intersect(new Rect(0, 0, gray.Cols, gray.Rows));
    }

    /// <summary>
    /// The rings where the half picture's rows cross a pattern's proportions, each traced in the whole picture until
    /// a code's three are found; short of three, the rings among all the half picture's outlines (those already
    /// traced taken as they are). Where no row crosses such proportions there is no ring to trace: a picture without
    /// a code, most camera frames, is not traced at all.
    /// </summary>
    private List<FinderPattern> AtHalfSize(Mat gray)
    {
        Cv2.Resize(gray, _half, new Size(gray.Cols / 2, gray.Rows / 2), 0, 0, InterpolationFlags.Area);
        Threshold(_half, _dark);
        var crossings = FinderCrossings.Find(_dark);
        if (crossings.Count == 0)
        {
            return [];
        }

        // A pattern's core is three modules tall: chance crossings among a code's modules are mostly seen on one row.
        var crossed = new List<FinderPattern>();
        foreach (var box in crossings.Where(c => c.Rows >= 2).Take(QrCorners.Patterns + 2).Select(c => c.Box))
        {
            if (!crossed.Any(p => Inside(p, box)) && Traced(gray, box) is { } outline)
            {
                crossed.Add(Pattern(outline));
                if (crossed.Count == QrCorners.Patterns)
                {
                    return crossed;
                }
            }
        }

        var found = new List<FinderPattern>();
        foreach (var ring in Outlines(_dark, new Point()).Take(Enough))
        {
            var box = Cv2.BoundingRect(ring);
            if (crossed.Find(p => Inside(p, box)) is { } traced)
            {
                found.Add(traced);
            }
            else if (Traced(gray, box) is { } outline)
            {
                found.Add(Pattern(outline));
            }
        }
        return found;
    }

    /// <summary>Whether the pattern's centre lies in a box of the half picture.</summary>
    private static bool Inside(FinderPattern pattern, Rect half) =>
        pattern.Centre.X >= 2 * half.Left && pattern.Centre.X <= 2 * half.Right && pattern.Centre.Y >= 2 * half.Top && pattern.Centre.Y <= 2 * half.Bottom;

    private static void Threshold(Mat picture, Mat dark) =>
        Cv2.AdaptiveThreshold(picture, dark, 255, AdaptiveThresholdTypes.MeanC, ThresholdTypes.BinaryInv, Block, Offset);

    /// <summary>The outer outlines of the finder-like rings in a thresholded picture, moved by <paramref name="offset"/>.</summary>
    private static IEnumerable<Point[]> Outlines(Mat dark, Point offset)
    {
        Cv2.FindContours(dark, out var outlines, out var hierarchy, RetrievalModes.Tree, ContourApproximationModes.ApproxSimple, offset);
        for (var i = 0; i < outlines.Length; i++)
        {
            // The ring's outer edge, its inner edge and the core: an outline two levels above another.
            var inner = hierarchy[i].Child;
            var core = inner < 0 ? -1 : hierarchy[inner].Child;
            if (core >= 0 && IsFinderLike(outlines[i], outlines[core]))
            {
                yield return outlines[i];
            }
        }
    }

    /// <summary>The ring whose box the half picture gave, traced in the whole picture within that box and a few pixels more.</summary>
    private Point[]? Traced(Mat gray, Rect half)
    {
        const int pad = 4;
        var picture = new Rect(0, 0, gray.Cols, gray.Rows);
        var box = new Rect((2 * half.X) - pad, (2 * half.Y) - pad, (2 * half.Width) + (2 * pad), (2 * half.Height) + (2 * pad)).Intersect(picture);
        using var inside = ThresholdIn(gray, box);
        return Outlines(inside, box.Location).MaxBy(o => Cv2.ContourArea(o));
    }

    /// <summary>
    /// The picture thresholded within <paramref name="box"/> (a view of a buffer kept for it): the threshold is taken
    /// over the box and half its window more, so the box's pixels are those of the whole picture thresholded.
    /// </summary>
    private Mat ThresholdIn(Mat gray, Rect box)
    {
        var window = new Rect(box.X - (Block / 2), box.Y - (Block / 2), box.Width + Block, box.Height + Block).Intersect(new Rect(0, 0, gray.Cols, gray.Rows));
        using (var region = new Mat(gray, window))
        {
            Threshold(region, _patch);
        }
        return new Mat(_patch, new Rect(box.X - window.X, box.Y - window.Y, box.Width, box.Height));
    }

    public void Dispose()
    {
        _half.Dispose();
        _dark.Dispose();
        _patch.Dispose();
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

    private static FinderPattern Pattern(Point[] outer)
    {
        var moments = Cv2.Moments(outer);
        return new FinderPattern(new Point2f((float)(moments.M10 / moments.M00), (float)(moments.M01 / moments.M00)), moments.M00, Corners(outer));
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
            edges[k] = Fitted(EdgePoints(outer, quad[k], quad[(k + 1) % 4]));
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

    /// <summary>
    /// The least-squares line through the points, as OpenCV's FitLine with its L2 distance works it out (the mean
    /// and the points' main direction): four calls into it took half of a pattern's corners.
    /// </summary>
    private static Line2D Fitted(Point[] points)
    {
        double x = 0, y = 0;
        foreach (var p in points)
        {
            (x, y) = (x + p.X, y + p.Y);
        }
        (x, y) = (x / points.Length, y / points.Length);

        double xx = 0, yy = 0, xy = 0;
        foreach (var p in points)
        {
            var (dx, dy) = (p.X - x, p.Y - y);
            (xx, yy, xy) = (xx + (dx * dx), yy + (dy * dy), xy + (dx * dy));
        }
        var angle = Math.Atan2(2 * xy, xx - yy) / 2;
        return new Line2D(Math.Cos(angle), Math.Sin(angle), x, y);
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

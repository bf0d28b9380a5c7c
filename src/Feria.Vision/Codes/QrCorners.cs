using OpenCvSharp;

namespace Feria.Vision.Codes;

/// <summary>A QR symbol's corners in a picture (top left, top right, bottom right, bottom left) and its modules across.</summary>
internal sealed record QrOutline(Point2f[] Corners, int Modules);

/// <summary>
/// A QR symbol's four corners from its three finder patterns: their twelve corners sit at known places of the
/// symbol's module grid (its size told by how far apart the patterns are, in modules), so the perspective that maps
/// the grid onto the picture is fitted to them and carries the fourth corner, which has no pattern. Much cheaper
/// than OpenCV's detector, and good enough to straighten the code for zxing-cpp, which then finds its own grid.
/// </summary>
internal static class QrCorners
{
    // A symbol has three finder patterns.
    public const int Patterns = 3;

    // A finder pattern is 7 modules across.
    private const int Finder = 7;

    // Three patterns of one symbol are alike in size, even in strong perspective (the far edge at half the near one).
    private const double MaxAreaSpread = 6;

    /// <summary>The symbol's corners and its modules across; none without three usable patterns.</summary>
    public static QrOutline? Find(IReadOnlyList<FinderPattern> patterns)
    {
        var usable = patterns.Where(p => p.Corners is not null).OrderByDescending(p => p.Area).Take(5).ToList();
        (FinderPattern, FinderPattern, FinderPattern)? best = null;
        var bestSpread = MaxAreaSpread;
        for (var i = 0; i < usable.Count; i++)
        {
            for (var j = i + 1; j < usable.Count; j++)
            {
                for (var k = j + 1; k < usable.Count; k++)
                {
                    // Sorted by area: the first is the largest, the last the smallest.
                    var spread = usable[i].Area / usable[k].Area;
                    if (spread <= bestSpread)
                    {
                        (best, bestSpread) = ((usable[i], usable[j], usable[k]), spread);
                    }
                }
            }
        }
        return best is { } three ? Corners(three.Item1, three.Item2, three.Item3) : null;
    }

    private static QrOutline? Corners(FinderPattern a, FinderPattern b, FinderPattern c)
    {
        // The corner pattern faces the longest side; the other two follow clockwise on screen (y down).
        var (corner, first, second) = Distance(b.Centre, c.Centre) >= Math.Max(Distance(a.Centre, b.Centre), Distance(a.Centre, c.Centre)) ? (a, b, c)
            : Distance(a.Centre, c.Centre) >= Distance(a.Centre, b.Centre) ? (b, a, c)
            : (c, a, b);
        var (right, below) = Cross(first.Centre - corner.Centre, second.Centre - corner.Centre) > 0 ? (first, second) : (second, first);
        var modules = Modules(corner, right, below);

        // Each pattern's outer corner, the one beside it toward the corner pattern (or toward the right one, for
        // the corner pattern), the other beside it and the one across, with their places on the grid.
        var (n, f) = (modules, Finder);
        var image = new List<Point2f>(12);
        var grid = new List<Point2f>(12);
        void Add(FinderPattern pattern, Point2f awayFrom, Point2f toward, Point2f[] places)
        {
            var corners = pattern.Corners!;
            var outer = Array.IndexOf(corners, corners.MaxBy(p => Distance(p, awayFrom)));
            var (before, after) = ((outer + 3) % 4, (outer + 1) % 4);
            var (near, far) = Distance(corners[before], toward) < Distance(corners[after], toward) ? (before, after) : (after, before);
            image.AddRange([corners[outer], corners[near], corners[far], corners[(outer + 2) % 4]]);
            grid.AddRange(places);
        }

        Add(corner, (right.Centre + below.Centre) * 0.5f, right.Centre, [new(0, 0), new(f, 0), new(0, f), new(f, f)]);
        Add(right, below.Centre, corner.Centre, [new(n, 0), new(n - f, 0), new(n, f), new(n - f, f)]);
        Add(below, right.Centre, corner.Centre, [new(0, n), new(0, n - f), new(f, n), new(f, n - f)]);
        if (LeastSquaresHomography.Fit(grid, image) is not { } fromGrid)
        {
            return null;
        }

        Point2f[] symbol = [new(0, 0), new(n, 0), new(n, n), new(0, n)];
        return new QrOutline(Array.ConvertAll(symbol, fromGrid.Map), (int)n);
    }

    /// <summary>
    /// Modules across the symbol (17 + 4 × its version): the patterns' distance apart over their module size, plus
    /// the pattern itself.
    /// </summary>
    private static float Modules(FinderPattern corner, FinderPattern right, FinderPattern below)
    {
        static double ModuleSize(FinderPattern p) => Math.Sqrt(p.Area) / Finder;
        var across = (Distance(corner.Centre, right.Centre) / ((ModuleSize(corner) + ModuleSize(right)) / 2))
            + (Distance(corner.Centre, below.Centre) / ((ModuleSize(corner) + ModuleSize(below)) / 2));
        var version = Math.Max(1, (int)Math.Round((((across / 2) + Finder) - 17) / 4));
        return 17 + (4 * version);
    }

    private static double Cross(Point2f u, Point2f v) => ((double)u.X * v.Y) - ((double)u.Y * v.X);

    private static double Length(Point2f v) => Math.Sqrt(((double)v.X * v.X) + ((double)v.Y * v.Y));

    private static double Distance(Point2f p, Point2f q) => Length(p - q);
}

using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// Whether the cells of a view that disagree with the target could be hidden by something in front of it. A hand or a
/// shoulder comes in from one side, so what it hides is cut off from what still shows by about one straight line. A
/// look-alike differs in its own letters or shapes, wherever they are: a patch of disagreeing cells with agreeing
/// cells around it (above and below, or on both sides) is a different picture, not a covered one. Where a look-alike
/// differs at one end, which is what a cover from that side looks like, its other letters are on the same paper: a
/// larger disagreement must show something in front somewhere (<see cref="Occluder"/>), and show detail only along
/// the edge of what is in front.
/// </summary>
internal static class CoverShape
{
    // A patch this small may be glare or noise anywhere; a larger one must lie on one side of a line, give or take a cell.
    public const int MinPatch = 3;
    private const int ToleratedCells = 1;
    private const int DirectionStepDegrees = 5;
    // A true view's patch of three may be a blurred or dim edge of the picture; from four cells on, they need an occluder.
    private const int MinPatchShowingOccluder = 4;
    // Cells this many cells from any agreeing one (either way or across) lie wholly behind the edge of a cover.
    private const int BehindTheEdge = 2;

    /// <param name="disagreeing">Grid positions of the cells that are plain, opposed or in between.</param>
    /// <param name="showingCover">Those of them whose levels show something in front of the target rather than its paper.</param>
    /// <param name="plain">Those of them without detail: a cover much like the paper, or faint detail lost in a dim view.</param>
    /// <param name="agreeing">Grid positions of the cells that agree with the target.</param>
    public static bool CouldExplain(IReadOnlyList<Point> disagreeing, IReadOnlyCollection<Point> showingCover, IReadOnlyCollection<Point> plain, IReadOnlyList<Point> agreeing)
    {
        var patches = Patches(disagreeing);
        bool InFront(Point c) => showingCover.Contains(c) || plain.Contains(c);
        // Glare, noise or a blurred edge leave a few cells anywhere; more than that, in one patch or scattered over
        // several, is a picture of its own unless something in front shows there. Plain cells may be a cover of the
        // paper's shade or bare paper where a look-alike has no ink: alone, they explain only the cells beside them.
        var unexplained = patches.Where(p => !p.Any(showingCover.Contains)).Sum(p => p.Count(c => !plain.Contains(c) && !Sides(c).Any(plain.Contains)));
        // Something in front leaves the target's detail only along its own edge. Detail at the paper's level further
        // from all that agrees, with nothing in front beside it, is a look-alike's own: its other letters on bare paper
        // (the paper plain beyond them), or between what agrees and the wall beyond its paper's edge (the wall read as
        // a cover).
        var detailBehindCover = patches.Where(p => p.Count >= MinPatchShowingOccluder).SelectMany(p => p)
            .Any(c => !InFront(c) && CellsFrom(c, agreeing) >= BehindTheEdge && !Sides(c).Any(InFront));
        // What comes in from one side hides one region: two apart are where a picture of its own differs.
        var large = patches.Where(p => p.Count >= MinPatch).ToList();
        return unexplained < MinPatchShowingOccluder && !detailBehindCover && large.Count <= 1 && large.All(p => LeastOnWrongSide(p, agreeing) <= ToleratedCells);
    }

    /// <summary>How many cells, either way or across, the nearest agreeing cell is away.</summary>
    private static int CellsFrom(Point cell, IReadOnlyList<Point> agreeing) =>
        agreeing.Count == 0 ? int.MaxValue : agreeing.Min(a => Math.Max(Math.Abs(a.X - cell.X), Math.Abs(a.Y - cell.Y)));

    private static Point[] Sides(Point cell) => [cell + new Point(1, 0), cell - new Point(1, 0), cell + new Point(0, 1), cell - new Point(0, 1)];

    /// <summary>The disagreeing cells grouped by sides they share.</summary>
    private static List<List<Point>> Patches(IReadOnlyList<Point> cells)
    {
        var left = new HashSet<Point>(cells);
        var patches = new List<List<Point>>();
        while (left.Count > 0)
        {
            var start = left.First();
            left.Remove(start);
            var patch = new List<Point> { start };
            for (var i = 0; i < patch.Count; i++)
            {
                foreach (var next in Sides(patch[i]))
                {
                    if (left.Remove(next))
                    {
                        patch.Add(next);
                    }
                }
            }

            patches.Add(patch);
        }

        return patches;
    }

    /// <summary>The fewest cells on the wrong side of any straight line between the patch and the agreeing cells.</summary>
    private static int LeastOnWrongSide(List<Point> patch, IReadOnlyList<Point> agreeing)
    {
        var least = int.MaxValue;
        for (var degrees = 0; degrees < 360; degrees += DirectionStepDegrees)
        {
            var (ux, uy) = (Math.Cos(degrees * Math.PI / 180), Math.Sin(degrees * Math.PI / 180));
            double Along(Point p) => (p.X * ux) + (p.Y * uy);
            // The patch on the far side of the line: try the line just before each patch cell along this direction.
            foreach (var cut in patch.Select(Along))
            {
                var wrong = patch.Count(p => Along(p) < cut - 1e-9) + agreeing.Count(p => Along(p) >= cut - 1e-9);
                least = Math.Min(least, wrong);
            }
        }

        return least;
    }
}

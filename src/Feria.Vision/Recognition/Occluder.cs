using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// Which of a view's disagreeing cells show something in front of the target. The frame is compared as the camera saw
/// it, before evening. Most of a logo's pixels are its paper, so the paper's side of a cell's levels (its lightest
/// tenth on light paper, its darkest on dark paper) is the paper wherever the target's own ink, or another word's,
/// lies on it, and nearby agreeing cells show that paper's level under the same light. A hand, a sleeve or a shoulder
/// is darker or lighter than the paper, or plain.
/// </summary>
internal static class Occluder
{
    private const double PaperSideShare = 0.1;
    private const double SameLightRatio = 0.85;
    // The light drifts across a logo (a shadow, the lens): only agreeing cells this close, in cells, say what the paper is.
    private const int NearbyCells = 2;
    private const int NearestIfNoneNearby = 3;

    /// <summary>A cell's levels where <paramref name="mask"/> is set.</summary>
    public static CellLevels Levels(Mat frameView, Rect cell, Mat mask)
    {
        using var pixels = new Mat(frameView, cell);
        using var inside = new Mat(mask, cell);
        using var histogram = new Mat();
        Cv2.CalcHist([pixels], [0], inside, histogram, 1, [256], [new Rangef(0, 256)]);
        var total = Cv2.Sum(histogram).Val0;
        var (darkest, median, lightest) = (-1, -1, -1);
        var (below, sum) = (0.0, 0.0);
        for (var level = 0; level < 256; level++)
        {
            var count = histogram.At<float>(level);
            (below, sum) = (below + count, sum + (count * level));
            darkest = darkest < 0 && below >= PaperSideShare * total ? level : darkest;
            median = median < 0 && below >= 0.5 * total ? level : median;
            lightest = lightest < 0 && below >= (1 - PaperSideShare) * total ? level : lightest;
        }

        return new CellLevels(darkest, lightest, median - (sum / Math.Max(1, total)));
    }

    /// <summary>The disagreeing cells whose paper level is unlike that of the agreeing cells near them.</summary>
    public static HashSet<Point> Cells(IReadOnlyList<(Point Cell, CellLevels Levels)> disagreeing, IReadOnlyList<(Point Cell, CellLevels Levels)> agreeing)
    {
        // Ink, the fewer pixels, pulls a cell's mean away from its median, towards its own side.
        var lightPaper = agreeing.Sum(a => a.Levels.MedianAboveMean) >= 0;
        double Paper(CellLevels levels) => lightPaper ? levels.Lightest : levels.Darkest;
        var occluded = new HashSet<Point>();
        foreach (var (cell, levels) in disagreeing)
        {
            int Distance((Point Cell, CellLevels Levels) a) => Math.Max(Math.Abs(a.Cell.X - cell.X), Math.Abs(a.Cell.Y - cell.Y));
            var near = agreeing.Where(a => Distance(a) <= NearbyCells).ToList();
            if (near.Count == 0)
            {
                near = agreeing.OrderBy(Distance).Take(NearestIfNoneNearby).ToList();
            }

            if (near.Count == 0)
            {
                continue;
            }

            var paper = near.Select(a => Paper(a.Levels)).Order().ElementAt(near.Count / 2);
            var ratio = (Paper(levels) + 1) / (paper + 1);
            if (ratio < SameLightRatio || ratio > 1 / SameLightRatio)
            {
                occluded.Add(cell);
            }
        }

        return occluded;
    }
}

/// <summary>A cell's darkest and lightest tenths of levels, and how far its median lies above its mean.</summary>
internal readonly record struct CellLevels(double Darkest, double Lightest, double MedianAboveMean);

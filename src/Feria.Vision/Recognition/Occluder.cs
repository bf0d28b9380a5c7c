using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// Which of a view's disagreeing cells show something in front of the target. The frame is compared as the camera saw
/// it, before evening: the lightest level of a cell (its 90th percentile) is the paper wherever the target's own ink,
/// or another word's, lies on it, and nearby agreeing cells show that paper's level under the same light. A hand, a
/// sleeve or a shoulder is darker or lighter than the paper, or plain.
/// </summary>
internal static class Occluder
{
    private const double LightestShare = 0.9;
    private const double SameLightRatio = 0.85;
    // The light drifts across a logo (a shadow, the lens): only agreeing cells this close, in cells, say what the paper is.
    private const int NearbyCells = 2;
    private const int NearestIfNoneNearby = 3;

    /// <summary>The level below which <see cref="LightestShare"/> of the cell's pixels lie, where <paramref name="mask"/> is set.</summary>
    public static double Lightest(Mat frameView, Rect cell, Mat mask)
    {
        using var pixels = new Mat(frameView, cell);
        using var inside = new Mat(mask, cell);
        using var histogram = new Mat();
        Cv2.CalcHist([pixels], [0], inside, histogram, 1, [256], [new Rangef(0, 256)]);
        var total = Cv2.Sum(histogram).Val0;
        var below = 0.0;
        for (var level = 0; level < 256; level++)
        {
            below += histogram.At<float>(level);
            if (below >= LightestShare * total)
            {
                return level;
            }
        }

        return 255;
    }

    /// <summary>The disagreeing cells whose lightest level is unlike that of the agreeing cells near them.</summary>
    public static HashSet<Point> Cells(IReadOnlyList<(Point Cell, double Lightest)> disagreeing, IReadOnlyList<(Point Cell, double Lightest)> agreeing)
    {
        var occluded = new HashSet<Point>();
        foreach (var (cell, lightest) in disagreeing)
        {
            int Distance((Point Cell, double Lightest) a) => Math.Max(Math.Abs(a.Cell.X - cell.X), Math.Abs(a.Cell.Y - cell.Y));
            var near = agreeing.Where(a => Distance(a) <= NearbyCells).ToList();
            if (near.Count == 0)
            {
                near = agreeing.OrderBy(Distance).Take(NearestIfNoneNearby).ToList();
            }

            if (near.Count == 0)
            {
                continue;
            }

            var paper = near.Select(a => a.Lightest).Order().ElementAt(near.Count / 2);
            var ratio = (lightest + 1) / (paper + 1);
            if (ratio < SameLightRatio || ratio > 1 / SameLightRatio)
            {
                occluded.Add(cell);
            }
        }

        return occluded;
    }
}

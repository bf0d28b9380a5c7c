using Feria.Vision.Imaging;
using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// The last word on a candidate: the frame, seen through the found homography in the target's geometry, must look
/// like the target's picture as a whole (zero-mean normalised correlation) and cell by cell. Logos share strokes and
/// letters, so chance feature matches between two of them can agree on a homography and even correlate over the
/// whole outline; the cells where they differ then show other detail that half correlates. A cell hidden behind
/// something (a hand, a shoulder) is plain or opposed and counts neither way, so a logo partly covered is still found.
/// </summary>
internal static class AppearanceCheck
{
    public const double MinCorrelation = 0.5;
    private const int CellsAlongLongSide = 6;
    // On the evened scale, where the lightest surface is 240: a cell with less spread than this is plain.
    internal const double DetailSpread = 9;
    internal const double PlainSpread = 5;
    // A cell of a true view correlates nearly as well as the view's best cells (above 0.9 when sharp, 0.6 when
    // blurred); behind a hand it is plain or opposed (below 0.15). A look-alike's other letters and shapes leave many
    // cells in between.
    private const double CellAgrees = 0.6;
    private const double AgreeingBelowBest = 0.2;
    private const double CellOpposed = 0.15;
    private const int MaxShift = 2;
    private const double SoftSigma = 1.5;
    // Shares of the target's detailed cells: at least this many must agree (of all of them, beyond the frame's edge
    // too: a view must show enough of the target; a 40 % cover leaves more than half), fewer than this many of those
    // seen may lie in between.
    private const double MinAgreeingShare = 0.4;
    private const double MaxInBetweenShare = 0.27;

    /// <summary>How the view agrees with the target there, or none when it is not the target's picture.</summary>
    public static Appearance? Judge(RecognitionTarget target, Mat thumbnail, Mat frameGray, Homography homography)
    {
        using var view = TargetView.Of(target, frameGray, homography, withInside: true);
        using var inside = new Mat();
        Cv2.Erode(view.Inside!, inside, null, iterations: 2);
        using var reference = Reference(thumbnail, view.FrameScale);
        using var uncovered = FlatCover.Uncovered(reference, view.Pixels);
        Cv2.BitwiseAnd(uncovered, inside, uncovered);
        if (Cv2.CountNonZero(inside) < 100 || PictureCorrelation.Of(reference, view.Pixels, uncovered) < MinCorrelation)
        {
            return null;
        }

        var (width, height) = (reference.Cols, reference.Rows);
        using var soft = new Mat();
        Cv2.GaussianBlur(reference, soft, new Size(0, 0), SoftSigma);
        var sharp = new ShiftedCorrelation(reference, view.Pixels);
        var softened = new ShiftedCorrelation(soft, view.Pixels);
        // Three rows at least, so a wordmark's letters fall in cells of their own.
        var cell = Math.Max(8, Math.Min(Math.Max(width, height) / CellsAlongLongSide, Math.Min(width, height) / 3));
        var detailed = 0;
        var detailedBeyondFrame = 0;
        var correlations = new List<double>();
        var plain = new List<(Point Cell, CellLevels Levels)>();
        var correlated = new List<(Point Cell, CellLevels Levels)>();
        for (var y = 0; y + (cell / 2) < height; y += cell)
        {
            for (var x = 0; x + (cell / 2) < width; x += cell)
            {
                var rect = new Rect(x, y, Math.Min(cell, width - x), Math.Min(cell, height - y));
                using var cellInside = new Mat(inside, rect);
                using var a = new Mat(reference, rect);
                if (Cv2.CountNonZero(cellInside) < rect.Width * rect.Height * 0.6)
                {
                    // Detail beyond the frame's edge is not seen to agree: a view must show enough of the target.
                    Cv2.MeanStdDev(a, out _, out var spreadBeyond);
                    detailedBeyondFrame += spreadBeyond.Val0 < DetailSpread ? 0 : 1;
                    continue;
                }

                using var b = new Mat(view.Pixels, rect);
                Cv2.MeanStdDev(a, out _, out var spreadA, cellInside);
                if (spreadA.Val0 < DetailSpread)
                {
                    continue;
                }

                detailed++;
                Cv2.MeanStdDev(b, out _, out var spreadB, cellInside);
                if (spreadB.Val0 < PlainSpread)
                {
                    plain.Add((new Point(x / cell, y / cell), Occluder.Levels(view.Unevened, rect, inside)));
                    continue;
                }

                // A true view is off by a pixel here and there and may be out of focus, which a look-alike's other
                // letters do not make up for: a cell wholly inside is matched within a shift, sharp or softened.
                correlations.Add(Cv2.CountNonZero(cellInside) == rect.Width * rect.Height
                    ? Math.Max(sharp.Best(rect, MaxShift), softened.Best(rect, MaxShift))
                    : PictureCorrelation.Of(a, b, cellInside));
                correlated.Add((new Point(x / cell, y / cell), Occluder.Levels(view.Unevened, rect, inside)));
            }
        }

        // How well a true view's cells correlate depends on the picture (sharp wordmarks near 1, photos seen at an
        // angle lower): a cell is judged against the best quarter of its own view's cells.
        var agreeing = correlations.Count == 0 ? CellAgrees : Math.Max(CellAgrees, correlations.Order().ElementAt(correlations.Count * 3 / 4) - AgreeingBelowBest);
        var agree = correlations.Count(r => r >= agreeing);
        var unlike = correlated.Where((_, i) => correlations[i] < agreeing).ToList();
        var alike = correlated.Where((_, i) => correlations[i] >= agreeing).ToList();
        // Cells unlike the paper show something in front; a plain one may also be faint detail lost in a dim view.
        var showingCover = Occluder.Cells(unlike.Concat(plain).ToList(), alike);
        var plainCells = plain.Select(c => c.Cell).ToHashSet();
        // A cell half behind something in front, beside one that shows it, half correlates too: the edge of a cover
        // is not a look-alike's other letters.
        bool AtCover(Point p) => new[] { p, p + new Point(1, 0), p - new Point(1, 0), p + new Point(0, 1), p - new Point(0, 1) }.Any(showingCover.Contains);
        var inBetween = correlated.Where((c, i) => correlations[i] >= CellOpposed && correlations[i] < agreeing && !AtCover(c.Cell)).Count();
        if (agree < MinAgreeingShare * (detailed + detailedBeyondFrame) || inBetween >= MaxInBetweenShare * detailed)
        {
            return null;
        }

        var disagreeing = plain.Concat(unlike).Select(c => c.Cell).ToList();
        return CoverShape.CouldExplain(disagreeing, showingCover, plainCells, alike.Select(c => c.Cell).ToList()) ? new Appearance(agree, disagreeing.Count) : null;
    }

    /// <summary>The thumbnail, softened as much as the frame's smaller view of it is.</summary>
    private static Mat Reference(Mat thumbnail, double frameScale)
    {
        var reference = thumbnail.Clone();
        if (frameScale < 0.8)
        {
            Cv2.GaussianBlur(reference, reference, new Size(0, 0), 0.5 / frameScale);
        }

        return reference;
    }
}

using OpenCvSharp;

namespace Feria.Vision.Codes;

/// <summary>
/// A cheap look for a QR code's finder patterns (a dark square ring around a dark core, at any angle or tilt), so
/// OpenCV's detector, which costs several milliseconds on any picture, runs only where a code may be.
/// </summary>
internal static class FinderPatterns
{
    // Two of the three: one may be blurred or in a reflection, and the detector still tries.
    private const int Wanted = 2;
    private const int Block = 15;
    private const double Offset = 10;
    private const double MinArea = 25;

    // Above this short side the look is taken at half size: cluttered frames make many outlines.
    private const int HalvedFrom = 400;

    public static bool MayShowQr(Mat gray)
    {
        using var half = Math.Min(gray.Cols, gray.Rows) >= HalvedFrom ? gray.Resize(new Size(0, 0), 0.5, 0.5, InterpolationFlags.Area) : null;
        using var dark = new Mat();
        Cv2.AdaptiveThreshold(half ?? gray, dark, 255, AdaptiveThresholdTypes.MeanC, ThresholdTypes.BinaryInv, Block, Offset);
        Cv2.FindContours(dark, out var outlines, out var hierarchy, RetrievalModes.Tree, ContourApproximationModes.ApproxSimple);
        var found = 0;
        for (var i = 0; i < outlines.Length && found < Wanted; i++)
        {
            // The ring's outer edge, its inner edge and the core: an outline two levels above another.
            var inner = hierarchy[i].Child;
            var core = inner < 0 ? -1 : hierarchy[inner].Child;
            if (core >= 0 && IsFinderLike(outlines[i], outlines[core]))
            {
                found++;
            }
        }
        return found >= Wanted;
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
}

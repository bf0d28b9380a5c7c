namespace Feria.Vision.Recognition;

/// <summary>
/// How many of a target's votes agree on one turn and one scale from the target to the frame: each pair's
/// difference of direction and of size is voted into the nearest two bins of each, and the fullest bin counts. A
/// true view's pairs gather there even when they are few and far from close in their bits; a chance target's
/// scatter. A steep view bends directions by up to 20° and sizes by a step or two across the plane, hence the bins
/// of 22.5° and of three steps (half a bin either side of their centres).
/// </summary>
internal static class TurnAndScale
{
    private const int AngleBinSteps = FeatureShape.AngleSteps / 16;
    private const int AngleBins = FeatureShape.AngleSteps / AngleBinSteps;
    private const int LevelBinSteps = 3;
    // Sizes differ by at most this many steps either way between any picture and a frame (1.2^64 is 117,000 times).
    private const int LevelRange = 128;
    private const int LevelBins = (LevelRange / LevelBinSteps) + 2;

    /// <summary>The most votes sharing a bin, each pair given as the target's feature's shape and the frame's.</summary>
    public static int Agreeing(ReadOnlySpan<FeatureShape> reference, ReadOnlySpan<FeatureShape> frame)
    {
        Span<ushort> bins = stackalloc ushort[AngleBins * LevelBins];
        bins.Clear();
        var most = 0;
        for (var i = 0; i < reference.Length; i++)
        {
            // Bins are centred on multiples of their width, so a difference votes for the two centres either side of it.
            var a0 = ((frame[i].Angle - reference[i].Angle) & (FeatureShape.AngleSteps - 1)) / AngleBinSteps;
            var l0 = Math.Clamp(frame[i].Level - reference[i].Level + (LevelRange / 2), 0, LevelRange - 1) / LevelBinSteps;
            for (var a = a0; a <= a0 + 1; a++)
            {
                var row = (a % AngleBins) * LevelBins;
                for (var l = l0; l <= l0 + 1; l++)
                {
                    most = Math.Max(most, ++bins[row + l]);
                }
            }
        }

        return most;
    }
}

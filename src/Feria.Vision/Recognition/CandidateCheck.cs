using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// Turns the targets a search voted for into at most one match: the first candidate whose homography, refined,
/// is confirmed by the frame's pixels all over, or of those partly hidden, the one whose view agrees most.
/// </summary>
internal static class CandidateCheck
{
    /// <summary>Votes a target needs to be checked at all.</summary>
    public const int MinVotes = 6;

    /// <summary>How many of the most voted targets are fitted: logos of flat shapes share corners, so the right one is often not the most voted.</summary>
    public const int CandidatesChecked = 10;

    /// <summary>How many of the fits, most inliers first, are refined and checked (a few ms each): a true view's is among the first, and a view of no registered logo would otherwise pay for every chance fit.</summary>
    private const int FitsConfirmed = 3;

    /// <summary>How many of them get the full match when their votes fit nothing (about 10 ms each).</summary>
    private const int FullyMatched = 1;

    /// <summary>The best fit with this many inliers is seldom chance: its first look leaves out what may lie flat in front of the target.</summary>
    private const int StrongFitInliers = 2 * GeometricCheck.MinInliers;

    public static RecognitionMatch? Best(IReadOnlyList<Candidate> candidates, FeatureSet query, Mat gray)
    {
        // The matches that voted are cheap to fit and usually place the outline close enough for refinement to
        // finish. Votes that fit an outline roughly only (a steep view's few true ones among chance ones) are fitted
        // again from the pairs that outline predicts; those fits come after every fit of the votes, as a chance
        // outline over a logo of shared letters predicts many pairs too. Only the most voted of the candidates that
        // fit no outline gets the full match.
        // Sorted into cells only once a fit is rough: most views have none.
        var frame = new Lazy<FrameFeatures>(() => new FrameFeatures(query, gray.Size()));
        var fitted = candidates
            .Select(c => (Candidate: c, Fit: GeometricCheck.Fit(c.Target, c.ReferencePoints, c.FramePoints, gray.Size(), GeometricCheck.RoughInliers)))
            .Select(c => c.Fit is { Inliers: < GeometricCheck.MinInliers } rough ? (c.Candidate, Fit: Refitted(rough, frame.Value, gray.Size()), Predicted: true) : (c.Candidate, c.Fit, Predicted: false))
            .ToList();
        (RecognitionMatch Match, Appearance Appearance)? best = null;
        var turnedAway = false;
        var confirmed = fitted.Where(c => c.Fit is not null).OrderBy(c => c.Predicted).ThenByDescending(c => c.Fit!.Inliers).Take(FitsConfirmed);
        foreach (var (fit, rank) in confirmed.Select((c, i) => (c.Fit!, i)))
        {
            var look = rank == 0 && fit.Inliers >= StrongFitInliers ? RoughLook.LeavingOutFlatCover : RoughLook.Whole;
            if (Checked(fit, gray, look) is not { } refined)
            {
                continue;
            }

            if (refined.Appearance is not { } appearance)
            {
                turnedAway = true;
                continue;
            }

            // A view that agrees all over is the target's. One that is partly hidden may be a twin's, a logo of the
            // same font and syllables whose visible part agrees as well: the fit whose view agrees most wins. Once a
            // better fit placed the frame's logo well and its view was turned away, that logo is one of its own, and
            // a weaker fit agreeing in part only shares some of it.
            if (AgreesAllOver(appearance))
            {
                return refined.Match;
            }

            if (!turnedAway && (best is null || appearance.Agreeing > best.Value.Appearance.Agreeing))
            {
                best = (refined.Match, appearance);
            }
        }

        if (best is not null)
        {
            return best.Value.Match;
        }

        // The full match finds a fit among all of the frame's features, where chance agreement comes easier than
        // among the votes: only a view that agrees all over is taken from it.
        return fitted.Where(c => c.Fit is null).Take(FullyMatched)
            .Select(c => Checked(GeometricCheck.Verify(c.Candidate.Target, query, gray.Size()), gray))
            .FirstOrDefault(m => m?.Appearance is { } appearance && AgreesAllOver(appearance))?.Match;
    }

    private static RecognitionMatch? Refitted(RecognitionMatch rough, FrameFeatures frame, Size frameSize)
    {
        var (reference, seen) = frame.Predicted(rough.Target, rough.Homography);
        return GeometricCheck.Fit(rough.Target, reference, seen, frameSize);
    }

    private static bool AgreesAllOver(Appearance appearance) => appearance.Disagreeing < CoverShape.MinPatch;

    /// <summary>
    /// The match with its homography refined, if refinement agrees and the target's picture looks like the frame
    /// there all over. The tracker's own re-detection knows one target and nothing to weigh it against, and over
    /// hundreds of frames a poster of the same design passes now and then as "partly hidden": such a view is left to
    /// recognition, which weighs it against every registered logo.
    /// </summary>
    public static RecognitionMatch? Confirmed(RecognitionMatch? match, Mat gray) =>
        Checked(match, gray) is { Appearance: { } appearance } c && AgreesAllOver(appearance) ? c.Match : null;

    /// <summary>The match refined, with how its view compares with the target (none when turned away), or none when refinement fails.</summary>
    private static (RecognitionMatch Match, Appearance? Appearance)? Checked(RecognitionMatch? match, Mat gray, RoughLook look = RoughLook.Whole)
    {
        if (match is null)
        {
            return null;
        }

        using var thumbnail = match.Target.DecodeThumbnail();
        return SparseRefinement.Refine(match.Target, thumbnail, gray, match.Homography, look) is { } refined
            ? (match with { Homography = refined }, AppearanceCheck.Judge(match.Target, thumbnail, gray, refined))
            : null;
    }
}

using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// Turns the targets a search voted for into at most one match: the first candidate whose homography, refined,
/// is confirmed by the frame's pixels.
/// </summary>
internal static class CandidateCheck
{
    /// <summary>Votes a target needs to be checked at all.</summary>
    public const int MinVotes = 6;

    /// <summary>How many of the most voted targets are checked.</summary>
    public const int CandidatesChecked = 3;

    public static RecognitionMatch? Best(IReadOnlyList<Candidate> candidates, FeatureSet query, Mat gray)
    {
        // The matches that voted are cheap to fit and usually place the outline close enough for refinement to
        // finish; a candidate whose votes fit no outline, or one refinement cannot confirm, gets the full match.
        return candidates
            .Select(c => (Candidate: c, Fit: GeometricCheck.Fit(c.Target, c.ReferencePoints, c.FramePoints, gray.Size())))
            .OrderByDescending(c => c.Fit?.Inliers ?? 0)
            .ThenByDescending(c => c.Candidate.Votes)
            .Select(c => Confirmed(c.Fit, gray) ?? Confirmed(GeometricCheck.Verify(c.Candidate.Target, query, gray.Size()), gray))
            .FirstOrDefault(m => m is not null);
    }

    /// <summary>The match with its homography refined, if refinement agrees and the target's picture looks like the frame there.</summary>
    private static RecognitionMatch? Confirmed(RecognitionMatch? match, Mat gray)
    {
        if (match is null || SparseRefinement.Refine(match.Target, gray, match.Homography) is not { } refined)
        {
            return null;
        }

        return AppearanceCheck.Correlation(match.Target, gray, refined) >= AppearanceCheck.MinCorrelation ? match with { Homography = refined } : null;
    }
}

using Feria.Vision.Imaging;
using Feria.Vision.Recognition;
using OpenCvSharp;

namespace Feria.Bench.Vision.Hall;

/// <summary>Where recognition lost a view's true target, first stage first.</summary>
internal enum LostAt
{
    NoCandidate,
    RankedPastChecked,
    NoFit,
    Refinement,
    Appearance,
    /// <summary>Its votes fit nothing, and only the most voted such candidate gets the full match, which would have found it.</summary>
    NotFullyMatched,
    /// <summary>Fitted, refined and confirmed, but not among the fits with most inliers that are checked.</summary>
    NotAmongFitsChecked,
}

/// <summary>
/// `recognition-hall --explain`: follows a missed view's true target through recognition's stages (the frame's
/// features on the logo, the index's candidates, the fit, refinement, the appearance check), each also tried from the
/// true outline, to tell where it was lost.
/// </summary>
internal sealed class HallExplanation(IReadOnlyList<RecognitionTarget> targets)
{
    private const double AgreeingPixels = 4;
    private readonly TargetIndex _index = new(targets);
    private readonly Dictionary<LostAt, int> _lost = [];

    public string Explain(RecognitionTarget target, Mat logo, Mat view, Point2d[] corners)
    {
        using var gray = FeatureExtractor.ToGray(view);
        using var even = Illumination.Even(gray);
        using var query = FeatureExtractor.FromFrame(even);
        var outline = corners.Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray();
        var inside = query.Points.Count(p => Cv2.PointPolygonTest(outline, p, false) >= 0);
        using var toFrame = Cv2.GetPerspectiveTransform([new(0, 0), new(logo.Cols, 0), new(logo.Cols, logo.Rows), new(0, logo.Rows)], outline);
        var truth = new Homography(Enumerable.Range(0, 9).Select(i => toFrame.At<double>(i / 3, i % 3)).ToArray());
        // Every shortlisted target with a vote, in the order recognition ranks them.
        var ranked = _index.Candidates(query, 1, int.MaxValue);
        var rank = ranked.Select((c, i) => (Candidate: c, Rank: i)).FirstOrDefault(c => c.Candidate.Target == target);
        var candidate = rank.Candidate;
        // The index's score rank over the whole frame and in the window holding most of the logo's features.
        var (frameRank, windowRanks) = _index.ScoreRank(query, target);
        var windows = SearchWindows.Over(query.Points);
        var logoWindow = Enumerable.Range(0, windows.Windows.Length)
            .Select(w => (Window: windows.Windows[w], OnLogo: query.Points.Where((p, i) => windows.Holds(w, windows.CellOf[i]) && Cv2.PointPolygonTest(outline, p, false) >= 0).Count()))
            .Where(w => w.OnLogo > inside / 2)
            .Select(w => (int?)w.Window).FirstOrDefault();
        var agreeing = candidate?.ReferencePoints.Zip(candidate.FramePoints)
            .Count(pair => Point2d.Distance(truth.Project(new Point2d(pair.First.X, pair.First.Y)), new Point2d(pair.Second.X, pair.Second.Y)) < AgreeingPixels) ?? 0;
        var fit = candidate is null ? null : GeometricCheck.Fit(target, candidate.ReferencePoints, candidate.FramePoints, gray.Size());
        var full = GeometricCheck.Verify(target, query, gray.Size());
        using var thumbnail = target.DecodeThumbnail();
        var refined = (fit ?? full) is { } rough ? SparseRefinement.Refine(target, thumbnail, gray, rough.Homography) : null;
        var judged = refined is not null && AppearanceCheck.Judge(target, thumbnail, gray, refined) is not null;
        var refinedFromTruth = SparseRefinement.Refine(target, thumbnail, gray, truth);
        var judgedFromTruth = AppearanceCheck.Judge(target, thumbnail, gray, refinedFromTruth ?? truth);
        var lost = candidate is null || candidate.Votes < CandidateCheck.MinVotes ? LostAt.NoCandidate
            : rank.Rank >= CandidateCheck.CandidatesChecked ? LostAt.RankedPastChecked
            : fit is null && full is null ? LostAt.NoFit
            : refined is null ? LostAt.Refinement
            : !judged ? LostAt.Appearance
            : fit is null ? LostAt.NotFullyMatched
            : LostAt.NotAmongFitsChecked;
        _lost[lost] = _lost.GetValueOrDefault(lost) + 1;
        return $"{target.Id}: frame features on the logo {inside} of {query.Count}; scored {Ordinal(frameRank)} over the frame, {(logoWindow is { } w ? Ordinal(windowRanks[w]) + " in the logo's window" : "no window looked at holds the logo")}; "
            + (candidate is null ? "no votes" : $"rank {rank.Rank + 1}, {candidate.Votes} votes ({candidate.AgreeingVotes} agreeing on a turn and scale, {agreeing} with the truth)")
            + $"; fit {fit?.Inliers ?? 0} inliers, full match {full?.Inliers ?? 0}; refined {refined is not null}, appearance {judged}"
            + $"; from the truth: refined {refinedFromTruth is not null}, appearance {judgedFromTruth is not null} → lost at {lost}";
    }

    private static string Ordinal(int above) => above == int.MaxValue ? "not" : $"#{above + 1}";

    /// <summary>The losses so far by stage, then starts over.</summary>
    public string Summary()
    {
        var summary = string.Join(", ", _lost.OrderBy(l => l.Key).Select(l => $"{l.Key} {l.Value}"));
        _lost.Clear();
        return "losses by stage: " + (summary.Length == 0 ? "none" : summary);
    }
}

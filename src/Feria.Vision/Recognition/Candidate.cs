using OpenCvSharp;

namespace Feria.Vision.Recognition;

/// <summary>
/// A target the index voted for, with the distinctive matches that voted: its picture's points and the frame's, and
/// how many of the target's features voted agreeing on one turn and scale (<see cref="TurnAndScale"/>), which ranks
/// the candidates: a small or steep view's true votes are few among chance ones, and chance ones scatter.
/// </summary>
internal sealed record Candidate(RecognitionTarget Target, IReadOnlyList<Point2f> ReferencePoints, IReadOnlyList<Point2f> FramePoints, int AgreeingVotes)
{
    public int Votes => ReferencePoints.Count;
}

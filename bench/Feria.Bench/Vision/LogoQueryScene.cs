using Feria.Vision.Recognition;
using Feria.Vision.Virtual;
using OpenCvSharp;

namespace Feria.Bench.Vision;

/// <summary>
/// A database of generated line-art logos and a 640×480 view of the middle one, as the recognition benchmarks query
/// it. Logos are registered in parallel (10,000 one by one took over a minute); the search is timed on one core.
/// </summary>
internal sealed class LogoQueryScene : IDisposable
{
    public LogoQueryScene(int targets)
    {
        Cv2.SetNumThreads(1);
        var registered = new RecognitionTarget[targets];
        Parallel.For(0, targets, i =>
        {
            using var logo = SyntheticLogo.Create(i);
            registered[i] = Database.Register("logo-" + i, "logo", logo);
        });
        Targets = registered;
        using var poster = SyntheticLogo.Create(targets / 2);
        View = new Mat(480, 640, MatType.CV_8UC3, new Scalar(120, 130, 125));
        using var small = poster.Resize(new Size(320, 320));
        small.CopyTo(View[new Rect(160, 80, 320, 320)]);
        ExpectedId = "logo-" + (targets / 2);
    }

    public TargetDatabase Database { get; } = new();

    /// <summary>The registered targets in the order of their seeds.</summary>
    public IReadOnlyList<RecognitionTarget> Targets { get; }

    public Mat View { get; }

    public string ExpectedId { get; }

    /// <summary>Throws unless the query found the logo in view, so a benchmark never times a miss.</summary>
    public void Expect(RecognitionMatch? match)
    {
        if (match?.Target.Id != ExpectedId)
        {
            throw new InvalidOperationException($"expected {ExpectedId}, found {match?.Target.Id ?? "nothing"}");
        }
    }

    public void Dispose()
    {
        Database.Dispose();
        View.Dispose();
    }
}

/*
 * Checks that looks run ahead on another thread never mix up their pictures. One test calls Start,
 * Abandon and Finish itself and compares the patterns with those of a direct FinderPatterns
 * search. The other runs four QR decoders in parallel on a picture with a code and one without,
 * where a mix-up would show as a wrong or missing text.
 */
using System.Diagnostics;
using Feria.Vision.Codes;
using OpenCvSharp;

namespace Feria.Vision.Tests.Codes;

public class FinderLookAheadTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public void The_look_ahead_gives_the_patterns_of_its_own_picture_never_those_of_a_look_called_off()
    {
        using var photo = Cv2.ImRead(TestData.Path("codes/qrcode/qrcode-3-21.png"), ImreadModes.Grayscale);
        using var other = Cv2.ImRead(TestData.Path("codes/qrcode/qrcode-1-1.png"), ImreadModes.Grayscale);
        using var finder = new FinderPatterns();
        var expected = finder.Find(photo).Select(p => p.Centre).ToList();
        var lookAhead = FinderLookAhead.Shared;

        // Another picture's look called off once the thread is on it, then this one's, given the thread a moment to
        // begin it (a look not begun is called off too, and the caller looks itself): over and over, the patterns
        // are always this picture's.
        var waited = Stopwatch.StartNew();
        var looks = 0;
        // Only looks that Finish answers are counted, so the time limit keeps the loop from
        // running forever when few are.
        while (looks < 20 && waited.Elapsed < Patience)
        {
            if (lookAhead.Start(other))
            {
                Thread.Sleep(1);
                lookAhead.Abandon();
            }
            if (lookAhead.Start(photo))
            {
                Thread.Sleep(1);
                if (lookAhead.Finish() is { } found)
                {
                    Assert.Equal(expected, found.Select(p => p.Centre));
                    looks++;
                }
            }
        }

        // Fails if time ran out before twenty real comparisons were made.
        Assert.Equal(20, looks);
    }

    [Fact]
    public void Decoders_on_several_threads_share_the_look_ahead_and_each_reads_its_own_pictures()
    {
        var text = File.ReadAllText(TestData.Path("codes/qrcode/qrcode-3-21.txt"));
        using var photo = Cv2.ImRead(TestData.Path("codes/qrcode/qrcode-3-21.png"), ImreadModes.Grayscale);
        using var none = Cv2.ImRead(TestData.Path("codes/none/falsepositives-2-10.png"), ImreadModes.Grayscale);

        var reads = Enumerable.Range(0, 4).AsParallel().WithDegreeOfParallelism(4).SelectMany(i =>
        {
            // One decoder for each sequence; ToList completes the lazy reads before it is
            // disposed.
            using var decoder = new CodeDecoder(CodeMode.Qr);
            // Even sequences begin with the coded photo and odd ones with the other, then they
            // alternate, so neighbours tend to look at different pictures.
            return Enumerable.Range(0, 10)
                .Select(k => (i + k) % 2 == 0)
                .Select(coded => (Expected: coded ? text : null, Read: decoder.Decode(coded ? photo : none)?.Text))
                .ToList();
        }).ToList();

        Assert.All(reads, r => Assert.Equal(r.Expected, r.Read));
    }
}

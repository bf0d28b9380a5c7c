/*
 * Times two decoders over one shared list of pictures and prints a report per picture set. Times
 * and texts sit in arrays whose index is the picture's position in that list, so the measuring
 * loops and the report meet only through that index. In each round one turn decodes in this
 * process and the other runs the external reader over the whole list. Medians are taken twice:
 * within a round by the timing helper or the reader, then over the rounds before printing. The
 * formatting, verdict and median helpers serve the report, and some also serve the call-by-call
 * benchmark.
 */
using System.Diagnostics;
using System.Globalization;
using Feria.Engine.Media;
using Feria.Vision.Codes;
using Feria.Vision.Device;
using OpenCvSharp;

namespace Feria.Bench.Codes;

/// <summary>
/// Our decoder against zxing-cpp on the same grey pictures (<see cref="CodePictureSets"/>), in one sitting, one
/// thread each, the two taking turns to go first in each round. For every set: codes read and wrong texts, each
/// picture's time (the median of its reads within a round, then the median over rounds), the worst ratio to
/// zxing-cpp on a picture with a code, and the pictures without a code in each mode. The first read of each picture
/// is the one counted: a code must be read on the first frame it is seen in. On the pictures without a code the
/// scanner's own frame is timed as well: the RGBA picture to grey, its mode's kind read thoroughly and the other at
/// a glance (<see cref="FrameCodeDecoder"/>).
/// Run: dotnet run -c Release --project bench/Feria.Bench -- decode-compare [ROUNDS] [REPEATS] [--each]
/// </summary>
internal static class DecodeComparison
{
    public static async Task<int> RunAsync(string[] args)
    {
        // Options beginning with "--" are dropped before parsing, so "--each" may stand anywhere:
        // "6 --each 5" gives 6 rounds of 5 repeats. Other text that is not a whole number throws
        // here. Both numbers must be at least 1, as a median needs a value.
        var numbers = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        var rounds = numbers.Length > 0 ? numbers[0] : 4;
        var repeats = numbers.Length > 1 ? numbers[1] : 9;
        var each = args.Contains("--each");
        // Limits OpenCV's own parallel loops to one thread in this process; the external reader is
        // a separate process and is untouched by it.
        Cv2.SetNumThreads(1);
        var pictures = CodePictureSets.All();
        using var zxing = await ZXingCppBaseline.StartAsync(pictures);
        var decoders = Enum.GetValues<CodeMode>().ToDictionary(m => m, m => new CodeDecoder(m));
        // Each lambda captures its own m, so every scanner stays in the mode it is keyed by.
        var scanners = Enum.GetValues<CodeMode>().ToDictionary(m => m, m => new FrameCodeDecoder(() => m));
        var scannerTimes = pictures.Select(_ => new List<double>()).ToArray();
        var scannerTexts = new string?[pictures.Count];

        var ourTimes = pictures.Select(_ => new List<double>()).ToArray();
        var theirTimes = pictures.Select(_ => new List<double>()).ToArray();
        var ourTexts = new string?[pictures.Count];
        var theirTexts = new string?[pictures.Count];
        var loads = new List<string>();
        for (var round = 0; round < rounds; round++)
        {
            loads.Add(LoadAverage());
            for (var turn = 0; turn < 2; turn++)
            {
                // Even sums are our turn: round 0 runs ours then theirs, round 1 theirs then ours.
                // An even number of rounds gives each side the first place equally often, which
                // evens out drift in machine load.
                if ((turn + round) % 2 == 0)
                {
                    for (var i = 0; i < pictures.Count; i++)
                    {
                        var (time, text) = Time(g => decoders[pictures[i].Mode].Decode(g)?.Text, pictures[i].Gray, repeats);
                        ourTimes[i].Add(time);
                        // Only round 0 sets the text; later rounds add times but cannot turn a
                        // miss into a read.
                        ourTexts[i] = round == 0 ? text : ourTexts[i];
                        if (pictures[i].Expected is null)
                        {
                            // The RGBA texture is built as an argument, before the clock starts,
                            // so making it is not counted, while the scanner's own handling of it
                            // is.
                            var (frameTime, frameText) = Time(t => scanners[pictures[i].Mode].Decode(t)?.Text, Rgba(pictures[i].Gray), repeats);
                            scannerTimes[i].Add(frameTime);
                            scannerTexts[i] = round == 0 ? frameText : scannerTexts[i];
                        }
                    }
                }
                else
                {
                    // One process run covers the whole list, and results are matched to pictures
                    // by position.
                    var results = zxing.Run(repeats);
                    for (var i = 0; i < pictures.Count; i++)
                    {
                        // The reader reports microseconds and the report uses milliseconds: 1500
                        // becomes 1.5.
                        theirTimes[i].Add(results[i].Microseconds / 1000);
                        theirTexts[i] = round == 0 ? results[i].Text : theirTexts[i];
                    }
                }
            }
        }
        // A closing sample after the last round, so 4 rounds print 5 load values.
        loads.Add(LoadAverage());

        Console.WriteLine($"decode-compare: {pictures.Count} pictures, {rounds} rounds of {repeats} reads, one thread; load average (1 min) per round: {string.Join(", ", loads)}");
        var ours = pictures.Select((p, i) => Median(ourTimes[i])).ToArray();
        // Pictures with a code have no scanner times, and a median of nothing would throw. NaN
        // fills their places to keep the index aligned with the pictures; the report reads only
        // the entries without a code.
        var scannerFrames = pictures.Select((p, i) => p.Expected is null ? Median(scannerTimes[i]) : double.NaN).ToArray();
        var theirs = pictures.Select((p, i) => Median(theirTimes[i])).ToArray();
        if (each)
        {
            for (var i = 0; i < pictures.Count; i++)
            {
                var p = pictures[i];
                Console.WriteLine(Invariant($"  {p.Set,-7} {p.Mode,-7} {p.Name,-34} ours {ours[i],7:0.00} ms {Verdict(p, ourTexts[i]),-7} zxing-cpp {theirs[i],7:0.00} ms {Verdict(p, theirTexts[i]),-7} ratio {ours[i] / theirs[i],5:0.00}"));
            }
        }

        foreach (var set in pictures.Select(p => p.Set).Distinct())
        {
            // These lists hold positions in the full picture list, not pictures, so they can index
            // each of the time and text arrays.
            var members = Enumerable.Range(0, pictures.Count).Where(i => pictures[i].Set == set).ToList();
            var withCode = members.Where(i => pictures[i].Expected is not null).ToList();
            Console.WriteLine(Invariant($"{set}: {members.Count} pictures, {withCode.Count} with a code"));
            Console.WriteLine(Invariant($"  read: ours {Count(withCode, i => ourTexts[i] == pictures[i].Expected)}, zxing-cpp {Count(withCode, i => theirTexts[i] == pictures[i].Expected)}; wrong texts: ours {Count(members, i => Wrong(pictures[i], ourTexts[i]))}, zxing-cpp {Count(members, i => Wrong(pictures[i], theirTexts[i]))}"));
            if (withCode.Count > 0)
            {
                // Sorted with the largest ratio first, so the first entry is the worst picture; 6
                // ms against 2 ms gives 3.00, which is not counted as over 3×.
                var ratios = withCode.Select(i => (Ratio: ours[i] / theirs[i], Name: pictures[i].Name)).OrderByDescending(r => r.Ratio).ToList();
                Console.WriteLine(Invariant($"  with a code: ours median {Median(withCode.Select(i => ours[i])):0.00} ms, sum {withCode.Sum(i => ours[i]):0.0} ms; zxing-cpp median {Median(withCode.Select(i => theirs[i])):0.00} ms, sum {withCode.Sum(i => theirs[i]):0.0} ms; ratio of sums {withCode.Sum(i => ours[i]) / withCode.Sum(i => theirs[i]):0.00}, worst picture {ratios[0].Ratio:0.00} ({ratios[0].Name}), over 3×: {ratios.Count(r => r.Ratio > 3)}"));
            }
            foreach (var mode in Enum.GetValues<CodeMode>())
            {
                var empty = members.Where(i => pictures[i].Expected is null && pictures[i].Mode == mode).ToList();
                if (empty.Count > 0)
                {
                    Console.WriteLine(Invariant($"  no code, {mode} mode: ours {Times(empty, ours)} ms; zxing-cpp {Times(empty, theirs)} ms"));
                }
            }
            // The scanner's frame: its mode's kind thoroughly, the other at a glance; zxing-cpp reading both kinds.
            var frames = members.Where(i => pictures[i].Expected is null).ToList();
            foreach (var mode in Enum.GetValues<CodeMode>())
            {
                var empty = frames.Where(i => pictures[i].Mode == mode).ToList();
                if (empty.Count > 0)
                {
                    // The baseline's cost for both kinds is the sum of two separate reads: 2.0 ms
                    // in this mode and 1.5 ms in the other give 3.50. Single demands exactly one
                    // picture without a code in the same set, with the same name and another mode,
                    // and throws otherwise, so such pictures must come in pairs.
                    var bothKinds = empty.Select(i => theirs[i] + theirs[frames.Single(j => pictures[j].Mode != mode && pictures[j].Name == pictures[i].Name)]);
                    Console.WriteLine(Invariant($"  no code, the scanner's frame in {mode} mode: ours {Times(empty, scannerFrames)} ms ({Count(empty, i => scannerTexts[i] is not null)} read); zxing-cpp, both kinds {string.Join(" / ", bothKinds.Select(t => t.ToString("0.00", CultureInfo.InvariantCulture)))} ms"));
                }
            }
        }
        return 0;
    }

    /// <summary>
    /// Decodes once untimed, then as often as asked with the clock running, so 9 repeats mean 10
    /// decodes. The returned text is that of the untimed read; texts of the timed reads are
    /// discarded.
    /// </summary>
    private static (double Milliseconds, string? Text) Time<TPicture>(Func<TPicture, string?> decode, TPicture picture, int repeats)
    {
        var text = decode(picture);
        var times = new List<double>(repeats);
        for (var i = 0; i < repeats; i++)
        {
            var start = Stopwatch.GetTimestamp();
            decode(picture);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return (Median(times), text);
    }

    /// <summary>The picture as the camera hands it to the scanner.</summary>
    private static Texture Rgba(Mat gray)
    {
        // The converted picture is a newly allocated matrix without gaps between rows, which lets
        // a single copy of rows × columns × 4 bytes take all of it.
        using var rgba = gray.CvtColor(ColorConversionCodes.GRAY2RGBA);
        var pixels = new byte[rgba.Rows * rgba.Cols * 4];
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, pixels, 0, pixels.Length);
        return new Texture(rgba.Cols, rgba.Rows, pixels);
    }

    /// <summary>
    /// Keeps the order of the given positions, so times of 1.2 and 0.5 print as "1.20 / 0.50" in
    /// picture order.
    /// </summary>
    private static string Times(IEnumerable<int> members, double[] times) =>
        string.Join(" / ", members.Select(i => times[i].ToString("0.00", CultureInfo.InvariantCulture)));

    /// <summary>
    /// No text is a miss, not a wrong text. Where no code is expected, any text counts as wrong,
    /// since it differs from null.
    /// </summary>
    private static bool Wrong(CodePicture picture, string? text) => text is not null && text != picture.Expected;

    /// <summary>
    /// Four outcomes: no text is "-" when nothing was expected and "missed" otherwise; a text is
    /// "read" when it equals the expected one and "WRONG" when it does not.
    /// </summary>
    internal static string Verdict(CodePicture picture, string? text) =>
        text is null ? (picture.Expected is null ? "-" : "missed") : text == picture.Expected ? "read" : "WRONG";

    private static int Count(IEnumerable<int> members, Func<int, bool> predicate) => members.Count(predicate);

    /// <summary>
    /// Sorts a copy and takes the middle value, or the mean of the two middle ones: 3, 1, 2 gives
    /// 2, and 4, 1, 3, 2 gives 2.5. Needs at least one value.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// The first field is the one-minute average. The path exists on Linux only.
    /// </summary>
    private static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    /// <summary>
    /// Taking a FormattableString delays the formatting of an interpolated string until the culture
    /// is given here, so decimals print with a point on any machine.
    /// </summary>
    internal static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}

/*
 * Registers generated logos in one database, queries it with rendered views whose true answer is
 * known, and turns the tallies into an exit code of 0 or 1. Registration runs in parallel; an
 * untimed query follows, and then each view goes one at a time through Timed into an Outcome,
 * which sorts it into found, wrong or missed. Logo number i is registered under the id "hall-"
 * plus i, and the run relies on that to name the expected match and to redraw a logo from a
 * match's id. Conditions come first, then look-alikes, then walls, and a text filter can cut the
 * run short after the conditions.
 */
using System.Diagnostics;
using System.Globalization;
using Feria.Vision.Recognition;
using OpenCvSharp;

namespace Feria.Bench.Vision.Hall;

/// <summary>
/// Recognition as a visitor in a hall meets it: 1,000 registered logos (wordmarks, shapes, photos), and 50 camera
/// views of registered ones under each condition (dim light, a shadow, small, steep, blurred, covered), then views of
/// unregistered look-alikes and of bare walls. Prints found / wrong / missed and the corner error per condition.
/// </summary>
internal static class HallRecognition
{
    private const int ViewsPerCondition = 50;

    /// <summary>Each condition draws its view from a seeded random source, so every run sees the same frames.</summary>
    public static readonly (string Name, Func<Random, ViewSpec> Spec)[] Conditions =
    [
        ("head-on, half the frame", r => new ViewSpec(Range(r, 280, 380), Range(r, 0, 40))),
        ("half brightness", r => new ViewSpec(Range(r, 280, 380), Range(r, 0, 30), Exposure: 0.5)),
        ("0.3× brightness", r => new ViewSpec(Range(r, 280, 380), Range(r, 0, 30), Exposure: 0.3)),
        ("shadow ramp across the logo", r => new ViewSpec(Range(r, 280, 380), Range(r, 0, 30), Shadow: Range(r, 0.6, 0.8))),
        ("long side 100 px", r => new ViewSpec(Range(r, 95, 105), Range(r, 0, 30))),
        ("tilt 50°", r => new ViewSpec(Range(r, 300, 400), 50)),
        ("tilt 60°", r => new ViewSpec(Range(r, 300, 400), 60)),
        ("blur σ 1.8–2.5, noise σ 7–10", r => new ViewSpec(Range(r, 280, 380), Range(r, 0, 30), Blur: Range(r, 1.8, 2.5), Noise: Range(r, 7, 10))),
        ("20–40 % covered", r => new ViewSpec(Range(r, 280, 380), Range(r, 0, 30), Covered: Range(r, 0.2, 0.4))),
    ];

    public static int Run(string[] args)
    {
        // The count is read only from the first argument; when that is absent or not a number,
        // such as an option name, 1000 is used.
        var logos = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) ? n : 1000;
        // --save FOLDER keeps the first views of each condition there, to see what was measured; --only TEXT runs the
        // conditions whose name has TEXT (and no strangers unless TEXT is "look"); --explain tells where each missed
        // view's target was lost.
        var saveTo = Option(args, "--save");
        var only = Option(args, "--only");
        var explain = args.Contains("--explain");
        if (saveTo is not null)
        {
            Directory.CreateDirectory(saveTo);
        }

        var clock = Stopwatch.StartNew();
        using var database = new TargetDatabase();
        var stars = new int[logos];
        // Each iteration writes only its own slot of stars, so the array needs no lock. Logos
        // finish in any order, but the id and the slot both come from i.
        Parallel.For(0, logos, i =>
        {
            using var logo = HallLogos.Create(i);
            stars[i] = database.Register("hall-" + i, HallLogos.KindOf(i).ToString(), logo).Rating.Stars;
        });
        // The views are of logos rated well enough that the console gives their owner no advice; the rest are
        // registered all the same, as other exhibitors' logos to be told apart from.
        var viewed = Enumerable.Range(0, logos).Where(i => stars[i] >= 3).ToArray();
        Console.WriteLine($"{logos} hall logos registered in {clock.Elapsed.TotalSeconds:F1} s (a third each wordmarks, shapes, photos); load {Load()}");
        Console.WriteLine("rated 3 stars or more, and viewed: " + string.Join(", ", Enum.GetValues<LogoKind>().Select(k => $"{k.ToString().ToLowerInvariant()} {viewed.Count(i => HallLogos.KindOf(i) == k)} of {Enumerable.Range(0, logos).Count(i => HallLogos.KindOf(i) == k)}")));
        var explanation = explain ? new HallExplanation(Enumerable.Range(0, logos).Select(i => database.Find("hall-" + i)!).ToList()) : null;
        // Set only after registration, so the queries timed below run OpenCV on one thread while
        // registering is not held to that.
        Cv2.SetNumThreads(1);
        // The first query also pays one-time work such as building the index, so it is spent here,
        // outside the timings.
        using (var warm = HallCamera.View(HallLogos.Create(0), Conditions[0].Spec(new Random(1)), 1, out _))
        {
            database.Recognize(warm);
        }

        Console.WriteLine("| Condition | Found | Wrong | Missed | Corner error median / p90 / max (px) | Query p50 (ms) |");
        Console.WriteLine("|---|---|---|---|---|---|");
        var failed = false;
        // The index c is attached before the filter, so a condition keeps its logos, seeds and
        // picture names when --only leaves others out. The filter is split at commas and is
        // case-sensitive: "tilt,blur" runs three conditions, and "look" matches none of the names.
        foreach (var (condition, c) in Conditions.Select((c, i) => (c, i)).Where(c => only is null || only.Split(',').Any(o => c.c.Name.Contains(o, StringComparison.Ordinal))))
        {
            var outcome = new Outcome();
            var explained = new List<string>();
            for (var k = 0; k < ViewsPerCondition; k++)
            {
                // Spreads the 50 views evenly over the viewed logos and shifts each condition by
                // its own offset within a step. With 1,000 viewed the step is 20, so condition 3
                // has offset 21 % 20 = 1 and view 2 takes entry 41. The offset stays below the
                // step, which keeps the last view inside the array; with fewer than 50 viewed it
                // is 0 and logos repeat.
                var index = viewed[((k * viewed.Length) / ViewsPerCondition) + (c * 7 % Math.Max(1, viewed.Length / ViewsPerCondition))];
                // Condition 2, view 5 gets seed 102005. The thousand per condition keeps the seeds
                // apart as long as there are no more than 1,000 views in each.
                var seed = 100_000 + (c * 1000) + k;
                using var logo = HallLogos.Create(index);
                using var view = HallCamera.View(logo, condition.Spec(new Random(seed)), seed, out var corners);
                if (saveTo is not null && k < 3)
                {
                    view.SaveImage(Path.Combine(saveTo, $"condition{c}-{k}.png"));
                }

                var (match, ms) = Timed(database, view);
                // A miss gives a null id, which also differs from the expected one, so both missed
                // and wrong views are explained.
                if (explanation is not null && match?.Target.Id != "hall-" + index)
                {
                    explained.Add(explanation.Explain(database.Find("hall-" + index)!, logo, view, corners));
                }

                // The error is the largest of the four corner distances. Outcome keeps it only for
                // a correct match, so the 0 passed for a miss never reaches the statistics.
                outcome.Add("hall-" + index, match, ms, match is null ? 0 : match.Homography.ProjectCorners(logo.Cols, logo.Rows).Zip(corners).Max(p => Point2d.Distance(p.First, p.Second)), HallLogos.KindOf(index));
            }

            Console.WriteLine(outcome.Row(condition.Name));
            if (explanation is not null)
            {
                explained.ForEach(e => Console.WriteLine("  " + e));
                Console.WriteLine("  " + explanation.Summary());
            }

            // Up to 5 of the 50 views may be missed, but a single wrong match fails the run.
            failed |= outcome.Found < 45 || outcome.Wrong > 0;
        }

        var strangers = new Outcome();
        for (var k = 0; k < (only is null || only == "look" ? 150 : 0); k++)
        {
            // Look-alikes of registered logos: a wordmark keeping 3 or 4 letters of a registered word in place, in its
            // font and colours; shapes keeping two of a registered logo's shapes on its paper.
            var index = k < 100 ? 3 * ((k * 101) % (logos / 3)) : (3 * ((k * 53) % (logos / 3))) + 1;
            var seed = 300_000 + k;
            // Indexes that are multiples of 3 are wordmarks and those one higher are shapes, so
            // each index suits the style asked for here. With 1,000 logos, k = 4 gives 3 * (404 %
            // 333) = 213.
            using var logo = k < 100
                ? HallLogos.Render(HallLogos.LookAlike(HallLogos.TextStyle(index), 3 + (k % 2), seed))
                : HallLogos.Render(HallLogos.LookAlike(HallLogos.ShapeStyle(index), 2, seed));
            using var view = HallCamera.View(logo, Conditions[0].Spec(new Random(seed)), seed, out _);
            // Saves k = 0, 1, 50, 51, 100 and 101, so both wordmarks and shapes are among the
            // pictures.
            if (saveTo is not null && k % 50 < 2)
            {
                view.SaveImage(Path.Combine(saveTo, $"lookalike{k}.png"));
                using var original = HallLogos.Create(index);
                original.SaveImage(Path.Combine(saveTo, $"lookalike{k}-registered.png"));
            }

            var (match, ms) = Timed(database, view);
            if (saveTo is not null && match is not null)
            {
                // A look-alike taken for a registered logo, beside the logo it was taken for.
                view.SaveImage(Path.Combine(saveTo, $"lookalike{k}-taken.png"));
                using var taken = HallLogos.Create(int.Parse(match.Target.Id["hall-".Length..], CultureInfo.InvariantCulture));
                taken.SaveImage(Path.Combine(saveTo, $"lookalike{k}-taken-for-{match.Target.Id}.png"));
            }

            // No registered id starts with "stranger", so any match counts as wrong and a miss is
            // the good outcome.
            strangers.Add($"stranger {k}", match, ms, 0, k < 100 ? LogoKind.Text : LogoKind.Shapes);
        }

        // Must come before the summary below, because Percentile cannot index an empty list.
        if (strangers.Count == 0)
        {
            return failed ? 1 : 0;
        }

        Console.WriteLine($"look-alikes (100 wordmarks sharing 3-4 letters, 50 shapes logos sharing 2 shapes): {strangers.Wrong} of 150 taken for a registered logo{strangers.WrongList()}; query p50 {strangers.Percentile(0.5):F1} ms, p90 {strangers.Percentile(0.9):F1} ms");
        var walls = new Outcome();
        for (var k = 0; k < (only is null || only == "look" ? 50 : 0); k++)
        {
            using var wall = HallCamera.Wall(400_000 + k);
            var (match, ms) = Timed(database, wall);
            // With a null expected id, any match counts as wrong. The kind only fills the tally,
            // which is not printed for walls.
            walls.Add(null, match, ms, 0, LogoKind.Photo);
        }

        Console.WriteLine($"bare walls: {walls.Wrong} of 50 matched{walls.WrongList()}; query p50 {walls.Percentile(0.5):F1} ms, p90 {walls.Percentile(0.9):F1} ms");
        Console.WriteLine($"load at the end {Load()}");
        return failed || strangers.Wrong > 0 || walls.Wrong > 0 ? 1 : 0;
    }

    /// <summary>
    /// The first three fields are the load averages over 1, 5 and 15 minutes; "?" is printed where
    /// the file does not exist.
    /// </summary>
    internal static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    private static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        // An option given last, with no value after it, is treated as absent.
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>
    /// Each call takes one draw from the source, so adding or reordering calls in a condition
    /// changes the frames its seeds produce.
    /// </summary>
    private static double Range(Random random, double low, double high) => low + (random.NextDouble() * (high - low));

    private static (RecognitionMatch? Match, double Milliseconds) Timed(TargetDatabase database, Mat view)
    {
        var clock = Stopwatch.StartNew();
        var match = database.Recognize(view);
        return (match, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// Every Add puts its view in exactly one of found, wrong or missed, so the three sum to Count.
    /// </summary>
    private sealed class Outcome
    {
        private readonly List<double> _times = [];
        private readonly List<double> _errors = [];
        private readonly List<string> _wrong = [];
        private readonly Dictionary<LogoKind, (int Found, int Views)> _byKind = [];

        public int Found { get; private set; }

        public int Wrong => _wrong.Count;

        public int Missed { get; private set; }

        public int Count => _times.Count;

        public void Add(string? expected, RecognitionMatch? match, double ms, double error, LogoKind kind)
        {
            _times.Add(ms);
            // A kind not seen before starts at (0, 0). The tuple is a copy, so the new counts must
            // be stored back at the end.
            var (found, views) = _byKind.GetValueOrDefault(kind);
            if (match is null)
            {
                Missed++;
            }
            else if (match.Target.Id == expected)
            {
                Found++;
                found++;
                _errors.Add(error);
            }
            else
            {
                _wrong.Add($"{expected ?? "stranger"}→{match.Target.Id}");
            }

            _byKind[kind] = (found, views + 1);
        }

        public double Percentile(double share) => Percentile(_times, share);

        public string WrongList() => _wrong.Count == 0 ? "" : " (" + string.Join(", ", _wrong) + ")";

        public string Row(string condition)
        {
            var kinds = string.Join(", ", _byKind.OrderBy(k => k.Key).Select(k => $"{k.Key.ToString().ToLowerInvariant()} {k.Value.Found}/{k.Value.Views}"));
            // With nothing found there are no errors to rank, and a dash is printed instead.
            var errors = _errors.Count == 0 ? "–" : $"{Percentile(_errors, 0.5):F2} / {Percentile(_errors, 0.9):F2} / {_errors.Max():F1}";
            return $"| {condition} | {Found} ({kinds}) | {Wrong}{WrongList()} | {Missed} | {errors} | {Percentile(0.5):F1} |";
        }

        private static double Percentile(List<double> values, double share)
        {
            var sorted = values.Order().ToList();
            // Takes a value that was measured, without interpolating: of 50 values, share 0.5
            // picks index 25 and 0.9 picks index 45. The minimum keeps a share of 1 on the last
            // value.
            return sorted[Math.Min(sorted.Count - 1, (int)(share * sorted.Count))];
        }
    }
}

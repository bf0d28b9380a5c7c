using System.Diagnostics;
using System.Globalization;
using Feria.Vision.Codes;
using OpenCvSharp;

namespace Feria.Bench.Codes;

/// <summary>
/// One picture of <see cref="CodePictureSets"/> decoded call by call in this process: zxing-cpp's thorough read
/// through our native library (the first step of a QR decode), then our whole decode, round after round, each
/// many calls one after another. Wall time a call (median and mean) and the process's CPU a call (all
/// its threads), so work moved to another thread is counted.
/// Run: dotnet run -c Release --project bench/Feria.Bench -- decode-calls [NAME] [CALLS] [ROUNDS]
/// </summary>
internal static class DecodeCalls
{
    public static Task<int> RunAsync(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "qrcode-3-21";
        var calls = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000;
        var rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3;
        Cv2.SetNumThreads(1);
        var picture = CodePictureSets.All().First(p => p.Name == name);
        using var decoder = new CodeDecoder(picture.Mode);
        var formats = CodeDecoder.FormatsOf(picture.Mode);

        Console.WriteLine(DecodeComparison.Invariant($"decode-calls: {picture.Name} ({picture.Mode} mode, {picture.Gray.Cols}×{picture.Gray.Rows}), {rounds} rounds of {calls} calls each, one thread"));
        Console.WriteLine(DecodeComparison.Invariant($"  read: ours {DecodeComparison.Verdict(picture, decoder.Decode(picture.Gray)?.Text)}, zxing-cpp {DecodeComparison.Verdict(picture, ZXingCpp.Read(picture.Gray, formats, CodeDecoder.Thorough)?.Text)}"));
        for (var round = 0; round < rounds; round++)
        {
            var load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            var theirs = Time(() => ZXingCpp.Read(picture.Gray, formats, CodeDecoder.Thorough), calls);
            var ours = Time(() => decoder.Decode(picture.Gray), calls);
            Console.WriteLine(DecodeComparison.Invariant($"  round {round + 1} (load {load}): zxing-cpp {theirs}; ours {ours}; ours ÷ zxing-cpp (medians) {ours.Median / theirs.Median:0.00}"));
        }
        return Task.FromResult(0);
    }

    private static Timing Time(Action call, int calls)
    {
        // Past the runtime's tiered compilation of the managed steps.
        for (var i = 0; i < 300; i++)
        {
            call();
        }

        var times = new double[calls];
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu = process.TotalProcessorTime;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var collections = GC.CollectionCount(0);
        var wall = Stopwatch.GetTimestamp();
        for (var i = 0; i < calls; i++)
        {
            var start = Stopwatch.GetTimestamp();
            call();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var total = Stopwatch.GetElapsedTime(wall).TotalMilliseconds;
        process.Refresh();
        Array.Sort(times);
        return new Timing(times[calls / 2], total / calls, (process.TotalProcessorTime - cpu).TotalMilliseconds / calls,
            (GC.GetAllocatedBytesForCurrentThread() - allocated) / calls, GC.CollectionCount(0) - collections);
    }

    private readonly record struct Timing(double Median, double Mean, double Cpu, long Allocated, int Collections)
    {
        public override string ToString() =>
            DecodeComparison.Invariant($"median {Median:0.000} ms, mean {Mean:0.000} ms, CPU {Cpu:0.000} ms, {Allocated / 1024.0:0.0} KB allocated a call, {Collections} collections");
    }
}

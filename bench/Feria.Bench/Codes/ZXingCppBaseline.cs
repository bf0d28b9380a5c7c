/*
 * Compiles a small native reader into a temporary folder, writes the pictures and a list of them
 * beside it, and runs that program once per measuring round. Start through the asynchronous
 * factory, which makes sure of the compiler and headers before the constructor needs them. Each
 * run passes the repeat count and the list, then parses one output line per result. Disposing
 * deletes the folder with the program in it, so no run can follow.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Feria.Bench.Baselines;
using Feria.Vision.Codes;
using OpenCvSharp;

namespace Feria.Bench.Codes;

/// <summary>
/// zxing-cpp by itself (bench/baselines/zxing-cpp/reader.cpp), built here with the system compiler against
/// Debian's libzxing-dev, reading the same grey pictures as our decoder, written out
/// as PGM files, and timing each read in its own process.
/// </summary>
internal sealed class ZXingCppBaseline : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs; the program, pictures and list all live here.
    /// </summary>
    private readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("feria-bench-zxing-");
    private readonly string _reader;
    private readonly string _list;

    private ZXingCppBaseline(IReadOnlyList<CodePicture> pictures)
    {
        _reader = Path.Combine(_work.FullName, "reader");
        var source = Path.Combine(BaselineFiles.Folder("zxing-cpp", "reader.cpp"), "reader.cpp");
        // The library follows the source because the linker resolves symbols in command-line
        // order.
        RunProcess("g++", "-std=c++17", "-O2", "-I/usr/include/ZXing", "-o", _reader, source, "-lZXing");
        var lines = new StringBuilder();
        for (var i = 0; i < pictures.Count; i++)
        {
            var path = Path.Combine(_work.FullName, i.ToString(CultureInfo.InvariantCulture) + ".pgm");
            WritePgm(path, pictures[i].Gray);
            // A line is the kind, a space and the path, such as "qr " and then the path of 0.pgm.
            // Lines follow picture order, on which callers rely when they match results by
            // position.
            lines.Append(pictures[i].Mode == CodeMode.Qr ? "qr " : "barcode ").Append(path).Append('\n');
        }
        _list = Path.Combine(_work.FullName, "pictures.txt");
        File.WriteAllText(_list, lines.ToString());
    }

    /// <summary>Installs Debian's libzxing-dev and g++ when missing, builds the reader and writes the pictures.</summary>
    public static async Task<ZXingCppBaseline> StartAsync(IReadOnlyList<CodePicture> pictures)
    {
        await SystemPackages.EnsureAsync(["/usr/include/ZXing/ReadBarcode.h", "/usr/bin/g++"], "libzxing-dev", "g++");
        return new ZXingCppBaseline(pictures);
    }

    /// <summary>Each picture's median read time over <paramref name="repeats"/> reads, and the text read.</summary>
    public (double Microseconds, string? Text)[] Run(int repeats)
    {
        var output = RunProcess(_reader, repeats.ToString(CultureInfo.InvariantCulture), _list);
        // Fields are split by tabs: the second is the time and the third the text as hex of its
        // UTF-8 bytes, or "-" for none. Hex keeps tabs and line breaks inside a text from
        // splitting a line; 4869 becomes "Hi".
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('\t'))
            .Select(f => (double.Parse(f[1], CultureInfo.InvariantCulture), f[2] == "-" ? null : Encoding.UTF8.GetString(Convert.FromHexString(f[2]))))
            .ToArray();
    }

    public void Dispose() => _work.Delete(recursive: true);

    private static void WritePgm(string path, Mat gray)
    {
        using var packed = gray.Clone(); // one continuous block
        // One byte a pixel, so the picture must be 8-bit with a single channel.
        var pixels = new byte[packed.Rows * packed.Cols];
        Marshal.Copy(packed.Data, pixels, 0, pixels.Length);
        using var file = File.Create(path);
        file.Write(Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"P5\n{packed.Cols} {packed.Rows}\n255\n")));
        file.Write(pixels);
    }

    /// <summary>
    /// Returns standard output, or throws on a non-zero exit code. Output is read to its end before
    /// waiting, because a child blocked on a full pipe would never exit.
    /// </summary>
    private static string RunProcess(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start.");
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? output : throw new InvalidOperationException($"{program} failed ({process.ExitCode}).");
    }
}

using System.Globalization;

namespace Feria.Bench.Server;

/// <summary>CPU time spent by processes, read from /proc: what a server costs the machine whatever else runs on it.</summary>
internal static class ProcessCpu
{
    private static readonly double TicksPerSecond = 100; // USER_HZ on Linux

    /// <summary>User and system time of <paramref name="root"/> and every process below it.</summary>
    public static TimeSpan OfTree(int root)
    {
        var parents = new Dictionary<int, int>();
        var times = new Dictionary<int, double>();
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), out var pid) || Stat(pid) is not { } stat)
            {
                continue;
            }
            parents[pid] = stat.Parent;
            times[pid] = stat.Seconds;
        }
        var total = 0.0;
        foreach (var (pid, seconds) in times)
        {
            for (var p = pid; p > 1; p = parents.GetValueOrDefault(p))
            {
                if (p == root)
                {
                    total += seconds;
                    break;
                }
            }
        }
        return TimeSpan.FromSeconds(total);
    }

    private static (int Parent, double Seconds)? Stat(int pid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{pid}/stat");
            // The command name may hold spaces; the fields after its closing parenthesis are fixed.
            var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            var parent = int.Parse(fields[1], CultureInfo.InvariantCulture);
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            return (parent, ticks / TicksPerSecond);
        }
        catch (IOException)
        {
            return null;
        }
    }
}

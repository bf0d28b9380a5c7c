using System.Runtime.InteropServices;

namespace Feria.Engine.Frame.Trace;

/// <summary>
/// The calling thread's time on the CPU. Set against a frame's wall time it tells a frame that worked long from one
/// whose thread waited for the CPU (another process ran) or for something else.
/// </summary>
internal static class ThreadCpuClock
{
    private const int ThreadCpuTimeClock = 3; // CLOCK_THREAD_CPUTIME_ID

    /// <summary>Milliseconds, or NaN where the system does not tell.</summary>
    public static double NowMilliseconds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return double.NaN;
        }
        return NativeMethods.clock_gettime(ThreadCpuTimeClock, out var now) == 0
            ? (now.Seconds * 1000.0) + (now.Nanoseconds / 1e6)
            : double.NaN;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = false)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern int clock_gettime(int clock, out TimeSpec now);
    }
}

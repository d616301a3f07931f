using System.Runtime.InteropServices;

namespace Grimhold.Benchmarks;

/// <summary>
/// CPU time of the calling thread (Linux), so a load run can tell a step's own work from time it
/// spent waiting for a core on a busy machine.
/// </summary>
static class ThreadCpu
{
    const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec t);

    static bool unavailable;

    /// <summary>Seconds of CPU this thread has used, or NaN where the clock cannot be read.</summary>
    public static double Seconds()
    {
        if (unavailable) return double.NaN;
        try
        {
            if (ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.Seconds + t.Nanoseconds * 1e-9;
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
        unavailable = true;
        return double.NaN;
    }
}

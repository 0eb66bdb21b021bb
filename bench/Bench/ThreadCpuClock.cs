using System.Runtime.InteropServices;

namespace Quenmoor.Bench;

/// <summary>
/// CPU time of the calling thread. A baseline that times itself with CPU time (os.clock in a one-thread process) is
/// compared with this, not with wall time, which on a busy machine also counts the time the thread waited for a core.
/// </summary>
public static partial class ThreadCpuClock
{
    private const int ClockThreadCpuTimeId = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Milliseconds of CPU this thread has used; wall time where the system has no such clock.</summary>
    public static double NowMilliseconds()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ClockThreadCpuTimeId, out TimeSpec t) == 0)
            return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        return Environment.TickCount64;
    }
}

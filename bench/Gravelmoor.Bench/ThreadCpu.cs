using System.Runtime.InteropServices;

namespace Gravelmoor.Bench;

/// <summary>
/// The CPU time the calling thread has used, in microseconds: unlike the wall clock it leaves out the
/// time the thread waited while other work ran on its core. Linux only; elsewhere (or without the C
/// library's clock) it reads 0, and the callers fall back to the wall clock where they need a figure.
/// </summary>
internal static partial class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static bool s_unavailable = !OperatingSystem.IsLinux();

    public static double Microseconds()
    {
        if (s_unavailable)
        {
            return 0;
        }

        try
        {
            return ClockGetTime(ClockThreadCpuTime, out TimeSpec t) == 0 ? t.Seconds * 1e6 + t.Nanoseconds / 1e3 : 0;
        }
        catch (DllNotFoundException)
        {
            s_unavailable = true;
            return 0;
        }
    }
}

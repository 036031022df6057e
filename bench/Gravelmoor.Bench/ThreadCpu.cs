using System.Runtime.InteropServices;

namespace Gravelmoor.Bench;

/// <summary>
/// The CPU time the calling thread has used, in microseconds: unlike the wall clock it leaves out the
/// time the thread waited while other work ran on its core. Linux only; elsewhere it reads 0.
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

    public static double Microseconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ClockThreadCpuTime, out TimeSpec t) != 0)
        {
            return 0;
        }

        return t.Seconds * 1e6 + t.Nanoseconds / 1e3;
    }
}

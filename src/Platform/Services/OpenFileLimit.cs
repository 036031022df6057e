using System.Runtime.InteropServices;

namespace Platform.Services;

/// <summary>How many files this process may hold open at once (the soft limit that <c>ulimit -n</c> sets).</summary>
public static partial class OpenFileLimit
{
    private const int LinuxNoFile = 7;
    private const int MacNoFile = 8;

    /// <summary>The limit now, or null where the system does not say (or sets none).</summary>
    public static long? Current()
    {
        int resource = OperatingSystem.IsLinux() ? LinuxNoFile : OperatingSystem.IsMacOS() ? MacNoFile : -1;
        if (resource < 0)
        {
            return null;
        }

        // struct rlimit: the soft and the hard limit, 64 bits each.
        Span<ulong> limits = stackalloc ulong[2];
        return GetRLimit(resource, ref limits[0]) == 0 && limits[0] <= long.MaxValue ? (long)limits[0] : null;
    }

    [LibraryImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static partial int GetRLimit(int resource, ref ulong limits);
}

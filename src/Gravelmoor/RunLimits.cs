using Platform.Services;

namespace Gravelmoor.App;

/// <summary>Limits of the system that a play or battle run needs, checked before any work.</summary>
public static class RunLimits
{
    /// <summary>
    /// Files a run may hold open at once: about twice the most one was seen to hold (its assemblies,
    /// the servers' sockets, the database, the bundles and the logs).
    /// </summary>
    public const int OpenFilesNeeded = 512;

    /// <summary>Why this process cannot hold a run, as one line, or null.</summary>
    public static string? Fault() =>
        OpenFileLimit.Current() is { } open && open < OpenFilesNeeded
            ? $"This process may hold only {open} files open at once (ulimit -n {open}); a run needs {OpenFilesNeeded}. Raise the limit (as with ulimit -n 1024) and run again."
            : null;
}

namespace Platform.Diagnostics;

/// <summary>Appends to a playback record within the host's <see cref="HostOptions.PlaybackLogLimit"/>.</summary>
internal static class PlaybackLog
{
    public static void Add<T>(List<T> log, T entry, Host? host)
    {
        int limit = host?.Options.PlaybackLogLimit ?? 0;
        if (limit <= 0)
        {
            return;
        }

        if (log.Count >= limit)
        {
            log.RemoveRange(0, Math.Max(1, log.Count / 2));
        }

        log.Add(entry);
    }
}

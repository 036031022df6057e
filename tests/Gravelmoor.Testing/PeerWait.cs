using System.Diagnostics;

namespace Gravelmoor.Testing;

/// <summary>
/// How long a test waits on a loopback peer (a server's reply, a download) before it calls the exchange stuck.
/// It tells a hang from a slow reply only: the peer works on threads or in a process of its own, so neither
/// frames nor steps count its work, and a busy machine may take seconds; it is no bound on speed.
/// </summary>
public static class PeerWait
{
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Calls <paramref name="step"/> (a frame, or nothing while another thread works) until <paramref name="done"/>
    /// holds, yielding between calls; a peer still not done after <see cref="Limit"/> fails with <paramref name="stuck"/>.
    /// </summary>
    public static void StepUntil(Func<bool> done, Action step, Func<string> stuck)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed >= Limit)
                throw new TimeoutException(stuck());
            step();
            Thread.Yield();
        }
    }
}

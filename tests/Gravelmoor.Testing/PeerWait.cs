using Platform;

namespace Gravelmoor.Testing;

/// <summary>
/// How tests wait on loopback peers (a server's reply, a download, a bundle open). Frames move on only when the
/// host's off-thread work has moved on, never with the time a peer takes, so what a test sees does not depend
/// on how busy the machine is. The wall clock only tells a hang from a slow reply: a peer that completes
/// nothing for <see cref="Limit"/> is stuck; it is no bound on speed.
/// </summary>
public static class PeerWait
{
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// A frame bound for waits that last until the game has finished its own work (its routines, its queue) on
    /// top of the replies: generous, as only a game that never settles reaches it.
    /// </summary>
    public const int SettleFrames = 100_000;

    /// <summary>
    /// Calls <paramref name="step"/> (one frame) until <paramref name="done"/> holds (checked before each frame);
    /// returns the frames stepped. Before each frame it waits for the host's pending work (see
    /// <see cref="ForPendingWork"/>), so a frame follows each completion and none is stepped while a peer works. Fails naming <paramref name="what"/> and the frames
    /// after <paramref name="maxFrames"/>, or when the pending work completes nothing for <see cref="Limit"/>.
    /// </summary>
    public static int StepUntil(Host host, Func<bool> done, Action step, int maxFrames, Func<string> what)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(done);
        ArgumentNullException.ThrowIfNull(step);
        for (int frame = 0; ; frame++)
        {
            if (done())
            {
                return frame;
            }

            if (frame == maxFrames)
            {
                throw new TimeoutException($"Still false after {maxFrames} frame(s): {what()}");
            }

            int stepped = frame;
            ForPendingWork(host, () => $"Still false after {stepped} frame(s): {what()}");
            step();
        }
    }

    /// <summary>
    /// Blocks until one of the host's pending operations has completed since its last frame began (at once
    /// when one already has); returns at once when none is running. Fails with <paramref name="what"/> when
    /// they complete nothing for <see cref="Limit"/>.
    /// </summary>
    public static void ForPendingWork(Host host, Func<string> what)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Work leaves the pending list only by completing, so a wait that began with work running and saw
        // no completion waited the whole limit.
        bool running = host.Pending.Count > 0;
        if (!host.Pending.WaitForCompletionSinceFrame(Limit) && running)
        {
            throw new TimeoutException($"{what()} ({host.Pending.Count} pending operation(s) of the host completed nothing for {Limit.TotalSeconds:0} s)");
        }
    }

    /// <summary>
    /// Spins of <see cref="Until"/> before it gives up. Past its first few, each spin yields the core for at
    /// least a millisecond, so this is at least <see cref="Limit"/> of waiting, and longer the busier the machine.
    /// </summary>
    public const int UntilSpins = 120_000;

    /// <summary>
    /// Waits, stepping no frame, until <paramref name="done"/> holds: for work a peer or a pool thread does on its
    /// own (a request reaching a server's gate, a download driven by hand). Fails with <paramref name="what"/>
    /// when it still does not hold after <see cref="UntilSpins"/> spins.
    /// </summary>
    public static void Until(Func<bool> done, Func<string> what)
    {
        ArgumentNullException.ThrowIfNull(done);
        var spin = new SpinWait();
        while (!done())
        {
            if (spin.Count >= UntilSpins)
            {
                throw new TimeoutException($"{what()} (not after {UntilSpins} spins)");
            }

            spin.SpinOnce();
        }
    }
}

using System.Runtime.InteropServices;

namespace Gravelmoor.App;

/// <summary>A stop was asked for; the run ended at a frame's end, its own clean-up done on the way out.</summary>
public sealed class RunStoppedException() : Exception("Stopped between frames.");

/// <summary>
/// SIGINT, SIGTERM and SIGHUP while a command runs: each asks the run to stop at its next frame instead of
/// ending the process where it stands, so the run removes its temporary folder, releases its folder's lock
/// and leaves the account as the last reply left it. The command then ends with one line and 128 plus the
/// signal's number (130, 143, 129). A signal the process was started with ignored (nohup, a background job)
/// stays ignored.
/// </summary>
public sealed class RunSignals : IDisposable
{
    private static readonly PosixSignal[] Handled = [PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP];

    private readonly CancellationTokenSource _stop = new();
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received;

    private RunSignals()
    {
    }

    /// <summary>Takes the three signals for this run until disposed.</summary>
    public static RunSignals Listen()
    {
        var signals = new RunSignals();
        foreach (PosixSignal signal in Handled)
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // This system does not deliver it (SIGHUP and SIGTERM on some); the others still serve.
            }
        }

        return signals;
    }

    /// <summary>Cancelled by the first signal.</summary>
    public CancellationToken Token => _stop.Token;

    /// <summary>The first signal received, or null.</summary>
    public PosixSignal? Received => Volatile.Read(ref _received) is var s && s != 0 ? (PosixSignal)s : null;

    /// <summary>The name a user knows the signal by ("SIGINT").</summary>
    public static string Name(PosixSignal signal) => signal.ToString();

    /// <summary>The exit code of a run stopped by the signal: 128 plus its number, as a shell reports it.</summary>
    public static int ExitCode(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 129,
        PosixSignal.SIGTERM => 143,
        _ => RunExit.Stopped,
    };

    /// <summary>
    /// The end of a command that returned <paramref name="code"/> or stopped: after a signal, one line
    /// ("Stopped by SIGTERM between frames" and <paramref name="tail"/>) and the signal's code, also when the
    /// work ended before another frame came; a stop without a signal (a caller's token) is exit code 130.
    /// </summary>
    public int End(int? code, TextWriter error, string tail) => End(this, code, error, tail);

    /// <inheritdoc cref="End(int?, TextWriter, string)"/>
    public static int End(RunSignals? signals, int? code, TextWriter error, string tail)
    {
        if (signals?.Received is { } signal)
        {
            error.WriteLine($"Stopped by {Name(signal)} {(code is null ? "between frames" : "as the run ended")}{tail}");
            return ExitCode(signal);
        }

        if (code is { } done)
        {
            return done;
        }

        error.WriteLine("Stopped between frames" + tail);
        return RunExit.Stopped;
    }

    public void Dispose()
    {
        // The token source stays undisposed: a handler already running may still cancel it.
        foreach (PosixSignalRegistration registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The process goes on to its next frame, which ends the run.
        context.Cancel = true;
        if (Interlocked.CompareExchange(ref _received, (int)context.Signal, 0) == 0)
        {
            _stop.Cancel();
        }
    }
}

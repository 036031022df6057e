using GameServer;
using Gravelmoor.App.Battle;
using Gravelmoor.App.Play;

namespace Gravelmoor.App;

/// <summary>An option that reads well but does not fit what the run found (a chapter the pack lacks); the message says what fits.</summary>
public sealed class BadOptionException(string message) : Exception(message);

/// <summary>
/// The exit codes of the play and battle commands: 0 done, 1 a step failed, 2 bad options or a folder
/// or setting this build cannot use, 3 another run holds the data folder (or another process its accounts
/// database); stopped by a signal, 128 plus its
/// number (130 SIGINT, 143 SIGTERM, 129 SIGHUP; see <see cref="RunSignals"/>).
/// </summary>
public static class RunExit
{
    public const int Failed = 1;
    public const int BadInput = 2;
    public const int InUse = 3;
    public const int Stopped = 130;

    /// <summary>The exit code of a run that ended with this exception; null for a fault of the program itself.</summary>
    public static int? Code(Exception e) => e switch
    {
        PlayFolderInUseException or ServerFolderInUseException => InUse,
        PlayFolderException or BadOptionException or ServerStartException or Platform.Services.NotARegularFileException => BadInput,
        BattleRoadException or WalkException or InvalidDataException or OutputStreamException => Failed,
        // A step of the run that failed inside a frame hook (a snapshot that cannot be written).
        Platform.HostFaultException { Faults: [(Exception inner, _), ..] } => Code(inner),
        // A write that failed for lack of space: the system's message names the file.
        IOException io when DiskSpace.IsOutOfSpace(io) => Failed,
        _ => null,
    };

    /// <summary>The exception that says why: the first fault of a frame that failed, else the exception itself.</summary>
    private static Exception Reason(Exception e) => e is Platform.HostFaultException { Faults: [(Exception inner, _), ..] } ? Reason(inner) : e;

    /// <summary>
    /// Runs the command's work; an ending of a known kind is one line on standard error and its code. A stop
    /// (a signal of <paramref name="signals"/>, or the caller's token) is one line ending in <paramref name="stopTail"/>;
    /// after a signal that line stands for whatever else ended the run.
    /// </summary>
    public static int Run(Action work, TextWriter error, RunSignals? signals = null, string stopTail = ".")
    {
        int? code;
        try
        {
            work();
            code = 0;
        }
        catch (RunStoppedException)
        {
            code = null;
        }
        catch (Exception e) when (Code(e) is { } known)
        {
            if (signals?.Received is null)
            {
                error.WriteLine(Reason(e).Message);
            }

            code = known;
        }

        return RunSignals.End(signals, code, error, stopTail);
    }
}

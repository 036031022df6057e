using System.Diagnostics;
using Gravelmoor.App.Play;
using Gravelmoor.Testing;

namespace Gravelmoor.Tests;

/// <summary>The play folder's lock: a hold of another process keeps a run out; the file a killed holder leaves does not.</summary>
public sealed class PlayFolderTests : IDisposable
{
    private const string Flock = "/usr/bin/flock";

    private readonly string _root = Directory.CreateTempSubdirectory("gravelmoor-play-folder-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_lock_another_process_holds_keeps_the_folder_and_the_file_it_leaves_when_killed_does_not()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists(Flock))
        {
            return;
        }

        string file = Path.Combine(_root, PlayFolder.LockFileName);
        // flock(1) takes the lock an exclusive open takes and writes its id as a run does; with -o the lock is its own, not its child's.
        ProcessStartInfo start = ChildProcess.Info(Flock, ["-x", "-o", file, "-c", $"echo $PPID > '{file}' && echo held && exec sleep 600"]);
        using (Process holder = Process.Start(start)!)
        {
            try
            {
                Assert.Equal("held", holder.StandardOutput.ReadLine());

                PlayFolderInUseException held = Assert.Throws<PlayFolderInUseException>(() => PlayFolder.Take(_root));
                Assert.StartsWith($"The data folder {_root} is in use by another run (", held.Message, StringComparison.Ordinal);
            }
            finally
            {
                holder.Kill(entireProcessTree: true);
                holder.WaitForExit();
            }

            Assert.Equal(holder.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(file).Trim());
        }

        using (PlayFolder.Take(_root))
        {
            // The killed holder's file is no hold.
        }

        Assert.Equal(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n", File.ReadAllText(file));
    }

    [Fact]
    public void A_lock_file_that_cannot_be_opened_is_named_as_a_fault_not_as_a_run_holding_the_folder()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // A link to itself: the file is there, but no open of it can succeed.
        string file = Path.Combine(_root, PlayFolder.LockFileName);
        File.CreateSymbolicLink(file, file);

        PlayFolderException fault = Assert.Throws<PlayFolderException>(() => PlayFolder.Take(_root));

        Assert.StartsWith($"The data folder {_root} cannot be used: ", fault.Message, StringComparison.Ordinal);
        Assert.EndsWith(PlayFolder.Hint, fault.Message, StringComparison.Ordinal);
    }
}

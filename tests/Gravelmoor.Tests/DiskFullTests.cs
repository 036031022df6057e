/*
 * Runs the game and the content builder on a disk filled on purpose, and checks how running out of
 * space is reported and that data written earlier is unchanged. Each test calls Mount first and
 * returns early if that fails, then uses Fill to take up the space and runs the program under
 * test. Two of them delete the filler afterwards and run again, which shows that what was kept is
 * still usable. Dispose undoes the mount through the flag that Mount sets.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using RTSEngine;

namespace Gravelmoor.Tests;

/// <summary>
/// A full disk under an existing account, on a small memory file system of its own. Mounting one needs
/// the right to mount (root in a container, say); where the machine refuses, the test has nothing to
/// run on and ends without a verdict.
/// </summary>
public sealed class DiskFullTests : IDisposable
{
    /// <summary>
    /// Bytes 3, 14, 25 and so on, cut to one byte by the cast. The value is the same for all child
    /// runs, so a later run can decipher what an earlier one saved.
    /// </summary>
    private static readonly string Key = Convert.ToBase64String([.. Enumerable.Range(0, StringCipher.KeyLength).Select(i => (byte)(i * 11 + 3))]);

    private readonly string _dir = Directory.CreateTempSubdirectory("gravelmoor-full-").FullName;
    /// <summary>
    /// Set only by a successful mount, so Dispose does not try to unmount where the machine
    /// refused.
    /// </summary>
    private bool _mounted;

    private string Disk => Path.Combine(_dir, "disk");

    public void Dispose()
    {
        if (_mounted)
        {
            // Must come before the delete: a folder cannot be removed while a file system is
            // mounted on it.
            Tool("umount", Disk);
        }

        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Mounts a memory file system of this size on <see cref="Disk"/>; false where the machine refuses.</summary>
    private bool Mount(string size)
    {
        // The mount point has to exist before mount is called.
        Directory.CreateDirectory(Disk);
        // The platform check stands first, so no tool is started on Windows. The assignment inside
        // the condition records the mount for Dispose.
        return !OperatingSystem.IsWindows() && (_mounted = Tool("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", Disk));
    }

    [Fact]
    public void A_run_on_a_full_disk_ends_with_one_line_naming_the_file_and_exit_code_1_and_the_account_stays_whole()
    {
        if (!Mount("8m"))
        {
            return;
        }

        string data = Path.Combine(Disk, "data");
        var first = ProgramProcess.Run([(StringCipher.KeyVariable, Key)], "play", "--data", data, "--rounds", "1", "--speed", "4");
        Assert.True(first.Exit == 0, first.Output + first.Error);
        // The list is taken once and hashed before and after the full run, so a record that
        // vanished would make Hash throw and one that changed would differ.
        string[] records = [.. Directory.GetFiles(Path.Combine(data, "client"), "*.txt").Order(StringComparer.Ordinal)];
        string[] before = [.. records.Select(Hash)];
        Fill(Path.Combine(Disk, "filler"));

        var full = ProgramProcess.Run([(StringCipher.KeyVariable, Key)], "play", "--data", data, "--rounds", "1", "--speed", "4");

        Assert.True(full.Exit == 1, $"exit {full.Exit}\n{full.Output}{full.Error}");
        // With the last newline trimmed, a one-line message splits into one piece. An empty text
        // would too, but the Contains checks below rule that out.
        Assert.True(full.Error.TrimEnd().Split('\n').Length == 1, full.Error);
        Assert.Contains(data, full.Error, StringComparison.Ordinal);
        Assert.Contains("No space left on device", full.Error, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way, so their absence shows the failure was
        // reported as a message.
        Assert.DoesNotContain("   at ", full.Error, StringComparison.Ordinal);
        Assert.Equal(before, records.Select(Hash));

        File.Delete(Path.Combine(Disk, "filler"));
        // Unchanged bytes are not the whole proof: with space again, the account must also sign in
        // from its saved record.
        var again = ProgramProcess.Run([(StringCipher.KeyVariable, Key)], "play", "--data", data, "--rounds", "1", "--speed", "4");
        Assert.True(again.Exit == 0, again.Output + again.Error);
        Assert.Contains("Signing in with the saved login record.", again.Output);
    }

    [Fact]
    public void A_first_run_on_a_full_disk_is_a_failed_run_not_a_bad_folder()
    {
        if (!Mount("1m"))
        {
            return;
        }

        Fill(Path.Combine(Disk, "filler"));
        foreach (string command in new[] { "play", "battle" })
        {
            // Each command gets a data folder of its own that does not exist yet. The expected
            // code is 1, where HomeTests expects 2 for a place that cannot hold the folder at all.
            var full = ProgramProcess.Run([(StringCipher.KeyVariable, Key)], command, "--data", Path.Combine(Disk, command));

            Assert.True(full.Exit == 1, $"{command}: exit {full.Exit}\n{full.Output}{full.Error}");
            Assert.True(full.Error.TrimEnd().Split('\n').Length == 1, full.Error);
            Assert.Contains("No space left on device", full.Error, StringComparison.Ordinal);
            Assert.Contains(Path.Combine(Disk, command), full.Error, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("server layout")]
    [InlineData("cache layout")]
    public void A_content_build_that_runs_out_of_space_leaves_the_output_folder_as_it_was(string layout)
    {
        // Room for one build of the pack and a part of a second.
        if (!Mount("4m"))
        {
            return;
        }

        string output = Path.Combine(Disk, "out");
        string sources = Gravelmoor.App.Battle.ContentPack.FindSources(AppContext.BaseDirectory)!.FullName;
        string[] args = ["build", "--content", sources, "--out", output, .. layout == "cache layout" ? new[] { "--cache" } : []];
        Assert.Equal(0, ContentTool.Program.Run(args, TextWriter.Null, TextWriter.Null));
        Dictionary<string, string> before = FolderState.Of(output);
        // Room for a part of a second build only.
        Fill(Path.Combine(Disk, "filler"));
        using (var filler = new FileStream(Path.Combine(Disk, "filler"), FileMode.Open))
        {
            // Gives back two of Fill's 64 KiB blocks, 131072 bytes, so that the build can begin
            // writing before space runs out and a half-done result would show in the comparison.
            filler.SetLength(filler.Length - 128 * 1024);
        }

        var error = new StringWriter();
        int code = ContentTool.Program.Run(args, TextWriter.Null, error);

        Assert.True(code == 1, $"exit {code}: {error}");
        Assert.Contains("No space left on device", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(before, FolderState.Of(output));

        File.Delete(Path.Combine(Disk, "filler"));
        Assert.Equal(0, ContentTool.Program.Run(args, TextWriter.Null, TextWriter.Null));
        // The repeated build must give the same state as the first, so nothing of the failed one
        // may linger in the output folder.
        Assert.Equal(before, FolderState.Of(output));
    }

    /// <summary>
    /// Writes 64 KiB blocks until the system refuses one; the IOException is the only way out of
    /// the loop, so call this only on a disk of limited size.
    /// </summary>
    private static void Fill(string path)
    {
        byte[] block = new byte[64 * 1024];
        // Unbuffered, so nothing is left to write when the stream closes.
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        try
        {
            while (true)
            {
                stream.Write(block);
            }
        }
        catch (IOException)
        {
            // The disk is full.
        }
    }

    private static string Hash(string file) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));

    /// <summary>
    /// True only for exit code 0. A tool that is not installed throws Win32Exception at the start
    /// and counts as a refusal, so Mount need not tell the two apart.
    /// </summary>
    private static bool Tool(string name, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in args)
            {
                start.ArgumentList.Add(a);
            }

            using Process process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

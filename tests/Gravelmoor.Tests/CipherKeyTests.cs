using System.Diagnostics;
using System.Text.RegularExpressions;
using RTSEngine;

namespace Gravelmoor.Tests;

/// <summary>
/// The cipher key settings, through the program in a process of its own (this process's key is set
/// once for all tests): a key that cannot serve ends the run at once with one line naming where it
/// came from, and a wrong key never costs the folder its account.
/// </summary>
public sealed class CipherKeyTests : IDisposable
{
    private static readonly string KeyA = Convert.ToBase64String([.. Enumerable.Range(0, StringCipher.KeyLength).Select(i => (byte)(i * 3 + 1))]);
    private static readonly string KeyB = Convert.ToBase64String([.. Enumerable.Range(0, StringCipher.KeyLength).Select(i => (byte)(i * 5 + 2))]);

    private readonly string _dir = Directory.CreateTempSubdirectory("gravelmoor-key-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");

    /// <summary>Rows: label, the variable and its value (null: none), the server's key file text (null: none), a text the one line holds.</summary>
    public static TheoryData<string, string?, string?, string?, string> Cases() => new()
    {
        { "key variable not Base64", StringCipher.KeyVariable, "garbage", null, "GRAVELMOOR_CIPHER_KEY cannot be used: The cipher key from GRAVELMOOR_CIPHER_KEY is not Base64." },
        { "key variable of the wrong length", StringCipher.KeyVariable, "AAAA", null, "must be 32 bytes" },
        { "key file variable naming nothing", StringCipher.KeyFileVariable, "{dir}/no-such.key", null, "{dir}/no-such.key (named by GRAVELMOOR_CIPHER_KEY_FILE) cannot be used" },
        { "key file variable naming a pipe", StringCipher.KeyFileVariable, "{dir}/key.pipe", null, "{dir}/key.pipe is a pipe, not a regular file." },
        { "empty key file", null, null, "", "server/cipher.key cannot be used: The cipher key from" },
        { "malformed key file", null, null, "not a key!\n", "server/cipher.key cannot be used" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_key_that_cannot_serve_ends_both_commands_at_once_with_one_line_and_exit_code_2(string label, string? variable, string? value, string? keyFile, string line)
    {
        if (value?.EndsWith(".pipe", StringComparison.Ordinal) == true)
        {
            Gravelmoor.Testing.SpecialFiles.Pipe(value.Replace("{dir}", _dir, StringComparison.Ordinal));
        }

        foreach (string command in new[] { "battle", "play" })
        {
            if (keyFile != null)
            {
                Directory.CreateDirectory(Path.Combine(Data, "server"));
                File.WriteAllText(Path.Combine(Data, "server", "cipher.key"), keyFile);
            }

            Dictionary<string, string> before = FolderState.Of(_dir);
            var run = ProgramProcess.Run(variable is null ? [] : [(variable, value!.Replace("{dir}", _dir, StringComparison.Ordinal))], command, "--data", Data);

            Assert.True(run.Exit == 2, $"{label}, {command}: exit {run.Exit}\n{run.Error}");
            Assert.True(run.Error.TrimEnd().Split('\n').Length == 1, $"{label}, {command}: {run.Error}");
            Assert.Contains(line.Replace("{dir}", _dir, StringComparison.Ordinal), run.Error, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", run.Error + run.Output, StringComparison.Ordinal);
            Assert.Equal(before, FolderState.Of(_dir));
        }
    }

    [Fact]
    public void A_wrong_key_leaves_the_install_id_and_the_account_and_the_right_key_signs_in_as_before()
    {
        var first = ProgramProcess.Run([(StringCipher.KeyVariable, KeyA)], "battle", "--data", Data, "--max-frames", "1");
        Assert.Contains("Signed in as a new guest, no nickname yet (gold ", first.Output);
        string idFile = Path.Combine(Data, "client", "7205166.txt");
        string recordFile = Path.Combine(Data, "client", "989423482039.txt");
        byte[] id = File.ReadAllBytes(idFile);
        byte[] record = File.ReadAllBytes(recordFile);
        string nick = Nick(first.Output);

        Dictionary<string, string> before = FolderState.Of(Data);
        var wrong = ProgramProcess.Run([(StringCipher.KeyVariable, KeyB)], "battle", "--data", Data);
        Assert.True(wrong.Exit == 2, $"exit {wrong.Exit}\n{wrong.Output}{wrong.Error}");
        Assert.True(wrong.Error.TrimEnd().Split('\n').Length == 1, wrong.Error);
        Assert.Contains($"The install id {idFile} cannot be read with the cipher key in GRAVELMOOR_CIPHER_KEY", wrong.Error);
        // At once: before the servers start.
        Assert.DoesNotContain("Servers on loopback", wrong.Output, StringComparison.Ordinal);
        Assert.Equal(id, File.ReadAllBytes(idFile));
        Assert.Equal(record, File.ReadAllBytes(recordFile));
        Assert.False(File.Exists(idFile + ".unreadable"));
        // Every run writes its process id into the lock file; nothing else may change.
        Assert.Equal(before.Where(e => e.Key != "play.lock").ToDictionary(), FolderState.Of(Data).Where(e => e.Key != "play.lock").ToDictionary());

        var back = ProgramProcess.Run([(StringCipher.KeyVariable, KeyA)], "battle", "--data", Data, "--max-frames", "1");
        Assert.Contains("Signed in with the saved login record" + nick + " (gold", back.Output);
        Assert.Equal(id, File.ReadAllBytes(idFile));
    }

    /// <summary>What the sign-in line says of the account's nickname (", no nickname yet" for a new guest, else ": " and the name).</summary>
    private static string Nick(string output)
    {
        Match m = Regex.Match(output, "Signed in as a new guest(?<nick>.*?) \\(gold");
        Assert.True(m.Success, output);
        return m.Groups["nick"].Value;
    }
}

/// <summary>The program in a process of its own, with no cipher key setting but the ones given.</summary>
internal static class ProgramProcess
{
    public static (int Exit, string Output, string Error) Run((string Name, string Value)[] environment, params string[] args) =>
        Start(environment, Gravelmoor.Testing.ChildProcess.Info(Gravelmoor.Testing.ChildProcess.Dotnet, [Program, .. args]), args);

    /// <summary>As <see cref="Run"/>, by sh(1) running <paramref name="line"/>, which runs the program as <c>exec "$0" "$@"</c> (with a limit or a redirection around it).</summary>
    public static (int Exit, string Output, string Error) RunInShell((string Name, string Value)[] environment, string line, params string[] args) =>
        Start(environment, Gravelmoor.Testing.ChildProcess.Info("/bin/sh", ["-c", line, Gravelmoor.Testing.ChildProcess.Dotnet, Program, .. args]), args);

    private static string Program => Path.Combine(AppContext.BaseDirectory, "Gravelmoor.dll");

    private static (int Exit, string Output, string Error) Start((string Name, string Value)[] environment, ProcessStartInfo start, string[] args)
    {
        start.WorkingDirectory = AppContext.BaseDirectory;
        start.Environment.Remove(StringCipher.KeyVariable);
        start.Environment.Remove(StringCipher.KeyFileVariable);
        // The default data folder follows HOME alone, unless a case sets XDG_DATA_HOME.
        start.Environment.Remove("XDG_DATA_HOME");
        foreach ((string name, string value) in environment)
        {
            start.Environment[name] = value;
        }

        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The program did not end within 2 minutes: " + string.Join(' ', args));
        }

        return (process.ExitCode, output.Result, error.Result);
    }
}

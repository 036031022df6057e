/*
 * Follows an account through runs of the play command on one data folder: a new guest, a return, a
 * stop during sign-in, a held or damaged folder, a battle in between, and the effect of the seed.
 * The folder is what carries the account from run to run, so the order of runs within a test
 * matters. Tests start runs mostly through Play, then compare the vid that RecordVid reads from
 * the client's record, in one case also with the server's accounts, to tell whether the same
 * account was used.
 */
using System.Text.RegularExpressions;
using Gravelmoor.App;
using Gravelmoor.App.Play;
using Gravelmoor.Testing;

namespace Gravelmoor.Tests;

/// <summary>The play command in this process on a temporary data folder (the assembly's cipher key stays configured).</summary>
public sealed class PlayCommandTests : IDisposable
{
    /// <summary>
    /// Only a path: nothing creates the folder here, so the first run has to. xUnit makes a new
    /// instance for each test, which gives each its own folder.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "gravelmoor-play-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // A folder that was never made throws DirectoryNotFoundException, which is an
            // IOException too, so that case also ends quietly.
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // A log file still held; the temporary folder stays behind.
        }
    }

    private (int Exit, string Output, string Error) Play(params string[] more)
    {
        // The key must be set before the run, which enciphers and reads its login record with it.
        TestKey.Configure();
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = Cli.Run(["play", "--data", _data, .. more], output, error);
        return (exit, output.ToString(), error.ToString());
    }

    [Fact]
    public void Two_runs_on_one_folder_play_their_rounds_and_the_second_signs_in_as_the_first_account()
    {
        var first = Play("--rounds", "2", "--speed", "4");
        Assert.True(first.Exit == 0, first.Output + first.Error);
        Assert.Contains("Signing in as a new guest.", first.Output);
        Assert.Contains("New player: walking through the lobby tutorial", first.Output);
        // Only the time varies between runs, so the pattern leaves the digits open but pins a new
        // player's gold to 4000.
        Assert.Matches(@"Lobby open after \d+\.\d s as a player with no nickname yet: gold 4000,", first.Output);
        // Read before the second run, since that run could replace the record; the comparison
        // afterwards shows it did not switch accounts.
        string vid = RecordVid();

        var second = Play("--rounds", "2", "--speed", "4");
        Assert.True(second.Exit == 0, second.Output + second.Error);
        Assert.Contains("Signing in with the saved login record.", second.Output);
        Assert.DoesNotContain("New player", second.Output);
        Assert.Equal(vid, RecordVid());
        Assert.Contains("Summary (returning player):", second.Output);
        Assert.Contains("2 round(s)", second.Output);
        // Grades read as the game writes them.
        Assert.DoesNotMatch(@"\((Rere|None)\)", first.Output + second.Output);
    }

    [Fact]
    public void A_stop_while_the_new_guests_sign_in_is_in_flight_waits_for_its_reply_so_the_next_run_signs_in_that_account()
    {
        TestKey.Configure();
        using var stop = new CancellationTokenSource();
        var output = new StringWriter();
        var error = new StringWriter();

        // The callback looks at the state after each frame and cancels only in the title scene
        // with a request pending. The property pattern is also false for null, so frames without a
        // controller are passed over. Cancelling again on later frames does nothing.
        int exit = PlayCommand.Run(new PlayOptions { DataFolder = new DirectoryInfo(_data) }, output, error, stop.Token, s => s.Battle.AfterFrame = _ =>
        {
            // The guest's sign-in has been sent: the server may make the account before its reply comes.
            if (s.Host.ActiveScene.Name == TitleSceneBuilder.SceneName && Platform.SceneSingleton.Get<Gravelmoor.Network.HttpsClientController>() is { PendingCount: > 0 })
                stop.Cancel();
        });

        Assert.True(exit == PlayCommand.Stopped, $"exit {exit}: {output}{error}");
        Assert.DoesNotContain("Lobby open", output.ToString());
        // Exactly one account on the server, and the client's record names it. Had the stop
        // dropped the reply, the server could hold an account that no record points to, and the
        // next run would add a second one.
        string vid = Assert.Single(ServerAccounts.Of(_data));
        Assert.Equal(vid, RecordVid());

        var again = Play("--rounds", "1", "--speed", "4");
        Assert.True(again.Exit == 0, again.Output + again.Error);
        Assert.Contains("Signing in with the saved login record.", again.Output);
        Assert.Equal([vid], ServerAccounts.Of(_data));
    }

    /// <summary>The vid in the client's login record (kept enciphered in the data folder).</summary>
    private string RecordVid()
    {
        // Trim takes off the line end around the enciphered text, which is not part of it.
        string record = Main.MainGameEngine.Decrypt(File.ReadAllText(Path.Combine(_data, "client", "989423482039.txt")).Trim());
        Match m = Regex.Match(record, "\"vid\":\"(?<vid>[0-9a-f]{32})\"");
        // A failed match gives an empty group value, and two empty values would compare as the
        // same account, so a missing vid has to fail here.
        Assert.True(m.Success, "no vid in the login record");
        return m.Groups["vid"].Value;
    }

    [Fact]
    public void A_folder_held_by_another_run_ends_at_once_and_a_database_this_build_cannot_read_is_reported_and_kept()
    {
        // Holds the folder's lock from this same process. It is released at the end of the block,
        // because the second half needs a run that gets past the lock.
        using (PlayFolder.Take(_data))
        {
            var held = Play();
            Assert.Equal(3, held.Exit);
            Assert.Contains($"The data folder {_data} is in use by another run", held.Error);
            // The refusal comes before anything is printed to normal output.
            Assert.Empty(held.Output);
        }

        string db = Path.Combine(_data, "server", "gameserver.db");
        // The held run left no server folder to rely on, and WriteAllBytes does not create one.
        Directory.CreateDirectory(Path.GetDirectoryName(db)!);
        // A fixed pattern of 0, 31, 62 and so on, wrapping past 255 (index 9 gives 279, stored as
        // 23), so the comparison at the end notices a changed, cut or replaced file.
        byte[] junk = [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 31))];
        File.WriteAllBytes(db, junk);
        var unreadable = Play();
        Assert.Equal(2, unreadable.Exit);
        Assert.Contains(db, unreadable.Error);
        Assert.Contains("--data DIR", unreadable.Error);
        Assert.Equal(junk, File.ReadAllBytes(db));
    }

    [Fact]
    public void A_login_record_that_cannot_be_read_is_set_aside_with_a_line_and_a_new_guest_signs_in()
    {
        Assert.Equal(0, Play("--rounds", "1", "--speed", "4").Exit);
        string record = Path.Combine(_data, "client", "989423482039.txt");
        // Replaces the whole record that the first run saved, so nothing in it can be deciphered.
        File.WriteAllText(record, "garbage\n");

        var again = Play("--rounds", "1", "--speed", "4");

        Assert.True(again.Exit == 0, again.Output + again.Error);
        Assert.Contains($"The login record cannot be read: Could not decipher {record}", again.Output);
        Assert.Contains($"kept as {record}.unreadable. A new guest signs in.", again.Output);
        Assert.Contains("Signing in as a new guest.", again.Output);
        // The damaged text must survive word for word under the new name, not be lost when the new
        // guest's record is written.
        Assert.Equal("garbage\n", File.ReadAllText(record + ".unreadable"));
    }

    [Fact]
    public void A_battle_on_a_play_folder_signs_in_as_its_account_and_play_carries_on_with_it()
    {
        Assert.Equal(0, Play("--rounds", "1", "--speed", "4").Exit);
        string vid = RecordVid();
        var output = new StringWriter();
        var error = new StringWriter();

        int battle = Cli.Run(["battle", "--data", _data, "--speed", "4", "--max-frames", "1"], output, error);

        // One frame is far too few for a battle, so exit code 1 with this message is the expected
        // end. The test needs only the sign-in that comes before it.
        Assert.True(battle == 1 && error.ToString().Contains("within 1 frames", StringComparison.Ordinal), $"exit {battle}: {output}{error}");
        Assert.Contains("Signed in with the saved login record", output.ToString());
        Assert.Equal(vid, RecordVid());
        var again = Play("--rounds", "1", "--speed", "4");
        Assert.True(again.Exit == 0, again.Output + again.Error);
        Assert.Contains("Summary (returning player):", again.Output);
        Assert.Equal(vid, RecordVid());
    }

    [Fact]
    public void The_seed_reaches_the_draws_and_the_battles_one_seed_plays_them_the_same_and_another_does_not()
    {
        string[] first = Seeded(Play("--rounds", "1", "--speed", "4", "--seed", "11", "--verbose"));
        // Each of the three runs must start from an empty folder. On a kept one the second run
        // would be a returning player, and its lines could differ for that reason, not because of
        // the seed.
        Directory.Delete(_data, recursive: true);
        string[] same = Seeded(Play("--rounds", "1", "--speed", "4", "--seed", "11", "--verbose"));
        Directory.Delete(_data, recursive: true);
        string[] other = Seeded(Play("--rounds", "1", "--speed", "4", "--seed", "12", "--verbose"));

        Assert.Equal(first, same);
        Assert.NotEqual(first, other);
    }

    /// <summary>
    /// The lines of a run that ended well that its seed decides: the store's draws (the in-process server's), and
    /// the battles' progress (stages and waves with their ticks, kills and gold).
    /// </summary>
    private static string[] Seeded((int Exit, string Output, string Error) run)
    {
        Assert.True(run.Exit == 0, run.Output + run.Error);
        // Keeps only lines with these three beginnings, in the order printed, since others hold
        // times that vary. TrimEnd also drops the carriage return of Windows line ends.
        string[] lines = [.. run.Output.Split('\n').Select(l => l.TrimEnd()).Where(l => l.StartsWith("Stage ", StringComparison.Ordinal)
            || l.StartsWith("  wave ", StringComparison.Ordinal) || l.StartsWith("  store: drew ", StringComparison.Ordinal))];
        // Both kinds of line must be present: two runs with no such lines would count as equal and
        // prove nothing about the seed.
        Assert.Contains(lines, l => l.StartsWith("  store: drew ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Stage ", StringComparison.Ordinal));
        return lines;
    }

    [Fact]
    public void Bad_play_options_are_refused_with_exit_code_2()
    {
        foreach (string[] args in new[] { new[] { "--rounds", "0" }, ["--speed", "0"], ["--wave-cap", "0"] })
        {
            var run = Play(args);
            Assert.Equal(2, run.Exit);
            // The message must open with the option's name, so the user sees which of the values
            // was refused.
            Assert.StartsWith(args[0], run.Error);
        }
    }
}

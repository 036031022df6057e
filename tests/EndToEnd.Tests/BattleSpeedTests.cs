/*
 * Runs complete battles with BattleRun and compares their summaries. The speed tests hold the seed
 * fixed and vary the speed, so that a difference in the result comes from the speed. The gold test
 * runs twice on one data folder and edits the server's SQLite database in between, so the second
 * run starts with the gold set there.
 */
using Gravelmoor.App.Battle;
using Main;
using Microsoft.Data.Sqlite;

namespace EndToEnd.Tests;

/// <summary>The built-in player against the speed of the run and the gold of the account.</summary>
public sealed class BattleSpeedTests
{
    private static Task<BattleSummary> Run(BattleOptions options, Action<BattleSession>? prepare = null)
    {
        TestKey.Configure();
        return BattleRun.RunAsync(options, TextWriter.Null, TextWriter.Null, prepare);
    }

    /// <summary>
    /// Names a folder without creating it.
    /// </summary>
    private static DirectoryInfo NewFolder() => new(Path.Combine(Path.GetTempPath(), "gravelmoor-speed-" + Guid.NewGuid().ToString("N")));

    /// <summary>What a seed must give at every speed: the result's figures, the engine's state and what the player did.</summary>
    private static object Played(BattleSummary s) =>
        (s.Deterministic, s.StateHash, s.Battle.UnitsOrdered, s.Battle.TurretsBuilt, s.Battle.SkillsUsed);

    [Fact]
    public async Task A_chapter_plays_the_same_at_the_lowest_and_the_highest_speed()
    {
        BattleSummary slow = await Run(new BattleOptions { Seed = 3, Speed = 1f });
        BattleSummary fast = await Run(new BattleOptions { Seed = 3, Speed = BattleOptions.MaxSpeed });

        Assert.Equal(("victory", 3), (slow.Outcome, slow.Stages));
        Assert.Equal(Played(slow), Played(fast));
    }

    [Fact]
    public async Task An_endless_run_plays_the_same_at_every_speed_and_aims_its_skills()
    {
        var played = new List<BattleSummary>();
        // The run at speed 1 comes first and is the one the others are compared with; 0.25 checks
        // a speed below it.
        foreach (float speed in (float[])[1f, 4f, BattleOptions.MaxSpeed, 0.25f])
            played.Add(await Run(new BattleOptions { Endless = true, WaveCap = 3, Seed = 5, Speed = speed }));

        // Equal summaries would prove nothing about skills if none had been used.
        Assert.True(played[0].Battle.SkillsUsed > 0, "the endless run used none of its skills");
        Assert.All(played, s => Assert.Equal(Played(played[0]), Played(s)));
    }

    [Fact]
    public async Task Skills_take_only_gold_to_spare_and_a_short_purse_still_starts_the_battle()
    {
        DirectoryInfo data = NewFolder();
        try
        {
            var options = new BattleOptions { Endless = true, WaveCap = 1, Seed = 2, Speed = BattleOptions.MaxSpeed, DataFolder = data };
            // The callback hands out the session, so its account can be read after the run.
            BattleSession? first = null;
            await Run(options, s => first = s);
            Assert.Equal(240, first!.Account.skillCardCost);

            // The gold spent elsewhere (the lobby's level-ups): half of what is left covers one skill at most.
            const int Left = 100;
            SetGold(data, first.Account.loginData.vid, Left);
            BattleSession? second = null;
            BattleSummary s = await Run(options, s => second = s);

            Card[] skills = second!.Account.skillCard0.Where(c => c.type == Card.CardType.Skill).ToArray();
            // Half of 100 is 50, which covers Mana30 at 40 and leaves 10.
            Assert.Equal(["Mana30"], skills.Select(c => c.name));
            Assert.Equal(40, second.Account.skillCardCost);
            Assert.Equal("defeat", s.Outcome);
        }
        finally
        {
            // Pooled connections can keep the database file open, and on Windows an open file
            // cannot be deleted.
            SqliteConnection.ClearAllPools();
            // DirectoryInfo caches what it knows of the disk, so Exists is read afresh after the
            // runs.
            data.Refresh();
            if (data.Exists)
                data.Delete(recursive: true);
        }
    }

    private static void SetGold(DirectoryInfo data, string vid, int gold)
    {
        // Without pooling, disposing the connection closes the file before the next run opens it.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data.FullName, "server", "gameserver.db"), Pooling = false }.ToString());
        db.Open();
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = "UPDATE accounts SET gold = $gold WHERE vid = $vid";
        cmd.Parameters.AddWithValue("$gold", gold);
        cmd.Parameters.AddWithValue("$vid", vid);
        // An unknown vid would update no row and leave the old gold in place, so one changed row
        // is required.
        Assert.Equal(1, cmd.ExecuteNonQuery());
    }
}

/*
 * Runs whole battles through BattleRun and checks how they end, what they report and whether they
 * repeat. Two runs with one seed must agree in both their Deterministic summary and their
 * StateHash, even when server replies are delayed. The chapter win is also compared with the
 * server's database, read from a temporary data folder after the run.
 */
using Gravelmoor.App.Battle;
using Gravelmoor.Network;
using Main;

namespace EndToEnd.Tests;

/// <summary>Whole battles of the shipped sample pack, from a fresh guest to the result screen.</summary>
public sealed class BattleOutcomeTests
{
    /// <summary>
    /// Hooks are enabled only when a prepare callback is given, since the callbacks reach into
    /// session.Server.Hooks and a run without one has no use for them.
    /// </summary>
    private static Task<BattleSummary> Run(BattleOptions options, Action<BattleSession>? prepare = null)
    {
        TestKey.Configure();
        return BattleRun.RunAsync(options, TextWriter.Null, TextWriter.Null, prepare, enableHooks: prepare is not null);
    }

    [Fact]
    public async Task A_player_that_does_nothing_loses_stage_1_and_reaches_the_defeat_screen_the_same_way_each_time()
    {
        var options = new BattleOptions { Seed = 11, Idle = true, MaxFrames = 20_000 };
        BattleSummary first = await Run(options);
        Assert.Equal("defeat", first.Outcome);
        Assert.Equal((1, 0), (first.Stages, first.Hearts));
        // Guards the comparison below: two runs in which the engine never ticked would match
        // without proving anything.
        Assert.True(first.EngineTicks > 0);

        // The same seed again, with every server reply held for a few frames: the battle must not notice.
        BattleSummary held = await Run(options, session =>
        {
            string uuid = session.Account.uuid;
            session.AfterFrame = frame =>
            {
                // Replies are held from frame 1 and let go at frame 8, then held again from frame
                // 9 to 16, so a reply can wait up to seven frames.
                if (frame % 8 == 0)
                    session.Server.Hooks!.Release(uuid);
                else if (frame % 8 == 1)
                    session.Server.Hooks!.Hold(uuid);
            };
        });
        Assert.Equal(first.Deterministic, held.Deterministic);
        Assert.Equal(first.StateHash, held.StateHash);
    }

    [Fact]
    public async Task The_built_in_player_wins_chapter_1_with_one_report_that_updates_the_account_on_client_and_server()
    {
        var data = new DirectoryInfo(Path.Combine(Path.GetTempPath(), "gravelmoor-e2e-" + Guid.NewGuid().ToString("N")));
        try
        {
            int reports = 0;
            BattleSession? played = null;
            BattleSummary s = await Run(new BattleOptions { Seed = 3, Speed = 3, DataFolder = data, MaxFrames = 40_000 }, session =>
            {
                played = session;
                session.Server.Hooks!.Reply(session.Account.uuid, p =>
                {
                    // Only the chapter report is counted. The hook may be called off the test's
                    // thread, hence the interlocked increment, and its null result leaves the
                    // answer to the server.
                    if (p.type == (int)PacketType.ReqClearChapterReward2)
                        Interlocked.Increment(ref reports);
                    return null;
                });
            });

            Assert.Equal(("victory", 3), (s.Outcome, s.Stages));
            Assert.True(s.Hearts > 0 && s.Kills > 0 && s.Battle.Gold > 0, $"hearts {s.Hearts}, kills {s.Kills}, gold {s.Battle.Gold}");
            Assert.Equal(1, reports);

            UserInfo client = played!.Account;
            ServerDatabase.StoredAccount server = ServerDatabase.Account(Path.Combine(data.FullName, "server", "gameserver.db"), client.loginData.vid);
            // The account starts at chapter 1, so a single win must show 2 on both sides.
            Assert.Equal((2, 2), (client.currChapter, server.Chapter));
            Assert.Equal(server.Gold, client.gold);
        }
        finally
        {
            // DirectoryInfo caches whether the folder exists, so it is refreshed first; a stale
            // answer could leave the folder behind.
            data.Refresh();
            if (data.Exists)
                data.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task An_endless_run_gives_up_past_its_wave_cap_reaches_its_report_and_replays_the_same_under_one_seed()
    {
        var options = new BattleOptions { Endless = true, WaveCap = 1, Seed = 5, MaxFrames = 20_000 };
        int reports = 0;
        BattleSummary first = await Run(options, session => session.Server.Hooks!.Reply(session.Account.uuid, p =>
        {
            if (p.type == (int)PacketType.ReqInfiniteWaveGameOver)
                Interlocked.Increment(ref reports);
            return null;
        }));
        Assert.Equal("defeat", first.Outcome);
        Assert.Equal(1, reports);
        Assert.True(first.Hearts > 0, "the run was given up, not lost: hearts " + first.Hearts);

        // This run has no callback and so no hooks. Equal results therefore also show that
        // counting the report did not alter the battle.
        BattleSummary again = await Run(options);
        Assert.Equal(first.Deterministic, again.Deterministic);
        Assert.Equal(first.StateHash, again.StateHash);
    }
}

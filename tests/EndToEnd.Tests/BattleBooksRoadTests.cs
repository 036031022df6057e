/*
 * Plays battles at speed 16 and compares the client's account with the server's SQLite database.
 * BattleRun plays whole battles, PlayDefeatAndContinue drives a BattleSession step by step through
 * a defeat and its continue, and PlayRoad runs a longer play session. A start leaves a row in
 * openStarts until its report is taken, so no open start and equal gold on both sides show that
 * the books balance. Reports are counted by a reply hook on the server, which needs a session
 * started with hooks enabled.
 */
using Gravelmoor.App.Battle;
using Gravelmoor.App.Play;
using Gravelmoor.Network;
using Main;
using Main.TouchEvent;
using Microsoft.Data.Sqlite;
using Platform;
using Platform.Device;
using Platform.Input;

namespace EndToEnd.Tests;

/// <summary>
/// The client's battle flows at the highest speed against the stand-in server's books: every start,
/// continue and report a player makes is accepted, whatever the wall time it took.
/// </summary>
public sealed class BattleBooksRoadTests
{
    private const float TopSpeed = 16f;
    private const string ContinueButton = "Canvas/MainStageResult/Panel/Defeat-Obj/Button-Continue";

    private static string Pack => SharedPack.Folder;

    private static DirectoryInfo NewFolder() => new(Path.Combine(Path.GetTempPath(), "gravelmoor-books-" + Guid.NewGuid().ToString("N")));

    /// <summary>
    /// Pooled SQLite connections can keep the database file open, which blocks deletion on Windows,
    /// so the pools are cleared first. DirectoryInfo caches its state, so without the refresh
    /// Exists could still say the folder is missing.
    /// </summary>
    private static void Remove(DirectoryInfo folder)
    {
        SqliteConnection.ClearAllPools();
        folder.Refresh();
        if (folder.Exists)
            folder.Delete(recursive: true);
    }

    /// <summary>A value of the server's database, read-only.</summary>
    private static long Count(DirectoryInfo data, string sql, string vid)
    {
        // Read-only mode fails on a missing database instead of creating an empty one, and without
        // pooling the file is released as soon as the connection is disposed.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(data.FullName, "server", "gameserver.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using SqliteCommand cmd = db.CreateCommand();
        // The query must use $vid and yield a single number, since only the first column of the
        // first row is read.
        cmd.CommandText = sql;
        cmd.Parameters.AddWithValue("$vid", vid);
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static long OpenStarts(DirectoryInfo data, string vid) => Count(data, "SELECT COUNT(*) FROM openStarts WHERE vid = $vid", vid);

    /// <summary>
    /// Builds a session callback that watches the account's packets and counts the two kinds of
    /// report, one for story chapters and one for endless runs. The hook returns null, so it
    /// supplies no reply of its own and the report still reaches the books.
    /// </summary>
    private static Action<BattleSession> CountReports(Action<int> counted) => session => session.Server.Hooks!.Reply(session.Account.uuid, p =>
    {
        if (p.type is (int)PacketType.ReqClearChapterReward2 or (int)PacketType.ReqInfiniteWaveGameOver)
            counted(1);
        return null;
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_story_battle_and_an_endless_run_given_up_at_the_highest_speed_report_into_the_books(bool endless)
    {
        DirectoryInfo data = NewFolder();
        try
        {
            TestKey.Configure();
            int reports = 0;
            BattleSession? played = null;
            // With WaveCap 1 the endless run gives up after passing its first wave. MaxFrames
            // bounds a battle that would not end.
            var options = new BattleOptions { Seed = 3, Speed = TopSpeed, DataFolder = data, Endless = endless, WaveCap = 1, MaxFrames = 40_000 };
            BattleSummary s = await BattleRun.RunAsync(options, TextWriter.Null, TextWriter.Null, session =>
            {
                // The session is kept because the summary does not replace it: the account is read
                // from it once the run has ended.
                played = session;
                CountReports(n => Interlocked.Add(ref reports, n))(session);
            }, enableHooks: true);

            Assert.Equal(1, reports);
            UserInfo client = played!.Account;
            ServerDatabase.StoredAccount server = ServerDatabase.Account(Path.Combine(data.FullName, "server", "gameserver.db"), client.loginData.vid);
            Assert.Equal(server.Gold, client.gold);
            Assert.Equal(0, OpenStarts(data, client.loginData.vid));
            if (endless)
            {
                Assert.Equal(1, Count(data, "SELECT COUNT(*) FROM ranking WHERE vid = $vid", client.loginData.vid));
            }
            else
            {
                // At this speed the built-in player may lose; either report is taken and progress follows the outcome.
                int progress = s.Outcome == "victory" ? 2 : 1;
                // A victory in chapter 1 moves both sides to 2 and a defeat leaves both at 1, so
                // the expected number is taken from the outcome.
                Assert.Equal((progress, progress), (client.currChapter, server.Chapter));
            }
        }
        finally
        {
            Remove(data);
        }
    }

    [Theory]
    [InlineData("thunder")]
    [InlineData(LocalRewardedVideoService.ServiceName)]
    [InlineData(LocalFallbackVideoService.ServiceName)]
    public async Task A_story_defeat_continued_in_place_for_thunder_or_a_video_reports_into_the_books_again(string paidBy)
    {
        DirectoryInfo data = NewFolder();
        try
        {
            TestKey.Configure();
            var options = new BattleOptions { Seed = 3, Speed = TopSpeed, DataFolder = data };
            await using BattleSession s = await BattleSession.StartAsync(options, Pack, enableHooks: true);
            await Task.Run(() => PlayDefeatAndContinue(s, paidBy, data));
        }
        finally
        {
            Remove(data);
        }
    }

    private static void PlayDefeatAndContinue(BattleSession s, string paidBy, DirectoryInfo data)
    {
        bool video = paidBy != "thunder";
        MainGameEngine.SetRandomSeed(3);
        s.ConfigureClient();
        // The vid is looked up through a lambda when a view is reported, because the services are
        // set up before the sign-in.
        var views = new RewardedViewReport(s.Server.ViewLedger, () => s.Account.loginData.vid);
        var primary = (LocalRewardedVideoService)s.Host.Systems.Set<IRewardedVideoService>(new LocalRewardedVideoService(s.Host, views));
        var fallback = (LocalFallbackVideoService)s.Host.Systems.Set<IFallbackVideoService>(new LocalFallbackVideoService(s.Host, views));
        // The primary video loads only in its own case. In the fallback case this failure is what
        // sends the continue on to the fallback service.
        primary.LoadSucceeds = paidBy == LocalRewardedVideoService.ServiceName;
        s.SignIn();
        int reports = 0;
        CountReports(n => Interlocked.Add(ref reports, n))(s);
        string vid = s.Account.loginData.vid;
        if (video)
        {
            // One thunder left after the start: a defeat on a later stage is continued by a video.
            s.Server.Hooks!.SetCurrencies(vid, thunder: 2);
            // The client keeps its own balance, so it gets the same 2 as the server. The start
            // takes 1, which leaves the 1 checked after the defeat.
            s.Account.thunder = 2;
        }

        s.DownloadContent();
        s.EquipStarterDeck();
        s.StartGame();
        s.EnterBattle(BattleRun.StorySceneName);

        // The built-in player plays up to the stage it is to lose there, then stands idle.
        MainGameController c = BattlePlayer.FindController(s.Host)!;
        // Stages count from 0: in the video cases the player clears the first stage and loses the
        // second, and in the thunder case it loses the first.
        int losingStage = video ? 1 : 0;
        var player = new ScriptedPlayer(s.Host, idle: false);
        var pace = new BattlePace(TopSpeed);
        // Ends at a result screen or after 40,000 frames. Running out of frames is caught by the
        // mode check after the loop.
        for (int frames = 0; !BattlePlayer.AtResult(c) && frames < 40_000; frames++)
        {
            // Checked on each frame, so an unexpected message box fails the test when it appears
            // and not later as a stalled battle.
            Assert.Empty(s.MessageBoxes());
            if (c.currStageCount < losingStage)
            {
                player.Act(c);
                s.Step(pace.FrameSeconds(c, player));
            }
            else
            {
                s.Step();
            }
        }

        Assert.Equal(((int)MainTouchEventController.Mode.StageDefeat, losingStage), (c.touchEventController!.currentMode, c.currStageCount));
        Assert.Equal(1, reports);
        Assert.Equal(video ? 1 : 4, s.Account.thunder);

        if (paidBy == LocalFallbackVideoService.ServiceName)
        {
            // No primary video: the fallback becomes ready after the wait's check at count 4, so the check at count 5 grants without a video.
            AdsManager ads = SceneObject.FindInScene("AdsManager", s.Host)!.GetComponent<AdsManager>()!;
            // The hook runs at the end of the frame, after that frame's own check, and the null
            // test makes it set the readiness only once.
            s.Host.Hooks.Add(HostPhase.FrameEnd, () =>
            {
                if (ads.currLoadingTime == ads.maxLoadingTime - 1 && fallback.ReadyAfterSeconds is null)
                    fallback.ReadyAfterSeconds = 0;
            });
        }

        new ScriptedInput(s.Host, s.Dt).Click(ContinueButton);
        SceneObject panel = SceneObject.FindInScene("Canvas/MainStageResult", s.Host)!;
        // The panel closes before the stage is back, so a second wait follows; reading the stage
        // count after this one alone could come too early.
        s.PumpUntil(() => !panel.ActiveSelf, "the continue's start (ReqGameStart)");
        // The rebuilt stage opens its clouds, then play goes on.
        s.PumpUntil(() => !BattlePlayer.AtResult(c), "the rebuilt stage");
        Assert.Equal(losingStage, c.currStageCount);
        // A continue paid with thunder takes one more, from 4 to 3, while a video leaves the
        // balance at 1.
        Assert.Equal(video ? 1 : 3, s.Account.thunder);
        // The fallback grants the continue without showing a video, so its Shown stays 0 even
        // though the ledger below holds a view for it.
        Assert.Equal((paidBy == LocalRewardedVideoService.ServiceName ? 1 : 0, 0), (primary.Shown, fallback.Shown));
        Assert.Equal(video ? [paidBy] : [], s.Server.ViewLedger.Views(vid).Select(v => v.Service));
        // The first report closed the first start and the continue opened a new one, which stays
        // open until the second report.
        Assert.Equal(1, OpenStarts(data, vid));

        BattleResult again = new BattlePlayer(s.Host, s.Step).PlayToResult(TextWriter.Null);
        Assert.Equal(2, reports);
        Assert.Equal(0, OpenStarts(data, vid));
        ServerDatabase.StoredAccount server = ServerDatabase.Account(Path.Combine(data.FullName, "server", "gameserver.db"), vid);
        Assert.Equal(server.Gold, s.Account.gold);
        Assert.Equal(again.Outcome == "victory" ? 2 : 1, server.Chapter);
    }

    [Fact]
    public void Play_at_the_highest_speed_runs_an_endless_round_and_a_replayed_chapter_through_the_books()
    {
        using var road = new PlayRoad();
        PlaySession? session = null;
        PlayRoad.Outcome run = road.Run(2, s =>
        {
            session = s;
            PlayRoad.PastTutorial(p =>
            {
                // Progress is set to 3 on the server here and on the client next. If only one side
                // changed, the two would disagree before play began, and chapter 1 would not be a
                // replay for both.
                p.Server.Hooks!.SetChapterProgress(p.Account.loginData.vid, 3);
                (p.Account.chapterProgress, p.Account.currChapter) = (3, 3);
            })(s);
        }, hooks: true, speed: TopSpeed);

        Assert.True(run.Exit == 0, run.ToString());
        Assert.Contains("battle: endless battle through the skill shop", run.Output);
        Assert.Matches(@"ranking: own entry at rank \d+, wave \d+", run.Output);
        Assert.Contains("battle: chapter 1 through the skill shop", run.Output);
        UserInfo client = session!.Account;
        ServerDatabase.StoredAccount server = ServerDatabase.Account(Path.Combine(road.Data, "server", "gameserver.db"), client.loginData.vid);
        // A replay moves no progress; the account ends as the server's books say.
        Assert.Equal((3, 3), (server.Chapter, client.chapterProgress));
        Assert.Equal((server.Gold, server.Diamond), (client.gold, client.diamond));
    }
}

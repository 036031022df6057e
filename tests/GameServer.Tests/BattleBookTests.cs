/*
 * Drives the battle start and report packets through the real `PacketHandlers` over a SQLite store
 * in a folder of its own. The constructor builds the store, balance, economy and handlers, then
 * signs in two devices whose account ids the helpers use. `Start`, `Clear` and `Run` send requests
 * as a client would, while `Watched` and `Set` reach behind the handlers to record a video view or
 * change the stored account. A report needs a matching start before it, so the order of the helper
 * calls is what each test is about. The forgery cases compare a text dump of the tables before and
 * after the refused request.
 */
using System.Text;
using Gravelmoor.Data;
using Gravelmoor.Network;
using Microsoft.Data.Sqlite;
using Platform.Device;
using Platform.Json;

namespace GameServer.Tests;

/// <summary>
/// Battle starts and reports on a store of their own (a pack of two story chapters), with the ad services'
/// view ledger in the test's hand: each legitimate flow is accepted, each forgery refused with the books unchanged.
/// </summary>
public sealed class BattleBookTests : IDisposable
{
    /// <summary>
    /// The values sent as `gameType`; a report is accepted against a start of its own kind, so
    /// swapping them turns legitimate flows into forgeries.
    /// </summary>
    private const int Story = 1;
    private const int Endless = 2;

    private readonly string _folder = Servers.NewFolder("battles");
    private readonly AccountStore _store;
    private readonly InMemoryRewardedViewLedger _views = new();
    private readonly PacketHandlers _handlers;
    private readonly string _vid;
    private readonly string _other;

    public BattleBookTests()
    {
        _store = new AccountStore(Path.Combine(_folder, "battles.db"));
        var time = new FixedTime(new DateTimeOffset(2026, 3, 1, 8, 0, 0, TimeSpan.Zero));
        // Keyed by the client version, so the "1.0.0" here must match the version `Send` puts in
        // its packets. The 2 is the number of story chapters: clearing chapter 2 takes progress to
        // 3, and chapter 3 itself can't be cleared.
        var balance = ServerBalance.ByVersion(
            new Dictionary<string, Gravelmoor.Data.UnitGradeBaseProperty>(StringComparer.Ordinal) { ["1.0.0"] = EconomyTables.DefaultBalance() },
            new Dictionary<string, int>(StringComparer.Ordinal) { ["1.0.0"] = 2 });
        // The key file has to exist before `FromKeyFile` reads it below.
        string key = Path.Combine(_folder, "signin.key");
        SignInTokenIssuer.EnsureKeyFile(key);
        var economy = new EconomyHandlers(_store, time, balance, new InMemoryPurchaseLedger(), new ServerHooks { Store = _store }, acceptTestPurchases: false, DrawRandom.Unpredictable());
        var warnings = new ServerWarnings(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, time, summarise: false);
        // The clock stands still, so a report arrives at the same instant as its start;
        // `BoundReportsByTime: false` keeps elapsed time out of what these tests measure.
        _handlers = new PacketHandlers(_store, time, () => "", economy, SignInTokenIssuer.FromKeyFile(key), balance, _views, new ServerRules(BoundReportsByTime: false, SignUps: null), warnings);
        // Sign-in goes through `_handlers`, so these two calls must stay last in the constructor.
        _vid = SignIn("device-a");
        _other = SignIn("device-b");
    }

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after they are disposed, which can
        // make the folder's deletion fail, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Sends no account id, only the device id, and takes the id the server answers with.
    /// </summary>
    private string SignIn(string uuid) => _handlers.Handle(new Packet { type = (int)PacketType.Connect, uuid = uuid, content = "{}" }, System.Net.IPAddress.Loopback)!.Vid;

    private JsonDocumentNode Send(PacketType type, object payload, string? vid = null)
    {
        // The device id has to belong to the account the packet names, so it is chosen from the
        // account id: `_vid` goes with "device-a", anything else with "device-b".
        vid ??= _vid;
        string uuid = vid == _vid ? "device-a" : "device-b";
        ServerReply reply = _handlers.Handle(new Packet { type = (int)type, vid = vid, uuid = uuid, version = "1.0.0", content = JsonMapper.ToJson(payload) }, System.Net.IPAddress.Loopback)!;
        return JsonDocumentNode.Parse(reply.ContentJson);
    }

    /// <summary>
    /// Returns the result code: 100 or 101 for an accepted start, depending on the kind of
    /// continue, and 104 when the video or thunder meant to pay for it is missing.
    /// </summary>
    private int Start(int gameType, int retryState, string? vid = null) =>
        Send(PacketType.ReqGameStart, new GameStartContent { gameType = gameType, retryState = retryState }, vid)["result"]!.AsInt();

    /// <summary>
    /// Claims 1000 gold unless told otherwise, which is above the 500 that chapter 1 pays for a
    /// win, so a default call also exercises the server's bound.
    /// </summary>
    private JsonDocumentNode Clear(int chapter, bool won = true, int stage = 2, int gold = 1000) =>
        Send(PacketType.ReqClearChapterReward2, new ReqClearChapterRewardContent2 { chapter = chapter, isClear = won ? 1 : 0, currentStageIdx = stage, rewardGold = gold });

    /// <summary>
    /// Claims the largest possible kill count, so the server has to bound the gold by the wave and
    /// can't lean on the client's own count.
    /// </summary>
    private JsonDocumentNode Run(int wave, int gold) =>
        Send(PacketType.ReqInfiniteWaveGameOver, new ReqInfiniteWaveGameOverContent { lastWave = wave, totalDiedEnemyCount = int.MaxValue, rewardGold = gold, playTimeSec = 900, nickName = "x", cardList = "InfantrySword:1," });

    /// <summary>
    /// A fresh id for each call makes each recorded view a separate one, good for one grant; the
    /// account defaults to `_vid`.
    /// </summary>
    private void Watched(string? vid = null, string service = LocalRewardedVideoService.ServiceName) =>
        _views.Record(new RewardedView(Guid.NewGuid().ToString("N"), vid ?? _vid, service));

    /// <summary>
    /// Looks the account up again at each use, so a test that needs the earlier amounts keeps them
    /// in a local before it sends anything.
    /// </summary>
    private Account Account => _store.Find(_vid)!;

    /// <summary>
    /// Writes straight to the store; an argument left null keeps the stored value.
    /// </summary>
    private void Set(int? thunder = null, int? chapter = null)
    {
        Account a = Account;
        a.Thunder = thunder ?? a.Thunder;
        a.CurrChapter = chapter ?? a.CurrChapter;
        _store.Update(a);
    }

    /// <summary>Everything the server keeps of both accounts: rows, open starts, used views, clears and ranking.</summary>
    private string Books()
    {
        // An unpooled, read-only connection of its own: it can't alter what it measures, and it
        // lets go of the file when disposed.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_folder, "battles.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        var text = new StringBuilder();
        foreach (string table in new[] { "accounts", "openStarts", "usedViews", "chapterClears", "ranking" })
        {
            using SqliteCommand cmd = db.CreateCommand();
            // Without a fixed order SQLite may return the same rows differently, and two equal
            // states would compare as unequal. The table name is joined into the text because SQL
            // parameters can't stand for identifiers; the names come from the list above.
            cmd.CommandText = "SELECT * FROM " + table + " ORDER BY 1, 2";
            using SqliteDataReader r = cmd.ExecuteReader();
            while (r.Read())
            {
                text.Append(table).Append(':');
                // Invariant formatting keeps the text independent of the machine's culture.
                for (int i = 0; i < r.FieldCount; i++)
                    text.Append(' ').Append(Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture));
                text.AppendLine();
            }
        }

        return text.ToString();
    }

    [Fact]
    public void A_story_won_moves_progress_once_and_a_replay_pays_its_gold_without_progress_or_first_clear_diamonds()
    {
        Account before = Account;
        Assert.Equal(100, Start(Story, 0));
        JsonDocumentNode won = Clear(1);
        // The claim of 1000 is cut to the chapter's 500. The first clear also gives 10 diamonds
        // and 100 gold that `rewardGold` doesn't include, hence the separate + 100 below.
        Assert.Equal((100, 2, 500, 10), (won["result"]!.AsInt(), won["chapter"]!.AsInt(), won["rewardGold"]!.AsInt(), won["extraRewardDia1"]!.AsInt()));
        Assert.Equal((before.Gold + 500 + 100, before.Diamond + 10, 2), (Account.Gold, Account.Diamond, Account.CurrChapter));

        Account cleared = Account;
        Assert.Equal(100, Start(Story, 0));
        JsonDocumentNode replay = Clear(1, gold: 400);
        // A claim under the bound is paid as asked: 400, plus 50 extra gold. The answered chapter
        // stays 2, since chapter 1 was already behind the account.
        Assert.Equal((100, 2, 400, 0, 50), (replay["result"]!.AsInt(), replay["chapter"]!.AsInt(), replay["rewardGold"]!.AsInt(), replay["extraRewardDia1"]!.AsInt(), replay["extraRewardGold1"]!.AsInt()));
        Assert.Equal((cleared.Gold + 400 + 50, cleared.Diamond, 2), (Account.Gold, Account.Diamond, Account.CurrChapter));

        // The pack's last chapter takes progress to one past it, where the endless mode opens.
        Assert.Equal(100, Start(Story, 0));
        Assert.Equal(3, Clear(2)["chapter"]!.AsInt());
        Assert.Equal(3, Account.CurrChapter);
    }

    /// <summary>
    /// `started` is the expected start code: 101 for the continues of states 1 and 3, but 100 for
    /// state 4.
    /// </summary>
    [Theory]
    [InlineData("thunder", 1, 101)]
    [InlineData("primary video", 3, 101)]
    [InlineData("fallback grant", 3, 101)]
    [InlineData("first-stage continue for thunder", 4, 100)]
    public void A_defeat_then_a_continue_in_the_same_battle_reports_once_more(string how, int retryState, int started)
    {
        Assert.Equal(100, Start(Story, 0));
        Assert.Equal(101, Clear(1, won: false, stage: 1, gold: 100)["result"]!.AsInt());
        if (retryState == 3)
        {
            // One thunder is less than the 2 a thunder continue costs, so a success here has to
            // come from the recorded view. Both video services must be honoured.
            Set(thunder: 1);
            Watched(service: how == "fallback grant" ? LocalFallbackVideoService.ServiceName : LocalRewardedVideoService.ServiceName);
        }

        // Read after the first start and after `Set`, so the difference below is the price of the
        // continue alone.
        int thunder = Account.Thunder;
        Assert.True(started == Start(Story, retryState), how);
        // The price by state: 2 thunder for 1, 1 thunder for 4, and nothing for 3, where the view
        // pays.
        Assert.Equal(thunder - (retryState == 1 ? 2 : retryState == 4 ? 1 : 0), Account.Thunder);
        // The first start was used up by the defeat; this win is accepted because the continue
        // opened the battle for one more report.
        Assert.Equal(100, Clear(1)["result"]!.AsInt());
        Assert.Equal(2, Account.CurrChapter);
    }

    [Fact]
    public void Endless_runs_started_for_thunder_or_a_video_and_a_given_up_story_each_report_once()
    {
        // The given-up story at the end must leave this progress of 3 as it is. The endless start
        // doesn't depend on it: other tests here start one without setting a chapter.
        Set(chapter: 3);
        Account before = Account;
        Assert.Equal(100, Start(Endless, 0));
        // Three waves' 75 enemies at 1 gold a kill.
        Assert.Equal(75, Run(3, 1_000_000)["rewardGold"]!.AsInt());
        Assert.Equal((before.Gold + 75, before.Thunder - 2), (Account.Gold, Account.Thunder));
        Assert.Equal((3, "InfantrySword:1,"), (_store.BestRun(_vid)!.LastWave, _store.BestRun(_vid)!.CardList));

        // Again below the endless start's price of 2, so the view has to pay, and the thunder must
        // still be 1 afterwards.
        Set(thunder: 1);
        Watched();
        Assert.Equal(100, Start(Endless, 2));
        Assert.Equal(1, Account.Thunder);
        // A claim within the bound is paid unchanged, where the million claimed above was cut to
        // 75.
        Assert.Equal(80, Run(4, 80)["rewardGold"]!.AsInt());

        // A story battle given up from the pause window reports a defeat with half the chapter's gold at most.
        Set(thunder: 5);
        Assert.Equal(100, Start(Story, 0));
        JsonDocumentNode gaveUp = Clear(1, won: false, stage: 0, gold: 5000);
        // Chapter 1 pays up to 500 for a win, so a defeat is held to 250 of the 5000 claimed.
        // Result 101 marks the defeat, and progress doesn't move.
        Assert.Equal((101, 250, 3), (gaveUp["result"]!.AsInt(), gaveUp["rewardGold"]!.AsInt(), Account.CurrChapter));
    }

    [Fact]
    public void The_claimed_wave_is_bounded_alike_in_the_reward_and_the_ranking()
    {
        Assert.Equal(100, Start(Endless, 0));
        // The expected gold is the cap at the highest wave with as many kills as that wave allows:
        // waves times volleys times paths. The ranking row must hold the same bounded wave, or a
        // run could be paid as one wave and ranked as another.
        Assert.Equal(ServerTables.EndlessGoldCap(ServerTables.MaxEndlessWave, ServerTables.MaxEndlessWave * EndlessSchedule.VolleysPerWave * EndlessSchedule.Paths), Run(int.MaxValue, int.MaxValue)["rewardGold"]!.AsInt());
        Assert.Equal(ServerTables.MaxEndlessWave, _store.BestRun(_vid)!.LastWave);
    }

    /// <summary>
    /// Hands xUnit the names alone, so each forgery is listed as a case of its own; the test looks
    /// up the delegates by name. As a method it runs after the static table below has been filled.
    /// </summary>
    public static TheoryData<string> Forgeries() => new(ForgeryTable.Keys);

    /// <summary>
    /// `Setup` makes the legitimate moves that come first; `Refused` sends the forged request and
    /// tells whether it was turned down. The sign differs by request: 104 for a start, no gold for
    /// an endless report, 101 for a clear. As 101 also answers an honest defeat, the comparison of
    /// the books is what proves that nothing was paid. A new entry needs no other change.
    /// </summary>
    private static readonly Dictionary<string, (Action<BattleBookTests> Setup, Func<BattleBookTests, bool> Refused)> ForgeryTable = new(StringComparer.Ordinal)
    {
        ["an endless start granted by a video nobody watched"] = (_ => { }, t => t.Start(Endless, 2) == 104),
        ["a story continue granted by a video nobody watched"] = (_ => { }, t => t.Start(Story, 3) == 104),
        ["a story start after a video with no thunder and no view"] = (t => t.Set(thunder: 0), t => t.Start(Story, 4) == 104),
        ["a view confirmed for another account"] = (t => t.Watched(t._other), t => t.Start(Story, 3) == 104),
        ["a view used a second time"] = (t => { t.Watched(); t.Start(Story, 3); t.Clear(1, won: false); }, t => t.Start(Story, 3) == 104),
        ["an endless report with no start"] = (_ => { }, t => t.Run(1000, 100_000)["rewardGold"]!.AsInt() == 0),
        ["a second endless report for one start"] = (t => { t.Start(Endless, 0); t.Run(3, 300); }, t => t.Run(1000, 100_000)["rewardGold"]!.AsInt() == 0),
        ["a story clear with no start"] = (_ => { }, t => t.Clear(1)["result"]!.AsInt() == 101),
        ["a second report for a start and its continue"] = (t => { t.Start(Story, 0); t.Start(Story, 1); t.Clear(1, won: false); }, t => t.Clear(1)["result"]!.AsInt() == 101),
        ["a story clear against an endless start"] = (t => t.Start(Endless, 0), t => t.Clear(1)["result"]!.AsInt() == 101),
        ["an endless report against a story start"] = (t => t.Start(Story, 0), t => t.Run(1000, 100_000)["rewardGold"]!.AsInt() == 0),
        ["a clear of a chapter beyond the account's progress"] = (t => t.Start(Story, 0), t => t.Clear(2)["result"]!.AsInt() == 101),
        ["a clear of a chapter past the pack's last"] = (t => { t.Set(chapter: 3); t.Start(Story, 0); }, t => t.Clear(3)["result"]!.AsInt() == 101),
        ["a clear of a chapter far past the pack's last"] = (t => { t.Set(chapter: 3); t.Start(Story, 0); }, t => t.Clear(12)["result"]!.AsInt() == 101),
        ["a clear of chapter 0"] = (t => t.Start(Story, 0), t => t.Clear(0)["result"]!.AsInt() == 101),
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forgery_is_refused_and_leaves_the_books_as_they_were(string forgery)
    {
        (Action<BattleBookTests> setup, Func<BattleBookTests, bool> refused) = ForgeryTable[forgery];
        // Setup may legitimately change the books, so the snapshot is taken after it and covers
        // the forged request alone.
        setup(this);
        string books = Books();

        Assert.True(refused(this), forgery + ": accepted");
        Assert.Equal(books, Books());
    }

    [Fact]
    public void Twenty_rounds_of_free_starts_and_big_claims_mint_nothing()
    {
        // The replies inside the loop aren't checked; the test looks at the sum of all twenty
        // rounds, where even one accepted claim would show in the amounts, the progress or the
        // ranking.
        Account before = Account;
        for (int i = 0; i < 20; i++)
        {
            Start(Endless, 2);
            Run(1000, 100_000);
            Start(Story, 3);
            // Claims chapters 1 to 20 in turn, so both the chapter at the account's progress and
            // those past the pack's last are tried.
            Send(PacketType.ReqClearChapterReward2, new ReqClearChapterRewardContent2 { chapter = i + 1, isClear = 1, rewardGold = 100_000 });
        }

        Account after = Account;
        Assert.Equal((before.Gold, before.Diamond, before.Thunder, before.CurrChapter), (after.Gold, after.Diamond, after.Thunder, after.CurrChapter));
        Assert.Null(_store.BestRun(_vid));
    }

    [Fact]
    public void The_tutorials_stay_owed_until_a_story_start_and_an_earlier_database_counts_its_played_accounts_as_past_them()
    {
        // Signs in again with the known account id and reads the flag from the reply: 1 while the
        // tutorials are owed, 0 after a story start. An endless start must leave it at 1.
        JsonDocumentNode Tutorial() => JsonDocumentNode.Parse(_handlers.Handle(new Packet { type = (int)PacketType.Connect, vid = _vid, uuid = "device-a", content = "{}" }, System.Net.IPAddress.Loopback)!.ContentJson)["userInfo"]!["tutorial"]!;

        Assert.Equal(1, Tutorial().AsInt());
        Assert.Equal(100, Start(Endless, 0));
        Assert.Equal(1, Tutorial().AsInt());
        Assert.Equal(100, Start(Story, 0));
        Assert.Equal(0, Tutorial().AsInt());

        // A database of the build before: no battle tables; the account with progress has played, the fresh one not.
        Set(chapter: 2);
        // Unpooled, so this connection is closed before the store is opened again on the same
        // file.
        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_folder, "battles.db"), Pooling = false }.ToString()))
        {
            db.Open();
            using SqliteCommand cmd = db.CreateCommand();
            // The recorded story start goes with `storyStarts`, so the reopened store can only
            // tell from progress who has played: chapter 2 counts as played, the untouched second
            // account doesn't.
            cmd.CommandText = "DROP TABLE storyStarts; DROP TABLE openStarts; DROP TABLE usedViews;";
            cmd.ExecuteNonQuery();
        }

        var reopened = new AccountStore(Path.Combine(_folder, "battles.db"));
        Assert.Equal((true, false), (reopened.HasStartedStory(_vid), reopened.HasStartedStory(_other)));
        Assert.Equal(2, reopened.Find(_vid)!.CurrChapter);
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}

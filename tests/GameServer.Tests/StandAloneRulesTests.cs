/*
 * Drives an in-process game server through its packets and checks what it credits, refuses and
 * logs when clients send excessive, stale or borrowed claims. RulesServer starts one server with a
 * settable clock, a recorded log and its own data folder, and xUnit shares it among the tests of
 * StandAloneRulesTests, which run one after another. Clock, ranking, database and log therefore
 * carry over from test to test. For this reason the tests sign in fresh accounts, move the clock
 * only forward and use random ids.
 */
using System.Net;
using Gravelmoor.Network;
using Microsoft.Data.Sqlite;
using Platform.Device;
using Platform.Json;

namespace GameServer.Tests;

/// <summary>A clock a test sets.</summary>
internal sealed class SettableClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    /// <summary>
    /// Only the wall clock is overridden: GetTimestamp and CreateTimer keep the base class's real
    /// time, so moving Now does not fire a timer.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A server with the stand-alone server's rules (time bound, limits, summarised warnings) on a clock the tests set.</summary>
public sealed class RulesServer : IAsyncLifetime
{
    private readonly TempFolder _folder = new();

    // Starts at the machine's time, inside the dates of the certificates the server makes; the tests move it on.
    internal SettableClock Clock { get; } = new(DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds()));

    /// <summary>
    /// Collects warnings and above for the fixture's whole life, so an assertion on its lines also
    /// sees what earlier tests caused.
    /// </summary>
    internal RecordingLog Log { get; } = new();

    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the first test.
    /// </summary>
    internal RunningGameServer Server { get; private set; } = null!;

    internal RawClient Client { get; private set; } = null!;

    internal string DataFolder => _folder.Path;

    internal string Database => Path.Combine(_folder.Path, GameServerApp.DatabaseFile);

    public async Task InitializeAsync()
    {
        // The cipher key of this process is that of the shared server, so the shared server comes
        // up before this one starts.
        _ = Servers.Shared;
        Server = await GameServerApp.StartAsync(new GameServerOptions
        {
            DataFolder = _folder.Path,
            Time = Clock,
            LoggerProvider = Log,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,

            // Room for the accounts these tests make from one address; the limiter itself is the stand-alone server's.
            Limits = ClientLimits.Default with { SignUpBurst = 1000, RequestBurst = 10_000 },
        });
        Client = new RawClient(Server, RawClient.ClientCertificateOf(Server));
    }

    /// <summary>
    /// The order matters: the client goes before its server, and the server before its files.
    /// Pooled SQLite connections can keep the database file open, which on some systems blocks its
    /// deletion, so the pools are cleared before the folder is removed.
    /// </summary>
    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    /// <summary>
    /// Returns only the reply's content, which must itself be JSON; the packet around it, with its
    /// vid, is dropped. NewAccount needs that vid and so posts through the client directly.
    /// </summary>
    internal async Task<JsonDocumentNode> Post(PacketType type, object payload, string vid, string uuid) =>
        JsonDocumentNode.Parse((await Client.PostAsync(RawClient.Envelope(type, payload, vid, uuid))).content);

    /// <summary>
    /// Signs in with an empty vid and a device id not used before, and takes the vid the server
    /// assigns. The random device keeps accounts of different tests apart on the shared server.
    /// </summary>
    internal async Task<(string Vid, string Device)> NewAccount()
    {
        string device = Guid.NewGuid().ToString("D");
        Packet reply = await Client.PostAsync(RawClient.Envelope(PacketType.Connect, new ConnectContent(), "", device));
        return (reply.vid, device);
    }
}

/// <summary>The stand-alone server's road: what a cheating client or an outsider sends is bounded, refused or credited to its owner only.</summary>
public sealed class StandAloneRulesTests(RulesServer s) : IClassFixture<RulesServer>
{
    private Task<JsonDocumentNode> Post(PacketType type, object payload, (string Vid, string Device) who) => s.Post(type, payload, who.Vid, who.Device);

    /// <summary>
    /// The clock moves between the start and the report, so the server measures the run as exactly
    /// the played time, whatever the claim says. With TimeSpan.Zero both fall in the same instant.
    /// The start must be accepted (100) first, as the run's time counts from it.
    /// </summary>
    private async Task<JsonDocumentNode> EndlessRun((string Vid, string Device) who, TimeSpan played, ReqInfiniteWaveGameOverContent claim)
    {
        Assert.Equal(100, (await Post(PacketType.ReqGameStart, new GameStartContent { gameType = 2 }, who))["result"]!.AsInt());
        s.Clock.Now += played;
        return await Post(PacketType.ReqInfiniteWaveGameOver, claim, who);
    }

    /// <summary>
    /// Worked rows: after 60 s six waves of 25 enemies have come, so wave 7 is credited with 6 x 25
    /// = 150 kills and 60 x 100 = 6000 ticks. After 600 s the kills would pay 2325 x 18 = 41,850
    /// gold, but 94 waves at 100 each cap it at 9400. A claim within the bounds comes back
    /// unchanged, while a claimed play time of 0 comes back as 53,123 ticks.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, int, int, int, int> Claims => new()
    {
        // case, seconds since the start, claimed wave, kills, ticks, gold; credited wave, kills, ticks, gold
        { "everything at once", 0, 1000, 100_000, 0, 100_000, 1, 0, 0, 0 },
        { "a minute: six waves' volleys have come, their kills pay 1 gold each", 60, 1000, 100_000, 1_000_000, 100_000, 7, 150, 6000, 150 },
        { "ten minutes of waiting: 2,325 kills at 18 a kill, within 100 a wave", 600, 1000, 100_000, 1_000_000, 100_000, 94, 2325, 60_000, 9400 },
        { "an honest hour", 3600, 81, 300, 200_000, 907, 81, 300, 200_000, 907 },
        { "gold over what the kills pay: 40 kills at wave 10 pay 2 each at most", 3600, 10, 40, 10_000, 907, 10, 40, 10_000, 80 },
        { "an honest hour claiming no play time", 3600, 81, 300, 0, 907, 81, 300, 53_123, 907 },
        // At 100 ticks a second, 8 s is the first volley's tick and 192 s the tick of wave 21's fifth: each counts.
        { "exactly at the first volley", 8, 1000, 100_000, 100_000, 0, 1, 5, 800, 0 },
        { "exactly at the volley that ends wave 21", 192, 1000, 100_000, 100_000, 0, 22, 525, 19_200, 0 },
    };

    /// <summary>
    /// Gold is checked in the reply to the report, and wave, kills and ticks in the account's
    /// ranking row, so both what is paid and what is kept are covered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Claims))]
    public async Task An_endless_report_is_bounded_by_the_time_since_its_start_and_the_timetable(string what, int seconds, int wave, int kills, int ticks, int gold,
        int creditedWave, int creditedKills, int creditedTicks, int creditedGold)
    {
        var who = await s.NewAccount();
        JsonDocumentNode reply = await EndlessRun(who, TimeSpan.FromSeconds(seconds),
            new ReqInfiniteWaveGameOverContent { lastWave = wave, totalDiedEnemyCount = kills, playTimeSec = ticks, rewardGold = gold });
        JsonDocumentNode ranking = await Post(PacketType.ReqRankingData, new ReqRankingDataContent { startRank = 0, endRank = 20 }, who);
        // The account's row is a JSON text inside the JSON reply, so it is parsed a second time.
        // Its score is the credited kills, and its playTimeSec counts ticks.
        JsonDocumentNode mine = JsonDocumentNode.Parse(ranking["myRankData"]!.AsString()!);

        Assert.Equal((what, creditedGold, creditedWave, creditedKills, creditedTicks),
            (what, reply["rewardGold"]!.AsInt(), mine["lastWave"]!.AsInt(), mine["score"]!.AsInt(), mine["playTimeSec"]!.AsInt()));
    }

    /// <summary>
    /// At these values plain int arithmetic wraps round: for the first row, end minus start would
    /// come out as 1, a page of apparently sensible length.
    /// </summary>
    public static TheoryData<int, int, int> RankingBounds => new()
    {
        // asked start and end, the next start: none past the list's end, the first rank before its start
        { int.MaxValue, int.MinValue, -1 },
        { int.MaxValue, int.MaxValue, -1 },
        { int.MinValue, int.MinValue, 0 },
        { -1, int.MinValue, 0 },
    };

    [Theory]
    [MemberData(nameof(RankingBounds))]
    public async Task A_ranking_page_asked_at_the_ends_of_the_numbers_is_empty_and_its_next_start_within_the_list(int startRank, int endRank, int next)
    {
        var who = await s.NewAccount();
        // Puts at least one row in the ranking, so the empty page comes from the asked bounds and
        // not from an empty list, also when this test runs alone.
        await EndlessRun(who, TimeSpan.FromMinutes(1), new ReqInfiniteWaveGameOverContent { lastWave = 3, totalDiedEnemyCount = 10 });

        JsonDocumentNode page = await Post(PacketType.ReqRankingData, new ReqRankingDataContent { startRank = startRank, endRank = endRank }, who);

        Assert.Equal((0, next), (page["rankingListCount"]!.AsInt(), page["reqNextStartRank"]!.AsInt()));
    }

    /// <summary>
    /// The honest run claims a wave that an hour allows but 1,000,000 kills, so its score is cut to
    /// 81 x 25 = 2025. The five others report in the instant of their start and, like the first row
    /// of Claims, are credited with wave 1 and no kills.
    /// </summary>
    [Fact]
    public async Task Fresh_accounts_claiming_everything_at_once_rank_below_an_honest_run_whose_deck_is_written_from_its_own_cards()
    {
        var honest = await s.NewAccount();
        await EndlessRun(honest, TimeSpan.FromHours(1), new ReqInfiniteWaveGameOverContent
        {
            lastWave = 81, totalDiedEnemyCount = 1_000_000, playTimeSec = 200_000,
            cardList = "InfantrySword:1,<script>alert(1)</script>:1,\u202eTurret_Crossbow1:1,InfantrySword:1,Turret_Crossbow1:1,InfantrySword:5,tail",
        });
        for (int i = 0; i < 5; i++)
        {
            await EndlessRun(await s.NewAccount(), TimeSpan.Zero, new ReqInfiniteWaveGameOverContent { lastWave = 1000, totalDiedEnemyCount = 100_000 });
        }

        JsonDocumentNode ranking = await Post(PacketType.ReqRankingData, new ReqRankingDataContent { startRank = 0, endRank = 20 }, honest);
        JsonDocumentNode first = JsonDocumentNode.Parse(ranking["rankingList"]![0]!.AsString()!);

        // Kills are the score: 25 enemies a wave at most; the first place is rank 1, its medal.
        Assert.Equal((1, 81 * 25, 81), (ranking["myRank"]!.AsInt(), first["score"]!.AsInt(), first["lastWave"]!.AsInt()));
        // Seven entries go in and two come out, each card once with the count 1. The script tag,
        // the name behind a right-to-left override character, the repeats and the tail without a
        // count are dropped.
        Assert.Equal("InfantrySword:1,Turret_Crossbow1:1,", first["cardList"]!.AsString());
    }

    /// <summary>
    /// What happens between a's link request and its confirmation, by case name. The server is a
    /// parameter because a static field cannot reach the test's instance.
    /// </summary>
    private static readonly Dictionary<string, Func<RulesServer, (string Vid, string Device), (string Vid, string Device), string, Task>> StaleLinks = new(StringComparer.Ordinal)
    {
        ["another account took the identity meanwhile"] = async (s, a, b, sub) =>
        {
            // b asks for the same identity, learns that another account holds it (105) and
            // confirms against its current holder (101). This makes a's earlier pending link
            // stale.
            Assert.Equal(105, (await s.Post(PacketType.ReqAccountLink, Link(s, sub), b.Vid, b.Device))["result"]!.AsInt());
            Assert.Equal(101, (await s.Post(PacketType.ReqConfirmLinkAccount, new ReqConfirmLinkAccountContent { accountType = 1, targetVid = Owner(s, sub) }, b.Vid, b.Device))["result"]!.AsInt());
        },
        ["the link waited past its lifetime"] = (s, _, _, _) =>
        {
            // Six minutes outlast a pending link but not the token, which Link mints for an hour
            // on the same clock.
            s.Clock.Now += TimeSpan.FromMinutes(6);
            return Task.CompletedTask;
        },
    };

    /// <summary>
    /// Hands over only the names, which the test looks up in StaleLinks: xUnit can show and
    /// serialise a string, but not a delegate.
    /// </summary>
    public static TheoryData<string> StaleLinkCases() => new(StaleLinks.Keys);

    /// <summary>
    /// The token is minted with the key file from the server's own data folder, so the server can
    /// verify it, and its expiry is counted on the set clock. The same sub stands for the same
    /// identity in each request.
    /// </summary>
    private static ReqAccountLinkContent Link(RulesServer s, string sub) => new()
    {
        accountType = 1,
        googleTokenID = SignInTokenIssuer.FromKeyFile(Path.Combine(s.DataFolder, GameServerApp.SignInKeyFile))
            .Mint(new SignInClaims(sub, StandInAudience.PlayGames, StandInAudience.PlayGames, s.Clock.Now + TimeSpan.FromHours(1))),
    };

    /// <summary>
    /// Reads from the database which account holds the identity now. The connection is read-only
    /// and unpooled, so it changes nothing and leaves no handle open. The identity must be linked
    /// already: without a row the result is null.
    /// </summary>
    private static string Owner(RulesServer s, string sub)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = s.Database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = "SELECT vid FROM identities WHERE kind = 1 AND id = $id";
        cmd.Parameters.AddWithValue("$id", sub);
        return (string)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// The owner links an identity (101), a asks for it and is left with a pending link (105), and
    /// the case then makes that link stale. The confirmation by a must be refused (102), and the
    /// owner must still be able to sign in (101).
    /// </summary>
    [Theory]
    [MemberData(nameof(StaleLinkCases))]
    public async Task A_stale_pending_link_takes_nothing_over(string stale)
    {
        var owner = await s.NewAccount();
        var a = await s.NewAccount();
        var b = await s.NewAccount();
        string sub = Guid.NewGuid().ToString("N");
        Assert.Equal(101, (await Post(PacketType.ReqAccountLink, Link(s, sub), owner))["result"]!.AsInt());
        Assert.Equal(105, (await Post(PacketType.ReqAccountLink, Link(s, sub), a))["result"]!.AsInt());

        await StaleLinks[stale](s, a, b, sub);

        Assert.Equal(102, (await Post(PacketType.ReqConfirmLinkAccount, new ReqConfirmLinkAccountContent { accountType = 1, isLoading = 1, targetVid = owner.Vid }, a))["result"]!.AsInt());
        Assert.Equal(101, (await Post(PacketType.Connect, new ConnectContent(), owner))["result"]!.AsInt());
    }

    /// <summary>
    /// The other account presents the genuine receipt first and fails; the buyer's success
    /// afterwards shows that the refused try did not use the purchase up.
    /// </summary>
    [Fact]
    public async Task A_purchase_is_credited_only_to_the_account_of_the_device_that_made_it()
    {
        var buyer = await s.NewAccount();
        var thief = await s.NewAccount();
        s.Server.StoreLedger.Record(new LedgerEntry("tok-" + buyer.Device, "dia90", "order-" + buyer.Device, buyer.Device, Test: false, Consumed: false));
        var receipt = new ReqVerifyPurchaseContent { googleProductID = "dia90", googlePurchaseToken = "tok-" + buyer.Device, googleOrderID = "order-" + buyer.Device };

        Assert.Equal(ReplyResults.Purchase.Fail, (await Post(PacketType.ReqVerifyPurchase, receipt, thief))["result"]!.AsInt());
        Assert.Equal(ReplyResults.Purchase.RealSuccess, (await Post(PacketType.ReqVerifyPurchase, receipt, buyer))["result"]!.AsInt());
    }

    /// <summary>
    /// The twins differ by letter case, by a fullwidth c (U+FF43), or by a first Hangul syllable
    /// spelt as three jamo instead of one code point.
    /// </summary>
    [Theory]
    [InlineData("alice", "ALICE")]
    [InlineData("Bob12", "bOB12")]
    [InlineData("carol", "\uff43arol")]
    [InlineData("\ud55c\uae00\uc774\ub984", "\u1112\u1161\u11ab\uae00\uc774\ub984")]
    public async Task A_case_or_normalisation_twin_of_a_taken_nickname_is_refused(string taken, string twin)
    {
        // Both names end in the same four hex digits, so they differ only in the part under test
        // and are unlikely to meet a name taken earlier on this server.
        string suffix = Guid.NewGuid().ToString("N")[..4];
        Assert.Equal(100, (await Post(PacketType.ReqChangeNickname, new ReqChangeNicknameContent { nick = taken + suffix }, await s.NewAccount()))["result"]!.AsInt());
        Assert.Equal(102, (await Post(PacketType.ReqChangeNickname, new ReqChangeNicknameContent { nick = twin + suffix }, await s.NewAccount()))["result"]!.AsInt());
    }

    [Fact]
    public async Task A_view_used_by_another_account_refuses_the_start_with_its_code_and_one_line()
    {
        var first = await s.NewAccount();
        var second = await s.NewAccount();
        string id = Guid.NewGuid().ToString("N");
        s.Server.ViewLedger.Record(new RewardedView(id, first.Vid, LocalRewardedVideoService.ServiceName));
        Assert.Equal(100, (await Post(PacketType.ReqGameStart, new GameStartContent { gameType = 2, retryState = 2 }, first))["result"]!.AsInt());
        // The view is withdrawn and recorded anew for the second account, so the ledger now names
        // that account. The refusal must rest on the earlier use of the same id.
        s.Server.ViewLedger.Revoke(id);
        s.Server.ViewLedger.Record(new RewardedView(id, second.Vid, LocalRewardedVideoService.ServiceName));

        Assert.Equal(104, (await Post(PacketType.ReqGameStart, new GameStartContent { gameType = 2, retryState = 2 }, second))["result"]!.AsInt());
        Assert.Contains(s.Log.Lines, l => l.Contains("another account has used", StringComparison.Ordinal));
        Assert.DoesNotContain(s.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Repeated_refusals_from_one_address_are_one_line_and_then_one_count_a_second()
    {
        static bool NotEnvelope(string l) => l.Contains("not an enciphered envelope", StringComparison.Ordinal);
        using var http = new RawClient(s.Server, RawClient.ClientCertificateOf(s.Server));
        // Leaves behind any one-second window that an earlier refusal opened, so the first of the
        // 30 posts is logged at once.
        s.Clock.Now += TimeSpan.FromSeconds(2);
        int before = s.Log.Lines.Count(NotEnvelope);
        for (int i = 0; i < 30; i++)
        {
            await Assert.ThrowsAsync<HttpRequestException>(() => http.PostRawAsync("not a packet"));
        }

        // The clock stood still during the loop, so all 30 posts fall in one second: the first
        // writes a line and the other 29 are only counted.
        Assert.Equal(before + 1, s.Log.Lines.Count(NotEnvelope));
        s.Clock.Now += TimeSpan.FromSeconds(1);
        // The count is written with the next refusal after the second is over, hence one more
        // post.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.PostRawAsync("not a packet"));
        Assert.Contains(s.Log.Lines, l => l.StartsWith("127.0.0.1: 29 more like this in the last second: Refused a request that is not", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_database_held_by_another_process_past_the_busy_timeout_answers_the_database_error_code_with_one_line()
    {
        var who = await s.NewAccount();
        using (var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = s.Database, Pooling = false }.ToString()))
        {
            holder.Open();
            using SqliteCommand begin = holder.CreateCommand();
            // Takes SQLite's write lock at once, without writing anything. Disposing the holder
            // rolls the transaction back, and with pooling off the connection really closes, which
            // frees the lock for the last sign-in.
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();

            // A sign-in writes the account: it waits out the busy timeout, then is refused.
            Assert.Equal(PacketHandlers.DbError, (await Post(PacketType.Connect, new ConnectContent(), who))["result"]!.AsInt());
        }

        Assert.Single(s.Log.Lines, l => l.StartsWith("Refused a request while the accounts database is held", StringComparison.Ordinal));
        // Lines of a stack trace begin like this, so the refusal must be logged without one.
        Assert.DoesNotContain(s.Log.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
        Assert.Equal(101, (await Post(PacketType.Connect, new ConnectContent(), who))["result"]!.AsInt());
    }
}

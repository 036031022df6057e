/*
 * Starts a stand-alone server for each test with chosen limits and checks what one address gets
 * once it passes them. `OnServer` owns the order: start the server, run the test with a client and
 * a recording log, stop the server, then let the test look into the data folder. `Status` turns
 * each post into a number, so refusals can be compared as plain status codes. Sign-ups and
 * requests are limited separately, and each test leaves one of the two generous enough to see the
 * other.
 */
using Gravelmoor.Network;
using Microsoft.Data.Sqlite;

namespace GameServer.Tests;

/// <summary>What one address may store and send on the stand-alone server's road, with small limits so that a test reaches them.</summary>
public sealed class ClientLimitTests
{
    /// <summary>Runs <paramref name="test"/> against a server of its own with these limits; then the server is stopped and its folder handed to <paramref name="after"/>.</summary>
    private static async Task OnServer(ClientLimits limits, Func<RawClient, RecordingLog, Task> test, Action<string>? after = null, TimeProvider? time = null)
    {
        // Read for its effect and not its value, before this test's own server starts.
        _ = Servers.Shared;
        // Declared outside the server's block, so the folder outlives the server and is still
        // there when `after` reads it.
        using var folder = new TempFolder();
        var log = new RecordingLog();
        await using (RunningGameServer server = await GameServerApp.StartAsync(new GameServerOptions
        {
            DataFolder = folder.Path,
            Limits = limits,
            Time = time ?? TimeProvider.System,
            LoggerProvider = log,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        }))
        {
            using var client = new RawClient(server, RawClient.ClientCertificateOf(server));
            await test(client, log);
        }

        // Runs once the server has been disposed, so the database is read after its last write. If
        // the test throws, this step is skipped.
        after?.Invoke(folder.Path);
    }

    /// <summary>
    /// The client throws on a refusal, so a normal return counts as 200.
    /// </summary>
    private static async Task<int> Status(RawClient client, Packet envelope)
    {
        try
        {
            await client.PostAsync(envelope);
            return 200;
        }
        catch (HttpRequestException e)
        {
            // A failure without any HTTP answer has no status; the cast then throws, and a broken
            // connection fails the test and isn't taken for a refusal.
            return (int)e.StatusCode!;
        }
    }

    private static long Accounts(string folder)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, GameServerApp.DatabaseFile), Pooling = false }.ToString());
        db.Open();
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM accounts";
        // SQLite returns a count as a boxed `long`, which can't be unboxed straight to `int`.
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public async Task Sign_ups_past_the_limit_and_over_long_device_ids_are_refused_and_store_nothing() =>
        await OnServer(new ClientLimits(RequestsPerSecond: 1000, RequestBurst: 1000, SignUpsPerMinute: 1, SignUpBurst: 3), async (client, log) =>
        {
            // The request limit of 1000 stays out of the way. Three sign-ups spend the burst, and
            // at one a minute the next isn't earned back while the loop runs, so the other three
            // get 429.
            int[] statuses = new int[6];
            for (int i = 0; i < statuses.Length; i++)
            {
                statuses[i] = await Status(client, RawClient.Envelope(PacketType.Connect, new ConnectContent(), uuid: Guid.NewGuid().ToString("D")));
            }

            Assert.Equal([200, 200, 200, 429, 429, 429], statuses);
            // The sign-up allowance is already spent here, yet the answer is 400 and not 429: an
            // over-long id is turned down for its length first. The second case is one character
            // over the limit.
            Assert.Equal(400, await Status(client, RawClient.Envelope(PacketType.Connect, new ConnectContent(), uuid: new string('d', 190_000))));
            Assert.Equal(400, await Status(client, RawClient.Envelope(PacketType.Connect, new ConnectContent(), uuid: new string('d', PacketHandlers.MaxDeviceId + 1))));
            // Three refusals, one line in the log.
            Assert.Single(log.Lines, l => l.StartsWith("127.0.0.1: Refused new accounts over the limit", StringComparison.Ordinal));
        }, folder => Assert.Equal(3, Accounts(folder)));

    [Fact]
    public async Task Past_its_burst_an_address_gets_its_new_accounts_at_the_rate_a_minute_on_the_servers_clock()
    {
        // Whole seconds near the machine's time, inside the dates of the certificates the server makes.
        var clock = new SettableClock(DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        await OnServer(ClientLimits.Default, async (client, log) =>
        {
            // Each try uses a new device id, so each success is a new account. Callers ask for
            // more than they expect to get, which shows a limit that is too loose as well as one
            // too strict.
            async Task<int> SignUps(int tries)
            {
                int made = 0;
                for (int i = 0; i < tries; i++)
                {
                    made += await Status(client, RawClient.Envelope(PacketType.Connect, new ConnectContent(), uuid: Guid.NewGuid().ToString("D"))) == 200 ? 1 : 0;
                }

                return made;
            }

            // Time stands still during the tries, so exactly the burst gets through, however slow
            // the machine is.
            Assert.Equal(ClientLimits.Default.SignUpBurst, await SignUps(ClientLimits.Default.SignUpBurst + 3));
            clock.Now += TimeSpan.FromSeconds(1);
            // One second at ten a minute earns a sixth of an account, and a part of one isn't
            // enough.
            Assert.Equal(0, await SignUps(5));
            // 63 s after the burst ran out: ten and a half earned back.
            clock.Now += TimeSpan.FromSeconds(62);
            Assert.Equal(ClientLimits.Default.SignUpsPerMinute, await SignUps(ClientLimits.Default.SignUpsPerMinute + 5));
            clock.Now += TimeSpan.FromSeconds(30);
            // Half an account was left over from the step before, and 30 s add five: 5.5, so five
            // succeed.
            Assert.Equal(ClientLimits.Default.SignUpsPerMinute / 2, await SignUps(ClientLimits.Default.SignUpsPerMinute));
            // Never more than the burst, however long the address waits.
            clock.Now += TimeSpan.FromHours(5);
            // Five hours would earn 3000. The final count of accounts is therefore two bursts,
            // plus the ten and the five earned in between.
            Assert.Equal(ClientLimits.Default.SignUpBurst, await SignUps(ClientLimits.Default.SignUpBurst + 3));
        }, folder => Assert.Equal(2 * ClientLimits.Default.SignUpBurst + 15, Accounts(folder)), clock);
    }

    [Fact]
    public async Task Requests_past_the_burst_are_refused_with_429_and_one_warning_line_a_minute() =>
        await OnServer(new ClientLimits(RequestsPerSecond: 1, RequestBurst: 5, SignUpsPerMinute: 10, SignUpBurst: 10), async (client, log) =>
        {
            // The bucket starts full: the burst goes through, and refusals follow once it is spent (one
            // refill a second cannot keep up with requests sent back to back).
            var statuses = new List<int>();
            // Loops until the first refusal and doesn't assume it comes sixth, since a slow run
            // may earn a refill on the way. The cap of 1000 ends the loop if no refusal comes.
            while (!statuses.Contains(429) && statuses.Count < 1000)
            {
                statuses.Add(await Status(client, RawClient.Envelope(PacketType.ReqUserInfo, new ReqUserInfoContent(), vid: "nobody")));
            }

            for (int i = 0; i < 3; i++)
            {
                statuses.Add(await Status(client, RawClient.Envelope(PacketType.ReqUserInfo, new ReqUserInfoContent(), vid: "nobody")));
            }

            Assert.Equal([200, 200, 200, 200, 200], statuses.Take(5));
            Assert.Contains(429, statuses);
            // A refill may let some of the later requests through, so a mix is accepted, but a
            // refusal must be 429.
            Assert.All(statuses.Where(code => code != 200), code => Assert.Equal(429, code));
            Assert.Single(log.Lines, l => l.StartsWith("127.0.0.1: Refused requests over the limit", StringComparison.Ordinal));
        });
}

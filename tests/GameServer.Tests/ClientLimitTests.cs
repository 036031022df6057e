using Gravelmoor.Network;
using Microsoft.Data.Sqlite;

namespace GameServer.Tests;

/// <summary>What one address may store and send on the stand-alone server's road, with small limits so that a test reaches them.</summary>
public sealed class ClientLimitTests
{
    /// <summary>Runs <paramref name="test"/> against a server of its own with these limits; then the server is stopped and its folder handed to <paramref name="after"/>.</summary>
    private static async Task OnServer(ClientLimits limits, Func<RawClient, RecordingLog, Task> test, Action<string>? after = null)
    {
        _ = Servers.Shared;
        using var folder = new TempFolder();
        var log = new RecordingLog();
        await using (RunningGameServer server = await GameServerApp.StartAsync(new GameServerOptions
        {
            DataFolder = folder.Path,
            Limits = limits,
            LoggerProvider = log,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        }))
        {
            using var client = new RawClient(server, RawClient.ClientCertificateOf(server));
            await test(client, log);
        }

        after?.Invoke(folder.Path);
    }

    private static async Task<int> Status(RawClient client, Packet envelope)
    {
        try
        {
            await client.PostAsync(envelope);
            return 200;
        }
        catch (HttpRequestException e)
        {
            return (int)e.StatusCode!;
        }
    }

    private static long Accounts(string folder)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, GameServerApp.DatabaseFile), Pooling = false }.ToString());
        db.Open();
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM accounts";
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public async Task Sign_ups_past_the_limit_and_over_long_device_ids_are_refused_and_store_nothing() =>
        await OnServer(new ClientLimits(RequestsPerSecond: 1000, RequestBurst: 1000, SignUpsPerMinute: 1, SignUpBurst: 3), async (client, log) =>
        {
            int[] statuses = new int[6];
            for (int i = 0; i < statuses.Length; i++)
            {
                statuses[i] = await Status(client, RawClient.Envelope(PacketType.Connect, new ConnectContent(), uuid: Guid.NewGuid().ToString("D")));
            }

            Assert.Equal([200, 200, 200, 429, 429, 429], statuses);
            Assert.Equal(400, await Status(client, RawClient.Envelope(PacketType.Connect, new ConnectContent(), uuid: new string('d', 190_000))));
            Assert.Equal(400, await Status(client, RawClient.Envelope(PacketType.Connect, new ConnectContent(), uuid: new string('d', PacketHandlers.MaxDeviceId + 1))));
            Assert.Single(log.Lines, l => l.StartsWith("127.0.0.1: Refused new accounts over the limit", StringComparison.Ordinal));
        }, folder => Assert.Equal(3, Accounts(folder)));

    [Fact]
    public async Task Requests_past_the_burst_are_refused_with_429_and_one_warning_line_a_minute() =>
        await OnServer(new ClientLimits(RequestsPerSecond: 1, RequestBurst: 5, SignUpsPerMinute: 10, SignUpBurst: 10), async (client, log) =>
        {
            // The bucket starts full: the burst goes through, and refusals follow once it is spent (one
            // refill a second cannot keep up with requests sent back to back).
            var statuses = new List<int>();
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
            Assert.All(statuses.Where(code => code != 200), code => Assert.Equal(429, code));
            Assert.Single(log.Lines, l => l.StartsWith("127.0.0.1: Refused requests over the limit", StringComparison.Ordinal));
        });
}

/*
 * Exercises a running game server end to end: client certificates, guest accounts, update and
 * maintenance notices, prices by client version, and the content server. The network tests take
 * the server, its folders and its log from Servers, send envelopes through RawClient, and judge a
 * reply by its packet type or by the number ResultOf reads from its JSON. That server and log are
 * shared state, so the account test makes up a fresh device id and the maintenance test starts a
 * server of its own. The version and price tests call the server's code directly, without a
 * connection.
 */
using System.Net;
using System.Text;
using GameServer;
using Gravelmoor.Network;
using Platform.Json;
using RTSEngine;

namespace GameServer.Tests;

public sealed class GameServerTests
{
    /// <summary>
    /// The content must be JSON with a result field; the update and maintenance notices are told by
    /// their packet type instead.
    /// </summary>
    private static int ResultOf(Packet reply) => Platform.Json.JsonDocumentNode.Parse(reply.content)["result"]!.AsInt();

    [Fact]
    public void The_first_start_writes_the_cipher_key_and_the_certificates_with_private_files_for_the_owner_only()
    {
        RunningGameServer server = Servers.Shared;
        string ssl = Path.Combine(Servers.DataFolder, DevCertificates.Folder);

        Assert.True(StringCipher.IsConfigured);
        // These four files must be readable by their owner alone; the CA's certificate, checked
        // further down, needs just to exist.
        foreach (string file in new[] { Path.Combine(Servers.DataFolder, GameServerApp.CipherKeyFile), Path.Combine(ssl, DevCertificates.CaKeyFile), Path.Combine(ssl, DevCertificates.ServerFile), Path.Combine(ssl, DevCertificates.ClientFile) })
        {
            Assert.True(File.Exists(file), file);
            // File.GetUnixFileMode throws on Windows, so the mode is checked on the other systems.
            if (!OperatingSystem.IsWindows())
            {
                // Equality rather than a flag test: the mode must be exactly 0600, and one extra
                // bit for group or others fails.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }

        Assert.True(File.Exists(Path.Combine(ssl, DevCertificates.CaFile)));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(Servers.DataFolder, "gameserver.db")));
        }
        // Asking again for the same folder must give back the CA the server runs with. A newly
        // made one would have another thumbprint, and certificates issued under the first would
        // not chain to it.
        Assert.Equal(server.Ca.Thumbprint, DevCertificates.EnsureCreated(Servers.DataFolder).Ca.Thumbprint);
    }

    [Fact]
    public async Task A_guest_account_is_created_bound_to_its_device_and_found_again_by_its_vid()
    {
        RunningGameServer server = Servers.Shared;
        using var client = new RawClient(server, RawClient.ClientCertificateOf(server));
        // A new id on each run, so the first Connect has no account to find and must create one
        // (100).
        string device = Guid.NewGuid().ToString("N");

        Packet created = await client.PostAsync(RawClient.Envelope(PacketType.Connect, new ConnectContent(), uuid: device));
        Assert.Equal(100, ResultOf(created));
        Assert.Matches("^[0-9a-f]{32}$", created.vid);
        var userInfo = Platform.Json.JsonDocumentNode.Parse(created.content)["userInfo"]!;
        Assert.Equal(1, userInfo["tutorial"]!.AsInt());
        Assert.False(userInfo.HasValue("loginData"));
        Assert.False(userInfo.HasValue("uuid"));

        // From here on the vid names the account. With its own device the sign-in finds it (101);
        // with another device it is refused (998), and a plain request such as ReqUserCards is
        // held to the same rule.
        Assert.Equal(101, ResultOf(await client.PostAsync(RawClient.Envelope(PacketType.Connect, new ConnectContent(), created.vid, device))));
        Assert.Equal(998, ResultOf(await client.PostAsync(RawClient.Envelope(PacketType.Connect, new ConnectContent(), created.vid, "other-device"))));
        Assert.Equal(998, ResultOf(await client.PostAsync(RawClient.Envelope(PacketType.ReqUserCards, new ReqUserCardsContent { reqType = 3 }, created.vid, "other-device"))));

        Packet cards = await client.PostAsync(RawClient.Envelope(PacketType.ReqUserCards, new ReqUserCardsContent { reqType = 3 }, created.vid, device));
        var list = Platform.Json.JsonDocumentNode.Parse(cards.content)["userCards"]!.Elements().ToList();
        // A new account starts with two cards, in the order 1, 2, and both have equipedSlot -1.
        Assert.Equal([1, 2], list.Select(c => c["uniqueID"]!.AsInt()));
        Assert.All(list, c => Assert.Equal(-1, c["equipedSlot"]!.AsInt()));

        // The log names type, result and duration, never the account id or the envelope.
        Assert.Contains(Servers.Log.Lines, l => l.StartsWith("Packet 101: result 100 (", StringComparison.Ordinal));
        Assert.DoesNotContain(Servers.Log.Lines, l => l.Contains(created.vid, StringComparison.Ordinal) || l.Contains("G1:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("' OR '1'='1")]
    [InlineData("x'; DROP TABLE accounts; --")]
    [InlineData("00000000000000000000000000000000")]
    public async Task An_unknown_vid_is_refused_whatever_its_text(string vid)
    {
        RunningGameServer server = Servers.Shared;
        using var client = new RawClient(server, RawClient.ClientCertificateOf(server));

        // Neither a game request nor a sign-in accepts the text: both answer 997, and Connect does
        // not fall back to creating an account as it does without a vid.
        Assert.Equal(997, ResultOf(await client.PostAsync(RawClient.Envelope(PacketType.ReqGameStart, new GameStartContent { gameType = 1 }, vid))));
        Assert.Equal(997, ResultOf(await client.PostAsync(RawClient.Envelope(PacketType.Connect, new ConnectContent(), vid))));
        // A guest can still be created afterwards, which shows that the accounts table outlived
        // the SQL in the vid.
        Assert.Equal(100, ResultOf(await client.PostAsync(RawClient.Envelope(PacketType.Connect, new ConnectContent(), uuid: Guid.NewGuid().ToString("N")))));
    }

    [Fact]
    public async Task A_client_without_a_certificate_or_with_one_of_another_CA_is_refused()
    {
        RunningGameServer server = Servers.Shared;
        (var otherCa, var otherClient) = DevCertificates.CreatePair("Other CA", "Intruder", server: false);
        using (otherCa)
        using (otherClient)
        {
            // Null stands for a client that shows no certificate; the other one is well formed but
            // signed by a CA this server did not issue.
            foreach (var certificate in new[] { null, otherClient })
            {
                using var client = new RawClient(server, certificate);
                // ThrowsAny accepts derived exception types, as a refused TLS handshake can
                // surface in more than one form on the client.
                await Assert.ThrowsAnyAsync<Exception>(() => client.PostAsync(RawClient.Envelope(PacketType.Connect, new ConnectContent())));
            }
        }
    }

    [Fact]
    public async Task An_old_version_gets_the_update_notice_and_maintenance_answers_every_request()
    {
        RunningGameServer server = Servers.Shared;
        using var client = new RawClient(server, RawClient.ClientCertificateOf(server));
        Packet update = await client.PostAsync(RawClient.Envelope(PacketType.Connect, new ConnectContent(), version: "0.9.9"));
        Assert.Equal((int)PacketType.AppUpdate, update.type);

        // A server of its own in a new folder: maintenance answers every request, so switching the
        // shared server to it would break the other tests.
        await using RunningGameServer closed = await GameServerApp.StartAsync(new GameServerOptions { DataFolder = Servers.NewFolder("maintenance"), MaintenanceText = "Back soon" });
        using var second = new RawClient(closed, RawClient.ClientCertificateOf(closed));
        // The request carries no vid, yet the notice comes back rather than an account refusal.
        Packet notice = await second.PostAsync(RawClient.Envelope(PacketType.ReqUserCards, new ReqUserCardsContent()));
        Assert.Equal((int)PacketType.Maintainance, notice.type);
        Assert.Equal("Back soon", Platform.Json.JsonDocumentNode.Parse(notice.content)["description"]!.AsString());
    }

    /// <summary>
    /// Parts compare as numbers from the left: 1.10.0 is not below 1.9.5 because 10 is more than 9,
    /// though as text it would sort first. A missing part loses to a 1, so 1.0 is below 1.0.1, and
    /// an empty version is below 1.0.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("1.0", "1.0.1", true)]
    [InlineData("1.10.0", "1.9.5", false)]
    [InlineData("", "1.0", true)]
    public void Versions_compare_by_their_numeric_parts(string version, string minimum, bool below) =>
        Assert.Equal(below, GameServerApp.VersionBelow(version, minimum));

    /// <summary>
    /// A listed version gets its own tables. Both 3.0.0, which is not listed, and null fall back to
    /// 1.10.0, the newest, and so cost 1100.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", 100)]
    [InlineData("1.9.0", 190)]
    [InlineData("1.10.0", 1100)]
    [InlineData("3.0.0", 1100)]
    [InlineData(null, 1100)]
    public void Each_client_version_is_priced_by_its_packs_tables_and_an_unknown_one_by_the_newest(string? version, int spawnCost)
    {
        // The tables differ in nothing but the cost of level 2, so that one price tells which
        // version's tables were picked.
        static Gravelmoor.Data.UnitGradeBaseProperty Tables(int cost) => new()
        {
            SpawnTowerLevelDataList = { new Gravelmoor.Data.SpawnTowerLevelData { level = 1 }, new Gravelmoor.Data.SpawnTowerLevelData { level = 2, cost = cost } },
        };

        // The newest version stands in the middle on purpose of the check: taking the last entry,
        // or the greatest by text order, would pick 1.9.0 and give 190 instead of 1100.
        ServerBalance balance = ServerBalance.ByVersion(new Dictionary<string, Gravelmoor.Data.UnitGradeBaseProperty>(StringComparer.Ordinal)
        {
            ["1.0.0"] = Tables(100), ["1.10.0"] = Tables(1100), ["1.9.0"] = Tables(190),
        });

        Assert.Equal(spawnCost, balance.For(version).getSpawnTowerLevelData(2)!.cost);
    }

    [Fact]
    public async Task The_content_server_serves_the_list_with_a_byte_order_mark_and_only_files_inside_the_pack()
    {
        RunningGameServer server = Servers.Shared;
        string dir = Path.Combine(Servers.ContentFolder, "Android", "1.0.0");
        Directory.CreateDirectory(dir);
        // UTF8Encoding(false) writes no byte order mark, so the EF BB BF found in the reply below
        // must have been added by the server.
        await File.WriteAllTextAsync(Path.Combine(dir, "AssetBundlesJson.txt"), "{\"List\":[],\"Platform\":\"Android\"}", new UTF8Encoding(false));
        await File.WriteAllBytesAsync(Path.Combine(dir, "unit.assetbundle"), [1, 2, 3]);
        // Lies two folders above the pack, in the content folder itself: a path that climbs out of
        // Android/1.0.0 would reach an existing file, so a 404 below is not just a missing file.
        await File.WriteAllTextAsync(Path.Combine(Servers.ContentFolder, "secret.txt"), "no");
        using var http = new HttpClient();

        byte[] list = await http.GetByteArrayAsync(new Uri(server.ContentUrl + "Android/1.0.0/AssetBundlesJson.txt"));
        Assert.Equal([0xEF, 0xBB, 0xBF], list.Take(3));
        // The bundle must arrive byte for byte; a mark in front of it, as the list gets, would
        // corrupt it.
        Assert.Equal([1, 2, 3], await http.GetByteArrayAsync(new Uri(server.ContentUrl + "Android/1.0.0/unit.assetbundle")));
        // The slash is written as %2F because Uri folds a plain "../" away before sending, and the
        // server would not see the climb. A file missing inside the pack gets the same 404.
        foreach (string path in new[] { "Android/1.0.0/..%2F..%2Fsecret.txt", "Android/..%2F/secret.txt", "Android/1.0.0/missing.assetbundle" })
        {
            using HttpResponseMessage response = await http.GetAsync(new Uri(server.ContentUrl + path));
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }
}

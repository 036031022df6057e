/*
 * Sends many requests at the same moment to a server of its own and counts the outcomes, so that a
 * lost update or a double grant shows as a wrong number. One test loads a single account, the
 * other spreads the load over 32 accounts that want the same nickname. The server and client are
 * made in `InitializeAsync`, which xUnit awaits before each test, and the private helpers at the
 * end wrap every post.
 */
using Gravelmoor.Network;

namespace GameServer.Tests;

/// <summary>Requests at once: on one account they run one after another, across accounts the shared books stay single.</summary>
public sealed class ConcurrencyTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private RunningGameServer _server = null!;
    private RawClient _client = null!;

    public async Task InitializeAsync()
    {
        _ = Servers.Shared;
        _server = await GameServerApp.StartAsync(new GameServerOptions
        {
            DataFolder = _folder.Path,
            EnableHooks = true,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,

            // Many writers on one address.
            Limits = null,
        });
        _client = new RawClient(_server, RawClient.ClientCertificateOf(_server));
    }

    /// <summary>
    /// In reverse order of creation: the server has to stop before its data folder is removed.
    /// </summary>
    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public async Task Draws_sent_at_once_on_one_account_spend_its_diamonds_once_each()
    {
        string vid = await NewAccount("spender");
        // Exactly three draws' worth. If two requests could both read the balance before either
        // wrote it, more than three would succeed.
        _server.Hooks!.SetCurrencies(vid, diamond: 3 * EconomyTables.NormalDrawPrice);
        // Counted first, because the check below is on the increase and not on the total.
        int cardsBefore = await CardCount(vid, "spender");

        int[] results = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Result(PacketType.ReqGachaCards,
            new ReqGachaCardsContent { type = 1, grade = 1, isFree = 0, count = 1 }, vid, "spender")));

        Assert.Equal(3, results.Count(r => r == (int)ReqGachaCards.ReqGachaCards_RESULT.Success));
        Assert.Equal(17, results.Count(r => r == (int)ReqGachaCards.ReqGachaCards_RESULT.NotEnoughDia));
        Assert.Equal(cardsBefore + 3, await CardCount(vid, "spender"));
        // Three prices spent out of three leave 0; a negative or left-over balance would mean that
        // a draw was charged wrongly.
        Assert.Equal(0, Platform.Json.JsonDocumentNode.Parse((await Post(PacketType.ReqUserInfo, new ReqUserInfoContent(), vid, "spender")).content)["diamond"]!.AsInt());
    }

    [Fact]
    public async Task Accounts_taking_one_nickname_at_once_leave_it_to_one_of_them()
    {
        string[] devices = Enumerable.Range(0, 32).Select(i => "nick-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // `Task.WhenAll` keeps the order of its tasks, so `vids[i]` belongs to `devices[i]`, which
        // the next step relies on.
        string[] vids = await Task.WhenAll(devices.Select(NewAccount));

        // Each request is on a different account, so running one account's requests in turn isn't
        // enough here: the name has to be unique across accounts. One gets 100, the other 31 get
        // 102.
        int[] results = await Task.WhenAll(vids.Select((vid, i) => Result(PacketType.ReqChangeNickname, new ReqChangeNicknameContent { nick = "Racer1" }, vid, devices[i])));

        Assert.Equal(1, results.Count(r => r == 100));
        Assert.Equal(31, results.Count(r => r == 102));
    }

    /// <summary>
    /// An empty account id with a new device id makes the server create the account; its id is read
    /// from the reply's envelope.
    /// </summary>
    private async Task<string> NewAccount(string device) => (await Post(PacketType.Connect, new ConnectContent(), "", device)).vid;

    private async Task<int> CardCount(string vid, string device) =>
        Platform.Json.JsonDocumentNode.Parse((await Post(PacketType.ReqUserCards, new ReqUserCardsContent { reqType = 3 }, vid, device)).content)["userCards"]!.Elements().Count();

    private async Task<int> Result(PacketType type, object payload, string vid, string device) =>
        Platform.Json.JsonDocumentNode.Parse((await Post(type, payload, vid, device)).content)["result"]!.AsInt();

    private Task<Packet> Post(PacketType type, object payload, string vid, string device) => _client.PostAsync(RawClient.Envelope(type, payload, vid, device));
}

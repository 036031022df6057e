/*
 * Checks that the server, reading a built pack, charges the prices that the client works out from
 * the same pack. The fixture builds the shipped content once and writes the server layout, which
 * the tests share and only read; each test has its own harness, into whose cache the client's
 * tables are loaded. Some tests compare the two price calculations directly, one plays level-ups
 * and a sale through a running server, and one breaks copies of the pack to see the server refuse
 * to start. Send drives each packet exchange to its end by stepping the host.
 */
using System.Diagnostics;
using GameServer;
using Gravelmoor;
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform;
using Platform.Json;
using Platform.Services;
using Platform.UI;

namespace ContentTool.Tests;

/// <summary>The shipped pack built once: the server layout, and a client that loaded the balance tables from its cache.</summary>
public sealed class ShippedPackFixture : IDisposable
{
    public ShippedPackFixture()
    {
        Pack = PackBuilder.Build(ContentSources.Read(ContentFolder.Shipped));
        Assert.Empty(Pack.Errors);
        // The Server folder exists by now, because property initialisers run before the
        // constructor body.
        PackLayout.WriteServer(Pack, Server.Path);
    }

    public BuiltPack Pack { get; }

    public ContentFolder Server { get; } = ContentFolder.Empty();

    /// <summary>The client's prices: the tables loaded from a cache of the pack as the lobby loads them.</summary>
    public static GameData ClientPrices(SceneHarness harness, BuiltPack pack)
    {
        // The order matters: the host is configured and the cache written before the bundle is
        // asked for, since the load reads what WriteCache put under the host's persistent data
        // path.
        GameContent.Configure(harness.Host);
        UserInfo.GetInstance().getPlatform();
        PackLayout.WriteCache(pack, harness.Host.Application.PersistentDataPath);
        int loaded = 0;
        // The callback ignores its argument, so the count tells only that the load has ended.
        // Whether the tables arrived is shown by the null check on unitGradeBaseProperties below.
        AssetBundlesManager.GetInstance().loadSingleAssetBundleData("grade", "detailvalue", _ => loaded++);
        harness.RunUntil(() => loaded > 0, 600);
        GameData data = GameData.getInstance();
        Assert.NotNull(data.unitGradeBaseProperties);
        return data;
    }

    public void Dispose() => Server.Dispose();
}

/// <summary>The stand-in server serving the built pack prices every level-up and sale as the client does.</summary>
public sealed class PackPriceTests(ShippedPackFixture shipped) : IClassFixture<ShippedPackFixture>, IDisposable
{
    private readonly SceneHarness _harness = new();

    public void Dispose()
    {
        GameContent.Store(_harness.Host).UnloadAll(true);
        _harness.Dispose();
    }

    /// <summary>
    /// Each row is a card name, its grade and its type number. NoSuchCard makes both sides agree on
    /// a made-up name too, so an unknown card must not be priced differently by client and server.
    /// </summary>
    public static TheoryData<string, int, int> Cards => new()
    {
        { "InfantrySword", 1, 1 }, { "InfantrySword", 3, 1 }, { "ArcherA", 2, 1 }, { "Priest", 1, 1 }, { "LightFighter", 2, 1 },
        { "Turret_Crossbow1", 1, 2 }, { "Turret_Mortar2", 2, 2 }, { "Turret_Tesla3", 3, 2 }, { "SkelGrunt", 1, 1 }, { "NoSuchCard", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void Card_level_up_and_sale_prices_agree_at_every_level(string name, int grade, int type)
    {
        GameData client = ShippedPackFixture.ClientPrices(_harness, shipped.Pack);
        BalancePrices server = PackBalance.Load(shipped.Server.Path).For("1.0.0");

        // Levels 0 to 11 are all compared, so the two sides must also agree at the ends of the
        // range, including level 0.
        for (int level = 0; level <= 11; level++)
        {
            Assert.Equal(client.getCardLevelUpCost(name, grade, level, type), server.getCardLevelUpCost(name, grade, level, type));
            Assert.Equal(client.getCardSalePrice(name, grade, level, type), server.getCardSalePrice(name, grade, level, type));
        }
    }

    [Fact]
    public void Commander_level_up_prices_agree_and_are_the_packs_not_the_built_in_ones()
    {
        GameData client = ShippedPackFixture.ClientPrices(_harness, shipped.Pack);
        BalancePrices server = PackBalance.Load(shipped.Server.Path).For("1.0.0");
        var builtIn = new GameData { unitGradeBaseProperties = EconomyTables.DefaultBalance() };

        for (int level = 0; level <= 11; level++)
        {
            // With the null-conditional access a level without data gives null, so both sides must
            // lack the same levels as well as agree on the costs.
            Assert.Equal(client.getSpawnTowerLevelData(level)?.cost, server.getSpawnTowerLevelData(level)?.cost);
            Assert.Equal(client.getTurretLevelData(level)?.cost, server.getTurretLevelData(level)?.cost);
            Assert.Equal(client.getMagicRuneLevelData(level)?.cost, server.getMagicRuneLevelData(level)?.cost);
        }

        // Agreement alone would also hold if both sides used the built-in tables. The fixed 400
        // and the two inequalities with the built-in prices show that the server's numbers come
        // from the pack.
        Assert.Equal(400, server.getSpawnTowerLevelData(2)!.cost);
        Assert.NotEqual(builtIn.getSpawnTowerLevelData(2)!.cost, server.getSpawnTowerLevelData(2)!.cost);
        Assert.NotEqual(builtIn.getCardLevelUpCost("InfantrySword", 1, 1, 1), server.getCardLevelUpCost("InfantrySword", 1, 1, 1));
    }

    [Fact]
    public void The_server_counts_the_packs_story_chapters_without_the_endless_one()
    {
        ServerBalance balance = PackBalance.Load(shipped.Server.Path);
        // The shipped content has chapters 1, 2 and 100; the endless chapter 100 is left out, so
        // the last one is 2. Asking for version 9.9.9 must give the same count as 1.0.0.
        Assert.Equal((2, 2), (balance.LastChapter("1.0.0"), balance.LastChapter("9.9.9")));
    }

    [Fact]
    public async Task A_new_player_levels_up_a_card_and_the_commander_at_the_prices_the_client_shows()
    {
        using ContentFolder data = ContentFolder.Empty();
        // The server starts before the client is set up, because the client's packet settings need
        // the port it listens on and the data folder it was given.
        await using RunningGameServer server = await GameServerApp.StartAsync(new GameServerOptions
        {
            DataFolder = data.Path,
            ContentFolder = shipped.Server.Path,
            EnableHooks = true,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        // The prices are taken before the host is configured again with the server's data folder;
        // the object is kept and used for each cost below.
        GameData prices = ShippedPackFixture.ClientPrices(_harness, shipped.Pack);
        Host host = _harness.Host;
        GameContent.Configure(host, data.Path);
        PacketClientSettings.Use(host, PacketClientSettings.FromDataFolder(data.Path, "127.0.0.1", server.GamePort));
        GameServices.Of(host).Account = UserInfo.LoadDefaults();
        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        UserInfo account = UserInfo.GetInstance();
        // A fresh GUID makes this a player the server has not met, so the starting cards and
        // levels are those of a new account.
        account.uuid = Guid.NewGuid().ToString("D");
        Assert.Equal([0], Send(PacketType.Connect, new ConnectContent()));
        // Cards are requested only after connecting, and their answer must be in before
        // findCardByUniqueId can return the sword used below.
        Assert.Equal([0], Send(PacketType.ReqUserCards, new ReqUserCardsContent { reqType = 3 }));
        server.Hooks!.SetCurrencies(account.loginData.vid, gold: 100_000);

        Card sword = account.findCardByUniqueId(1)!;
        // A card's price is looked up with its present level, unlike the commander prices below,
        // which are looked up with the level to be reached.
        int cardCost = prices.getCardLevelUpCost(sword.name, (int)sword.grade, sword.level, (int)sword.type);
        Assert.Equal([0], Send(PacketType.ReqCardLevelUp, new ReqCardLevelUpContent { uniqueID = 1, level = 1, name = sword.name, cost = cardCost }));
        Assert.Equal(2, account.findCardByUniqueId(1)!.level);

        var commander = new (PacketType Type, Func<int> Level, Func<int, int> Cost)[]
        {
            (PacketType.ReqSpawnLevelUp, () => account.spawn_level, l => prices.getSpawnTowerLevelData(l)!.cost),
            (PacketType.ReqTurretLevelUp, () => account.turret_level, l => prices.getTurretLevelData(l)!.cost),
            (PacketType.ReqMagicRuneLevelUp, () => account.skill_level, l => prices.getMagicRuneLevelData(l)!.cost),
        };
        // Level and gold are read anew for each request, since the one before has changed the
        // gold. The cost is that of the next level: going from level 1 to 2, the spawn tower
        // request carries row 2's 400, and exactly that must leave the account.
        foreach ((PacketType type, Func<int> level, Func<int, int> cost) in commander)
        {
            (int from, int gold) = (level(), account.gold);
            Assert.Equal([0], Send(type, new ReqSpawnLevelUpContent { level = from, goldcost = cost(from + 1) }));
            Assert.Equal((from + 1, gold - cost(from + 1)), (level(), account.gold));
        }

        // The card is fetched again after its level-up, so the sale is priced and requested at
        // level 2.
        Card raised = account.findCardByUniqueId(1)!;
        int sale = prices.getCardSalePrice(raised.name, (int)raised.grade, raised.level, (int)raised.type);
        int before = account.gold;
        Assert.Equal([0], Send(PacketType.ReqSellCard, new ReqSellCardContent { uniqueID = 1, level = raised.level, cost = sale }));
        Assert.Equal(before + sale, account.gold);
    }

    /// <summary>
    /// Each row holds a fault's name, an action that breaks the copied pack, given its root and its
    /// version folder, and a part of the expected message. The faults range from absent files to a
    /// bundle that is intact but holds chapter data where the tables belong.
    /// </summary>
    public static TheoryData<string, Action<string, string>, string> BrokenPacks => new()
    {
        { "no pack", (root, _) => Directory.Delete(Path.Combine(root, "Android"), recursive: true), "holds no pack" },
        { "damaged tables", (_, version) => File.WriteAllBytes(Path.Combine(version, "grade.assetbundle"), [1, 2, 3]), "cannot open its balance tables" },
        { "missing tables", (_, version) => File.Delete(Path.Combine(version, "grade.assetbundle")), "the file is missing" },
        { "unlisted tables", (_, version) => File.WriteAllText(Path.Combine(version, ContentFiles.ListName), "{\"List\":[],\"Platform\":\"Android\"}"), "lists no balance tables" },
        { "unreadable list", (_, version) => File.WriteAllText(Path.Combine(version, ContentFiles.ListName), "{\"List\":"), "unreadable" },
        { "not the tables", (_, version) => File.Copy(Path.Combine(version, "c1.assetbundle"), Path.Combine(version, "grade.assetbundle"), overwrite: true), "does not hold the balance tables" },
        { "one version twice", (root, version) => CopyFolder(version, Path.Combine(root, "IOS", "1.0.0")), "for both Android and IOS" },
    };

    [Theory]
    [MemberData(nameof(BrokenPacks))]
    public async Task A_pack_without_readable_balance_tables_stops_the_start(string fault, Action<string, string> breakIt, string message)
    {
        using ContentFolder data = ContentFolder.Empty();
        using ContentFolder broken = ContentFolder.Empty();
        string version = Path.Combine(broken.Path, "Android", "1.0.0");
        // The damage is done to a copy, because the fixture's server folder is shared with the
        // other tests.
        CopyFolder(Path.Combine(shipped.Server.Path, "Android", "1.0.0"), version);
        breakIt(broken.Path, version);

        var e = await Assert.ThrowsAsync<ServerStartException>(() =>
            GameServerApp.StartAsync(new GameServerOptions { DataFolder = data.Path, ContentFolder = broken.Path }));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), fault + ": " + e.Message);
        // A refused start must leave the data folder without files, so the pack has to be checked
        // before anything is saved there.
        Assert.Empty(Directory.GetFiles(data.Path));
    }

    /// <summary>
    /// Copies only the files directly in the folder, not its subfolders, and throws if a target
    /// file already exists.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
    }

    /// <summary>
    /// Sends one packet and returns the result codes its callback received. Comparing with a list
    /// of one 0 therefore checks both that the request succeeded and that the callback ran exactly
    /// once.
    /// </summary>
    private List<int> Send(PacketType type, object payload)
    {
        var results = new List<int>();
        HttpsClientController client = HttpsClientController.GetInstance();
        client.sendPacket(type, JsonMapper.ToJson(payload), results.Add);
        // An exchange counts as ended only when no packet is pending, no routine is running and
        // the main thread queue is empty; a reply still queued would leave the account unchanged
        // when the test reads it.
        PeerWait.StepUntil(
            _harness.Host,
            () => client.PendingCount == 0 && _harness.Host.RoutineCount == 0 && MainThreadQueue.Of(_harness.Host).Count == 0,
            () => _harness.Host.Step(1f / 60f),
            PeerWait.SettleFrames,
            () => "The exchange did not end.");

        _harness.Host.Step(1f / 60f);
        return results;
    }
}

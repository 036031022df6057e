using System.Data.Common;
using GameServer;
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Main;
using Platform;
using Platform.Json;
using Platform.Services;
using Platform.UI;

namespace Gravelmoor.App.Battle;

/// <summary>A step of the road to the battle failed; the message says which and why.</summary>
public sealed class BattleRoadException(string message) : Exception(message);

/// <summary>
/// One player's road from a fresh install to a battle, in this process: the stand-in game and content
/// servers on loopback, a client host that signs a guest in, downloads the pack, loads its texts,
/// equips the starter deck and skills, asks the server to start and runs the transition into the
/// battle scene. Frames are stepped by <see cref="Step"/>; waits for the servers pump frames.
/// </summary>
public sealed class BattleSession : IAsyncDisposable
{
    /// <summary>Real time a single exchange with the servers may take.</summary>
    public static readonly TimeSpan ExchangeLimit = TimeSpan.FromSeconds(30);

    private readonly BattleOptions _options;
    private readonly string _root;
    private readonly bool _ownsRoot;
    private RunningGameServer? _server;
    private Platform.Diagnostics.LogFile? _log;
    private System.Diagnostics.Stopwatch? _stoppedAt;
    private WebAsync[] _sentBeforeStop = [];

    private BattleSession(BattleOptions options, string root, bool ownsRoot)
    {
        _options = options;
        _root = root;
        _ownsRoot = ownsRoot;
    }

    public Host Host { get; private set; } = null!;

    public RunningGameServer Server => _server!;

    /// <summary>Called after every frame this session steps (tests hold server replies from here).</summary>
    public Action<int>? AfterFrame { get; set; }

    /// <summary>Cancelled when the run is to stop: the next frame ends it with <see cref="RunStoppedException"/>.</summary>
    public CancellationToken Stop { get; set; }

    /// <summary>Frames stepped so far, on the road and in the battle.</summary>
    public int Frames { get; private set; }

    public string ClientFolder => Path.Combine(_root, "client");

    public string ServerFolder => Path.Combine(_root, "server");

    public UserInfo Account => GameServices.Of(Host).Account!;

    public float Dt => BattleOptions.FrameSeconds * _options.Speed;

    /// <summary>
    /// Makes the client host and starts the servers with the pack folder (which also prices what the server
    /// sells); nothing is sent yet. An install id the configured key cannot read ends it before the servers start.
    /// </summary>
    public static async Task<BattleSession> StartAsync(BattleOptions options, string packFolder, bool enableHooks = false)
    {
        bool fresh = options.DataFolder is null;
        string root = options.DataFolder?.FullName ?? Path.Combine(Path.GetTempPath(), "gravelmoor-battle-" + Guid.NewGuid().ToString("N"));
        var session = new BattleSession(options, root, fresh);
        session.Host = new Host(new HostOptions
        {
            PersistentDataRoot = session.ClientFolder,
            WallClock = new SystemWallClock(),
            RandomSeed = options.Seed,
            SystemLanguage = options.Language,
            // The animators' trigger records and the audio record serve tests only; a long run keeps none.
            PlaybackLogLimit = 0,
        });
        // Before anything starts: a stored id this key cannot read is left as it is, as a new one would bind the account to another device.
        if (InstallId.Unreadable() is { } reason)
            throw new Play.PlayFolderException($"The install id {InstallId.FilePath} cannot be read with {ServerFiles.KeySource(session.ServerFolder)} ({reason}). "
                + "Put back the key it was written with, or pass another folder with --data DIR; this one is left as it is.");
        try
        {
            session._server = await StartServerAsync(session, packFolder, enableHooks).ConfigureAwait(false);
        }
        catch
        {
            // Nothing of a run that did not start stays behind: its own temporary folder goes with it.
            await session.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        Directory.CreateDirectory(session.ClientFolder);
        return session;
    }

    private static async Task<RunningGameServer> StartServerAsync(BattleSession session, string packFolder, bool enableHooks)
    {
        try
        {
            return await GameServerApp.StartAsync(new GameServerOptions
            {
                DataFolder = session.ServerFolder,
                ContentFolder = packFolder,
                EnableHooks = enableHooks,

                // The run's seed draws the cards too: one seed, the same run.
                Draws = DrawRandom.Seeded(session._options.Seed),
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,

                // One client, in this process, faster than real time: the stand-alone server's bounds would refuse it.
                BoundReportsByTime = false,
                Limits = null,
            }).ConfigureAwait(false);
        }
        catch (DatabaseInUseException e)
        {
            throw new Play.PlayFolderInUseException($"{e.Message.TrimEnd('.')}. Wait for it to end, or pass another folder with --data DIR.");
        }
        catch (DbException e)
        {
            throw new Play.PlayFolderException($"The accounts database {Path.Combine(session.ServerFolder, "gameserver.db")} cannot be read by this build: {e.Message} {Play.PlayFolder.Hint}");
        }
        catch (IOException e)
        {
            // A full disk or a failing device while the servers write their first files.
            throw new BattleRoadException($"The servers could not start on {session.ServerFolder}: {e.Message}");
        }
    }

    /// <summary>Sets the host up as the game's and points the packet client at the game server.</summary>
    public void ConfigureClient()
    {
        Host host = Host;
        host.MakeCurrent();
        GameContent.Configure(host, ServerFolder);
        PacketClientSettings.Use(host, PacketClientSettings.FromDataFolder(ServerFolder, "127.0.0.1", Server.GamePort));
        GameServices services = GameServices.Of(host);
        services.Account = UserInfo.LoadDefaults();
        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        canvas.RectTransform!.SizeDelta = new Vector2(1136, 640);
        Account.uuid = InstallId.Get();
        Account.getPlatform();
    }

    /// <summary>The run's log file in the client folder; a write it cannot make ends the run at the next frame.</summary>
    public Platform.Diagnostics.LogFile OpenLog(bool verbose, TextWriter error) =>
        _log = new RunLog(new DirectoryInfo(ClientFolder), verbose).Open(Host, error);

    /// <summary>
    /// Whether the folder holds a login record that signs in. One that cannot be read is kept aside
    /// first (as the next save would), and <paramref name="setAside"/> says so; null otherwise.
    /// </summary>
    public bool HasLoginRecord(out string? setAside)
    {
        string record = LocalFiles.LoginRecordPath;
        var login = new LoginData();
        bool returning = LocalFiles.TryLoadRestoringKept(record, login) && !login.isNewUser();
        setAside = !returning && LocalFiles.SetAsideUnreadable<LoginData>(record) is { } kept
            ? $"The login record cannot be read: {kept}. A new guest signs in."
            : null;
        return returning;
    }

    /// <summary>
    /// Connect and ReqUserCards: with the login record of the folder when it holds one (the same account
    /// goes on), else as a new guest; the reply sets the content server's address. True when the record served.
    /// </summary>
    public bool SignIn()
    {
        Account.loginData.load();
        bool returning = !Account.loginData.isNewUser();
        Exchange(PacketType.Connect, new ConnectContent { version = Host.Application.Version }, "sign-in (Connect)");
        Exchange(PacketType.ReqUserCards, new ReqUserCardsContent { reqType = 3 }, "the card list (ReqUserCards)");
        return returning;
    }

    /// <summary>The bundle list and every changed bundle, into the data folder; then the text bundles and the balance tables.</summary>
    public int DownloadContent()
    {
        AssetBundlesManager manager = AssetBundlesManager.GetInstance();
        int listed = 0;
        manager.startDownloadBundleFileInfo(e => listed = e == 0 ? 1 : -1);
        PumpUntil(() => listed != 0, "the bundle list");
        if (listed < 0)
            throw new BattleRoadException("The bundle list could not be fetched from " + manager.downloadURL + ".");
        int stored = 0;
        manager.handler = _ => stored++;
        int count = manager.downLoadAssetBundles();
        if (count > 0)
            PumpUntil(() => stored > 0, "the bundle downloads");
        LoadTexts();
        int balance = 0;
        manager.loadSingleAssetBundleData("grade", "detailvalue", _ => balance++);
        PumpUntil(() => balance > 0, "the balance tables");
        if (GameData.getInstance().unitGradeBaseProperties is null)
            throw new BattleRoadException("The balance tables (detailvalue/grade) did not load.");
        return count;
    }

    /// <summary>Every cached "gametext" bundle into the texts, as the title's text step does.</summary>
    private void LoadTexts()
    {
        string folder = Host.Application.PersistentDataPath + "/Assets/AssetBundles/" + Account.getPlatformName() + "/gametext/";
        if (!Host.Files.DirectoryExists(folder))
            throw new BattleRoadException("No text bundles were downloaded into " + folder + ".");
        AssetBundlesManager manager = AssetBundlesManager.GetInstance();
        manager.loadAssetBundleList.Clear();
        foreach (string file in Host.Files.ListFiles(folder, "*" + Platform.Content.BundleFormat.BundleFileExtension))
        {
            string name = Path.GetFileName(file);
            manager.loadAssetBundleList.Add(new AssetBundleFileInfo(name[..name.IndexOf('.', StringComparison.Ordinal)], "gametext"));
        }

        int done = 0;
        manager.handler = _ => done++;
        manager.loadGameAssetBundles();
        PumpUntil(() => done > 0, "the text bundles");
    }

    /// <summary>
    /// The owned unit and turret cards into the slots in list order, as the card screen does, and the
    /// slot file written; the skill slots filled with the skills a level-1 player may buy, cheapest level
    /// first, as far as the gold to spare (<see cref="SkillBudget"/>) covers them.
    /// </summary>
    public void EquipStarterDeck()
    {
        UserInfo user = Account;
        int slot = user.GetEquipedCard0Count();
        int open = Math.Min(user.openCardSlotCount, UserInfo.limitEquipCount);
        foreach (Card card in user.userCards.ToList())
        {
            if (slot >= open)
                break;
            if (card.type is Card.CardType.Unit or Card.CardType.Weapon && card.equipedSlot == -1 && user.equipeCard(slot, card.uniqueID))
                slot++;
        }

        if (user.GetEquipedCard0Count() == 0)
            throw new BattleRoadException("The account owns no unit or turret card to take into the battle.");
        if (!user.saveCardEquipedData())
            throw new BattleRoadException("The equipped slots could not be written to the data folder.");

        user.skillCardCost = 0;
        foreach (Card skill in user.skillCard0)
        {
            skill.type = Card.CardType.Empty;
            skill.level = 1;
        }

        List<SkillBaseData> rows = GameData.getInstance().unitGradeBaseProperties!.SkillDataList;
        rows.Sort((a, b) => a.limitLv.CompareTo(b.limitLv));
        int filled = 0;
        int budget = SkillBudget(user);
        foreach (SkillBaseData row in rows)
        {
            if (filled >= user.skillCard0.Length || row.limitLv > 1 || row.limitLv > user.skill_level || user.skillCardCost + row.cost > budget)
                continue;
            Card card = user.skillCard0[filled++];
            card.name = row.Name;
            card.type = Card.CardType.Skill;
            card.grade = Card.Grade.Normal;
            card.level = 1;
            card.uniqueID = 0;
            card.equipedSlot = -1;
            card.state = Card.CardState.Using;
            user.skillCardCost += row.cost;
        }
    }

    /// <summary>Gold a battle's skills may take: half the account's, so the rest stays for the lobby's level-ups and later starts.</summary>
    public static int SkillBudget(UserInfo user) => Math.Max(0, user.gold) / 2;

    /// <summary>ReqGameStart; a refusal ends the road with the server's message.</summary>
    public void StartGame()
    {
        UserInfo user = Account;
        user.nextScene = _options.Endless ? UserInfo.NextScene.InfiniteStage : UserInfo.NextScene.Stage;
        user.currChapter = _options.Endless ? InfiniteWaveGameController.EndlessChapter : _options.Chapter;
        var content = new GameStartContent { skillCardCost = user.skillCardCost, retryState = 0, gameType = _options.Endless ? 2 : 1 };
        Exchange(PacketType.ReqGameStart, content, "the battle start (ReqGameStart)");
    }

    /// <summary>The transition scene, until the battle scene is open.</summary>
    public void EnterBattle(string sceneName)
    {
        Host.Scenes.LoadScene(LoadingScene.SceneName);
        PumpUntil(() => Host.ActiveScene.Name.EndsWith("/" + sceneName + ".scene", StringComparison.Ordinal), "the battle scene " + sceneName);
    }

    /// <summary>One frame of the client.</summary>
    public void Step() => Step(Dt);

    /// <summary>
    /// One frame of the client of the given time (the battle player paces its frames itself). After a stop
    /// the run ends before this frame, unless an exchange sent before the stop is still in flight (see
    /// <see cref="AwaitingReplies"/>).
    /// </summary>
    public void Step(float dt)
    {
        if (_log?.Failure is { } failed)
            throw new BattleRoadException(failed);
        if (Stop.IsCancellationRequested && !AwaitingReplies())
            throw new RunStoppedException();
        Host.Step(dt);
        Frames++;
        AfterFrame?.Invoke(Frames);
    }

    /// <summary>
    /// After a stop: whether an exchange with the game server sent before it still waits for its reply. The
    /// server may have acted on it already (a new guest made), so the run goes on until the reply is applied
    /// (the login record written), for at most <see cref="ExchangeLimit"/> after the stop; exchanges sent
    /// after the stop are not waited for.
    /// </summary>
    private bool AwaitingReplies()
    {
        HttpsClientController? client = SceneSingleton.Get<HttpsClientController>();
        if (_stoppedAt is null)
        {
            _stoppedAt = System.Diagnostics.Stopwatch.StartNew();
            _sentBeforeStop = client?.InFlight.ToArray() ?? [];
        }

        return client is not null && _stoppedAt.Elapsed <= ExchangeLimit && Array.Exists(_sentBeforeStop, client.InFlight.Contains);
    }

    /// <summary>Texts of the open message boxes, bottom first; empty when none is open.</summary>
    public List<string> MessageBoxes() => BattlePlayer.MessageBoxes();

    private void Exchange(PacketType type, object payload, string what)
    {
        int? result = null;
        bool ended = false;
        HttpsClientController.GetInstance().sendPacket((int)type, JsonMapper.ToJson(payload), e => { result = e; ended = true; }, () => ended = true);
        PumpUntil(() => ended && HttpsClientController.GetInstance().PendingCount == 0, what);
        if (result != 0)
        {
            List<string> boxes = MessageBoxes();
            throw new BattleRoadException($"The server refused {what}" + (boxes.Count > 0 ? ": " + string.Join(" / ", boxes) : result is null ? ": no reply." : $" (code {result})."));
        }
    }

    /// <summary>Steps frames until the condition holds; a message box or a stall past the limit ends the road.</summary>
    public void PumpUntil(Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            List<string> boxes = MessageBoxes();
            if (boxes.Count > 0)
                throw new BattleRoadException($"Waiting for {what}, the game showed: {string.Join(" / ", boxes)}");
            if (clock.Elapsed > ExchangeLimit)
                throw new BattleRoadException($"Waiting for {what}: nothing after {ExchangeLimit.TotalSeconds:0} s.");
            Step();
            if (Host.Pending.Count > 0 || MainThreadQueue.Of(Host).Count > 0 || HttpsClientController.GetInstance().PendingCount > 0)
                Thread.Sleep(1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Host is not null)
        {
            Host.MakeCurrent();
            GameContent.Bundles.UnloadAll(true);
        }

        if (_server is not null)
            await _server.DisposeAsync().ConfigureAwait(false);
        if (_ownsRoot)
        {
            try
            {
                Directory.Delete(_root, recursive: true);
            }
            catch (IOException)
            {
                // A file still held by the log; the temporary folder is left behind.
            }
        }
    }
}

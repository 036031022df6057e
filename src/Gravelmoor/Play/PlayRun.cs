using System.Diagnostics;
using System.Globalization;
using GameServer;
using Gravelmoor.App.Battle;
using Gravelmoor.App.Screens;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Main;
using Menu;
using Platform;
using Platform.Device;
using Platform.Input;

namespace Gravelmoor.App.Play;

/// <summary>One round: what the player did, the battle's outcome and the account afterwards.</summary>
public sealed record RoundSummary(int Round, IReadOnlyList<string> Actions, string Battle, string Outcome, int Gold, int Diamonds, int Thunder, int Progress);

/// <summary>The process's memory at one moment: the managed heap after a collection, the memory the collector holds, and the working set.</summary>
public readonly record struct MemoryFigure(long GcHeap, long GcCommitted, long WorkingSet)
{
    public static MemoryFigure Now()
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        using var process = Process.GetCurrentProcess();
        return new MemoryFigure(heap, GC.GetGCMemoryInfo().TotalCommittedBytes, process.WorkingSet64);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"GC heap {GcHeap / 1048576.0:0.0} MB (committed {GcCommitted / 1048576.0:0.0} MB), working set {WorkingSet / 1048576.0:0.0} MB");
}

/// <summary>A whole play run.</summary>
public sealed record PlaySummary(
    bool Returning, IReadOnlyList<RoundSummary> Rounds, int Frames, TimeSpan ToLobby,
    int LobbyFrames, TimeSpan LobbyWall, int BattleFrames, TimeSpan BattleWall, TimeSpan TotalWall,
    TimeSpan GameTime, MemoryFigure AtLobby, MemoryFigure AtEnd);

/// <summary>
/// The whole game on one persistent folder: the pack and the stand-in servers in-process, the client
/// from the title scene (guest or automatic sign-in, downloads), the lobby, the tutorials of a new
/// player, then rounds of lobby actions and a battle each.
/// </summary>
public static class PlayRun
{
    /// <summary>Runs on a thread of its own (the simulation's seed and the engine gateway are per thread).</summary>
    public static PlaySummary Run(PlayOptions options, TextWriter output, TextWriter error, CancellationToken stop,
        Action<PlaySession>? prepare = null, bool enableHooks = false)
    {
        var total = Stopwatch.StartNew();
        DirectoryInfo sources = options.ContentFolder
            ?? ContentPack.FindSources(Environment.CurrentDirectory, AppContext.BaseDirectory)
            ?? throw new BattleRoadException("The content sources (content/ with account.json) were found neither above the working folder nor above the program.");
        PlayFolder.CheckServerFiles(options.Root);
        using PlayFolder folder = PlayFolder.Take(options.Root);
        output.WriteLine($"Data folder: {folder.Root}");
        (string pack, bool built) = folder.Pack(sources);
        output.WriteLine(built ? $"Built the content pack from {sources.FullName} into {folder.PackCache}." : "Content pack: cached build of the current sources.");

        BattleSession battle = Task.Run(() => BattleSession.StartAsync(options.Battle(1, false), pack, enableHooks)).GetAwaiter().GetResult();
        try
        {
            var session = new PlaySession(battle, options, output, error, stop);
            return Task.Factory.StartNew(() => session.Play(prepare, total), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)
                .GetAwaiter().GetResult();
        }
        finally
        {
            Task.Run(async () => await battle.DisposeAsync().ConfigureAwait(false)).GetAwaiter().GetResult();
        }
    }

    public static void WriteSummary(PlaySummary s, TextWriter output)
    {
        output.WriteLine($"Summary ({(s.Returning ? "returning player" : "new player")}):");
        foreach (RoundSummary r in s.Rounds)
        {
            output.WriteLine($"  round {r.Round}: {string.Join("; ", r.Actions)}");
            output.WriteLine($"    {r.Battle}: {r.Outcome}; gold {r.Gold}, diamonds {r.Diamonds}, thunder {r.Thunder}, progress {r.Progress}");
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {s.Rounds.Count} round(s), {s.Frames} frames, wall time {s.TotalWall.TotalSeconds:0.0} s; start to lobby {s.ToLobby.TotalSeconds:0.0} s"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  lobby {Rate(s.LobbyFrames, s.LobbyWall)} frames/s, battle {Rate(s.BattleFrames, s.BattleWall)} frames/s"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  game time {s.GameTime.TotalMinutes:0.0} min; memory at the lobby: {s.AtLobby}; at the end: {s.AtEnd}"));
    }

    private static string Rate(int frames, TimeSpan wall) =>
        wall > TimeSpan.Zero ? (frames / wall.TotalSeconds).ToString("0", CultureInfo.InvariantCulture) : "-";
}

/// <summary>The client side of a play run, on the thread that steps its host.</summary>
public sealed class PlaySession
{
    public const string MenuTabs = "Canvas/MainPanel/TabButtons/";
    public const string ChapterPanel = "Canvas/MainPanel/Panel-Map/Panel-Chapter/";
    public const string InfinityPanel = "Canvas/MainPanel/Panel-Map/Panel-Infinity/";

    /// <summary>Replays of a lost chapter before the run gives up.</summary>
    public const int MaxReplays = 3;

    private readonly PlayOptions _options;
    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly CancellationToken _stop;
    private readonly List<RoundSummary> _rounds = [];
    private ScriptedInput _input = null!;
    private int _lobbyFrames;
    private TimeSpan _lobbyWall;
    private int _battleFrames;
    private TimeSpan _battleWall;
    private ScreenWatch? _screens;
    private MemoryFigure _atLobby;

    internal PlaySession(BattleSession battle, PlayOptions options, TextWriter output, TextWriter error, CancellationToken stop)
    {
        Battle = battle;
        _options = options;
        _output = output;
        _error = error;
        _stop = stop;
    }

    public BattleSession Battle { get; }

    public Host Host => Battle.Host;

    public RunningGameServer Server => Battle.Server;

    public UserInfo Account => Battle.Account;

    /// <summary>Runs the tutorials of a new player in the lobby and returns there; null: the scripted walk.</summary>
    public Action<PlaySession>? Tutorial { get; set; }

    /// <summary>
    /// Told every screen the run meets (see <see cref="ScreenWatch"/>); by default the numbered pictures of
    /// --snapshots, or none. A prepare step may put its own observer here.
    /// </summary>
    public IScreenObserver? Screens { get; set; }

    /// <summary>How <see cref="Screens"/> is told; battles' frames every <see cref="BattleOptions.SnapshotEvery"/> frames by default.</summary>
    public ScreenWatchOptions ScreenOptions { get; set; } = new() { BattleFrameEvery = new BattleOptions().SnapshotEvery };

    /// <summary>Frames stepped in this run: every frame goes through the session's step (taps and walks too).</summary>
    public int Frames => Battle.Frames;

    internal PlaySummary Play(Action<PlaySession>? prepare, Stopwatch total)
    {
        Host.MakeCurrent();
        MainGameEngine.SetRandomSeed(_options.Seed);
        Battle.ConfigureClient();
        using Platform.Diagnostics.LogFile log = Battle.OpenLog(_options.Verbose, _error);
        _output.WriteLine($"Log file: {log.Path}");
        Battle.Stop = _stop;
        // Taps, gestures and the tutorial walks step through the session too: each frame checks the stop and the log.
        _input = new ScriptedInput(Host, Battle.Dt, Battle.Step);
        Host.Systems.Set(SignInTokenIssuer.FromKeyFile(Path.Combine(Battle.ServerFolder, GameServerApp.SignInKeyFile)));
        // No advertising id on this machine: the game falls back to its per-install id in the data folder,
        // so every run on the folder is the same device.
        Host.Systems.Set<IAdvertisingId>(new ScriptedAdvertisingId(Host));
        // The store's user is this device: the server credits a purchase to the account bound to the device that made it.
        Host.Systems.Set<IInAppStore>(new LocalStore(Host, Server.StoreLedger, Account.uuid));
        var views = new RewardedViewReport(Server.ViewLedger, () => Account.loginData.vid);
        Host.Systems.Set<IRewardedVideoService>(new LocalRewardedVideoService(Host, views));
        Host.Systems.Set<IFallbackVideoService>(new LocalFallbackVideoService(Host, views));
        Tutorial ??= _ => WalkTutorials();
        Screens = _options.SnapshotFolder is { } shots ? new SnapshotRecorder(shots) : null;
        prepare?.Invoke(this);
        using ScreenWatch? screens = _screens = Screens is { } observer ? ScreenWatch.Attach(Host, observer, ScreenOptions) : null;

        bool returning = SignIn();
        TimeSpan toLobby = total.Elapsed;
        _atLobby = MemoryFigure.Now();
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Lobby open after {toLobby.TotalSeconds:0.0} s as {(string.IsNullOrEmpty(Account.nickName) ? "a player with no nickname yet" : Account.nickName)}: gold {Account.gold}, diamonds {Account.diamond}, thunder {Account.thunder}, progress {Account.chapterProgress}."));
        if (Account.tutorial != 0)
        {
            _output.WriteLine("New player: walking through the lobby tutorial and the battle tutorial.");
            Tutorial(this);
            WaitForLobby("the lobby after the tutorials");
            _output.WriteLine($"Tutorials done: gold {Account.gold}, thunder {Account.thunder}, progress {Account.chapterProgress}.");
        }

        var player = new LobbyPlayer(this);
        for (int round = 1; round <= _options.Rounds; round++)
        {
            _output.WriteLine($"Round {round}:");
            RoundSummary summary = player.PlayRound(round);
            _rounds.Add(summary);
            Snapshot("lobby-round-" + round.ToString(CultureInfo.InvariantCulture));
        }

        return Summary(returning, toLobby, total);
    }

    /// <summary>The scripted walk through the lobby tutorial, with the battle tutorial and its battle played by the battle player.</summary>
    private void WalkTutorials()
    {
        var player = new ScriptedPlayer(Host, idle: false);
        var pace = new BattlePace(_options.Speed);
        var walk = new TutorialWalk(_input, _output, c =>
        {
            player.Act(c);
            return pace.FrameSeconds(c, player);
        });
        walk.Run();
    }

    internal PlaySummary Summary(bool returning, TimeSpan toLobby, Stopwatch total) =>
        new(returning, _rounds.ToList(), Frames, toLobby, _lobbyFrames, _lobbyWall, _battleFrames, _battleWall, total.Elapsed,
            TimeSpan.FromSeconds(Host.Clock.UnscaledTimeAsDouble), _atLobby, MemoryFigure.Now());

    public void Say(string line) => _output.WriteLine("  " + line);

    /// <summary>The title: the guest button on a first run (no login record yet), else the automatic sign-in; then touch to start.</summary>
    private bool SignIn()
    {
        bool returning = Battle.HasLoginRecord(out string? setAside);
        if (setAside != null)
            _output.WriteLine(setAside);
        Host.LoadSceneNow(TitleSceneBuilder.SceneName);
        if (returning)
        {
            _output.WriteLine("Signing in with the saved login record.");
        }
        else
        {
            Battle.PumpUntil(() => Shown("Canvas/Login") && !Shown("Canvas/progress"), "the sign-in panel");
            Click("Canvas/Login/GuestButton");
            ClickBox("YesButton");
            _output.WriteLine("Signing in as a new guest.");
        }

        Battle.PumpUntil(() => Shown("Canvas/Button-TouchToStart"), "the sign-in and downloads");
        _output.WriteLine($"Signed in ({(returning ? "returning" : "new")} account); content downloaded into {Battle.ClientFolder}.");
        Click("Canvas/Button-TouchToStart");
        WaitForLobby("the lobby");
        return returning;
    }

    private const int ClickPatienceFrames = 300;

    /// <summary>The lobby screen by its tab button, unless it shows already; a tab that does not bring its screen ends the run.</summary>
    public void OpenTab(MenuTouchEventController.Mode mode, string button, string name)
    {
        if (LobbyMode() != (int)mode)
        {
            Click(MenuTabs + button);
            Lobby(2);
        }

        if (LobbyMode() != (int)mode)
            throw new BattleRoadException($"The {name} tab did not open its screen.");
    }

    /// <summary>The lobby scene's menu; a scene without one ends the run.</summary>
    public static MenuController LobbyMenu => MenuController.FindInScene() ?? throw new BattleRoadException("The lobby scene has no \"MenuController\".");

    /// <summary>The lobby's screen of the mode; a lobby without it ends the run, naming it as the <paramref name="name"/> screen.</summary>
    public static T LobbyScreen<T>(MenuTouchEventController.Mode mode, string name)
        where T : Main.TouchEvent.TouchEventProcess =>
        LobbyMenu.Screen<T>(mode) ?? throw new BattleRoadException($"The lobby has no {name} screen.");

    private static int LobbyMode() => MenuController.FindInScene()?.touchEventController?.currentMode ?? -1;

    /// <summary>Frames until the lobby is open with its screens made and its balance tables loaded.</summary>
    public void WaitForLobby(string what)
    {
        Battle.PumpUntil(() => MenuController.FindInScene() is { touchEventController.currentMode: > 0 }
            && GameData.getInstance().unitGradeBaseProperties is not null
            && HttpsClientController.GetInstance().PendingCount == 0, what);
        Lobby(4);
    }

    /// <summary>Lobby frames, counted for the lobby's frame rate.</summary>
    public void Lobby(int frames)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
            Battle.Step();
        _lobbyFrames += frames;
        _lobbyWall += clock.Elapsed;
    }

    public bool Shown(string path) => Host.ActiveScene.Find(path) is { } o && o.ActiveInHierarchy;

    /// <summary>
    /// Taps the button as soon as a player could (a level-up animation's touch block or a closing window
    /// may cover it for a while); one still refused after <see cref="ClickPatienceFrames"/> ends the run with its reason.
    /// </summary>
    public void Click(string path) => Tap((out string reason) => _input.TryClick(path, out reason), ": ");

    /// <summary>
    /// As <see cref="Click(string)"/> for this very object, so that copies with one path (the shop's skill cards,
    /// the collection's cards) are told apart; <paramref name="what"/> names it in the message of a refusal.
    /// </summary>
    public void Click(SceneObject? target, string what)
    {
        if (target is null || !target.IsAlive())
            throw new BattleRoadException($"Could not click {what}: the screen has no such control.");
        Tap((out string reason) => _input.TryClick(target, out reason), " " + what + ": ");
    }

    /// <summary>Whether a player could tap the object now (shown, interactable, uncovered and on screen).</summary>
    public bool CanClick(SceneObject target) => _input.CanClick(target, out _);

    private delegate bool TryTap(out string reason);

    private void Tap(TryTap tap, string prefix)
    {
        string reason = "";
        bool clicked = false;
        for (int waited = 0; !(clicked = tap(out reason)) && waited < ClickPatienceFrames; waited++)
            Lobby(1);

        if (!clicked)
            throw new BattleRoadException("Could not click" + prefix + reason + (Battle.MessageBoxes() is { Count: > 0 } boxes ? " Open: " + string.Join(" / ", boxes) : ""));
    }

    /// <summary>Drags a finger on the screen from one point to another over frames (a scroll of a list).</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        var clock = Stopwatch.StartNew();
        _input.Drag(from, to, frames);
        _lobbyWall += clock.Elapsed;
    }

    /// <summary>Clicks a button of the top message box.</summary>
    public void ClickBox(string button)
    {
        if (SceneSingleton.Get<PopupManager>() is not { popUpStack.Count: > 0 } popups)
            throw new BattleRoadException($"No message box is open to press {button} in.");
        Click(popups.popUpStack.Peek().Path + "/" + button);
    }

    /// <summary>Closes the top message box by its first button.</summary>
    public void CloseTopBox()
    {
        PopupManager popups = SceneSingleton.Get<PopupManager>()!;
        SceneObject box = popups.popUpStack.Peek();
        foreach (string button in new[] { "ConfirmButton", "YesButton", "Button-Close", "NoButton" })
        {
            if (box.Find(button) is { ActiveInHierarchy: true })
            {
                Click(box.Path + "/" + button);
                Lobby(2);
                return;
            }
        }

        throw new BattleRoadException("The message box " + box.Path + " has no button to close it.");
    }

    /// <summary>Frames until the condition holds (waits on loopback replies), counted as lobby frames.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        int before = Battle.Frames;
        Battle.PumpUntil(condition, what);
        _lobbyFrames += Battle.Frames - before;
        _lobbyWall += clock.Elapsed;
    }

    /// <summary>Frames until the condition holds, message boxes or not; a stall past the exchange limit ends the run.</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        int before = Battle.Frames;
        while (!condition())
        {
            if (clock.Elapsed > BattleSession.ExchangeLimit)
                throw new BattleRoadException($"Waiting for {what}: nothing after {BattleSession.ExchangeLimit.TotalSeconds:0} s.");
            Battle.Step();
            if (Host.Pending.Count > 0 || HttpsClientController.GetInstance().PendingCount > 0)
                Thread.Sleep(1);
        }

        _lobbyFrames += Battle.Frames - before;
        _lobbyWall += clock.Elapsed;
    }

    /// <summary>A message box is open.</summary>
    public bool BoxOpen => SceneSingleton.Get<PopupManager>() is { popUpStack.Count: > 0 };

    /// <summary>" (the game showed: ...)" for the open boxes, or "".</summary>
    public string BoxesSuffix() => Battle.MessageBoxes() is { Count: > 0 } boxes ? " (the game showed: " + string.Join(" / ", boxes) + ")" : "";

    /// <summary>Closes every open message box, top first.</summary>
    public void CloseBoxes()
    {
        for (int i = 0; BoxOpen; i++)
        {
            if (i >= 8)
                throw new BattleRoadException("The message boxes do not close" + BoxesSuffix() + ".");
            CloseTopBox();
        }
    }

    /// <summary>The text of the top message box.</summary>
    public string TopBoxText() => Battle.MessageBoxes() is { Count: > 0 } boxes ? boxes[^1] : "";

    /// <summary>The battle scene is open: the scripted player plays it to its result screen, then back to the lobby.</summary>
    public BattleResult PlayBattle(bool endless, int chapter)
    {
        string scene = endless ? BattleRun.EndlessSceneName : BattleRun.StorySceneName;
        Battle.PumpUntil(() => Host.ActiveScene.Name.EndsWith("/" + scene + ".scene", StringComparison.Ordinal), "the battle scene " + scene);
        var progress = new StringWriter();
        var player = new BattlePlayer(Host, Battle.Step, new BattlePlayerOptions
        {
            WaveCap = endless ? _options.WaveCap : 0,
            MaxFrames = _options.MaxBattleFrames,
            Speed = _options.Speed,
        });
        BattleResult result = player.PlayToResult(progress);
        _battleFrames += result.Frames;
        _battleWall += result.Wall;
        if (_options.Verbose)
            _output.Write(progress.ToString());
        // A story defeat shows its back button beside the continue button; the others show the lone one.
        string[] back = ["Canvas/MainStageResult/Panel/Button-BackToMenu", "Canvas/MainStageResult/Panel/Defeat-Obj/Button-BackToMenu"];
        Battle.PumpUntil(() => Array.Exists(back, Shown), "the result screen's back button");
        Click(Array.Find(back, Shown)!);
        WaitForLobby("the lobby after the battle");
        return result;
    }

    /// <summary>Tells the run's screen observer of the screen shown now, by name.</summary>
    public void Snapshot(string name) => _screens?.Tell(name);

    /// <summary>The text of a popup message in the game's language.</summary>
    public static string PopupText(PopupText key) => LocalizationGameText.GetInstance().getGameText(TextType.Popup, (int)key);
}

using System.Globalization;
using System.Text;
using Main;
using Main.TouchEvent;
using Menu;
using Platform;
using BattleMode = Main.TouchEvent.MainTouchEventController.Mode;
using LobbyMode = Menu.MenuTouchEventController.Mode;

namespace Gravelmoor.App.Screens;

/// <summary>
/// Watches a host frame by frame and tells an observer each screen the player meets: each scene, the
/// title's sign-in and touch-to-start, each lobby tab, each step of the lobby and battle tutorials, the
/// card screen's compose panel as it opens and once its three slots are filled, the card-draw chest, each window as it opens, the battle's pause and result screens and, every <see cref="ScreenWatchOptions.BattleFrameEvery"/>
/// frames of a battle, its frame ("battle-0000" on, counted from each battle's start). A screen is told once it has
/// stood for <see cref="ScreenWatchOptions.SettleFrames"/> whole frames, so its first update has run; one gone
/// sooner is not told. Closing a window tells nothing (what lies under it was met before).
/// </summary>
public sealed class ScreenWatch : IDisposable
{
    private readonly Host _host;
    private readonly IScreenObserver _observer;
    private readonly ScreenWatchOptions _options;
    private readonly IDisposable _hook;
    private readonly HashSet<SceneObject> _reportedWindows = new(ReferenceEqualityComparer.Instance);
    private ScreenState _seen;
    private ScreenState _reported;
    private int _stable;
    private int _battleFrames;
    private int _battleShots;
    private Scene? _lookedUp;
    private MenuController? _lobby;
    private MainGameController? _battle;

    private ScreenWatch(Host host, IScreenObserver observer, ScreenWatchOptions options)
    {
        _host = host;
        _observer = observer;
        _options = options;
        _hook = host.Hooks.Add(HostPhase.FrameEnd, OnFrameEnd);
    }

    /// <summary>Starts watching at the end of every frame the host steps, until disposed.</summary>
    public static ScreenWatch Attach(Host host, IScreenObserver observer, ScreenWatchOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(observer);
        return new ScreenWatch(host, observer, options ?? new ScreenWatchOptions());
    }

    /// <summary>Screens told so far.</summary>
    public int Told { get; private set; }

    /// <summary>Tells the observer of a screen by name now (a moment the watch cannot see by itself, "lobby-round-2").</summary>
    public void Tell(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Told++;
        _observer.ScreenMet(_host, name);
    }

    /// <summary>Tells the screen shown now if it has not been told (a run that ends before it has stood its frames).</summary>
    public void Flush()
    {
        ScreenState now = Read();
        _seen = now;
        TellIfNew(now);
    }

    public void Dispose() => _hook.Dispose();

    private void OnFrameEnd()
    {
        ScreenState now = Read();
        if (now != _seen)
        {
            _seen = now;
            _stable = 0;
        }
        else
        {
            _stable++;
        }

        if (_stable == _options.SettleFrames)
            TellIfNew(now);
        BattleFrame();
    }

    private void TellIfNew(ScreenState now)
    {
        if (now == _reported)
            return;
        if (Name(_reported, now) is { } name)
            Tell(name);
        _reported = now;
    }

    /// <summary>Every so many frames of a running battle (not its result screen), a picture of the battle.</summary>
    private void BattleFrame()
    {
        if (_options.BattleFrameEvery <= 0 || _battle is not { } c || !_battle.IsAlive() || BattlePlayerAtResult(c))
            return;
        if (++_battleFrames % _options.BattleFrameEvery == 0)
            Tell("battle-" + (_battleShots++).ToString("0000", CultureInfo.InvariantCulture));
    }

    private static bool BattlePlayerAtResult(MainGameController c) =>
        c.touchEventController?.currentMode is (int)BattleMode.StageVictory or (int)BattleMode.StageDefeat;

    /// <summary>What the host shows now, read from the game's own state.</summary>
    private ScreenState Read()
    {
        Scene scene = _host.ActiveScene;
        if (!ReferenceEquals(scene, _lookedUp) || (_lobby is null && _battle is null))
        {
            // Looked up once a scene (and until its controllers are made), not each frame.
            _lookedUp = scene;
            _lobby = SceneObject.FindInScene("MenuController", _host)?.GetComponent<MenuController>();
            MainGameController? battle = SceneObject.FindInScene("GameController", _host)?.GetComponent<MainGameController>();
            if (!ReferenceEquals(battle, _battle))
            {
                _battleFrames = 0;
                _battleShots = 0;
            }

            _battle = battle;
        }

        int title = 0;
        if (scene.Name.Equals(TitleSceneBuilder.SceneName, StringComparison.Ordinal))
            title = Shown(scene, "Canvas/Login") ? 1 : Shown(scene, "Canvas/Button-TouchToStart") ? 2 : 0;

        int lobbyMode = 0;
        int lobbyStep = 0;
        LobbyOverlay overlay = LobbyOverlay.None;
        if (_lobby is { } lobby && lobby.IsAlive() && lobby.touchEventController is { } switcher)
        {
            lobbyMode = switcher.currentMode;
            if (lobbyMode == (int)LobbyMode.Tutorial && lobby.Screen<MenuTouchEventProcessTutorial>(LobbyMode.Tutorial) is { } tutorial)
                lobbyStep = tutorial.step;
            overlay = Overlay(lobby, lobbyMode);
        }

        int battleMode = 0;
        // The battle tutorial's step index while its overlay shows or after its end (25); -1 before it, so step 0 is told too.
        int battleStep = -1;
        if (_battle is { } c && c.IsAlive() && c.touchEventController is { } touch)
        {
            battleMode = touch.currentMode is (int)BattleMode.Option or (int)BattleMode.StageDefeat or (int)BattleMode.StageVictory ? touch.currentMode : 0;
            int index = (touch.GetTouchEventProcess((int)BattleMode.Tutorial) as MainTouchEventProcessTutorial)?.currentChildTransform ?? 0;
            battleStep = index > 0 || c.tutorial is { ActiveInHierarchy: true } ? index : -1;
        }

        SceneObject? window = null;
        int windows = 0;
        if (SceneSingleton.Get<PopupManager>() is { } popups)
        {
            windows = popups.popUpStack.Count;
            if (windows > 0 && popups.popUpStack.Peek() is { } top && top.IsAlive())
                window = top;
        }

        return new ScreenState(scene, title, lobbyMode, lobbyStep, overlay, battleMode, battleStep, window, windows);
    }

    /// <summary>What the lobby shows over its screen: the card-draw chest, else the card screen's compose panel (and whether its three slots are filled).</summary>
    private static LobbyOverlay Overlay(MenuController lobby, int lobbyMode)
    {
        if (lobby.chest is { ActiveInHierarchy: true })
            return LobbyOverlay.DrawResult;
        if (lobbyMode != (int)LobbyMode.CardComposer
            || lobby.Screen<MenuTouchEventProcessCardComposer>(LobbyMode.CardComposer) is not { currentMode: (int)MenuTouchEventProcessCardComposer.CardComposerMode.Compose } cards)
            return LobbyOverlay.None;
        return cards.composeCardCount == MenuTouchEventProcessCardComposer.ComposeSlotCount ? LobbyOverlay.ComposeReady : LobbyOverlay.Compose;
    }

    private static bool Shown(Scene scene, string path) => scene.Find(path) is { ActiveInHierarchy: true };

    /// <summary>
    /// The name of the screen <paramref name="now"/> shows after <paramref name="before"/>: each part that changed, joined
    /// by "--" ("scene-menu--lobby-tutorial-01-tab-cards"); null when nothing new opened (a window closed).
    /// </summary>
    private string? Name(ScreenState before, ScreenState now)
    {
        var parts = new List<string>(3);
        if (!ReferenceEquals(before.Scene, now.Scene))
        {
            _reportedWindows.Clear();
            // The host's first scene is empty and nameless: nothing a player sees.
            if (now.Scene!.Name.Length == 0)
                return null;
            parts.Add("scene-" + SceneName(now.Scene));
        }

        if (now.Title != before.Title && now.Title != 0)
            parts.Add(now.Title == 1 ? "title-sign-in" : "title-touch-to-start");
        if ((now.LobbyMode != before.LobbyMode || now.LobbyStep != before.LobbyStep) && LobbyName(now) is { } lobby)
            parts.Add(lobby);
        if (now.Overlay != before.Overlay && now.Overlay != LobbyOverlay.None)
        {
            parts.Add(now.Overlay switch
            {
                LobbyOverlay.Compose => "lobby-cards-compose",
                LobbyOverlay.ComposeReady => "lobby-cards-compose-ready",
                _ => "lobby-draw-result",
            });
        }

        if (now.BattleMode != before.BattleMode && now.BattleMode != 0)
        {
            parts.Add((BattleMode)now.BattleMode switch
            {
                BattleMode.StageVictory => "battle-result-victory",
                BattleMode.StageDefeat => "battle-result-defeat",
                _ => "battle-pause",
            });
        }

        if (now.BattleStep != before.BattleStep && now.BattleStep >= 0)
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"battle-tutorial-{now.BattleStep:00}"));
        if (now.Window is { } window && !ReferenceEquals(window, before.Window) && _reportedWindows.Add(window))
        {
            _reportedWindows.RemoveWhere(w => !w.IsAlive());
            parts.Add("popup-" + WindowName(window));
        }

        return parts.Count > 0 ? string.Join("--", parts) : null;
    }

    private static string? LobbyName(ScreenState now)
    {
        if (now.LobbyMode == (int)LobbyMode.Tutorial)
        {
            return now.LobbyStep > 0
                ? string.Create(CultureInfo.InvariantCulture, $"lobby-tutorial-{now.LobbyStep:00}-{Kebab(((MenuTouchEventProcessTutorial.Step)now.LobbyStep).ToString())}")
                : "lobby-tutorial";
        }

        return now.LobbyMode > 0 ? "lobby-tab-" + LobbyTab((LobbyMode)now.LobbyMode) : null;
    }

    /// <summary>A window's template name ("Popup_CardInfo"), without the copy's "(Clone)".</summary>
    public static string WindowName(SceneObject window)
    {
        ArgumentNullException.ThrowIfNull(window);
        const string copy = "(Clone)";
        string name = window.Name;
        return name.EndsWith(copy, StringComparison.Ordinal) ? name[..^copy.Length] : name;
    }

    /// <summary>"menu/Menu.scene" → "menu"; "Title" → "title".</summary>
    private static string SceneName(Scene scene)
    {
        string name = Path.GetFileName(scene.Name);
        if (name.EndsWith(".scene", StringComparison.Ordinal))
            name = name[..^".scene".Length];
        return Kebab(name);
    }

    /// <summary>The tab's name as the tab bar shows it.</summary>
    public static string LobbyTab(LobbyMode mode) => mode switch
    {
        LobbyMode.StageSelect => "battle",
        LobbyMode.CardComposer => "cards",
        LobbyMode.CommanderManager => "commander",
        LobbyMode.Ranking => "ranking",
        LobbyMode.Store => "store",
        _ => Kebab(mode.ToString()),
    };

    /// <summary>"LevelUpTabCards" → "level-up-tab-cards"; "InfiniteWaveStage" → "infinite-wave-stage".</summary>
    public static string Kebab(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var text = new StringBuilder(name.Length + 8);
        for (int i = 0; i < name.Length; i++)
        {
            char ch = name[i];
            if (char.IsAsciiLetterUpper(ch) && i > 0 && (char.IsAsciiLetterLower(name[i - 1]) || char.IsAsciiDigit(name[i - 1])
                || (i + 1 < name.Length && char.IsAsciiLetterLower(name[i + 1]) && char.IsAsciiLetterUpper(name[i - 1]))))
                text.Append('-');
            text.Append(char.ToLowerInvariant(ch));
        }

        return text.ToString();
    }

    private enum LobbyOverlay
    {
        None,
        Compose,
        ComposeReady,
        DrawResult,
    }

    private readonly record struct ScreenState(
        Scene? Scene, int Title, int LobbyMode, int LobbyStep, LobbyOverlay Overlay, int BattleMode, int BattleStep, SceneObject? Window, int Windows);
}

/// <summary>How <see cref="ScreenWatch"/> tells screens.</summary>
public sealed record ScreenWatchOptions
{
    /// <summary>Whole frames a screen must stand unchanged before it is told (1: its first update has run).</summary>
    public int SettleFrames { get; init; } = 1;

    /// <summary>Frames between two pictures of a running battle; 0: none.</summary>
    public int BattleFrameEvery { get; init; }
}

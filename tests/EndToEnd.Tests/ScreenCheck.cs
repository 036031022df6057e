using System.Globalization;
using System.Text;
using Gravelmoor.App.Play;
using Gravelmoor.App.Screens;
using Menu;
using Platform;
using Platform.Input;
using Platform.Services;
using Platform.UI;

namespace EndToEnd.Tests;

/// <summary>
/// Puts each screen a run meets through the screen check: each screen the run's watch tells, and the screen
/// as a tap arrives on it when its shown panels differ from the last screen checked (a chest opening, a
/// step tapped through before the watch told it).
/// </summary>
internal sealed class ScreenCheck : IScreenObserver
{
    /// <summary>Frames to let a screen stand before a tap: its windows have opened, its first updates run.</summary>
    public const int SettleFrames = 10;

    // Frames between two checks of a running battle.
    private const int BattleFrameEvery = 900;

    private readonly HashSet<string> _checked = new(StringComparer.Ordinal);
    private InputSystem? _input;
    private string _told = "the first screen";
    private string? _tapChecked;

    /// <summary>Each screen checked, in the order met, with its faults.</summary>
    public List<(string Screen, List<string> Faults)> Screens { get; } = [];

    /// <summary>The tutorial steps checked: "lobby step N" and "battle step N" (the step's index).</summary>
    public SortedSet<string> TutorialSteps { get; } = new(StringComparer.Ordinal);

    /// <summary>Where a picture and the faults of each screen with faults go; null: nowhere.</summary>
    public string? PictureFolder { get; init; }

    public IEnumerable<string> Faults => Screens.SelectMany(s => s.Faults.Select(f => s.Screen + ": " + f));

    /// <summary>Watches the session's screens and taps.</summary>
    public void Attach(PlaySession session)
    {
        session.Screens = this;
        session.ScreenOptions = session.ScreenOptions with { BattleFrameEvery = BattleFrameEvery };
        WatchTaps(session.Host);
    }

    /// <summary>Watches a host's screens (a battle run's, which has no play session) and taps, until the watch returned is disposed.</summary>
    public ScreenWatch Attach(Host host)
    {
        WatchTaps(host);
        return ScreenWatch.Attach(host, this, new ScreenWatchOptions { BattleFrameEvery = BattleFrameEvery });
    }

    private void WatchTaps(Host host)
    {
        _input = InputSystem.Of(host);
        // After the input's own poll: a tap fed for this frame is there, the screen is still the last frame's.
        host.Hooks.Add(HostPhase.InputPoll, () => BeforeTap(host));
    }

    public void ScreenMet(Host host, string name)
    {
        _told = name;
        string panels = Panels(host);
        if (_tapChecked is { } last && string.Equals(last, panels, StringComparison.Ordinal))
        {
            // The tap before it checked this screen already: the check takes the screen's name.
            Screens[^1] = (name, Screens[^1].Faults);
            _tapChecked = null;
            return;
        }

        Check(host, name, panels);
    }

    private void BeforeTap(Host host)
    {
        if (_input is { TouchCount: > 0 } && Panels(host) is { } panels && !_checked.Contains(panels))
        {
            Check(host, "a tap after " + _told, panels);
            _tapChecked = panels;
        }
    }

    private void Check(Host host, string name, string panels)
    {
        _checked.Add(panels);
        _tapChecked = null;
        List<string> faults = Readability.Faults(host, Focus(host));
        Screens.Add((name, faults));
        if (PictureFolder is not { } folder)
            return;
        if (faults.Count > 0)
        {
            Directory.CreateDirectory(folder);
            Platform.Rendering.SceneSnapshot.WritePng(host, Path.Combine(folder, FileName(Screens.Count) + ".png"), host.Screen.Width, host.Screen.Height);
        }
    }

    /// <summary>Into the picture folder: the list of screens checked with their counts of faults, and each one's faults beside its picture.</summary>
    public void WriteList()
    {
        if (PictureFolder is not { } folder)
            return;
        Directory.CreateDirectory(folder);
        File.WriteAllLines(Path.Combine(folder, "screens.txt"), Screens.Select((s, i) => $"{FileName(i + 1)} {s.Faults.Count,4} {s.Screen}"));
        for (int i = 0; i < Screens.Count; i++)
        {
            if (Screens[i].Faults.Count > 0)
                File.WriteAllLines(Path.Combine(folder, FileName(i + 1) + ".txt"), Screens[i].Faults.Prepend(Screens[i].Screen));
        }
    }

    private static string FileName(int screen) => screen.ToString("000", CultureInfo.InvariantCulture);

    /// <summary>The scene, the open windows and the panels shown two levels under each screen canvas.</summary>
    private static string Panels(Host host)
    {
        var s = new StringBuilder(host.ActiveScene.Name);
        if (SceneSingleton.Get<PopupManager>() is { popUpStack.Count: > 0 } popups)
            s.Append(" | ").AppendJoin(", ", popups.popUpStack.Where(w => w.IsAlive()).Select(w => w.Name));
        if (MenuController.FindInScene() is { touchEventController: { } lobby } shell)
        {
            s.Append(" | tab ").Append(lobby.currentMode.ToString(CultureInfo.InvariantCulture));
            if (shell.Screen<MenuTouchEventProcessTutorial>(MenuTouchEventController.Mode.Tutorial) is { } tutorial)
                s.Append(" step ").Append(tutorial.step.ToString(CultureInfo.InvariantCulture));
        }

        if (BattleTutorialFocus.Shown(host) is { Guide: var guide })
            s.Append(" | battle step ").Append(guide.currentChildTransform.ToString(CultureInfo.InvariantCulture));

        foreach (Canvas canvas in host.ActiveScene.FindComponents<Canvas>())
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas || canvas.IsWorldSpace)
                continue;
            SceneObject o = canvas.SceneObject;
            for (int i = 0; i < o.ChildCount; i++)
            {
                SceneObject child = o.GetChild(i);
                if (!child.ActiveSelf || child.Name.StartsWith("spinCoin", StringComparison.Ordinal))
                    continue;
                s.Append(' ').Append(child.Name);
                for (int j = 0; j < child.ChildCount; j++)
                {
                    if (child.GetChild(j).ActiveSelf)
                        s.Append('/').Append(child.GetChild(j).Name);
                }
            }
        }

        return s.ToString();
    }

    /// <summary>
    /// The open windows, and in a tutorial what its step waits for and shows: in the lobby the step's control, or
    /// the answer of a window it opened; in the battle the card its hand points at, or what its frame encloses.
    /// </summary>
    private ScreenFocus Focus(Host host)
    {
        List<SceneObject> windows = SceneSingleton.Get<PopupManager>() is { } popups
            ? popups.popUpStack.Where(w => w.IsAlive() && w.ActiveInHierarchy).ToList()
            : [];
        SystemLanguage language = Language();
        if (BattleTutorialFocus.Of(host, windows) is { } battle)
        {
            TutorialSteps.Add(battle.Step);
            return battle.Focus with { Language = language };
        }

        if (MenuController.FindInScene() is not { touchEventController.currentMode: (int)MenuTouchEventController.Mode.Tutorial } shell
            || shell.Screen<MenuTouchEventProcessTutorial>(MenuTouchEventController.Mode.Tutorial) is not { } tutorial)
            return new ScreenFocus(windows, Language: language);
        TutorialSteps.Add(TutorialWalk.LobbyStep(tutorial.step));

        int step = tutorial.step;
        PopupManager manager = PopupManager.GetInstance();
        bool inCardWindow = step is 11 or 12 or 15 or 16 && windows.Count == 1 && ReferenceEquals(windows[0], manager.popupWindowCardInfo);
        SceneObject? awaited = windows.Count > 0 && !inCardWindow
            ? Answer(manager.popUpStack.Peek())
            : TutorialWalk.StepControl(step).Control;
        return new ScreenFocus(windows, awaited, tutorial.ShownStepChild(), tutorial.handClick, Language: language);
    }

    /// <summary>The language the game shows its texts in.</summary>
    public static SystemLanguage Language() => Gravelmoor.GameText.LocalizationGameText.GetInstance().currLanguage switch
    {
        Gravelmoor.GameText.Language.KR => SystemLanguage.Korean,
        Gravelmoor.GameText.Language.RU => SystemLanguage.Russian,
        _ => SystemLanguage.English,
    };

    /// <summary>The button that answers a window, as the play run answers it.</summary>
    private static SceneObject? Answer(SceneObject window) =>
        new[] { "ConfirmButton", "YesButton", "Button-Close", "NoButton" }.Select(window.Find).FirstOrDefault(b => b is { ActiveInHierarchy: true });
}

using System.Globalization;
using System.Text;
using Gravelmoor.App.Battle;
using Gravelmoor.App.Play;
using Main;
using Main.TouchEvent;
using Menu;
using Platform;
using Platform.Input;
using Platform.UI;

namespace EndToEnd.Tests;

/// <summary>
/// Runs the screen check on every screen a run shows: a screen is what the scene, the open windows, the
/// lobby's tab, the steps of the tutorials and the panels shown on the canvases make up; it is checked
/// once, as a tap arrives on it or once it has stood still for <see cref="SettleFrames"/> frames.
/// </summary>
internal sealed class ScreenWatch
{
    public const int SettleFrames = 10;

    private readonly Host _host;
    private readonly InputSystem _input;
    private readonly HashSet<string> _checked = new(StringComparer.Ordinal);
    private string _last = "";
    private int _steady;

    public ScreenWatch(Host host)
    {
        _host = host;
        _input = InputSystem.Of(host);
        // After the input's own poll: a tap fed for this frame is there, the screen is still the last frame's.
        host.Hooks.Add(HostPhase.InputPoll, BeforeTap);
        host.Hooks.Add(HostPhase.FrameEnd, AfterFrame);
    }

    /// <summary>Each screen checked, in the order met, with its faults.</summary>
    public List<(string Screen, List<string> Faults)> Screens { get; } = [];

    /// <summary>Where pictures of the screens with faults go; null: none are written.</summary>
    public string? PictureFolder { get; init; }

    public IEnumerable<string> Faults => Screens.SelectMany(s => s.Faults.Select(f => s.Screen + ": " + f));

    private void BeforeTap()
    {
        if (_input.TouchCount > 0 && Signature() is { } screen && !_checked.Contains(screen))
            Check(screen);
    }

    private void AfterFrame()
    {
        string screen = Signature();
        if (!string.Equals(screen, _last, StringComparison.Ordinal))
        {
            _last = screen;
            _steady = 0;
        }
        else if (++_steady == SettleFrames && !_checked.Contains(screen))
        {
            Check(screen);
        }
    }

    private void Check(string screen)
    {
        _checked.Add(screen);
        List<string> faults = Readability.Faults(_host, Focus());
        Screens.Add((screen, faults));
        if (PictureFolder is { } list)
        {
            Directory.CreateDirectory(list);
            File.AppendAllLines(Path.Combine(list, "screens.txt"), [$"{Screens.Count:000} {faults.Count,4} {screen}"]);
        }

        if (faults.Count > 0 && PictureFolder is { } folder)
        {
            Directory.CreateDirectory(folder);
            string file = Screens.Count.ToString("000", CultureInfo.InvariantCulture);
            Platform.Rendering.SceneSnapshot.WritePng(_host, Path.Combine(folder, file + ".png"), _host.Screen.Width, _host.Screen.Height);
            File.WriteAllLines(Path.Combine(folder, file + ".txt"), faults.Prepend(screen));
        }
    }

    /// <summary>The scene, the windows, the lobby tab and tutorial step, and the shown panels two levels under each canvas.</summary>
    private string Signature()
    {
        var s = new StringBuilder(_host.ActiveScene.Name);
        if (SceneSingleton.Get<PopupManager>() is { popUpStack.Count: > 0 } popups)
            s.Append(" | windows ").AppendJoin(", ", popups.popUpStack.Where(w => w.IsAlive()).Select(w => w.Name));
        if (MenuController.FindInScene() is { touchEventController: { } lobby } shell)
        {
            s.Append(" | tab ").Append((MenuTouchEventController.Mode)lobby.currentMode);
            if (shell.Screen<MenuTouchEventProcessTutorial>(MenuTouchEventController.Mode.Tutorial) is { } tutorial
                && lobby.currentMode == (int)MenuTouchEventController.Mode.Tutorial)
                s.Append(" step ").Append(tutorial.step.ToString(CultureInfo.InvariantCulture));
        }

        bool battle = BattlePlayer.FindController(_host) is { } c;
        if (battle && BattlePlayer.FindController(_host)!.touchEventController is { } input)
        {
            // The modes a gesture passes through while playing are one screen.
            var mode = (MainTouchEventController.Mode)input.currentMode;
            bool own = mode is MainTouchEventController.Mode.Start or MainTouchEventController.Mode.Option or MainTouchEventController.Mode.PlaceTurretTower
                or MainTouchEventController.Mode.StageVictory or MainTouchEventController.Mode.StageDefeat || mode.ToString().StartsWith("Tutorial", StringComparison.Ordinal);
            s.Append(" | battle ").Append(own ? mode.ToString() : "play");
            if (input.GetTouchEventProcess((int)MainTouchEventController.Mode.Tutorial) is MainTouchEventProcessTutorial guide
                && input.currentMode == (int)MainTouchEventController.Mode.Tutorial)
                s.Append(" step ").Append(guide.currentChildTransform.ToString(CultureInfo.InvariantCulture));
        }

        foreach (Canvas canvas in _host.ActiveScene.FindComponents<Canvas>())
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas || canvas.IsWorldSpace)
                continue;
            SceneObject o = canvas.SceneObject;
            s.Append(" | ").Append(o.Name).Append(':');
            for (int i = 0; i < o.ChildCount; i++)
            {
                SceneObject child = o.GetChild(i);
                if (!child.ActiveSelf)
                    continue;
                s.Append(' ').Append(child.Name);
                if (battle)
                    continue;
                for (int j = 0; j < child.ChildCount; j++)
                {
                    if (child.GetChild(j).ActiveSelf)
                        s.Append('/').Append(child.GetChild(j).Name);
                }
            }
        }

        return s.ToString();
    }

    /// <summary>The open windows, and in the lobby tutorial what its step waits for: the step's control, or the answer of a window it opened.</summary>
    private ScreenFocus Focus()
    {
        List<SceneObject> windows = SceneSingleton.Get<PopupManager>() is { } popups
            ? popups.popUpStack.Where(w => w.IsAlive() && w.ActiveInHierarchy).ToList()
            : [];
        if (MenuController.FindInScene() is not { touchEventController.currentMode: (int)MenuTouchEventController.Mode.Tutorial } shell
            || shell.Screen<MenuTouchEventProcessTutorial>(MenuTouchEventController.Mode.Tutorial) is not { } tutorial)
            return new ScreenFocus(windows);

        int step = tutorial.step;
        PopupManager manager = PopupManager.GetInstance();
        bool inCardWindow = step is 11 or 12 or 15 or 16 && windows.Count == 1 && ReferenceEquals(windows[0], manager.popupWindowCardInfo);
        SceneObject? awaited = windows.Count > 0 && !inCardWindow
            ? Answer(manager.popUpStack.Peek())
            : TutorialWalk.StepControl(step).Control;
        return new ScreenFocus(windows, awaited, tutorial.ShownStepChild(), tutorial.handClick);
    }

    /// <summary>The button that answers a window, as the play run answers it.</summary>
    private static SceneObject? Answer(SceneObject window) =>
        new[] { "ConfirmButton", "YesButton", "Button-Close", "NoButton" }.Select(window.Find).FirstOrDefault(b => b is { ActiveInHierarchy: true });
}

/*
 * Builds the lobby's screens, links them with the shell and enters the first one. OnCreate adds
 * the screens, hands each its switcher and shell, and only then calls init; OnStart later starts
 * them all. Without a shell in the scene the screens are added but get no links and no init.
 */
using Main.TouchEvent;
using Platform;

namespace Menu;

/// <summary>The lobby's screen switcher on the scene camera: one screen per <see cref="Mode"/>, indexed by its value.</summary>
public class MenuTouchEventController : TouchEventController
{
    /// <summary>
    /// Values 1 to 5 are also the tab numbers that MenuController.onClick passes on.
    /// </summary>
    public enum Mode
    {
        None = 0,
        StageSelect = 1,
        CardComposer = 2,
        CommanderManager = 3,
        Ranking = 4,
        Store = 5,
        Tutorial = 6,
        Max = 7,
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // The adding order must match Mode, since a mode's number picks its screen from this list.
        eventProcessors.Add(new MenuTouchEventProcess());
        eventProcessors.Add(new MenuTouchEventProcessStageSelect());
        eventProcessors.Add(new MenuTouchEventProcessCardComposer());
        eventProcessors.Add(new MenuTouchEventProcessCommanderManager());
        eventProcessors.Add(new MenuTouchEventProcessRanking());
        eventProcessors.Add(new MenuTouchEventProcessStore());
        eventProcessors.Add(new MenuTouchEventProcessTutorial());

        MenuController? shell = MenuController.FindInScene();
        if (shell is null)
        {
            Debug.LogWarning("Lobby: no MenuController in the scene; the screens are not set up.");
            return;
        }

        shell.touchEventController = this;
        foreach (TouchEventProcess process in eventProcessors)
        {
            var screen = (MenuTouchEventProcess)process;
            // Both links are set before init so that a screen can use them there.
            screen.menuTouchEventController = this;
            screen.menuController = shell;
            screen.init();
        }

        currentMode = (int)Mode.StageSelect;
        currentProcess = eventProcessors[currentMode];
        currentProcess.onEnter();
    }

    protected override void OnStart()
    {
        base.OnStart();
        foreach (TouchEventProcess process in eventProcessors)
        {
            process.start();
        }
    }
}

using Menu;
using Platform;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Lobby;

/// <summary>
/// The lobby tutorial on the shipped "Menu": at every step a grid of touch points over the whole screen is
/// resolved as the event system resolves a tap (the topmost raycast target and the click handler above it),
/// and only the step's own control may take one; every other point lands on the tutorial's block. The step's
/// control is then pressed through hit testing to reach the next step.
/// </summary>
public class LobbyTutorialTouchTests
{
    private const float GridStep = 16f;
    private const string Tabs = "Canvas/MainPanel/TabButtons/";
    private const string Content = "Canvas/MainPanel/CardScrollView/Viewport/Content/";
    private const string Commander = "Canvas/MainPanel/Panel-CommanderManager/";
    private const string Panel = "Canvas/TutorialPanel";

    private static SceneObject CardWindow => PopupManager.GetInstance().popupWindowCardInfo ?? throw new InvalidOperationException("No card window.");

    /// <summary>The control each step waits for.</summary>
    private static SceneObject Awaited(LobbyScene lobby, int step) => step switch
    {
        1 or 8 => lobby.Find(Tabs + "Button-CardComposer"),
        2 or 4 => lobby.Find(Content + "Panel-UserCard").GetChild(0).Find("Button-Card")!,
        3 or 5 => lobby.Find(Content + "CardButton/Button-Equip"),
        6 => lobby.Find(Tabs + "Button-StageSelect"),
        7 => lobby.Find("Canvas/MainPanel/Panel-Map/Panel-Chapter/BattleButton"),
        9 or 13 => lobby.Find(Content + "Panel-TeamCard/" + (step == 9 ? 0 : 1) + "/Button-Card"),
        10 or 14 => lobby.Find(Content + "CardButton/Button-Inhance"),
        11 or 15 => CardWindow.Find("Button_LevelUp")!,
        12 or 16 => CardWindow.Find("Image_Background/Button-Close")!,
        17 => lobby.Find(Tabs + "Button-CommanderMgr"),
        18 => lobby.Find(Commander + "Panel-SpawnTower/Button-LevelUp"),
        19 => lobby.Find(Commander + "Panel-TurretTower/Button-LevelUp"),
        20 => lobby.Find(Panel + "/20.LevelUpFinish/Button-Close"),
        _ => throw new ArgumentOutOfRangeException(nameof(step)),
    };

    private static IEnumerable<Vector2> Grid(Host host)
    {
        for (float y = GridStep / 2; y < host.Screen.Height; y += GridStep)
        {
            for (float x = GridStep / 2; x < host.Screen.Width; x += GridStep)
                yield return new Vector2(x, y);
        }
    }

    /// <summary>What takes each grid point at this step, as faults: points the block lets through to another control or to nothing.</summary>
    private static void CheckGrid(LobbyScene lobby, int step, List<string> faults)
    {
        // The player reads the step first: what it set moving comes to rest.
        lobby.Step(60);
        Assert.Equal(step, LobbyTutorialWalkTests.Tutorial(lobby).step);
        SceneObject awaited = Awaited(lobby, step);
        bool taken = false;
        foreach (Vector2 p in Grid(lobby.Host))
        {
            Graphic? top = UIRaycaster.RaycastTop(lobby.Host, p);
            SceneObject? handler = EventSystem.FindHandlerOwner<IPointerClickHandler>(top?.SceneObject);
            string? path = top?.SceneObject.Path;
            if (handler == awaited)
                taken = true;
            else if (path is null || handler is not null || !path.StartsWith(Panel + "/", StringComparison.Ordinal))
                faults.Add($"step {step}: a tap at {p} reaches {path ?? "nothing"}{(handler is null ? "" : " (a control of " + handler.Path + ")")}");
        }

        if (!taken)
            faults.Add($"step {step}: no tap reaches {awaited.Path} at {awaited.UseRectTransform().WorldRect}");
    }

    /// <summary>Does what the step asks, from step 8 on, and waits for what it started.</summary>
    private static void Answer(LobbyScene lobby, int step)
    {
        switch (step)
        {
            case 10 or 14:
                LobbyTutorialWalkTests.ClickInfo(lobby);
                break;
            case 11 or 15:
                LobbyTutorialWalkTests.LevelUpInWindow(lobby, step + 1);
                break;
            case 18 or 19:
                LobbyTutorialWalkTests.Press(lobby, Awaited(lobby, step));
                lobby.Harness.RunUntil(() => !lobby.Active("Canvas/MainPanel/Panel-TouchBlock"), 600);
                break;
            default:
                LobbyTutorialWalkTests.Press(lobby, Awaited(lobby, step));
                break;
        }
    }

    [Fact]
    public void At_each_step_only_its_control_takes_a_finger_from_the_first_tab_to_the_closing_button()
    {
        var faults = new List<string>();

        // Steps 1 to 7: the equip steps up to the chapter start, which leaves for the battle tutorial.
        using (LobbyScene lobby = LobbyTutorialWalkTests.Open(1))
        {
            for (int step = 1; step <= 6; step++)
            {
                CheckGrid(lobby, step, faults);
                LobbyTutorialWalkTests.Press(lobby, Awaited(lobby, step));
            }

            CheckGrid(lobby, 7, faults);
        }

        // Steps 8 to 20, as the lobby opens after the battle tutorial.
        using (LobbyScene lobby = LobbyTutorialWalkTests.Open(8, equipped: true))
        {
            for (int step = 8; step <= 20; step++)
            {
                CheckGrid(lobby, step, faults);
                Answer(lobby, step);
            }

            Assert.Equal(0, lobby.Account.tutorial);
        }

        Assert.Empty(faults);
    }

    [Fact]
    public void A_window_the_step_does_not_expect_opens_the_block_until_it_is_answered()
    {
        using LobbyScene lobby = LobbyTutorialWalkTests.OpenAtStepEleven();
        var faults = new List<string>();

        // A message over the card window, drawn under the raised tutorial panel, can be answered.
        PopupManager.GetInstance().createCheckPop("Message", "Not enough gold", "Confirm");
        lobby.Step();
        SceneObject box = PopupManager.GetInstance().popUpStack.Peek();
        Assert.NotSame(CardWindow, box);
        LobbyTutorialWalkTests.Press(lobby, box.Find("ConfirmButton")!);
        Assert.Same(CardWindow, PopupManager.GetInstance().popUpStack.Peek());

        // Answered, the block is back around the level-up button.
        CheckGrid(lobby, 11, faults);
        Assert.Empty(faults);
    }

    [Fact]
    public void A_level_up_short_of_gold_at_step_nineteen_opens_a_box_whose_ok_takes_the_tap_and_step_twenty_waits()
    {
        using LobbyScene lobby = LobbyTutorialWalkTests.Open(8, equipped: true);
        for (int step = 8; step <= 18; step++)
        {
            lobby.Step(60);
            Answer(lobby, step);
        }

        // Short of gold, the turret tower's level-up answers with a box and the tutorial moves on to step 20.
        lobby.Step(60);
        Assert.Equal(19, LobbyTutorialWalkTests.Tutorial(lobby).step);
        lobby.Account.gold = 0;
        LobbyTutorialWalkTests.Press(lobby, Awaited(lobby, 19));
        Assert.Equal(20, LobbyTutorialWalkTests.Tutorial(lobby).step);
        SceneObject box = Assert.Single(PopupManager.GetInstance().popUpStack);
        lobby.Step();

        // Nothing of the tutorial lies over the box: every tap on it reaches the popup service's panel or the box.
        Rect window = box.Find("Image-Window")!.UseRectTransform().WorldRect;
        var over = Grid(lobby.Host).Where(window.Contains)
            .Select(p => UIRaycaster.RaycastTop(lobby.Host, p)?.SceneObject.Path ?? "nothing")
            .Where(path => !path.StartsWith(PopupManager.GetInstance().popWindowPanel!.Path, StringComparison.Ordinal)).Distinct().ToList();
        Assert.Empty(over);

        // The player taps where the box's OK button is drawn: the box takes it, the tutorial stays at step 20.
        SceneObject ok = box.Find("ConfirmButton")!;
        Vector2 centre = ok.UseRectTransform().WorldRect.Center;
        Graphic? top = UIRaycaster.RaycastTop(lobby.Host, centre);
        Assert.Same(ok, EventSystem.FindHandlerOwner<IPointerClickHandler>(top?.SceneObject));
        lobby.Harness.Tap(centre);
        lobby.Step();
        Assert.Empty(PopupManager.GetInstance().popUpStack);
        Assert.Equal((20, (int)MenuTouchEventController.Mode.Tutorial), (LobbyTutorialWalkTests.Tutorial(lobby).step, lobby.Switcher.currentMode));

        // Answered, the step's block and its close button are back, and the close button ends the tutorial.
        var faults = new List<string>();
        CheckGrid(lobby, 20, faults);
        Assert.Empty(faults);
        LobbyTutorialWalkTests.Press(lobby, Awaited(lobby, 20));
        Assert.Equal(0, lobby.Account.tutorial);
    }
}

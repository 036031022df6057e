/*
 * Tests the tutorial's step logic on a small scene: the constructor builds a panel with one child
 * per step, a hand and a target, wires two disabled controllers to the tutorial and calls init
 * last, when all it looks up exists. Tests then enter the tutorial through the switcher, which
 * opens the step stored in UserInfo, or call setStep and onExit directly. UserInfo is a shared
 * instance, so a test sets its tutorial value before relying on it.
 */
using Gravelmoor.Game.Tests.Popup;
using Gravelmoor.GameText;
using Main.TouchEvent;
using Menu;
using Platform;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Lobby;

/// <summary>The lobby tutorial's panel, steps and stored progress on a panel built in code (screens 1 to 3 left out).</summary>
public sealed class LobbyTutorialTests : IDisposable
{
    /// <summary>
    /// The tutorial finds its children by these names, so the spelling must stay as it is. Steps
    /// count from 1: index 0 is step 1.
    /// </summary>
    private static readonly string[] StepNames =
    [
        "01.Tab-Cards", "02.SelectCard-InfantrySowrd", "03.EquipCard-InfantrySowrd", "04.SelectCard-Crossbow", "05.EquipCard-Crossbow",
        "06.Tab-BattleMap", "07.StartBattle", "08.LevelUpTabCards", "09.LevelUpSelectUnit", "10.LevelUpUnitInfo", "11.LevelUpUnit",
        "12.LevelUpCloseUnitInfo", "13.LevelUpSelectTurret", "14.LevelUpTurretInfo", "15.LevelUpTurret", "16.LevelUpCloseTurretInfo",
        "17.LevelUpTabCommander", "18.LevelUpSpawnTower", "19.LevelUpTurretTower", "20.LevelUpFinish",
    ];

    private readonly PopupScene _scene = new();
    private readonly MenuTouchEventProcessTutorial _tutorial = new();
    private readonly EnteredScreen _commander = new();
    private readonly MenuTouchEventController _switcher;
    private readonly SceneObject _panel;
    private readonly SceneObject _target;

    public LobbyTutorialTests()
    {
        _panel = Make(_scene.Canvas, "TutorialPanel");
        foreach (string name in StepNames)
            Make(Make(_panel, name), "Text-Desc").AddComponent<Label>();
        Make(_panel.Find("20.LevelUpFinish")!, "Button-Close").AddComponent<Button>();
        Make(_panel, MenuTouchEventProcessTutorial.HandName).UseRectTransform().SizeDelta = new Vector2(80, 80);
        _target = Make(_scene.Canvas, "Target");
        _target.Transform.LocalPosition = new Vector3(120, 40, 0);
        _target.UseRectTransform().SizeDelta = new Vector2(150, 50);

        var shell = new SceneObject("MenuController").AddComponent<MenuController>();
        shell.Enabled = false;
        shell.tapButtonCard = _target;
        _switcher = new SceneObject("LobbyCamera").AddComponent<MenuTouchEventController>();
        _switcher.Enabled = false;
        // A processor's place in the array is its mode number, so the commander screen at 3 and
        // the tutorial at 6 must not move. The others only fill the gaps.
        _switcher.eventProcessors = [new TouchEventProcessNone(), new TouchEventProcessNone(), new TouchEventProcessNone(), _commander, new TouchEventProcessNone(), new TouchEventProcessNone(), _tutorial];
        shell.touchEventController = _switcher;
        _tutorial.menuController = shell;
        _tutorial.menuTouchEventController = _switcher;
        _tutorial.init();
    }

    public void Dispose() => _scene.Dispose();

    private static SceneObject Make(SceneObject parent, string name)
    {
        var o = new SceneObject(name, rectTransform: true);
        // Without keepWorld the child keeps its local values, so it starts at its parent's place.
        o.SetParent(parent, keepWorld: false);
        return o;
    }

    /// <summary>
    /// The hand is a child of the panel as well and may be active at any step, so it is left out by
    /// name.
    /// </summary>
    private string[] Shown() => Enumerable.Range(0, _panel.ChildCount).Select(_panel.GetChild).Where(c => c.ActiveSelf && c.Name != MenuTouchEventProcessTutorial.HandName).Select(c => c.Name).ToArray();

    [Fact]
    public void Init_hides_the_panel_and_writes_each_step_its_text_and_a_step_shows_only_its_own_child()
    {
        Assert.False(_panel.ActiveSelf);
        // Text numbers run with the steps as step + 78: step 1 has 79 and step 20 has 98. The
        // first and the last are checked.
        Assert.Equal(LocalizationGameText.GetInstance().getGameText(TextType.Menu, 79), _panel.Find("01.Tab-Cards/Text-Desc")!.GetComponent<Label>()!.Text);
        Assert.Equal(LocalizationGameText.GetInstance().getGameText(TextType.Menu, 98), _panel.Find("20.LevelUpFinish/Text-Desc")!.GetComponent<Label>()!.Text);

        UserInfo.GetInstance().tutorial = 1;
        _switcher.changeMode((int)MenuTouchEventController.Mode.Tutorial);
        Assert.True(_panel.ActiveSelf);
        Assert.Equal(["01.Tab-Cards"], Shown());
        LobbyTutorialWalkTests.AssertPointsAt(_scene.Host, _panel.Find(MenuTouchEventProcessTutorial.HandName)!, _target);
    }

    [Fact]
    public void The_hand_points_from_a_side_of_the_target_that_covers_no_text()
    {
        // A caption just under the target, where the hand would hang first, and one above it, where it would go next.
        LayoutSystem.Of(_scene.Host).RefreshRects();
        Rect t = _target.UseRectTransform().WorldRect;
        var captions = new List<SceneObject>();
        // Centred 30 from the target's edge and 24 high, a caption fills the strip from 18 to 42
        // outside it. The hand, 80 high, cannot hang there without covering it.
        foreach ((string name, float y) in new[] { ("Below", t.Y - 30f), ("Above", t.YMax + 30f) })
        {
            SceneObject other = Make(_scene.Canvas, name);
            other.UseRectTransform().SizeDelta = new Vector2(200, 24);
            other.Transform.Position = new Vector3(t.Center.X, y, 0);
            Label label = other.AddComponent<Label>();
            label.Text = "Open free";
            label.FontSize = 16;
            captions.Add(other);
        }

        UserInfo.GetInstance().tutorial = 1;
        _switcher.changeMode((int)MenuTouchEventController.Mode.Tutorial);

        SceneObject hand = _panel.Find(MenuTouchEventProcessTutorial.HandName)!;
        LobbyTutorialWalkTests.AssertPointsAt(_scene.Host, hand, _target);
        Rect h = hand.UseRectTransform().WorldRect;
        Assert.All(captions, c => Assert.False(h.Overlaps(c.UseRectTransform().WorldRect), $"the hand at {h} lies over the caption {c.Name}"));
        // Turned to point in from the side.
        Assert.Contains(MathF.Round(hand.Transform.Rotation.EulerAngles.Z), new[] { 90f, 270f });
    }

    [Fact]
    public void Leaving_a_step_stores_the_next_one_and_the_finish_goes_to_the_commander_screen_with_none()
    {
        var stored = new List<int>();
        for (int s = 1; s <= 20; s++)
        {
            UserInfo.GetInstance().tutorial = s;
            _tutorial.setStep(s);
            _tutorial.onExit();
            stored.Add(UserInfo.GetInstance().tutorial);
        }

        // Steps 1 to 19 store 2 to 20, and step 20 stores 20 again. Leaving the finish therefore
        // does not end the tutorial; only its close button sets the progress to 0.
        Assert.Equal(Enumerable.Range(2, 19).Append(20), stored);

        // The loop left the stored step at 20, so entering the mode opens the finish.
        _switcher.changeMode((int)MenuTouchEventController.Mode.Tutorial);
        Assert.Equal(["20.LevelUpFinish"], Shown());
        _panel.Find("20.LevelUpFinish/Button-Close")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal((int)MenuTouchEventController.Mode.CommanderManager, _switcher.currentMode);
        Assert.Equal(0, UserInfo.GetInstance().tutorial);
        Assert.False(_panel.ActiveSelf);
    }

    [Fact]
    public void The_hand_comes_back_from_a_closing_window_where_it_was_and_a_lost_hand_is_tolerated()
    {
        SceneObject hand = _panel.Find(MenuTouchEventProcessTutorial.HandName)!;
        SceneObject window = Make(_scene.Canvas, "Window");
        window.Transform.LocalPosition = new Vector3(-50, 10, 0);
        hand.SetParent(window, keepWorld: false);
        // Taken after the move into the window, which shifted the hand along with it. Taking the
        // hand back must change its parent but not this position.
        Vector3 at = hand.Transform.Position;

        _tutorial.takeBackHand();
        Assert.Same(_panel, hand.Parent);
        Assert.Equal(at, hand.Transform.Position);

        hand.SetParent(window, keepWorld: false);
        // The hand is the window's child and goes with it. The frame stepped next lets the
        // destruction take effect before a step asks for the hand.
        EngineObject.Destroy(window);
        _scene.Harness.Step();
        _tutorial.setStep(12);
        Assert.Equal(["12.LevelUpCloseUnitInfo"], Shown());

        // Without the hand a step still shows the screen it works on.
        _tutorial.setStep(18);
        Assert.Equal(["18.LevelUpSpawnTower"], Shown());
        // Counts over both steps: step 18 shows the commander screen once, and step 12 does not
        // touch it.
        Assert.Equal(1, _commander.Entered);
    }

    /// <summary>The commander screen, counting the tutorial's calls to show it.</summary>
    private sealed class EnteredScreen : MenuTouchEventProcessCommanderManager
    {
        public int Entered { get; private set; }

        /// <summary>
        /// Left empty so that the screen needs none of the commander panel's objects, which this
        /// scene does not build.
        /// </summary>
        public override void init()
        {
        }

        public override void onEnter() => Entered++;
    }
}

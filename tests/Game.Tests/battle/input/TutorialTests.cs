using Gravelmoor.Data;
using Gravelmoor.GameText;
using GameTextKey = Gravelmoor.GameText.GameText;
using Gravelmoor.Tests.Battle.Control;
using Main;
using Main.TouchEvent;
using Platform;
using Platform.Cameras;
using Platform.Input;
using Platform.Templates;
using Platform.UI;
using Mode = Main.TouchEvent.MainTouchEventController.Mode;

namespace Gravelmoor.Tests.Battle.Input;

/// <summary>
/// The story battle of <see cref="StoryFixture"/> with the account at tutorial step 7, the
/// overlay of the shipped stage scene under the canvas, a top-down main camera carrying the
/// battle input, and a HUD laid out as the stage scene's: card buttons 1 and 2 at x 22 and 130
/// of the bottom bar, 96 × 128 from y 16, and the gear button at the upper right.
/// </summary>
internal sealed class TutorialFixture : IDisposable
{
    /// <summary>A screen point over the map and under no HUD element.</summary>
    public static readonly Vector2 Beside = new(900f, 420f);

    public static readonly Vector2 GearCentre = new(1048f, 580f);

    public readonly StoryFixture Story = new();
    public readonly SceneObject Overlay;
    public MainGameController Controller = null!;

    /// <param name="texts">False keeps the story fixture's short Game table, which ends before the tutorial's rows.</param>
    public TutorialFixture(bool texts = true)
    {
        UserInfo user = Story.Stage.User;
        user.tutorial = 7;
        SpawnTowerLevelData row = Story.Stage.Data.unitGradeBaseProperties!.SpawnTowerLevelDataList[0];
        row.mana = 100;
        if (texts)
        {
            string rows = string.Join(',', Enum.GetValues<GameTextKey>().Select(k => "{\"enumString\":\"" + k + "\",\"ENG\":\"" + k + "\"}"));
            LocalizationGameText.GetInstance().loadGameTextToJson("{\"Game\":[" + rows + "]}", "Game");
        }

        LoadInputTemplates(Story.Host, Story.Stage.Data.stageUIData!);
        ((BuildingProperty)Story.Stage.Data.unitProperties!.getByName(StoryFixture.OwnTower)!).dynamicSizeY = 4;
        LayOutHud();
        Overlay = LoadOverlay(Story.Host, Story.Canvas);
    }

    public Host Host => Story.Host;

    public SceneHarness Harness => Story.Stage.Harness;

    public ScriptedInput Script => Harness.Input;

    public MainTouchEventController Input => Story.Input;

    public Mode Mode => (Mode)Input.currentMode;

    public MainTouchEventProcessTutorial Guide => (MainTouchEventProcessTutorial)Input.GetTouchEventProcess((int)Mode.Tutorial)!;

    public int Step => Guide.currentChildTransform;

    public Camera Camera => Input.cachedCamera;

    public SceneObject Elements => Overlay.Find("Elements")!;

    /// <summary>The names of the active step children.</summary>
    public List<string> Shown() => Enumerable.Range(0, Elements.ChildCount).Select(Elements.GetChild).Where(o => o.ActiveSelf).Select(o => o.Name).ToList();

    public static SceneObject LoadOverlay(Host host, SceneObject canvas)
    {
        host.Components.RegisterAssembly(typeof(MainGameController).Assembly);
        // The overlay as the shipped stage scene holds it under its canvas.
        var scene = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(StoryFixture.RepoRoot(), "content", "scenes", "stage", "stage.scene.json")));
        var node = scene.SelectToken("$.roots[?(@.name == 'Canvas')].children[?(@.name == 'Tutorial')]")!;
        SceneObject template = new TemplateLoader(host.Components, new NamedSprites()).LoadTemplate(new Newtonsoft.Json.Linq.JObject { ["root"] = node.DeepClone() }.ToString(), "stage.scene.json#Tutorial");
        SceneObject overlay = EngineObject.Instantiate(template, canvas.Transform);
        overlay.Name = "Tutorial";
        return overlay;
    }

    /// <summary>The input modes' interface templates from content/stagedata/ui.</summary>
    private static void LoadInputTemplates(Host host, StageUIData ui)
    {
        var loader = new TemplateLoader(host.Components, new NamedSprites());
        SceneObject Load(string field) => loader.LoadTemplateFile(Path.Combine(StoryFixture.RepoRoot(), "content", "stagedata", "ui", field + ".template.json"));
        ui.buildingSelect = Load(nameof(StageUIData.buildingSelect));
        ui.directionArrowWhite = Load(nameof(StageUIData.directionArrowWhite));
        ui.directionArrowGreen = Load(nameof(StageUIData.directionArrowGreen));
        ui.directionArrowRed = Load(nameof(StageUIData.directionArrowRed));
        ui.unitSelectCheckArea = Load(nameof(StageUIData.unitSelectCheckArea));
        ui.buildingPlaceEnable = Load(nameof(StageUIData.buildingPlaceEnable));
        ui.buildingPlaceDisable = Load(nameof(StageUIData.buildingPlaceDisable));
        ui.buttonTurretTowerConfirmButtons = Load(nameof(StageUIData.buttonTurretTowerConfirmButtons));
    }

    /// <summary>The battle up to its first tutorial step: towers entered, clouds open, the intro zoom run.</summary>
    public MainGameController Start()
    {
        Controller = Story.Create(camera =>
        {
            camera.Tag = Camera.MainCameraTag;
            camera.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
            camera.Transform.Position = new Vector3(150f, 50f, 150f);
        });
        Harness.RunUntil(() => Controller.spawnBuildingContainerIndex0 != -1, 100);
        Controller.OnCloudsOpened();
        Harness.RunUntil(() => Mode == Mode.Tutorial, 100);
        return Controller;
    }

    /// <summary>Taps beside the HUD until the step index reaches step.</summary>
    public void TapTo(int step)
    {
        while (Step < step)
        {
            int before = Step;
            Harness.Tap(Beside);
            Assert.Equal(before + 1, Step);
        }
    }

    public Vector2 ScreenOf(SceneObject worldObject) => Script.ScreenOfWorld(worldObject.Transform.Position);

    public Vector2 ScreenOf(Vector3 world) => Script.ScreenOfWorld(world);

    /// <summary>One finger from a to b in a few moves, then up.</summary>
    public void Drag(Vector2 a, Vector2 b) => Script.Drag(a, b, 4);

    private void LayOutHud()
    {
        SceneObject canvas = Story.Canvas;
        RectTransform bar = canvas.Find("BottomUIPannel")!.UseRectTransform();
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = Vector2.One;
        bar.SizeDelta = Vector2.Zero;
        for (int slot = 0; slot < 2; slot++)
        {
            RectTransform card = Story.Deck[slot].UseRectTransform();
            card.AnchorMin = Vector2.Zero;
            card.AnchorMax = Vector2.Zero;
            card.Pivot = Vector2.Zero;
            card.AnchoredPosition = new Vector2(22 + 108 * slot, 16f);
            card.SizeDelta = new Vector2(96f, 128f);
            SceneObject button = Story.Deck[slot].Find("Button-Card")!;
            RectTransform face = button.UseRectTransform();
            face.AnchorMin = Vector2.Zero;
            face.AnchorMax = Vector2.One;
            face.SizeDelta = Vector2.Zero;
            button.AddComponent<Image>();
        }

        SceneObject gear = canvas.Find("TopRightUIPannel/Button-Gear")!;
        gear.UseRectTransform().AnchoredPosition = GearCentre - new Vector2(568f, 320f);
        gear.AddComponent<Image>();
    }

    public void Dispose() => Story.Dispose();
}

public sealed class TutorialTests
{
    [Fact]
    public void The_intro_zoom_opens_the_first_step_with_play_off_every_text_filled_and_the_highlights_placed()
    {
        using var f = new TutorialFixture();
        MainGameController c = f.Start();

        Assert.True(f.Overlay.ActiveSelf);
        Assert.Equal(["1.SpawnTower"], f.Shown());
        Assert.Equal((0, false), (f.Step, c.gameActive));
        string[] descs = Enumerable.Range(0, 25).Select(i => f.Elements.GetChild(i).Find("Desc")!.GetComponent<Label>()!.Text).ToArray();
        Assert.Equal("Tutorial_SpawnTower", descs[0]);
        Assert.Equal("Tutorial_Option", descs[13]);
        Assert.Equal("Tutorial_ControlStart", descs[14]);
        Assert.Equal("Tutorial_BattleStart", descs[24]);

        // World targets by the main camera, HUD targets by their canvas position.
        Vector3 Frame(int step) => f.Elements.GetChild(step).Find("Frame")!.Transform.Position;
        Assert.Equal(2f, f.Input.scaleUpCenterPosition.Y);
        Assert.Equal(Flat(f.ScreenOf(f.Input.scaleUpCenterPosition)), Frame(0));
        // The enemy marker follows the camera each frame; the highlight was laid round it on entry, a frame before,
        // and kept on the screen where the marker is at its edge.
        Rect marker = f.Story.Canvas.Find("EnemyPoints")!.GetChild(0).RectTransform!.WorldRect;
        Rect frame1 = f.Elements.GetChild(1).Find("Frame")!.RectTransform!.WorldRect;
        Assert.True(frame1.X >= 0f && frame1.Y >= 0f && frame1.XMax <= f.Story.Host.Screen.Width && frame1.YMax <= f.Story.Host.Screen.Height, $"frame {frame1}");
        Assert.InRange(Vector2.Distance(marker.Center, frame1.Center), 0f, 5f + Math.Max(frame1.Width, frame1.Height) / 2f);
        Assert.Equal(Flat(f.ScreenOf(c.attackBanner!.Transform.Position + new Vector3(0f, 4f, 0f))), Frame(3));
        Assert.Equal(new Vector3(TutorialFixture.GearCentre.X, TutorialFixture.GearCentre.Y, 0f), Frame(13));
        Assert.Equal(f.Story.Canvas.Find("TopLeftUIPannel/MainStageInfoTL/Wave")!.Transform.Position, Frame(11));
        Assert.False(f.Overlay.Find("TutorialHandClick")!.ActiveSelf);
        Assert.False(f.Overlay.Find("20.Block_ProductInfantrySword")!.ActiveSelf);
    }

    [Fact]
    public void Steps_whose_rows_the_text_table_lacks_show_the_missing_text_marker()
    {
        using var f = new TutorialFixture(texts: false);
        f.Start();

        Assert.All(Enumerable.Range(0, 25), i => Assert.Equal("Not found game text.", f.Elements.GetChild(i).Find("Desc")!.GetComponent<Label>()!.Text));
    }

    [Fact]
    public void A_turret_confirmation_the_cost_check_refuses_still_moves_the_tutorial_on()
    {
        using var f = new TutorialFixture();
        MainGameController c = f.Start();
        f.Guide.currentChildTransform = 21;
        f.Guide.changeNextStep();
        Assert.Equal(Mode.TutorialSelectCrossbow, f.Mode);
        c.mainGameCost = 0;
        int calls = f.Story.Stage.Engine.Calls.Count;

        f.Harness.Click(f.Story.Deck[1].Find("Button-Card")!);
        var place = (MainTouchEventProcessPlaceTurretTower)f.Input.GetTouchEventProcess((int)Mode.TutorialPlaceTurretTower)!;
        f.Harness.Click(place.buttonTurretTowerConfirmButtons!.GetComponentsInChildren<Button>()[0].SceneObject);

        Assert.Equal((23, Mode.Main), (f.Step, f.Mode));
        Assert.Equal(["NotEnoughMana"], f.Story.Messages());
        Assert.DoesNotContain(f.Story.Stage.Engine.Calls.Skip(calls), call => call.StartsWith("BuildBuilding(0,", StringComparison.Ordinal));
    }

    private static Vector3 Flat(Vector2 p) => new(p.X, p.Y, 0f);

    [Fact]
    public void A_scripted_player_runs_the_steps_through_the_waiting_modes()
    {
        using var f = new TutorialFixture();
        MainGameController c = f.Start();

        // Steps 0 to 14 advance one per tap; a tap on a HUD element does not count.
        f.TapTo(3);
        f.Harness.Tap(TutorialFixture.GearCentre);
        Assert.Equal((3, Mode.Tutorial), (f.Step, f.Mode));
        f.TapTo(14);
        Assert.Equal(["15.ControlStart"], f.Shown());
        f.Harness.Tap(TutorialFixture.Beside);
        Assert.Equal((15, Mode.TutorialPinchZoomOut, false), (f.Step, f.Mode, c.gameActive));

        // A pinch short of the widest zoom leaves the step; one that reaches it goes on.
        f.Script.Pinch(TutorialFixture.Beside, 400f, 200f, 4);
        Assert.True(f.Camera.OrthographicSize < f.Input.maxScale);
        Assert.Equal((15, Mode.TutorialPinchZoomOut), (f.Step, f.Mode));
        f.Script.Pinch(TutorialFixture.Beside, 400f, 20f, 4);
        Assert.Equal(f.Input.maxScale, f.Camera.OrthographicSize);
        Assert.Equal((16, Mode.Tutorial, false), (f.Step, f.Mode, c.gameActive));

        // Step 17: the drag hand at the tower; the rally point is dragged out of the tower.
        f.Harness.Tap(TutorialFixture.Beside);
        SceneObject drag = f.Overlay.Find("TutorialClickAndDragRally")!;
        Assert.Equal((17, Mode.TutorialSpawnTowerRallyPointStart), (f.Step, f.Mode));
        Assert.True(drag.ActiveSelf);
        Assert.Equal(Flat(f.ScreenOf(c.objSpawnTower!)), drag.Transform.Position);

        Vector2 tower = f.ScreenOf(c.objSpawnTower!);
        Vector2 enemyTower = f.ScreenOf(c.buildingContainer[c.spawnBuildingContainerIndex1]!);
        Vector3 banner = c.attackBanner!.Transform.Position;
        ScriptedFinger a = f.Script.Finger(0);
        ScriptedFinger b = f.Script.Finger(1);

        // Another building does nothing.
        f.Harness.Tap(enemyTower);
        Assert.Equal(Mode.TutorialSpawnTowerRallyPointStart, f.Mode);

        // Within the tower's radius (1.6) the release only goes back to waiting; so does a second finger.
        a.Down(tower);
        f.Script.Step();
        Assert.Equal(Mode.TutorialSpawnTowerRallyPointBuildingSelectArea, f.Mode);
        a.MoveTo(tower + new Vector2(2f, 0f));
        f.Script.Step();
        Assert.Equal(Mode.TutorialSpawnTowerRallyPointBuildingSelectArea, f.Mode);
        a.Up();
        f.Script.Step();
        Assert.Equal((17, Mode.TutorialSpawnTowerRallyPointStart, banner), (f.Step, f.Mode, c.attackBanner.Transform.Position));
        a.Down(tower);
        f.Script.Step();
        b.Down(TutorialFixture.Beside);
        f.Script.Step();
        Assert.Equal(Mode.TutorialSpawnTowerRallyPointStart, f.Mode);
        a.Up();
        b.Up();
        f.Script.Step();

        // A drop at world x 100 or less moves the banner and tries again.
        Vector2 west = f.ScreenOf(new Vector3(60f, 0f, 100f));
        a.Down(tower);
        f.Script.Step();
        a.MoveTo(west);
        f.Script.Step();
        Assert.Equal(Mode.TutorialSpawnTowerRallyPointControl, f.Mode);
        a.Up();
        f.Script.Step();
        Assert.Equal((17, Mode.TutorialSpawnTowerRallyPointStart), (f.Step, f.Mode));
        Assert.InRange(c.attackBanner.Transform.Position.X, 59f, 61f);

        // A second finger during the arrow drops it at the first finger's point, beyond x 100: step 18.
        Vector2 east = f.ScreenOf(new Vector3(130f, 0f, 100f));
        a.Down(tower);
        f.Script.Step();
        a.MoveTo(east);
        f.Script.Step();
        b.Down(TutorialFixture.Beside);
        f.Script.Step();
        Assert.Equal((18, Mode.Tutorial, false), (f.Step, f.Mode, c.gameActive));
        Assert.InRange(c.attackBanner.Transform.Position.X, 129f, 131f);
        a.Up();
        b.Up();
        f.Script.Step();

        // Step 19: play on with the waves held, the tap hand and the block that leaves card button 1 free.
        f.Harness.Tap(TutorialFixture.Beside);
        Assert.Equal((19, Mode.TutorialProductInfantrySword, true, false), (f.Step, f.Mode, c.gameActive, c.activeSpawn));
        Assert.True(f.Overlay.Find("TutorialHandClick")!.ActiveSelf);
        // The hand reaches into the card's corner and leaves its face (level, cost) clear.
        Rect hand = f.Overlay.Find("TutorialHandClick")!.RectTransform!.WorldRect;
        Rect card = f.Story.Deck[0].RectTransform!.WorldRect;
        Assert.True(hand.Overlaps(card) && !hand.Contains(card.Center), $"hand {hand} at card {card}");
        Assert.True(f.Overlay.Find("20.Block_ProductInfantrySword")!.ActiveSelf);
        f.Harness.Tap(TutorialFixture.Beside);
        Assert.Equal(Mode.TutorialProductInfantrySword, f.Mode);
        Assert.Throws<ClickRefusedException>(() => f.Harness.Click(f.Story.Deck[1].Find("Button-Card")!));

        SceneObject card0 = f.Story.Deck[0].Find("Button-Card")!;
        int spawned = c.spawnedUnitCount[0];
        for (int i = 0; i < 3; i++)
            f.Harness.Click(card0);
        f.Harness.RunUntil(() => f.Mode == Mode.Tutorial, 200);
        Assert.Equal((20, true, false, spawned + 3), (f.Step, c.gameActive, c.activeSpawn, c.spawnedUnitCount[0]));
        Assert.False(f.Overlay.Find("20.Block_ProductInfantrySword")!.ActiveSelf);

        // Steps 21 and 22: the turret card enters the tutorial's placement, whose cancel is dead.
        f.Harness.Tap(TutorialFixture.Beside);
        Assert.Equal((21, Mode.TutorialSelectCrossbow, true, false), (f.Step, f.Mode, c.gameActive, c.activeSpawn));
        Assert.True(f.Overlay.Find("22.Block_SelectCrossbowTower")!.ActiveSelf);
        f.Harness.Click(f.Story.Deck[1].Find("Button-Card")!);
        Assert.Equal((22, Mode.TutorialPlaceTurretTower), (f.Step, f.Mode));
        Assert.Equal(["23.MoveCrossbowTurret"], f.Shown());
        var place = (MainTouchEventProcessPlaceTurretTower)f.Input.GetTouchEventProcess((int)Mode.TutorialPlaceTurretTower)!;
        Button[] buttons = place.buttonTurretTowerConfirmButtons!.GetComponentsInChildren<Button>();
        f.Harness.Click(buttons[1].SceneObject);
        Assert.Equal(Mode.TutorialPlaceTurretTower, f.Mode);
        f.Harness.Click(buttons[0].SceneObject);
        Assert.Equal((23, Mode.Main, true), (f.Step, f.Mode, c.gameActive));
        Assert.Equal(["24.UnitControl"], f.Shown());

        // Step 23: an attack order leaves the step; a plain move order goes on to 24.
        SceneObject unit = c.unitContainer.First(u => u.IsAlive() && u.GetComponent<Main.Unit.UnitBase>()!.TeamID == 0)!;
        f.Drag(f.ScreenOf(unit), enemyTower);
        Assert.Equal((23, Mode.Main), (f.Step, f.Mode));
        f.Drag(f.ScreenOf(unit), f.ScreenOf(new Vector3(120f, 0f, 150f)));
        Assert.Equal((24, Mode.Tutorial, true, false), (f.Step, f.Mode, c.gameActive, c.activeSpawn));

        // The last tap ends the tutorial: overlay off, waves on, the account at 8.
        f.Harness.Tap(TutorialFixture.Beside);
        Assert.Equal((Mode.Main, false, true, 8), (f.Mode, f.Overlay.ActiveSelf, c.activeSpawn, f.Story.Stage.User.tutorial));
    }
}

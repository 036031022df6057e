/*
 * Builds a whole story battle in memory so that tests can create a story controller and drive it
 * frame by frame. The constructor prepares what a controller expects to find: data and player on
 * the shared StageFixture, then map, waves and towers, then canvas, texts and templates. Create
 * adds the controller and its input and runs the first frame, so Controller and Input are null
 * until then. Afterwards tests press cards, read labels and messages, and call Settle while a
 * request is under way. Dispose leaves the teardown to Stage.
 */
using Gravelmoor.Data;
using Gravelmoor.GameText;
using GameTextKey = Gravelmoor.GameText.GameText;
using Main;
using Main.TouchEvent;
using Main.Unit;
using Platform;
using Platform.Animation;
using Platform.Audio;
using Platform.Templates;
using Platform.UI;

namespace Gravelmoor.Tests.Battle.Control;

/// <summary>
/// A story chapter on the stage scene of <see cref="StageFixture"/>: two spawn towers, a deck of a
/// unit card and a turret card, two skill cards, the balance rows of the economy, way-point paths,
/// one wave list per stage, the HUD the story controller binds by path, and the cloud panel.
/// </summary>
internal sealed class StoryFixture : IDisposable
{
    public const string OwnTower = "OwnSpawnTower";
    public const string EnemyTower = "EnemySpawnTower";

    public readonly StageFixture Stage = new();
    public readonly SceneObject Canvas;
    public readonly Animator Clouds;
    /// <summary>
    /// Both arrays hold nulls until BuildHud fills them with the first eight and the last three bar
    /// buttons; Create then hands the same arrays to the controller.
    /// </summary>
    public readonly SceneObject[] Deck = new SceneObject[8];
    public readonly SceneObject[] Skills = new SceneObject[3];

    public StoryFixture(int stages = 2)
    {
        GameContent.Configure(Stage.Host);
        GameData data = Stage.Data;
        // The tower and turret lists have a row for level 1, matching the user's spawn_level and
        // turret_level below; a test that raises either should add the matching row.
        data.unitGradeBaseProperties = new UnitGradeBaseProperty
        {
            manaIncFactor = 0.01f,
            SpawnTowerLevelDataList = { new SpawnTowerLevelData { level = 1, mana = 10, population = 20 } },
            TurretLevelDataList = { new TurretLevelData { level = 1, maxProductionCount = 2 } },
        };
        foreach (string tower in new[] { OwnTower, EnemyTower })
        {
            SceneObject view = StageFixture.ViewTemplate<Building3D>(tower + "View");
            data.unitProperties!.addUnit(new Building3DProperty
            {
                unitName = tower,
                unitSpace = UnitBaseProperty.ESpace.Building,
                maxHP = 5000,
                buildTickTime = 2,
                unitGameObjectBlue = view,
                unitGameObjectRed = view,
                unitGameObjectGreen = view,
                unitGameObjectYellow = view,
            });
        }

        UserInfo user = Stage.User;
        user.spawn_level = 1;
        user.turret_level = 1;
        user.openCardSlotCount = 5;
        user.currChapter = 7;
        user.currentStageIdx = 0;
        user.equipedCard0[0] = new global::Card { type = global::Card.CardType.Unit, name = StageFixture.Soldier, level = 1, grade = global::Card.Grade.Normal, equipedSlot = 0 };
        user.equipedCard0[1] = new global::Card { type = global::Card.CardType.Weapon, name = StageFixture.TurretGun, level = 1, grade = global::Card.Grade.Normal, equipedSlot = 1 };
        user.skillCard0[0] = new global::Card { type = global::Card.CardType.Skill, name = "Mana50", level = 1, grade = global::Card.Grade.Normal };
        user.skillCard0[1] = new global::Card { type = global::Card.CardType.Skill, name = "Meteor", level = 1, grade = global::Card.Grade.Normal };

        Stage.Chapter.mapLeftUp = new Vector2(0f, 300f);
        Stage.Chapter.mapRightDown = new Vector2(300f, 0f);
        Stage.Map.wayPointInfo = Paths();
        // Filled with the character '0' (code 48), not the value 0; 4096 entries make a grid of 64
        // × 64.
        Stage.Map.mapBuildingArea = Enumerable.Repeat('0', 4096).ToArray();
        // All stages are alike, and currentStageIdx 0 points at the first, so the default of 2
        // leaves one to advance to. A stage holds four soldiers: 2 + 1 in its first wave and 1 in
        // its second. The path numbers are indices into the list that Paths returns, so its order
        // matters.
        for (int s = 0; s < stages; s++)
        {
            var stage = new StageSpawnUnitData();
            stage.spawnUnitData.waveList.Add(new StageWaveData
            {
                nextTick = 100,
                waveData =
                {
                    new WaveSpawnUnitData { name = StageFixture.Soldier, level = 1, tick = 20, path = 0, count = 2, reward = 10 },
                    new WaveSpawnUnitData { name = StageFixture.Soldier, level = 1, tick = 0, path = 1, count = 1 },
                },
            });
            stage.spawnUnitData.waveList.Add(new StageWaveData
            {
                nextTick = 1000,
                waveData = { new WaveSpawnUnitData { name = StageFixture.Soldier, level = 1, tick = 0, path = 0, count = 1 } },
            });
            Stage.Chapter.chapterSpawnData.Add(stage);
        }

        // The towers at x = 400 and x = 1800 enclose both paths, which run from x = 1700 down to
        // 600: soldiers start 100 from the enemy tower and their last way point is 200 short of
        // the player's.
        Stage.Map.placementUnitList0.Add(new SpwanUnit { name = OwnTower, space = UnitBaseProperty.ESpace.Building, level = 1, x = 400, y = 1000 });
        Stage.Map.placementUnitList1.Add(new SpwanUnit { name = EnemyTower, space = UnitBaseProperty.ESpace.Building, level = 2, x = 1800, y = 1000 });

        // The canvas and its CloudPannel must already be in the scene that Stage has set up. The !
        // marks check nothing at run time, so a missing object fails at the next member access.
        Canvas = SceneObject.FindInScene("Canvas")!;
        Canvas.RectTransform!.SizeDelta = new Vector2(1136, 640);
        SceneObject cloudPanel = Canvas.Find("CloudPannel")!;
        cloudPanel.AddComponent<CloudAnimation>();
        Clouds = cloudPanel.AddComponent<Animator>();
        BuildHud();
        LocalizationGameText texts = LocalizationGameText.GetInstance();
        texts.setLanguage(Language.ENG);
        var rows = new List<string>();
        // Apart from Next, the keys from 0 through NotExistSpawnTower get their own name as text,
        // so a label shows which key was used. The bound is inclusive; a key placed after it in
        // the enum gets no text here.
        for (int i = 0; i <= (int)GameTextKey.NotExistSpawnTower; i++)
        {
            string text = i == (int)GameTextKey.Next ? "Next {0}" : ((GameTextKey)i).ToString();
            rows.Add("{\"enumString\":\"" + (GameTextKey)i + "\",\"ENG\":\"" + text + "\"}");
        }

        texts.loadGameTextToJson("{\"Game\":[" + string.Join(',', rows) + "]}", "Game");
        LoadStoryTemplates(Host, Stage.Data.stageUIData!);
        new SceneObject("Coins");
        new SceneObject("Bullets");
    }

    public Host Host => Stage.Host;

    public MainGameController Controller { get; private set; } = null!;

    /// <summary>The controller with the scene's references (bars, touch panel), created and then started by one frame.</summary>
    /// <param name="camera">Sets up the battle input's camera object before its touch controller is added.</param>
    public MainGameController Create(Action<SceneObject>? camera = null) => Create<MainGameController>(camera);

    /// <summary>A controller of the story family, set up as <see cref="Create(Action{SceneObject})"/> does.</summary>
    public T Create<T>(Action<SceneObject>? camera = null) where T : MainGameController, new()
    {
        // The fields are set between AddComponent and the Step below because the first frame
        // starts the controller, which by then needs its buttons, touch panel and input. A second
        // call creates another controller and points Controller, Input and Stage.Controller at it
        // without removing the earlier one.
        var controller = new SceneObject("GameController").AddComponent<T>();
        controller.cardButtons = Deck;
        controller.skillCardButtons = Skills;
        controller.panelBlockTouch = BlockTouch;
        var input = new SceneObject("BattleInput");
        input.AddComponent<Platform.Cameras.Camera>().OrthographicSize = 20f;
        // The camera component is already on the object here, so the callback can change it, for
        // instance its orthographic size of 20, before the touch controller is added.
        camera?.Invoke(input);
        Input = input.AddComponent<MainTouchEventController>();
        Controller = controller;
        Stage.Controller = controller;
        Stage.Harness.Step();
        return controller;
    }

    public readonly SceneObject BlockTouch = new("PanelBlockTouch");

    /// <summary>The battle input with its modes, wired to the controller as the camera's would be.</summary>
    public MainTouchEventController Input { get; private set; } = null!;

    /// <summary>Texts of the floating messages on the canvas, oldest first.</summary>
    public List<string> Messages() => Enumerable.Range(0, Canvas.ChildCount).Select(Canvas.GetChild)
        .Where(o => o.IsAlive() && o.GetComponent<UIMessage>() is not null).Select(o => o.GetComponent<Label>()!.Text).ToList();

    /// <summary>The story's interface templates from content/stagedata/ui.</summary>
    public static void LoadStoryTemplates(Host host, StageUIData ui)
    {
        // The loader works with this component registry, so the game's assembly is registered
        // before the first template is loaded.
        host.Components.RegisterAssembly(typeof(MainGameController).Assembly);
        var loader = new TemplateLoader(host.Components, new NamedSprites());
        string folder = Path.Combine(RepoRoot(), "content", "stagedata", "ui");
        // The field name doubles as the file name: attackBanner is read from
        // attackBanner.template.json, so renaming a field means renaming its file.
        SceneObject Load(string field) => loader.LoadTemplateFile(Path.Combine(folder, field + ".template.json"));
        ui.centerUIPannel = Load(nameof(StageUIData.centerUIPannel));
        ui.attackBanner = Load(nameof(StageUIData.attackBanner));
        ui.message = Load(nameof(StageUIData.message));
        ui.spinCoin = Load(nameof(StageUIData.spinCoin));
        ui.spinCoin3D = Load(nameof(StageUIData.spinCoin3D));
        ui.effectSetTurret = Load(nameof(StageUIData.effectSetTurret));
        ui.enemyPoint = Load(nameof(StageUIData.enemyPoint));
        ui.audioClipGameDefeat = new AudioClip("GameDefeat", 2f);
    }

    internal static string RepoRoot()
    {
        // Climbs from the test's output folder towards the drive root and stops at the first
        // folder that holds the solution file. Parent is null above the root, which ends the loop
        // and leads to the exception.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Gravelmoor.sln")))
                return d.FullName;
        }

        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    public static WayPointInfo Paths()
    {
        // Built anew on each call, so a test may change its paths without touching another
        // fixture's. Path 0 runs along y = 1000 through three points, path 1 along y = 1300
        // through two.
        var info = new WayPointInfo();
        var path0 = new WayPositions();
        path0.AddPosition(new Vector2Int(1700, 1000));
        path0.AddPosition(new Vector2Int(1100, 1000));
        path0.AddPosition(new Vector2Int(600, 1000));
        var path1 = new WayPositions();
        path1.AddPosition(new Vector2Int(1700, 1300));
        path1.AddPosition(new Vector2Int(600, 1300));
        info._list.Add(path0);
        info._list.Add(path1);
        return info;
    }

    public string Text(string path) => Canvas.Find(path)!.GetComponent<Label>()!.Text;

    public CardController Widget(SceneObject button) => button.GetComponent<CardController>()!;

    /// <summary>Presses a card's "Button-Card" as the bar wired it.</summary>
    public void Press(SceneObject button) => button.Find("Button-Card")!.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// The names are lookup keys, the spelling Pannel included, so changing one breaks lookups
    /// elsewhere although this method still runs. It also fills Deck and Skills and therefore has
    /// to run before Create.
    /// </summary>
    private void BuildHud()
    {
        SceneObject Child(SceneObject parent, string name)
        {
            var o = new SceneObject(name, rectTransform: true);
            o.SetParent(parent, keepWorld: false);
            return o;
        }

        void Labelled(SceneObject parent, string name) => Child(parent, name).AddComponent<Label>();

        SceneObject topLeft = Child(Canvas, "TopLeftUIPannel");
        SceneObject info = Child(topLeft, "MainStageInfoTL");
        foreach (string group in new[] { "Heart", "Cost", "Population" })
        {
            SceneObject g = Child(info, group);
            g.AddComponent<Animator>();
            Labelled(g, "Text-" + group);
        }

        SceneObject wave = Child(info, "Wave");
        Labelled(wave, "Text-WaveTime");
        Labelled(wave, "Text-WaveIndex");
        SceneObject gold = Child(info, "Gold");
        gold.AddComponent<AudioSource>();
        Labelled(gold, "Text-Gold");
        Child(gold, "Image").Transform.Position = new Vector3(100f, 600f, 0f);
        Labelled(Child(info, "Turret"), "Text-Turret");

        SceneObject topRight = Child(Canvas, "TopRightUIPannel");
        Child(topRight, "Button-Gear").AddComponent<Button>();
        SceneObject speed = Child(topRight, "Button-Speed");
        speed.AddComponent<Button>();
        Labelled(speed, "Text-Speed");
        SceneObject debug = Child(Canvas, "DebugPanel");
        Labelled(debug, "Text-Mana");
        Labelled(debug, "Text-UnitCount");
        Labelled(debug, "Text-DieEnemyCount");
        Child(Canvas, "EnemyPoints");

        SceneObject bars = Child(Canvas, "BottomUIPannel");
        // Eleven buttons are the 8 of Deck plus the 3 of Skills: Card0 to Card7 go to Deck, and
        // Card9, for example, becomes Skills[9 - 8], the second skill.
        for (int i = 0; i < 11; i++)
        {
            SceneObject button = Child(bars, "Card" + i);
            button.AddComponent<CardController>().cardButton = Child(button, "Button-Card").AddComponent<Button>();
            if (i < 8)
                Deck[i] = button;
            else
                Skills[i - 8] = button;
        }
    }

    /// <summary>Steps until the packet client has no exchange and no routine left; a peer that never answers fails the test.</summary>
    public void Settle()
    {
        // Both conditions are needed: an exchange may be over while a routine is still handling
        // its answer, and a routine may start another exchange. SettleFrames bounds the wait.
        Stage.Harness.RunUntil(
            () => Gravelmoor.Network.HttpsClientController.GetInstance().PendingCount == 0 && Host.RoutineCount == 0,
            PeerWait.SettleFrames,
            "The exchange did not end.");

        Stage.Harness.Step();
    }

    public void Dispose() => Stage.Dispose();
}

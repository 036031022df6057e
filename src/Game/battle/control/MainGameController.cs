/*
 * Runs the battle's life cycle: OnCreate picks the stage, OnStart builds it and opens the clouds,
 * and OnUpdate steps the engine while gameActive holds. The engine calls back asyncCallbackTick,
 * which drives the waves and the mana. When a battle ends, stageResult keeps the outcome while the
 * clouds close, and OnCloudsClosed then starts the matching action: a result report or the next
 * stage. The stage change calls loadGameData and OpenClouds again on this same object, so state
 * kept here lives through several stages unless it is reset.
 */
using System.Globalization;
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Main.TouchEvent;
using Gravelmoor.Network;
using Main.Unit;
using Platform;
using Platform.Animation;
using Platform.Audio;
using Platform.Input;
using Platform.Rendering;
using Platform.UI;

namespace Main;

/// <summary>
/// The story battle's controller: the mana, population, turret and heart economy with its HUD,
/// the card bars, the scripted waves, kills and gold, the end of a battle behind the clouds, the
/// result report and the change to the chapter's next stage on the same scene.
/// </summary>
public partial class MainGameController : GameController
{
    /// <summary>
    /// The outcome that OnCloudsClosed acts on: ClearStage changes to the next stage, ClearChapter
    /// and Defeat send the result report, and IsPlaying does nothing.
    /// </summary>
    public enum STAGE_RESULT
    {
        IsPlaying = 0,
        ClearStage = 1,
        ClearChapter = 2,
        Defeat = 3,
    }

    /// <summary>HUD layouts are tuned for this canvas width; wider canvases scale the centre panel up.</summary>
    private const float ReferenceCanvasWidth = 1136f;

    /// <summary>
    /// Upper limit of manaIncFactor, whatever the population limit gives in loadGameData.
    /// </summary>
    private const float ManaIncFactorCap = 0.45f;

    public STAGE_RESULT stageResult = STAGE_RESULT.IsPlaying;
    public SceneObject? centerUIPannel { get; set; }
    public int mainGameCost { get; set; }
    public int mainGameHeart { get; set; }
    public int mainGameTurret { get; set; }
    public int mainGamePopulation { get; set; }

    /// <summary>Battle input mode 7; its cost labels are recoloured after every mana payment.</summary>
    public MainTouchEventProcessProductionUnitSelect? eventProductUnit { get; set; }

    /// <summary>Battle input mode 8; its cost labels are recoloured after every mana payment.</summary>
    public MainTouchEventProcessManageTurret? eventManageTurret { get; set; }

    /// <summary>The battle's result record; it accumulates over every stage played on this scene.</summary>
    public ReqClearChapterRewardContent2 chapterClearContent = new();
    /// <summary>
    /// Gold won in the battle. IncGoldInt counts up towards it, and OnCloudsOpened closes the
    /// clouds over an early outcome only when the count has caught up.
    /// </summary>
    public int rewardGold;
    public int stageSpeed;
    public int debugUnitContainerIndex;
    public SceneObject?[] cardButtons = new SceneObject?[UserInfo.limitEquipCount];
    public SceneObject?[] skillCardButtons = new SceneObject?[3];
    public SceneObject? panelBlockTouch;
    public List<StageWaveData> stageSpwanUnitTicks = new();
    /// <summary>
    /// Units per wave, in the same order as stageSpwanUnitTicks.
    /// </summary>
    public List<int> waveUnitCount = new();
    /// <summary>
    /// Index of the next entry to spawn within the wave at currentWaveIndex.
    /// </summary>
    public int waveExtraTickIdx;
    public int clearWaveEnemyCount;
    /// <summary>
    /// Value of mainTickSpawn at which the next entry is due; it is compared for equality, so the
    /// clock must not skip a tick.
    /// </summary>
    public int nextWaveTick;
    public int currentWaveIndex;
    /// <summary>
    /// Clock of the waves. It starts at 0 in each stage and stops while activeSpawn is false, so it
    /// can fall behind mainTick.
    /// </summary>
    public int mainTickSpawn;
    public bool activeSpawn;
    /// <summary>
    /// Enemies the stage is expected to bring: wave units, placed units and one for each summoning
    /// shot.
    /// </summary>
    public int totalAppearanceEnemyUnit;
    public int currentDieEnemyUnit;
    public WayPointInfo? wayPointInfo;
    public SceneObject? mainStageInfo;
    /// <summary>
    /// Mana as a float beside the whole number in mainGameCost; loadGameData sets both to the same
    /// full value.
    /// </summary>
    public float mainGameCostCurrent;
    public int mainGameCostMax;
    public float manaIncFactor;
    public bool runIncRewardGoldAnim;
    public int populationMax;
    public SceneObject? objSpawnTower { get; set; }
    public SceneObject? uiHeart;
    public SceneObject? uiCost;
    public SceneObject? uiPopulation;
    public SceneObject? uiGoldImage;
    public SceneObject? attackBanner;
    public Animator? animBanner;
    public Animator? animHeart;
    public Animator? animCost;
    public Animator? animPopulation;
    public Label? uiTextHeart;
    public Label? uiTextCost;
    public Label? uiTextPopulation;
    public Label? uiTextTurretTower;
    public Label? uiTextRewardGold;
    public AudioSource? audioSourceCollectCoin;
    public Label? uiTextWaveTime;
    public Label? uiTextWaveIdx;
    public SceneObject? mainStageControlTR;
    public SceneObject? mainStageControlB;
    public Label? uiTextStageSpeed;
    public Label? debugTextMana;
    public int userUsedMana;
    public int enemyUsedMana;
    public Label? debugTextUnitCount;
    public int userCreatedUnitCount;
    public Label? debugTextDieEnemyCount;
    public int userDiedUserUnit;
    /// <summary>
    /// Engine ticks asked for in each frame. The wave countdown divides by five times this value,
    /// so changing it also changes the length of a shown second.
    /// </summary>
    public int tickPlayCount = 10;
    public Platform.Services.FrameStopwatch? stopwatch;
    public bool isClearWave;
    public List<SceneObject> enemyPointObjs = new();
    /// <summary>
    /// Container index of a spawn building in the current engine, or -1 for none. The index dies
    /// with the engine, so changeStage resets it.
    /// </summary>
    public int spawnBuildingContainerIndex0 = -1;
    public int spawnBuildingContainerIndex1 = -1;
    public SceneObject? tutorial { get; set; }
    public int nextWaveSec;
    /// <summary>
    /// The countdown second last written to the label. -1 differs from the first value of a normal
    /// countdown, so the label is written at the start.
    /// </summary>
    public int saveNextWaveSec = -1;
    /// <summary>
    /// Set once a result report has gone out and blocks a second one. OnStart and ResetRewardGold
    /// release it.
    /// </summary>
    public bool checkSendResultPacket;
    public float incGoldFloat;
    public int IncGoldInt;
    /// <summary>
    /// Slots 0 to 2 are the counted rows of the result panel; 3 and 4 appear once all three rows
    /// have finished.
    /// </summary>
    public SceneObject?[] resultValueObj = new SceneObject?[5];
    public Label?[] resultValueText = new Label?[4];
    public int[] resultValue = new int[4];
    public int resultValueIdx;
    /// <summary>
    /// Number of result rows that have finished counting; the third one reveals the rest of the
    /// panel.
    /// </summary>
    public int endCount;

    // The story controller's own scratch records for engine queries; read right after each query.
#pragma warning disable CA2211 // The game names these statics: the story controller's engine-query scratch records, one set per driving thread.
    [ThreadStatic] public static new Integer10 int10;
    /// <summary>
    /// Hides the base class's field of the same name, so base code and this class do not overwrite
    /// each other's answers. Each thread has its own copy, and the next query into it replaces the
    /// contents.
    /// </summary>
    [ThreadStatic] public static new Integer20 int20;
#pragma warning restore CA2211

    /// <summary>The clouds were asked to close for the current outcome; they close once per outcome.</summary>
    private bool _closeRequested;

    /// <summary>Engine ticks of the current stage already added to the record's play time.</summary>
    private int _playTimeCounted;

    // ---------------------------------------------------------------- creation and start

    protected override void OnCreate()
    {
        stopwatch = new Platform.Services.FrameStopwatch(Clock);
        base.OnCreate();
        FixTeamColor();
        if (touchEventController is { } touch)
        {
            touch.isControlAvailable = true;
            touch.screenWidth = Screen.Of(Host!).Width;
            touch.screenHeight = Screen.Of(Host!).Height;
        }

        // The battle can begin in the middle of a chapter. The index has to be known before
        // OnStart, where the wave list is picked by it.
        currStageCount = UserInfo.GetInstance().currentStageIdx;
    }

    protected override void OnStart()
    {
        base.OnStart();
        // Loading comes first: it sets wayPointInfo, without which initStageWave would reject
        // every wave entry.
        loadGameData();
        InitProperties();
        placementUnits();
        SetBuildingBlock();
        // The result record is set up here and not in changeStage, which is why it adds up over
        // all stages of the battle.
        initChapterClearData();
        InitGUISetting();
        if (touchEventController is { } touch)
            touch.scaleUpCenterPosition = Vector3.Zero;
        OpenClouds();
        gameActive = true;
        FitCameraRange();
        // Resets the enemy total and adds the waves; countPlacementEnemyUnit then adds the placed
        // enemies. In the other order their count would be wiped.
        initStageWave();
        countPlacementEnemyUnit();
        stopwatch?.Start();
        stageResult = STAGE_RESULT.IsPlaying;
        nextWaveSec = 0;
        saveNextWaveSec = -1;
        mainTickSpawn = 0;
        activeSpawn = true;
        checkSendResultPacket = false;
    }

    /// <summary>Widens the camera range vertically so the map is never flatter than the screen.</summary>
    private void FitCameraRange()
    {
        if (touchEventController is not { } touch)
            return;
        // Width of the map between its corners. Zero would make the ratio below a division by
        // zero, so the range is then left alone.
        float w = touch.mapRightDown.X - touch.mapLeftUp.X;
        if (w == 0f)
            return;
        float r = (touch.mapLeftUp.Y - touch.mapRightDown.Y) / w;
        Platform.Services.ScreenInfo screen = Screen.Of(Host!);
        // The cast keeps the division from being done in whole numbers, which would give 0 on any
        // landscape screen.
        float s = (float)screen.Height / screen.Width;
        if (r < s)
        {
            // Half of the missing height, added at the top and at the bottom. A map of 200 by 80
            // on a 1000 by 500 screen has r 0.4 and s 0.5, so a is 10 and the height becomes 100,
            // the screen's ratio.
            float a = w * ((s - r) * 0.5f);
            touch.mapLeftUp = new Vector2(touch.mapLeftUp.X, touch.mapLeftUp.Y + a);
            touch.mapRightDown = new Vector2(touch.mapRightDown.X, touch.mapRightDown.Y - a);
            // Called after both corners have moved, so the range is taken from the finished
            // rectangle.
            touch.SetCameraRange();
        }
    }

    /// <summary>The map load, then a fresh stage economy: full mana, three hearts, no population, the turret allowance.</summary>
    public override void loadGameData()
    {
        // The base loads the map first, since the way points are read from it below. As
        // changeStage calls this too, hearts, mana and population start afresh in every stage,
        // unlike the result record.
        base.loadGameData();
        GameData data = gameData ?? GameData.getInstance();
        UserInfo user = UserInfo.GetInstance();
        wayPointInfo = (stageMapData ?? data.stageMapData)?.wayPointInfo;
        mainGamePopulation = 0;
        mainGameHeart = 3;

        // A missing row is logged and gives an allowance of 0, so the battle still starts.
        TurretLevelData? turretRow = data.getTurretLevelData(user.turret_level);
        if (turretRow is null)
            Debug.LogError("No turret level row for level " + user.turret_level + "; the battle allows no turret tower.");
        mainGameTurret = turretRow?.maxProductionCount ?? 0;

        SpawnTowerLevelData? spawnRow = data.getSpawnTowerLevelData(user.spawn_level);
        if (spawnRow is null)
            Debug.LogError("No spawn tower level row for level " + user.spawn_level + "; the battle starts without mana or population.");
        // The row's mana is both the starting amount and the maximum, so the stage opens with a
        // full bar.
        mainGameCost = spawnRow?.mana ?? 0;
        populationMax = spawnRow?.population ?? 0;
        mainGameCostMax = mainGameCost;
        mainGameCostCurrent = mainGameCost;
        // Grows with the population limit: 20 times 0.01 gives 0.2, while 100 times 0.01 gives 1
        // and is cut to 0.45. Without the base properties the factor is 0.
        float factor = populationMax * (data.unitGradeBaseProperties?.manaIncFactor ?? 0f);
        manaIncFactor = Math.Min(factor, ManaIncFactorCap);
    }

    public override int GetMainGameCost() => mainGameCost;

    public override int currentSpawnTowerStep() => spawnTowerStep0;

    // ---------------------------------------------------------------- speed and option

    public void setGameSpeed(int gameSpeed)
    {
        // The step wraps round at both ends: 3 becomes 0 and -1 becomes 2. Steps 0, 1 and 2 run at
        // 1.0, 1.5 and 2.0, so step 0 is normal speed and not a pause.
        stageSpeed = gameSpeed;
        if (stageSpeed > 2)
            stageSpeed = 0;
        else if (stageSpeed < 0)
            stageSpeed = 2;
        float scale = 1f + 0.5f * stageSpeed;
        Clock.TimeScale = scale;
        if (uiTextStageSpeed != null)
            uiTextStageSpeed.Text = "x " + scale.ToString("F1", CultureInfo.InvariantCulture);
    }

    public void pushSpeedButton()
    {
        // The speed can be changed only while the battle runs and the player is in the main or
        // scrolling mode, so an open window or a finished battle keeps its speed.
        if (gameActive && IsMainOrMapScroll())
            setGameSpeed(stageSpeed + 1);
    }

    public void pushGearButton()
    {
        if (IsMainOrMapScroll())
            touchEventController?.changeMode((int)MainTouchEventController.Mode.Option);
    }

    public void OpenOptionWindow()
    {
        // Opens the options from any mode but the two result screens and the option mode itself.
        // The gear button is stricter and works only from the main and scrolling modes.
        int mode = CurrentMode;
        if (mode != (int)MainTouchEventController.Mode.StageDefeat && mode != (int)MainTouchEventController.Mode.StageVictory
            && mode != (int)MainTouchEventController.Mode.Option)
            touchEventController?.changeMode((int)MainTouchEventController.Mode.Option);
    }

    /// <summary>
    /// -1 when there is no touch controller.
    /// </summary>
    private int CurrentMode => touchEventController?.currentMode ?? -1;

    private bool IsMainOrMapScroll() =>
        CurrentMode is (int)MainTouchEventController.Mode.Main or (int)MainTouchEventController.Mode.MapScroll;

    // ---------------------------------------------------------------- messages and debug texts

    /// <summary>A floating message on the canvas, made from the stage's message template.</summary>
    public override void OutputMessage(string message)
    {
        if ((gameData ?? GameData.getInstance()).stageUIData?.message is not { } template || !template.IsAlive())
        {
            Debug.LogWarning("No message template; not shown: " + message);
            return;
        }

        // Without a living canvas the copy has no parent. The scale is set to one at the end,
        // after parenting, so the message keeps its size on a scaled canvas.
        SceneObject copy = EngineObject.Instantiate(template, canvas.IsAlive() ? canvas.Transform : null);
        if (copy.GetComponentInChildren<Label>(includeInactive: true) is { } label)
            label.Text = message;
        copy.Transform.LocalScale = Vector3.One;
    }

    /// <summary>A message of the Game text table.</summary>
    private void OutputGameText(GameText key) =>
        OutputMessage(LocalizationGameText.GetInstance().getGameText(TextType.Game, (int)key));

    private const string DebugSeparator = "     ";

    public void setDebugText()
    {
        // Mana and produced units are written own side first, but the deaths are written enemy
        // side first.
        ReqClearChapterRewardContent2 r = chapterClearContent;
        if (debugTextMana != null)
            debugTextMana.Text = "유저 마나 : " + Decimal(userUsedMana) + DebugSeparator + Decimal(enemyUsedMana);
        if (debugTextUnitCount != null)
            debugTextUnitCount.Text = "생산한 유닛 : " + Decimal(r.totalProductionUserCount) + DebugSeparator + Decimal(r.totalProductionEnemyCount);
        if (debugTextDieEnemyCount != null)
            debugTextDieEnemyCount.Text = "죽인 적 유닛 : " + Decimal(r.totalDiedEnemyCount) + DebugSeparator + Decimal(r.totalDiedUserCount);
    }

    public override void setAttackBannerPosition(Vector3 pos)
    {
        if (attackBanner == null)
            return;
        // Units spawned from now on march to this point; Event_onExitSpawn reads it from the
        // banner itself and takes the origin as no banner.
        attackBanner.Transform.Position = pos;
        animBanner?.SetTrigger("Idle");
    }

    // ---------------------------------------------------------------- frame and tick

    protected override void OnUpdate()
    {
        // The engine is stepped only while the battle is active. After the end the same frame call
        // counts up the reward gold instead.
        if (gameActive)
            StepEngine(tickPlayCount);
        else if (runIncRewardGoldAnim)
            incRewardGoldAnim();

        // Android reports its back button as Escape, so back acts as the gear button.
        if (Host!.Application.IsAndroid && InputSystem.Of(Host).GetKey(KeyCode.Escape))
            pushGearButton();
    }

    public override void asyncCallbackTick(int tick)
    {
        // Stored first, because the leash test and the play time of the report read mainTick. Then
        // the waves are advanced, and the mana grows last.
        mainTick = tick;
        processSpawnUnitInTick(tick);
        incMainCost();
    }

    public override void Event_HealingHP(int space, int containerIndex) => ShowStatusHP(space, containerIndex);

    private void ShowStatusHP(int space, int containerIndex)
    {
        // A slot whose object is gone or has no UnitBase is skipped before the engine is asked for
        // the status.
        if (SlotObject(space, containerIndex)?.GetComponent<UnitBase>() is not { } view)
            return;
        MainGameEngine.FillUnitStatus(space, containerIndex, ref int10);
        StatusRecord status = int10.Status;
        view.SetHP(status.MaxHP, status.CurrentHP);
    }

    protected override void OnDestroy()
    {
        // The engine is torn down before the base cleans up its own side.
        MainGameEngine.DestroyAll();
        base.OnDestroy();
    }

    // ---------------------------------------------------------------- clouds

    private void OpenClouds()
    {
        // A new stage may close its clouds again; without this reset the second outcome on the
        // scene would never be acted on.
        _closeRequested = false;
        cloudPannel?.SetActive(true);
        cloudAnimator?.SetTrigger("Open");
    }

    /// <summary>Closes the clouds over the current outcome, once per outcome.</summary>
    private void CloseClouds()
    {
        // Several calls can ask for the same outcome to be covered. Only the first sets the
        // trigger, so the closing animation and its action do not start twice.
        if (_closeRequested)
            return;
        _closeRequested = true;
        cloudPannel?.SetActive(true);
        cloudAnimator?.SetTrigger("Close");
        if (cloudAnimatiorClass != null)
            cloudAnimatiorClass.isOpen = false;
    }

    /// <summary>The opening animation ended.</summary>
    public void OnCloudsOpened()
    {
        if (cloudAnimatiorClass != null)
            cloudAnimatiorClass.isOpen = true;
        // Lifts the touch block that clearStage put up for the change of stage.
        panelBlockTouch?.SetActive(false);
        cloudPannel?.SetActive(false);
        // The outcome must survive this point, because OnCloudsClosed reads it. While the gold is
        // still counting up, the clouds are not closed here.
        if (!gameActive && stageResult != STAGE_RESULT.IsPlaying)
        {
            // The battle ended while the clouds were still opening: keep the outcome and close over it.
            if (IncGoldInt >= rewardGold)
                CloseClouds();
            return;
        }

        // The normal case: the battle is still running, so the input goes to its start mode.
        stageResult = STAGE_RESULT.IsPlaying;
        touchEventController?.changeMode((int)MainTouchEventController.Mode.Start);
    }

    /// <summary>The closing animation ended: the outcome's action.</summary>
    public void OnCloudsClosed()
    {
        // clearStage rebuilds the stage and opens the clouds again, while the other two send the
        // report and lead to a result screen. With IsPlaying no case matches and nothing happens.
        switch (stageResult)
        {
            case STAGE_RESULT.ClearChapter:
                clearChapter();
                break;
            case STAGE_RESULT.ClearStage:
                clearStage();
                break;
            case STAGE_RESULT.Defeat:
                stageDefeat();
                break;
        }
    }
}

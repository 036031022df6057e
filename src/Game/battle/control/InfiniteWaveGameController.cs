using System.Globalization;
using System.Text;
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Main.TouchEvent;
using Main.Unit;
using Platform;
using Platform.Audio;
using Platform.Json;
using Platform.UI;

namespace Main;

/// <summary>
/// The endless battle: the story's economy, cards, kills and clouds on stage 0 of chapter 100,
/// with composed waves of five volleys on five paths one after another without end, a wait that
/// shrinks from wave to wave, gold per kill that grows with the wave, enemies that walk off their
/// path costing no heart, and one run report when the run is lost.
/// </summary>
public class InfiniteWaveGameController : MainGameController
{
    public const int EndlessChapter = 100;
    public const int constWaveTick = EndlessSchedule.FirstVolleyTick;
    public const int constMinWaveTick = EndlessSchedule.ShortestWaitTicks;
    public const int constCutWaveTick = EndlessSchedule.WaitCutTicks;
    public const int constNextSpawnTick = EndlessSchedule.VolleyGapTicks;
    public const int constMaxPath = EndlessSchedule.Paths;
    public const int constGroupRowMax = EndlessSchedule.VolleysPerWave;

    /// <summary>The countdown shows seconds from this many down to 0.</summary>
    private const int CountdownShownSeconds = 10;

    public int nextSpawnTick;
    public int nextWaveRemainTime;
    public int waveSpawnCount;
    public int currentWave = 1;
    public int delayWaveTick;
    public Label? uiTextWave;
    public Label? uiTextKillCount;
    public Label? uiTextGold;
    public Label? uiTextNextWaveTime;
    public Stack<WaveSpawnUnitData>[] unitWaveStack = new Stack<WaveSpawnUnitData>[constMaxPath];
    public InfinityWaveCombination waveCombination = new();
    public new int nextWaveSec;
    public new int saveNextWaveSec = -1;
    public bool sendResultPacket;

    // ---------------------------------------------------------------- creation and start

    protected override void OnCreate()
    {
        base.OnCreate();
        UserInfo.GetInstance().currChapter = EndlessChapter;
        currStageCount = 0;
        nextWaveSec = 0;
        saveNextWaveSec = -1;
        for (int p = 0; p < unitWaveStack.Length; p++)
            unitWaveStack[p] = new Stack<WaveSpawnUnitData>();
    }

    protected override void OnStart()
    {
        base.OnStart();
        currentDieEnemyUnit = 0;
        rewardGold = 0;
        nextSpawnTick = constWaveTick;
        nextWaveRemainTime = constWaveTick;
        currentWave = 1;
        delayWaveTick = constWaveTick;
        runIncRewardGoldAnim = false;
        sendResultPacket = false;
    }

    // ---------------------------------------------------------------- definitions

    /// <summary>
    /// The tower card, the first deck, the skills (at level 1, the level a fired skill is looked up
    /// at), the placements, the engine registration; then the composer gets the registries. Wave
    /// units are added by each wave's composition.
    /// </summary>
    public override void InitProperties()
    {
        BattleDefinitions.Build(this, bothDecks: false);
        GameData data = gameData!;
        waveCombination.MakePatterns();
        waveCombination.SetProperties(data, chapterData ?? data.chapterData ?? new ChapterData(), currBulletProperties!, currWeaponProperties!, currUnitProperties!);
    }

    /// <summary>Bullets, weapons, units, each if present; a later pass keeps the indices and appends new names.</summary>
    private void RegisterDefinitions()
    {
        currBulletProperties?.RegisterBulletProperties();
        currWeaponProperties?.RegisterWeaponProperties();
        currUnitProperties?.RegisterUnitProperties();
    }

    // ---------------------------------------------------------------- HUD

    public override void InitGUISetting()
    {
        base.InitGUISetting();
        canvas?.Find("TopLeftUIPannel")?.SetActive(false);
        SceneObject? panel = canvas?.Find("InfiniteTopLeftUIPannel");
        panel?.SetActive(true);
        SceneObject? info = panel?.Find("MainStageInfoTL");
        uiTextPopulation = LabelAt(info, "Population/Text-Population");
        uiTextTurretTower = LabelAt(info, "Turret/Text-Turret");
        uiTextCost = LabelAt(info, "Cost/Text-Cost");
        uiTextGold = LabelAt(info, "Gold/Text-Gold");
        uiTextWave = LabelAt(info, "Wave/Text-WaveIndex");
        uiTextNextWaveTime = LabelAt(info, "Wave/Text-WaveTime");
        uiTextKillCount = LabelAt(info, "KillCount/Text-Count");
        uiGoldImage = info?.Find("Gold/Image");
        audioSourceCollectCoin = info?.Find("Gold")?.GetComponent<AudioSource>();

        WriteWaveLabel();
        WriteKillLabel();
        SetText(uiTextGold, rewardGold);
        RefreshCounterLabels();
        UserInfo.GetInstance().tutorial = 0;
    }

    private void WriteWaveLabel()
    {
        if (uiTextWave != null)
            uiTextWave.Text = Decimal(currentWave) + " Wave";
    }

    private void WriteKillLabel() => SetText(uiTextKillCount, currentDieEnemyUnit);

    private static void SetText(Label? label, int value)
    {
        if (label != null)
            label.Text = Decimal(value);
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- waves

    public override void initStageWave()
    {
        clearWaveEnemyCount = 0;
        insertWaveSpawnUnitData();
    }

    /// <summary>Composes the current wave and registers the grown definitions before any of its units spawns.</summary>
    public void insertWaveSpawnUnitData()
    {
        waveCombination.Make(currentWave, unitWaveStack);
        RegisterDefinitions();
        waveSpawnCount = constGroupRowMax;
    }

    /// <summary>
    /// One volley when its tick has come (or at once after the last spawned enemy is gone); the
    /// fifth volley of a wave starts the wait for the next one and composes it. The test is
    /// "reached" rather than "equal", so a tick the engine skipped cannot stop the waves.
    /// </summary>
    public override void SpawnUnitInTick(int tick)
    {
        if (tick < nextSpawnTick && !isClearWave)
            return;
        int pathCount = wayPointInfo?._list.Count ?? 0;
        for (int p = 0; p < unitWaveStack.Length; p++)
        {
            if (unitWaveStack[p] is not { Count: > 0 } stack)
                continue;
            WaveSpawnUnitData entry = stack.Pop();
            if (entry.name == InfinityWaveCombination.NoneName)
                continue;
            if ((uint)entry.path >= (uint)pathCount || wayPointInfo!._list[entry.path]?._list is not { Count: > 0 })
            {
                Debug.LogError($"The endless stage has no path {entry.path}; the enemy {entry.name} is not spawned.");
                continue;
            }

            SpawnWaveSpawnUnitData(entry);
            clearWaveEnemyCount++;
        }

        nextSpawnTick = tick + constNextSpawnTick;
        isClearWave = false;
        waveSpawnCount--;
        if (waveSpawnCount > 0)
            return;

        nextSpawnTick = nextWaveRemainTime = tick + constNextSpawnTick + delayWaveTick;
        currentWave++;
        delayWaveTick = Math.Max(delayWaveTick - constCutWaveTick, constMinWaveTick);
        WriteWaveLabel();
        uiTextNextWaveTime?.SceneObject.SetActive(true);
        insertWaveSpawnUnitData();
        CollectCoins();
    }

    public override void asyncCallbackTick(int tick)
    {
        mainTick = tick;
        SpawnUnitInTick(tick);
        nextWaveSec = (nextWaveRemainTime - mainTick) / (tickPlayCount * 5);
        if (nextWaveSec != saveNextWaveSec)
        {
            if (uiTextNextWaveTime != null)
            {
                uiTextNextWaveTime.Text = nextWaveSec < 0 || nextWaveSec > CountdownShownSeconds
                    ? ""
                    : string.Format(CultureInfo.InvariantCulture, LocalizationGameText.GetInstance().getGameText(TextType.Game, (int)GameText.Next), nextWaveSec);
            }

            saveNextWaveSec = nextWaveSec;
        }

        incMainCost();
    }

    /// <summary>Ten engine steps a frame while play is on; the gold count-up whenever it runs; no back key.</summary>
    protected override void OnUpdate()
    {
        if (gameActive)
            StepEngine(tickPlayCount);
        if (runIncRewardGoldAnim)
            incRewardGoldAnim();
    }

    // ---------------------------------------------------------------- kills, passes and gold

    /// <summary>Every kill counts the same; the wave is clear when the dead and departed match the spawned.</summary>
    public override void IncDieEnemyUnit(bool isPassing)
    {
        currentDieEnemyUnit++;
        WriteKillLabel();
        incRewardGold();
        if (clearWaveEnemyCount == currentDieEnemyUnit)
            isClearWave = true;
    }

    /// <summary>The kill's gold, a draw that grows with the wave (<see cref="EndlessSchedule.KillGold"/>).</summary>
    public override void incRewardGold()
    {
        (int from, int below) = EndlessSchedule.KillGold(currentWave);
        rewardGold += Host!.Random.Range(from, below);
    }

    /// <summary>An enemy leaving the map counts for the report only; then the story's removal.</summary>
    public override void Event_onExitRemoveUnit(int space, int containerIndex)
    {
        if (GetUnitFromContainer(space, containerIndex)?.GetComponent<UnitBase>() is { } view && view.TeamID == EnemyTeamID)
            currentDieEnemyUnit++;
        base.Event_onExitRemoveUnit(space, containerIndex);
    }

    /// <summary>The removal effect and the view gone; no heart is lost.</summary>
    public override void RemoveEmenyUnit(int space, int containerIndex)
    {
        if (OutsideContainer(space, containerIndex))
            return;
        MainGameEngine.GetUnitInfo(space, containerIndex, ref int20);
        UnitRecord record = int20.Unit;
        ShowRemoveEffect(record.PropertyIndex, record.X, record.Height, record.Y);
        if (GetUnitFromContainer(space, containerIndex) is not { } obj)
            return;
        EngineObject.Destroy(obj);
        (space == 0 ? airUnitContainer : unitContainer)[containerIndex] = null;
    }

    /// <summary>The gold counts up at the run's gold per second; at a defeat its end closes the clouds.</summary>
    public override void incRewardGoldAnim()
    {
        incGoldFloat += Clock.DeltaTime * rewardGold;
        int n = (int)incGoldFloat;
        if (n < 1)
            return;
        IncGoldInt += n;
        if (IncGoldInt > rewardGold)
        {
            runIncRewardGoldAnim = false;
            IncGoldInt = rewardGold;
            if (stageResult == STAGE_RESULT.Defeat)
            {
                cloudPannel?.SetActive(true);
                cloudAnimator?.SetTrigger("Close");
                if (cloudAnimatiorClass != null)
                    cloudAnimatiorClass.isOpen = false;
                gameActive = false;
            }
        }

        incGoldFloat = 0f;
        SetText(uiTextGold, IncGoldInt);
    }

    // ---------------------------------------------------------------- the end of the run

    /// <summary>The run only ends in defeat: a win (an enemy tower falling) is ignored.</summary>
    public override void GameOver(STAGE_RESULT result)
    {
        if (result != STAGE_RESULT.Defeat)
            return;
        base.GameOver(result);
    }

    public override void loadLoadingScene()
    {
    }

    /// <summary>The run report, sent once; whatever its answer, the defeat screen follows.</summary>
    public override void stageDefeat()
    {
        if (sendResultPacket)
            return;
        setGameSpeed(0);
        UserInfo user = UserInfo.GetInstance();
        var report = new ReqInfiniteWaveGameOverContent
        {
            totalDiedEnemyCount = currentDieEnemyUnit,
            lastWave = currentWave,
            rewardGold = rewardGold,
            playTimeSec = mainTick,
            nickName = user.nickName,
            cardList = CardList(user.equipedCard0),
        };
        string json = JsonMapper.ToJson(report);
        HttpsClientController.GetInstance().sendPacket((int)PacketType.ReqInfiniteWaveGameOver, json, callBackReqInfiniteWaveGameOver,
            () => callBackReqInfiniteWaveGameOver(-1));
        sendResultPacket = true;
    }

    /// <summary>"name:grade," for each card of the deck that is not empty, in slot order.</summary>
    public static string CardList(Card[]? deck)
    {
        var list = new StringBuilder();
        foreach (Card? card in deck ?? [])
        {
            if (card is not null && card.type != Card.CardType.Empty)
                list.Append(card.name).Append(':').Append(Decimal((int)card.grade)).Append(',');
        }

        return list.ToString();
    }

    public void callBackReqInfiniteWaveGameOver(int error) =>
        touchEventController?.changeMode((int)MainTouchEventController.Mode.StageDefeat);
}

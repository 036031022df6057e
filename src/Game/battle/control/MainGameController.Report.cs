using System.Collections;
using Main.TouchEvent;
using Gravelmoor.Network;
using Main.Unit;
using Platform;
using Platform.Json;
using Platform.UI;

namespace Main;

// The outcome actions behind closed clouds: the chapter's result report, sent once, and the
// change to the next stage (or the replay of a lost one) on the same scene.
public partial class MainGameController
{
    private const float ResultRowDelay = 0.2f;

    public void initChapterClearData() => chapterClearContent.init(3, UserInfo.GetInstance().currChapter, "1");

    public void clearChapter()
    {
        if (IsResultScreen())
            return;
        setGameSpeed(0);
        createStagePlayData_VictoryReq();
    }

    public void clearStage()
    {
        panelBlockTouch?.SetActive(true);
        changeStage(true);
    }

    public virtual void stageDefeat()
    {
        if (IsResultScreen())
            return;
        setGameSpeed(0);
        createStagePlayData_DefeatReq();
    }

    private bool IsResultScreen() =>
        CurrentMode is (int)MainTouchEventController.Mode.StageDefeat or (int)MainTouchEventController.Mode.StageVictory;

    public override void createStagePlayData_VictoryReq() => SendReport(1, callBackVictoryReqChapterClearData);

    public override void createStagePlayData_DefeatReq() => SendReport(0, callBackOptionReqChapterClearData);

    /// <summary>The result report, once per battle (a continue allows the next one).</summary>
    private void SendReport(int isClear, messageCallBack callback)
    {
        if (checkSendResultPacket)
            return;
        ReqClearChapterRewardContent2 report = chapterClearContent;
        report.isClear = isClear;
        AddPlayTime();
        report.heartCount = mainGameHeart;
        report.currentStageIdx = currStageCount;

        // A report that gets no answer must not show the reward of an earlier battle.
        UserInfo user = UserInfo.GetInstance();
        user.rewardGold = 0;
        user.clearChatperReward = new ClearChapterReward();

        string json = JsonMapper.ToJson(report);
        HttpsClientController.GetInstance().sendPacket((int)PacketType.ReqClearChapterReward2, json, callback, () => callback(-1));
        checkSendResultPacket = true;
    }

    /// <summary>Adds the current stage's ticks not yet counted, so a continued stage is not counted twice.</summary>
    private void AddPlayTime()
    {
        chapterClearContent.playTime += mainTick - _playTimeCounted;
        _playTimeCounted = mainTick;
    }

    public void callBackVictoryReqChapterClearData(int error) =>
        touchEventController?.changeMode((int)MainTouchEventController.Mode.StageVictory);

    public void callBackOptionReqChapterClearData(int error) =>
        touchEventController?.changeMode((int)MainTouchEventController.Mode.StageDefeat);

    /// <summary>
    /// Rebuilds the engine and sets up the next stage (<paramref name="isNextStage"/>) or the same
    /// one again. Runs between frames (a cloud event or a button), never inside an engine step.
    /// </summary>
    public void changeStage(bool isNextStage)
    {
        MainGameEngine.DestroyAll();
        removeAllPlacementsUnit();
        removeAllPlacementsObjects();
        removeAllBullets();
        ResetContainer();
        MainGameEngine.CreateRTSEngineControllerClass();
        MainGameEngine.InitCallback();
        AddPlayTime();

        // The destroyed engine's tower indices and tick mean nothing to the new one.
        spawnBuildingContainerIndex0 = -1;
        spawnBuildingContainerIndex1 = -1;
        objSpawnTower = null;
        mainTick = 0;
        _playTimeCounted = 0;
        runIncRewardGoldAnim = false;

        if (isNextStage)
            currStageCount++;
        if (currStageCount >= (chapterData?.chapterSpawnData.Count ?? 0))
            return;

        GameData data = gameData ?? GameData.getInstance();
        data.createStageData(currStageCount);
        data.createPlacementGameObjects(currStageCount);
        loadGameData();
        InitProperties();
        stageBlock?.SetActive(true);
        placementUnits();
        SetBuildingBlock();
        initStageWave();
        OpenClouds();
        gameActive = true;
        RefreshCounterLabels();
        WriteManaLabel();
        activeSpawn = true;
        mainTickSpawn = 0;
        saveNextWaveSec = -1;
    }

    /// <summary>The defeat screen's continue: a new report may be sent, and the reward starts again.</summary>
    public void ResetRewardGold()
    {
        checkSendResultPacket = false;
        rewardGold = 0;
    }

    // ---------------------------------------------------------------- result panel routines

    public IEnumerator startClearChpaterResultAni()
    {
        while (resultValueIdx < 3)
        {
            int row = resultValueIdx;
            resultValueObj[row]?.SetActive(true);
            int max = row switch
            {
                0 => chapterClearContent.totalProductionUserCount,
                1 => chapterClearContent.totalDiedUserCount,
                _ => chapterClearContent.totalDiedEnemyCount,
            };
            StartRoutine(incResultValueAni(max, row));
            resultValueIdx++;
            yield return new WaitSeconds(ResultRowDelay);
        }
    }

    public IEnumerator incResultValueAni(int max, int objIdx)
    {
        while (resultValue[objIdx] < max)
        {
            resultValue[objIdx]++;
            if (resultValueText[objIdx] is { } label)
                label.Text = Decimal(resultValue[objIdx]);
            yield return null;
        }

        endCount++;
        if (endCount == 3)
        {
            resultValueObj[3]?.SetActive(true);
            resultValueObj[4]?.SetActive(true);
            if (resultValueText[3] is { } total)
                total.Text = Decimal(resultValue[3]);
        }
    }

    public void showClearChpaterResultAni()
    {
    }

    /// <summary>
    /// Leaves the battle for the transition scene. The engine layer loads scenes singly, so the
    /// transition scene replaces this one at the end of the frame instead of being added beside it.
    /// </summary>
    public override void loadLoadingScene() => StartRoutine(Sync());

    public IEnumerator Sync()
    {
        Host!.Scenes.LoadScene("LoadingScene");
        yield return null;
    }
}

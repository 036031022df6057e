using Gravelmoor.Data;
using Gravelmoor.Network;
using Main.Unit;
using Platform;
using Platform.Audio;
using Platform.Cameras;
using Platform.Rendering;

namespace Main;

// Deaths and kills, the gold of a kill, the one outcome of a battle, the coins flying to the gold
// icon and the count-up that closes the clouds.
public partial class MainGameController
{
    // ---------------------------------------------------------------- deaths

    public override void Event_onEntryDie(int space, int containerIndex)
    {
        if (SlotObject(space, containerIndex)?.GetComponent<UnitBase>() is not { } view)
            return;
        base.Event_onEntryDie(space, containerIndex);
        if (view.TeamID == EnemyTeamID)
        {
            DropSpinCoin(view.SceneObject);
            IncDieEnemyUnit(false);
        }
        else
        {
            userDiedUserUnit++;
            chapterClearContent.totalDiedUserCount++;
        }

        setDebugText();
    }

    public override void Event_onExitDie(int space, int containerIndex)
    {
        if (SlotObject(space, containerIndex) is not { } obj)
            return;
        if (space is 0 or 1)
        {
            if (obj.GetComponent<UnitBase>() is { } view && view.TeamID != EnemyTeamID)
                SubPopulation(view.unitBaseProperty?.population ?? 0);
            base.Event_onExitDie(space, containerIndex);
            return;
        }

        EngineObject.Destroy(obj);
    }

    public virtual void IncDieEnemyUnit(bool isPassing)
    {
        currentDieEnemyUnit++;
        if (!isPassing)
        {
            chapterClearContent.totalDiedEnemyCount++;
            incRewardGold();
        }

        if (currentDieEnemyUnit >= totalAppearanceEnemyUnit)
            GameOver(WinOutcome());
        else if (currentDieEnemyUnit == clearWaveEnemyCount)
            isClearWave = true;
    }

    /// <summary>ClearChapter on the chapter's last stage, else ClearStage.</summary>
    private STAGE_RESULT WinOutcome() =>
        currStageCount + 1 == (chapterData?.chapterSpawnData.Count ?? 0) ? STAGE_RESULT.ClearChapter : STAGE_RESULT.ClearStage;

    /// <summary>Gold of one kill: a draw in [R/2, R) with R the first entry's reward of wave 0; nothing below 2.</summary>
    public virtual void incRewardGold()
    {
        int reward = stageSpwanUnitTicks.Count > 0 ? Math.Max(0, stageSpwanUnitTicks[0].waveData[0].reward) : 0;
        int gold = reward <= 1 ? 0 : Host!.Random.Range(reward / 2, reward);
        rewardGold += gold;
        chapterClearContent.rewardGold = rewardGold;
    }

    public override void Event_onEntryCollapse(int space, int containerIndex)
    {
        if (space != (int)UnitBaseProperty.ESpace.Building || SlotObject(space, containerIndex)?.GetComponent<UnitBase>() is not { } view)
            return;
        base.Event_onEntryCollapse(space, containerIndex);
        touchEventController?.ShakeCamera(0.5f);
        if (view.unitBaseProperty?.unitName?.Contains("SpawnTower", StringComparison.Ordinal) != true)
            return;
        if (view.TeamID == OurTeamID)
            GameOver(STAGE_RESULT.Defeat);
        else if (view.TeamID == EnemyTeamID)
            GameOver(WinOutcome());
    }

    // ---------------------------------------------------------------- the outcome

    /// <summary>Ends the battle with <paramref name="result"/>; the first outcome stands until the clouds open again.</summary>
    public virtual void GameOver(STAGE_RESULT result)
    {
        if (stageResult != STAGE_RESULT.IsPlaying)
            return;
        setGameSpeed(0);
        gameActive = false;
        stageResult = result;
        if (result == STAGE_RESULT.Defeat
            && SceneObject.FindInScene("MainCamera", Host)?.GetComponent<AudioSource>() is { } music)
        {
            music.Clip = (gameData ?? GameData.getInstance()).stageUIData?.audioClipGameDefeat;
            music.Play();
        }

        CollectCoins();
        // Nothing left to count (also after a continue, when the shown gold is above the new reward).
        if (IncGoldInt >= rewardGold && cloudAnimatiorClass is { isOpen: true })
            CloseClouds();
    }

    public override void createStagePlayData_OptionReq() => GameOver(STAGE_RESULT.Defeat);

    // ---------------------------------------------------------------- coins

    public void DropSpinCoin(SceneObject startUnit)
    {
        if ((gameData ?? GameData.getInstance()).stageUIData?.spinCoin3D is not { } template || !template.IsAlive())
        {
            Unshown("the ground coin template spinCoin3D is missing");
            return;
        }

        if (SceneObject.FindInScene("Coins", Host) is not { } coins)
        {
            Unshown("the scene has no \"Coins\" object");
            return;
        }

        Vector3 at = startUnit.Transform.Position;
        EngineObject.Instantiate(template, new Vector3(at.X, 0f, at.Z), Quaternion.Identity, coins.Transform);
    }

    public void CollectCoins()
    {
        if (SceneObject.FindInScene("Coins", Host) is { ChildCount: > 0 } coins)
        {
            audioSourceCollectCoin?.Play();
            for (int i = 0; i < coins.ChildCount; i++)
                StartSpinCoin(coins.GetChild(i));
            for (int i = coins.ChildCount - 1; i >= 0; i--)
                EngineObject.Destroy(coins.GetChild(i));
        }

        PayUnshownCoins();
    }

    /// <summary>A HUD coin flying from the ground coin to the gold icon; false (its gold paid at once) when it cannot be shown.</summary>
    public bool StartSpinCoin(SceneObject startUnit)
    {
        if ((gameData ?? GameData.getInstance()).stageUIData?.spinCoin is not { } template || !template.IsAlive())
        {
            Unshown("the flying coin template spinCoin is missing");
            return false;
        }

        Platform.Services.ScreenInfo screen = Screen.Of(Host!);
        SceneObject coin = EngineObject.Instantiate(template, canvas.IsAlive() ? canvas.Transform : null);
        if (coin.GetComponent<SpinCoin>() is not { } flight)
        {
            EngineObject.Destroy(coin);
            Unshown("the flying coin template spinCoin has no SpinCoin");
            return false;
        }

        // The coins fly to the HUD's gold counter, beneath the result screen that is up or comes up while they fly.
        if (canvas.IsAlive() && canvas.Find(Main.TouchEvent.BattleResultScreen.PanelPath) is { } result)
            coin.SetSiblingIndex(result.GetSiblingIndex());
        coin.Transform.Position = new Vector3(screen.Width / 2, screen.Height / 2, 0f);
        coin.Transform.LocalScale = Vector3.One;
        if (uiGoldImage != null)
            flight.setFinishPoint(uiGoldImage.Transform.Position);
        if (Camera.MainOf(Host!) is { } camera)
            flight.startPosition = camera.WorldToScreenPoint(startUnit.Transform.Position);
        return true;
    }

    // A coin's arrival starts the gold count-up, and the count-up ends the battle (clouds, report). A coin
    // that cannot be shown therefore pays at once, when the coins are collected: the count-up starts as
    // its arrival would have started it, with one warning for the battle.
    private string? _unshownCoin;
    private bool _unshownCoinWarned;

    private void Unshown(string why) => _unshownCoin ??= why;

    private void PayUnshownCoins()
    {
        if (_unshownCoin is not { } why)
            return;
        _unshownCoin = null;
        if (!_unshownCoinWarned)
        {
            _unshownCoinWarned = true;
            Debug.LogWarning("A reward coin cannot be shown (" + why + "); its gold is paid at once.");
        }

        runIncRewardGoldAnim = true;
    }

    /// <summary>One frame of the gold count-up; the clouds close when it reaches the reward.</summary>
    public virtual void incRewardGoldAnim()
    {
        incGoldFloat += Clock.DeltaTime * rewardGold;
        int n = (int)incGoldFloat;
        if (n <= 0)
        {
            if (IncGoldInt >= rewardGold)
                FinishCountUp();
            return;
        }

        IncGoldInt += n;
        if (IncGoldInt > rewardGold)
            FinishCountUp();
        incGoldFloat = 0f;
        WriteGold();
    }

    private void FinishCountUp()
    {
        IncGoldInt = Math.Max(chapterClearContent.rewardGold, rewardGold);
        runIncRewardGoldAnim = false;
        CloseClouds();
        gameActive = false;
        WriteGold();
    }

    private void WriteGold()
    {
        if (uiTextRewardGold != null)
            uiTextRewardGold.Text = Decimal(IncGoldInt);
    }
}

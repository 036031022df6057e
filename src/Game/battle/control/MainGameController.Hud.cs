/*
 * Looks up the HUD's labels, animators and buttons under the canvas and keeps the battle's
 * counters and their texts in step. InitGUISetting has to run before the counters can show
 * anything; missing widgets stay null and are skipped while the numbers still change. Hearts,
 * population and turrets rewrite their label on each change. Mana differs: AddCost, FillCost and
 * SubCost change only the number, and incMainCost writes the label when the next whole point is
 * gained.
 */
using System.Globalization;
using Platform;
using Platform.Animation;
using Platform.Audio;
using Platform.Rendering;
using Platform.UI;

namespace Main;

// The HUD of the story battle and the counters it shows: mana, hearts, population and turrets.
public partial class MainGameController
{
    // The mana label's last text and what it shows, so that an unchanged count is not formatted again.
    private Label? _manaLabel;
    /// <summary>
    /// Compared as a pair, so a change of the maximum alone also forces a new text.
    /// </summary>
    private (int Mana, int Max) _manaShown;
    /// <summary>
    /// Holds the very string object that was assigned, so a reference comparison reveals whether
    /// other code has replaced the label's text since.
    /// </summary>
    private string? _manaText;

    // ---------------------------------------------------------------- HUD

    public override void InitGUISetting()
    {
        base.InitGUISetting();
        GameData data = gameData ?? GameData.getInstance();
        SceneObject? hud = canvas;
        tutorial = hud?.Find("Tutorial");
        tutorial?.SetActive(false);
        SceneObject? topLeft = hud?.Find("TopLeftUIPannel");
        SceneObject? topRight = hud?.Find("TopRightUIPannel");

        if (hud?.Find("Button-Skip")?.GetComponent<Button>() is { } skip)
        {
            skip.OnClick.RemoveAllListeners();
            // Skipping counts as a win. WinOutcome is evaluated at the press, so it uses the stage
            // reached by then, not the one at setup.
            skip.OnClick.AddListener(() => GameOver(WinOutcome()));
        }

        if (data.stageUIData?.centerUIPannel is { } centerTemplate && centerTemplate.IsAlive() && hud is not null)
        {
            Platform.Services.ScreenInfo screen = Screen.Of(Host!);
            centerUIPannel = EngineObject.Instantiate(centerTemplate, hud.Transform);
            // Enlarges the panel on canvases wider than the reference but never shrinks it: 1.5
            // times the reference width gives 1.5, half of it gives 1, and so does a missing
            // RectTransform. The cloud panel takes the same scale to keep matching.
            float a = Math.Max(1f, (hud.RectTransform?.SizeDelta.X ?? ReferenceCanvasWidth) / ReferenceCanvasWidth);
            var scale = new Vector3(a, a, a);
            centerUIPannel.Transform.LocalScale = scale;
            if (cloudPannel is not null)
                cloudPannel.Transform.LocalScale = scale;
            centerUIPannel.Transform.Position = new Vector3(screen.Width / 2, screen.Height / 2, 0f);
        }

        // The order matters from here: the heart, cost and population objects are found under
        // mainStageInfo, and their animators and labels under them in turn.
        mainStageInfo = topLeft?.Find("MainStageInfoTL");
        uiHeart = mainStageInfo?.Find("Heart");
        uiCost = mainStageInfo?.Find("Cost");
        uiPopulation = mainStageInfo?.Find("Population");
        animHeart = uiHeart?.GetComponent<Animator>();
        animCost = uiCost?.GetComponent<Animator>();
        animPopulation = uiPopulation?.GetComponent<Animator>();
        uiTextWaveTime = LabelAt(topLeft, "MainStageInfoTL/Wave/Text-WaveTime");
        uiTextWaveIdx = LabelAt(topLeft, "MainStageInfoTL/Wave/Text-WaveIndex");
        uiTextHeart = LabelAt(uiHeart, "Text-Heart");
        uiTextCost = LabelAt(uiCost, "Text-Cost");
        uiTextPopulation = LabelAt(uiPopulation, "Text-Population");
        uiTextRewardGold = LabelAt(mainStageInfo, "Gold/Text-Gold");
        uiGoldImage = mainStageInfo?.Find("Gold/Image");
        audioSourceCollectCoin = mainStageInfo?.Find("Gold")?.GetComponent<AudioSource>();
        uiTextTurretTower = LabelAt(mainStageInfo, "Turret/Text-Turret");

        if (topRight?.Find("Button-Gear")?.GetComponent<Button>() is { } gear)
        {
            gear.OnClick.RemoveAllListeners();
            gear.OnClick.AddListener(pushGearButton);
        }

        if (topRight?.Find("Button-Speed")?.GetComponent<Button>() is { } speed)
        {
            speed.OnClick.RemoveAllListeners();
            speed.OnClick.AddListener(pushSpeedButton);
        }

        uiTextStageSpeed = LabelAt(topRight, "Button-Speed/Text-Speed");
        debugTextMana = LabelAt(hud, "DebugPanel/Text-Mana");
        debugTextUnitCount = LabelAt(hud, "DebugPanel/Text-UnitCount");
        debugTextDieEnemyCount = LabelAt(hud, "DebugPanel/Text-DieEnemyCount");

        setBottomUiPannel();
        setSKillUIPannel();
        // Must follow the label lookups above, or the texts would go nowhere. It leaves the mana
        // text alone, because AddCost does not write it, hence the separate WriteManaLabel call.
        RefreshCounterLabels();
        WriteManaLabel();

        // The gold shown so far (0 in a battle's first stage); the count-up at a stage's end moves it on.
        WriteGold();

        if (data.stageUIData?.attackBanner is { } bannerTemplate && bannerTemplate.IsAlive())
        {
            // Starts at the origin; processOnEntryBuild supplies the real position when the
            // player's spawn tower enters.
            attackBanner = EngineObject.Instantiate(bannerTemplate, Vector3.Zero, Quaternion.Identity);
            animBanner = attackBanner.Find("Sprite")?.GetComponent<Animator>();
        }
    }

    protected static Label? LabelAt(SceneObject? root, string path) => root?.Find(path)?.GetComponent<Label>();

    /// <summary>The counters' labels rewritten with no change, and the speed back to 1.0.</summary>
    protected void RefreshCounterLabels()
    {
        // A change of 0 keeps each number but still runs the method's label write, where it has
        // one, and its "Activate" animation.
        AddCost(0);
        AddHeart(0);
        SubTurret(0);
        AddPopulation(0);
        setGameSpeed(0);
    }

    // ---------------------------------------------------------------- counters

    public bool isStageResult(STAGE_RESULT result) => stageResult == result;

    /// <summary>The mana gain of one engine tick; the only writer of the mana label during play.</summary>
    public virtual void incMainCost()
    {
        // Collects fractions until they make a whole point: with a factor of 0.3 the fourth tick
        // reaches 1.2, adds 1 mana and carries 0.2 on.
        mainGameCostCurrent += manaIncFactor;
        int n = (int)mainGameCostCurrent;
        if (n <= 0)
            return;
        mainGameCost = Math.Min(mainGameCostMax, mainGameCost + n);
        // The whole points are removed even when the cap swallowed them, so a full bar does not
        // store up mana for later.
        mainGameCostCurrent -= n;
        WriteManaLabel();
    }

    /// <summary>Writes "mana/max" when either differs from the label's last text; at the cap each tick would write the same.</summary>
    private void WriteManaLabel()
    {
        // The first call always writes, since _manaLabel is still null, and so does a call after
        // the label object was exchanged.
        if (uiTextCost == null || (ReferenceEquals(uiTextCost, _manaLabel) && _manaShown == (mainGameCost, mainGameCostMax) && ReferenceEquals(uiTextCost.Text, _manaText)))
            return;
        _manaLabel = uiTextCost;
        _manaShown = (mainGameCost, mainGameCostMax);
        _manaText = Decimal(mainGameCost) + "/" + Decimal(mainGameCostMax);
        uiTextCost.Text = _manaText;
    }

    public virtual void AddCost(int cost)
    {
        // Applies no upper limit, unlike FillCost; a caller that adds mana here must mind
        // mainGameCostMax itself.
        mainGameCost += cost;
        animCost?.SetTrigger("Activate");
    }

    public void FillCost(int fillMana)
    {
        // The surplus is lost: 90 plus 60 with a maximum of 100 gives 100.
        mainGameCost = Math.Min(mainGameCost + fillMana, mainGameCostMax);
        animCost?.SetTrigger("Activate");
    }

    /// <summary>Pays for a produced unit (or a weapon change); no floor, callers check the mana first.</summary>
    public bool SubCost(int cost)
    {
        userCreatedUnitCount++;
        chapterClearContent.totalProductionUserCount++;
        mainGameCost -= cost;
        userUsedMana += cost;
        chapterClearContent.totalUserCost = userUsedMana;
        setDebugText();
        // Both are called after the deduction, so whatever they work out from mainGameCost already
        // reflects this payment.
        eventProductUnit?.changeTextColorCostLabels();
        eventManageTurret?.changeTextColorCostLabels();
        animCost?.SetTrigger("Activate");
        return true;
    }

    public virtual void AddHeart(int heart)
    {
        mainGameHeart += heart;
        WriteHeart();
    }

    public bool SubHeart(int heart)
    {
        // Refuses instead of clamping: with 2 hearts a loss of 3 returns false and leaves 2, so
        // the caller has to act on the result.
        if (mainGameHeart - heart < 0)
            return false;
        mainGameHeart -= heart;
        WriteHeart();
        return true;
    }

    private void WriteHeart()
    {
        if (uiTextHeart != null)
            uiTextHeart.Text = Decimal(mainGameHeart);
        animHeart?.SetTrigger("Activate");
    }

    public virtual bool AddPopulation(int population)
    {
        // Does not check populationMax and always returns true; productionUnitSub makes that check
        // before calling.
        mainGamePopulation += population;
        WritePopulation();
        return true;
    }

    public void SubPopulation(int population)
    {
        // Called from Event_onExitDie with the same definition value that was added when the unit
        // was ordered, so the two cancel out.
        mainGamePopulation -= population;
        WritePopulation();
    }

    private void WritePopulation()
    {
        if (uiTextPopulation != null)
            uiTextPopulation.Text = Decimal(mainGamePopulation) + "/" + Decimal(populationMax);
        animPopulation?.SetTrigger("Activate");
    }

    public virtual bool SubTurret(int turret)
    {
        // Never goes below zero: with none left, a request for 1 returns false and changes
        // nothing, while 0 still passes and refreshes the label.
        if (mainGameTurret - turret < 0)
            return false;
        mainGameTurret -= turret;
        if (uiTextTurretTower != null)
            uiTextTurretTower.Text = "x " + Decimal(mainGameTurret);
        return true;
    }

    /// <summary>
    /// The invariant culture keeps the sign and digits the same whatever the device's language.
    /// </summary>
    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}

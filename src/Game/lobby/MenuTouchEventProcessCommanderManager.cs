/*
 * Drives the lobby's commander screen, where gold buys the next spawn-tower, turret or magic-rune
 * level. Entering the screen fills labels and buttons from the account and the level tables, and
 * binds each button to the cost of its next row. A press checks the gold and sends a request; a
 * reply of 0 raises the touch blocker and fires an animation trigger. When that animation ends,
 * the relay behaviour beside the animator calls back into the screen, which reads the account
 * again and lifts the blocker. init has to run before the rest, since it finds the scene objects
 * they use.
 */
using System.Globalization;
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform;
using Platform.Animation;
using Platform.Json;
using Platform.UI;

namespace Menu;

/// <summary>
/// The commander screen (lobby screen 3): the spawn-tower, turret-tower and magic-rune levels with
/// their stats, next gains and gold costs. A bought level plays its animation under the touch
/// blocker; the screen refreshes only when the animation's end event arrives.
/// </summary>
public class MenuTouchEventProcessCommanderManager : MenuTouchEventProcess
{
    /// <summary>
    /// These three strings are handed to the animator as trigger names, so they must match its
    /// parameters. PlayLevelUp clears each of them by name, so a new kind of level-up needs its own
    /// reset there as well.
    /// </summary>
    public const string TriggerSpawn = "LevelUpSpawn";
    public const string TriggerTurret = "LevelUpTurret";
    public const string TriggerMagicRune = "LevelUpMagicRune";

    public SceneObject? panelCommanderManager;
    public Animator? animator;
    public Label? textSpawnLv;
    public Label? textTurretLv;
    public Label? textMagicRuneLv;
    public Label? textSpawnHp;
    public Label? textSpawnMana;
    public Label? textSpawnPopulation;
    public Label? textTurretHp;
    public Label? textTurretProduction;
    /// <summary>
    /// The LevelUp_Value objects are the "next gain" markers: setValue hides them all, then
    /// ShowGain turns on those whose stat really grows.
    /// </summary>
    public SceneObject? objSpawnHpLevelUpStat;
    public SceneObject? objSpawnManaLevelUpStat;
    public SceneObject? objSpawnPopulationLevelUpStat;
    public SceneObject? objTurretHpLevelUpStat;
    public SceneObject? objTurretProductionLevelUpStat;
    public SceneObject? buttonSpawnLv;
    public SceneObject? buttonTurretLv;
    public SceneObject? buttonMagicRuneLv;
    public SceneObject? panelTouchBlock;

    /// <summary>
    /// Parent of the turret images; ShowTurretPicture switches its direct children on and off by
    /// name.
    /// </summary>
    private SceneObject? _turretPictures;

    public override void init()
    {
        base.init();
        // A panel assigned beforehand is kept; the scene is searched only when the field is still
        // null.
        panelCommanderManager ??= SceneObject.FindInScene("Canvas")?.Find("MainPanel/Panel-CommanderManager");
        if (panelCommanderManager is null)
        {
            // Returning here leaves the labels, buttons and blocker unresolved, which is why later
            // code reaches them through null checks.
            Debug.LogWarning("Lobby: the scene has no Canvas/MainPanel/Panel-CommanderManager; the commander screen is inert.");
            return;
        }

        // Inactive children are included because the panel may be hidden while init runs, and a
        // search of active objects alone would then miss the animator.
        animator = panelCommanderManager.GetComponentInChildren<Animator>(includeInactive: true);
        SceneObject? s = panelCommanderManager.Find("Panel-SpawnTower");
        SceneObject? t = panelCommanderManager.Find("Panel-TurretTower");
        SceneObject? m = panelCommanderManager.Find("Panel-MagicRune");
        textSpawnLv = Text(s, "Text-Level");
        textTurretLv = Text(t, "Text-Level");
        textMagicRuneLv = Text(m, "Text-Level");
        textSpawnHp = Text(s, "Stat-HP/CardStat_Value");
        textSpawnMana = Text(s, "Stat-Mana/CardStat_Value");
        // The spelling "Popluation" is part of the object path and recurs in the gain and caption
        // lookups below; a rename has to change all three together with the scene object.
        textSpawnPopulation = Text(s, "Stat-Popluation/CardStat_Value");
        textTurretHp = Text(t, "Stat-HP/CardStat_Value");
        textTurretProduction = Text(t, "Stat-Production/CardStat_Value");
        objSpawnHpLevelUpStat = s?.Find("Stat-HP/LevelUp_Value");
        objSpawnManaLevelUpStat = s?.Find("Stat-Mana/LevelUp_Value");
        objSpawnPopulationLevelUpStat = s?.Find("Stat-Popluation/LevelUp_Value");
        objTurretHpLevelUpStat = t?.Find("Stat-HP/LevelUp_Value");
        objTurretProductionLevelUpStat = t?.Find("Stat-Production/LevelUp_Value");
        buttonSpawnLv = s?.Find("Button-LevelUp");
        buttonTurretLv = t?.Find("Button-LevelUp");
        buttonMagicRuneLv = m?.Find("Button-LevelUp");
        _turretPictures = t?.Find("Image-Content");

        // Captions that don't depend on the level are written once here, while setValue rewrites
        // only the numbers.
        MenuController.SetLabel(s, "Name", MenuController.MenuString(MenuText.SpawnTower));
        MenuController.SetLabel(t, "Name", MenuController.MenuString(MenuText.TurretTower));
        MenuController.SetLabel(m, "Name", MenuController.MenuString(MenuText.SkillLevel));
        MenuController.SetLabel(s, "Text-Description", MenuController.MenuString(MenuText.SpawnTowerDesc));
        MenuController.SetLabel(t, "Text-Description", MenuController.MenuString(MenuText.TurretTowerDesc));
        MenuController.SetLabel(m, "Text-Description", MenuController.MenuString(MenuText.SkillLevelDesc));
        MenuController.SetLabel(s, "Stat-HP/CardStat_Name", StateString(StateText.HP));
        MenuController.SetLabel(s, "Stat-Mana/CardStat_Name", StateString(StateText.Mana));
        MenuController.SetLabel(s, "Stat-Popluation/CardStat_Name", StateString(StateText.Population));
        MenuController.SetLabel(t, "Stat-HP/CardStat_Name", StateString(StateText.HP));
        MenuController.SetLabel(t, "Stat-Production/CardStat_Name", StateString(StateText.ProductableCount));

        panelTouchBlock = SceneObject.FindInScene("Canvas")?.Find("MainPanel/Panel-TouchBlock");
        // The blocker starts hidden so the lobby takes touches; PlayLevelUp raises it and
        // finishLevelUpAni lowers it.
        panelTouchBlock?.SetActive(false);
    }

    public override void onEnter()
    {
        panelCommanderManager?.SetActive(true);
        setValue();
    }

    public override void onExit() => panelCommanderManager?.SetActive(false);

    /// <summary>Levels, stats, next gains and costs from the account and the level rows; a kind without a next row has no button.</summary>
    public void setValue()
    {
        UserInfo account = UserInfo.GetInstance();
        GameData data = GameData.getInstance();
        SetText(textSpawnLv, "Lv " + Dec(account.spawn_level));
        SetText(textTurretLv, "Lv " + Dec(account.turret_level));
        SetText(textMagicRuneLv, "Lv " + Dec(account.skill_level));

        SpawnTowerLevelData? spawn = data.getSpawnTowerLevelData(account.spawn_level);
        // The next row supplies both the gains and the price: at level 5 the stats come from row
        // 5, while the button's cost comes from row 6.
        SpawnTowerLevelData? spawnNext = data.getSpawnTowerLevelData(account.spawn_level + 1);
        TurretLevelData? turret = data.getTurretLevelData(account.turret_level);
        TurretLevelData? turretNext = data.getTurretLevelData(account.turret_level + 1);
        // Only the next rune row is read, because the rune panel shows a level and a cost but no
        // stats to compare.
        MagicRuneLevelData? runeNext = data.getMagicRuneLevelData(account.skill_level + 1);

        // Gains are cleared and buttons shown before the rows are examined, so nothing from an
        // earlier refresh lingers; the branches below then show single gains and hide the buttons
        // that have no next row.
        foreach (SceneObject? gain in (ReadOnlySpan<SceneObject?>)[objSpawnHpLevelUpStat, objSpawnManaLevelUpStat, objSpawnPopulationLevelUpStat, objTurretHpLevelUpStat, objTurretProductionLevelUpStat])
            gain?.SetActive(false);
        foreach (SceneObject? button in (ReadOnlySpan<SceneObject?>)[buttonSpawnLv, buttonTurretLv, buttonMagicRuneLv])
            button?.SetActive(true);

        // A level without a row (below or past the table) shows no stats, and no button when the next is missing.
        if (spawn != null)
        {
            SetText(textSpawnHp, Dec(spawn.hp));
            SetText(textSpawnMana, Dec(spawn.mana));
            SetText(textSpawnPopulation, Dec(spawn.population));
        }

        if (spawnNext != null)
        {
            // The two rows are tested separately: with no current row but an existing next one,
            // the button still gets its cost, and only the gains are left out, as there is nothing
            // to subtract from.
            if (spawn != null)
            {
                ShowGain(objSpawnHpLevelUpStat, spawn.hp, spawnNext.hp);
                ShowGain(objSpawnManaLevelUpStat, spawn.mana, spawnNext.mana);
                ShowGain(objSpawnPopulationLevelUpStat, spawn.population, spawnNext.population);
            }

            BindCost(buttonSpawnLv, spawnNext.cost, clickButtonSpawnTowerLevelUp);
        }
        else
        {
            buttonSpawnLv?.SetActive(false);
        }

        if (turret != null)
        {
            SetText(textTurretHp, Dec(turret.hp));
            SetText(textTurretProduction, Dec(turret.maxProductionCount));
        }

        if (turretNext != null)
        {
            if (turret != null)
            {
                ShowGain(objTurretHpLevelUpStat, turret.hp, turretNext.hp);
                ShowGain(objTurretProductionLevelUpStat, turret.maxProductionCount, turretNext.maxProductionCount);
            }

            BindCost(buttonTurretLv, turretNext.cost, clickButtonTurretTowerLevelUp);
        }
        else
        {
            buttonTurretLv?.SetActive(false);
        }

        if (runeNext != null)
            BindCost(buttonMagicRuneLv, runeNext.cost, clickButtonMagicRuneLevelUp);
        else
            buttonMagicRuneLv?.SetActive(false);

        ShowTurretPicture(account.turret_level);
    }

    /// <summary>Shows the tower pictures whose name carries the level (1 to 20) in two digits.</summary>
    private void ShowTurretPicture(int level)
    {
        if (_turretPictures is null)
            return;

        // The level is clamped and padded to two digits: 7 gives "07", 0 gives "01" and 25 gives
        // "20". Picture names therefore need a two-digit number, or "1" would also match "10" to
        // "19".
        string tag = Math.Clamp(level, 1, 20).ToString("D2", CultureInfo.InvariantCulture);
        for (int i = 0; i < _turretPictures.ChildCount; i++)
        {
            SceneObject picture = _turretPictures.GetChild(i);
            picture.SetActive(picture.Name.Contains(tag, StringComparison.Ordinal));
        }
    }

    public void clickButtonSpawnTowerLevelUp(int cost)
    {
        // The payload carries the level held now, not the one being bought, along with the cost
        // that was bound to the button.
        Buy(cost, PacketType.ReqSpawnLevelUp, new ReqSpawnLevelUpContent { level = UserInfo.GetInstance().spawn_level, goldcost = cost }, callBackLevelSpawn);
        MoveTutorialOn();
    }

    public void clickButtonTurretTowerLevelUp(int cost)
    {
        Buy(cost, PacketType.ReqTurretLevelUp, new ReqTurretLevelUpContent { level = UserInfo.GetInstance().turret_level, goldcost = cost }, callBackLevelTurret);
        MoveTutorialOn();
    }

    /// <summary>
    /// Unlike the two tower buttons, this one leaves the lobby mode alone.
    /// </summary>
    public void clickButtonMagicRuneLevelUp(int cost) =>
        Buy(cost, PacketType.ReqMagicRuneLevelUp, new ReqMagicRuneLevelUpContent { level = UserInfo.GetInstance().skill_level, goldcost = cost }, callBackLevelMagicRune);

    public void callBackLevelSpawn(int result) => PlayLevelUp(result, TriggerSpawn);

    public void callBackLevelTurret(int result) => PlayLevelUp(result, TriggerTurret);

    public void callBackLevelMagicRune(int result) => PlayLevelUp(result, TriggerMagicRune);

    /// <summary>The end event of any level-up animation: refresh, unblock, and the new gold in the status bar.</summary>
    public void finishLevelUpAni()
    {
        // The refresh comes before the unblock, so by the time touches get through the buttons
        // already carry the new level's costs.
        setValue();
        panelTouchBlock?.SetActive(false);
        menuController.setUserGoods();
    }

    private static void Buy(int cost, PacketType type, object payload, messageCallBack callBack)
    {
        // Gold equal to the cost is enough: with a cost of 500, 500 gold sends the request and 499
        // opens the popup. In the popup case nothing is sent and the callback isn't handed on.
        if (UserInfo.GetInstance().gold < cost)
        {
            PopupManager.GetInstance().createCheckPop(
                MenuController.PopupString(PopupText.Message), MenuController.PopupString(PopupText.NotEnoughGold), MenuController.PopupString(PopupText.Confirm));
            return;
        }

        // No gold is deducted here; the screen shows the account's amounts again once the level-up
        // animation has ended.
        HttpsClientController.GetInstance().sendPacket(type, JsonMapper.ToJson(payload), callBack);
    }

    /// <summary>A tower press moves the lobby tutorial on, bought or not.</summary>
    private void MoveTutorialOn()
    {
        if (UserInfo.GetInstance().tutorial != 0)
            menuTouchEventController.changeMode((int)MenuTouchEventController.Mode.Tutorial);
    }

    private void PlayLevelUp(int result, string trigger)
    {
        // Only 0 counts as success. Any other result returns before the blocker is raised, so the
        // screen stays usable and the labels unchanged.
        if (result != 0)
            return;

        panelTouchBlock?.SetActive(true);
        if (animator != null)
        {
            // A trigger stays set until a transition consumes it, so all three are cleared first;
            // otherwise one left over from an earlier purchase could play as well.
            animator.ResetTrigger(TriggerSpawn);
            animator.ResetTrigger(TriggerTurret);
            animator.ResetTrigger(TriggerMagicRune);
            animator.SetTrigger(trigger);
        }
        else
        {
            Debug.LogWarning("Lobby: the commander panel has no animator; the touch block stays until its end event.");
        }

        menuController.PlaySoundEffectLevelUp();
    }

    private static void ShowGain(SceneObject? gain, int current, int next)
    {
        // An equal or lower next value leaves the marker hidden, as setValue set it. For example,
        // 100 to 120 shows "(20)", while 100 to 100 shows nothing.
        if (gain is null || next <= current)
            return;

        gain.SetActive(true);
        MenuController.SetLabel(gain, "CardStat_UpValue", "(" + Dec(next - current) + ")");
    }

    private static void BindCost(SceneObject? holder, int cost, Action<int> onClick)
    {
        MenuController.SetLabel(holder, "Text-LevelUpCost", "x " + Dec(cost));
        // The lambda captures this call's cost, so the button has to be bound again on each
        // refresh to charge the price its label shows.
        LobbyObjects.Rebind(holder, () => onClick(cost));
    }

    private static string StateString(StateText key) => LocalizationGameText.GetInstance().getGameText(TextType.State, (int)key);

    /// <summary>
    /// The invariant culture keeps the numbers formatted the same whatever language the device
    /// uses.
    /// </summary>
    private static string Dec(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Yields null when the parent, the path or the Label is missing, and SetText then skips that
    /// label.
    /// </summary>
    private static Label? Text(SceneObject? parent, string path) => parent?.Find(path)?.GetComponent<Label>();

    private static void SetText(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}

/// <summary>Beside the commander panel's animator: relays the level-up animations' end events to the commander screen.</summary>
public class CommanderManager : Behaviour
{
    public MenuTouchEventProcessCommanderManager? processCommanderManager;

    protected override void OnStart()
    {
        // An assigned reference wins; otherwise the screen is looked up through the menu's touch
        // controller. The cast gives null if another type is registered for that mode, a case
        // Finish checks.
        processCommanderManager ??= MenuController.FindInScene()?.touchEventController?
            .GetTouchEventProcess((int)MenuTouchEventController.Mode.CommanderManager) as MenuTouchEventProcessCommanderManager;
    }

    /// <summary>
    /// Entry point for an animation's end event. The three share one handler because
    /// finishLevelUpAni refreshes the whole screen, whichever level was bought.
    /// </summary>
    public void finishSpawnTowerLevelUpAni() => Finish();

    public void finishTurretTowerLevelUpAni() => Finish();

    public void finishMagicRuneTowerLevelUpAni() => Finish();

    private void Finish()
    {
        if (processCommanderManager is null)
        {
            Debug.LogWarning("CommanderManager: no commander screen to finish the level-up");
            return;
        }

        processCommanderManager.finishLevelUpAni();
    }
}

using System.Collections;
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Main.TouchEvent;
using Platform;
using Platform.Animation;
using Platform.Audio;
using Platform.Input;
using Platform.Json;
using Platform.Rendering;
using Platform.Services;
using Platform.UI;

namespace Menu;

/// <summary>
/// The lobby shell on the scene object "MenuController": the status bar, tabs, chest and sounds.
/// Replies and windows reach it by that object's name. Parts of the scene it cannot find are
/// logged and their operations skipped, so a partial scene still runs.
/// </summary>
public class MenuController : Behaviour
{
    public const float LobbyTimeScale = 1.1f;
    public const float inchToCm = 2.54f;
    public const int SilverChestPrice = 75;
    public const int GoldChestPrice = 300;
    public const float ComposeResultDelaySeconds = 1.3f;

    private static readonly string[] SummonGroups = ["Image-ItemGroupSummonUnit", "Image-ItemGroupSummonTurret"];

    public CardUIData? cardUIData { get; set; }
    public Animator? animatorMenuTab;
    public Label? selectedTabButtonText;
    public SceneObject? tapButtonMap;
    public SceneObject? tapButtonCard;
    public SceneObject? tapButtonCommander;
    public SceneObject? tapButtonRanking;
    public SceneObject? tapButtonStore;
    public SceneObject? textTunder;
    public SceneObject? textGold;
    public SceneObject? textDiamond;
    public SceneObject? textNick;
    public Label? textThunderTimer;
    public SceneObject? CardComposer { get; set; }
    public GameData gameData { get; set; } = null!;
    public BulletProperties? currBulletProperties { get; set; }
    public WeaponProperties? currWeaponProperties { get; set; }
    public UnitProperties? currUnitProperties { get; set; }
    public SceneObject?[] teamSlot = new SceneObject?[UserInfo.limitEquipCount];
    public EventSystem? eventSystem;
    public float dragThresholdCM = 0.5f;
    public int thunderChargeElapsedTimeSrc;
    public int thunderChargeTimeSrc = UserInfo.ThunderChargeSeconds;
    public DateTime backgroundEntryTime;
    public SceneObject? chest;
    public SceneObject? goldChest;
    public SceneObject? silverChest;
    public SceneObject? cardButton;
    public SceneObject? card;
    public Image? imgHaveNewMail;
    public messageCallBackINT_INT? callBackReGachaCard;
    public int reGachaGrade;
    public bool reGacahUnitFlag;
    public AudioSource[] audioSources = [];
    public AudioSource? audioSourceButtonClick;
    public AudioSource? audioSourcePageSkip;
    public AudioSource? audioSourceLevelUp;
    public AudioSource? audioSourceOpenBox;
    public bool activeExitPopup;

    private bool _backgroundEntryStored;

    /// <summary>The lobby's screen switcher, set by the switcher when it is created.</summary>
    public MenuTouchEventController? touchEventController { get; set; }

    /// <summary>The shell of the current scene, or none outside the lobby.</summary>
    public static MenuController? FindInScene() => SceneObject.FindInScene("MenuController")?.GetComponent<MenuController>();

    /// <summary>The lobby screen of that mode, as its class; none when the lobby has no such screen.</summary>
    public T? Screen<T>(MenuTouchEventController.Mode mode)
        where T : TouchEventProcess =>
        touchEventController?.GetTouchEventProcess((int)mode) as T;

    internal static string MenuString(MenuText key) => LocalizationGameText.GetInstance().getGameText(TextType.Menu, (int)key);

    internal static string PopupString(PopupText key) => LocalizationGameText.GetInstance().getGameText(TextType.Popup, (int)key);

    /// <summary>Writes a label's text; a missing label is logged, not thrown.</summary>
    internal static void SetLabel(SceneObject? parent, string path, string text)
    {
        Label? label = LobbyObjects.Find(parent, path)?.GetComponent<Label>();
        if (label is null)
        {
            Debug.LogWarning($"Lobby: no label at '{path}' under '{parent?.Path ?? "(none)"}'.");
            return;
        }

        label.Text = text;
    }

    protected override void OnCreate()
    {
        Host host = Host ?? throw new InvalidOperationException("The lobby shell needs a host.");
        host.Clock.TimeScale = LobbyTimeScale;
        activeExitPopup = false;
        CardComposer = SceneObject.FindInScene("Canvas/MainPanel/CardScrollView", host);

        audioSources = GetComponentsInChildren<AudioSource>(includeInactive: true);
        foreach (AudioSource source in audioSources)
        {
            switch (source.SceneObject.Name)
            {
                case "ButtonClick": audioSourceButtonClick = source; break;
                case "SpageSkip": audioSourcePageSkip = source; break;
                case "LevelUp": audioSourceLevelUp = source; break;
                case "OpenBox": audioSourceOpenBox = source; break;
            }
        }

        // The UI event system is the host's; its drag threshold follows the screen density.
        eventSystem = EventSystem.Of(host);
        eventSystem.PixelDragThreshold = (int)(dragThresholdCM * host.Screen.Dpi / inchToCm);

        gameData = GameData.getInstance();
        gameData.init();
        loadSingleAssetBundles("detailvalue", "grade", callBackPropertyLoading);
        cardUIData = PopupManager.GetInstance().cardUIData;
    }

    protected override void OnStart()
    {
        currBulletProperties = new BulletProperties();
        currWeaponProperties = new WeaponProperties();
        currUnitProperties = new UnitProperties();
        InitTabButtons();

        UserInfo account = UserInfo.GetInstance();
        account.setChargeThunderTimer();
        thunderChargeElapsedTimeSrc = account.thunderChargeElapsedTimeSrc;
        thunderChargeTimeSrc = account.thunderChargeTimeSrc;
        setUserGoods();
        if (account.thunder <= UserInfo.ThunderChargeLimit - 1)
        {
            StartRoutine(chargeThunderTimer());
            textThunderTimer?.SceneObject.SetActive(true);
        }
        else
        {
            textThunderTimer?.SceneObject.SetActive(false);
        }

        ChangeTabButtonPressed(1);
        foreach (SceneObject? display in new[] { goldChest, silverChest })
        {
            SceneObject? holder = ChestHolder(display);
            if (holder is not null)
            {
                SetLabel(holder, "Canvas/Button-Open/Text", MenuString(MenuText.Reopen));
                SetLabel(holder, "Canvas/Button-Back/Text", MenuString(MenuText.Back));
            }
        }

        ResumeTutorial(account);
    }

    private void ResumeTutorial(UserInfo account)
    {
        if (account.tutorial is >= 1 and <= 7)
        {
            for (int slot = 0; slot < 2; slot++)
            {
                if (account.equipedCard0[slot].state == Card.CardState.Using)
                {
                    account.releaseCard(slot);
                }
            }

            account.tutorial = 1;
            touchEventController?.changeMode((int)MenuTouchEventController.Mode.Tutorial);
        }
        else if (account.tutorial == 8)
        {
            touchEventController?.changeMode((int)MenuTouchEventController.Mode.Tutorial);
        }
        else
        {
            account.tutorial = 0;
        }
    }

    protected override void OnUpdate()
    {
        Host? host = Host;
        if (host is null || !host.Application.IsAndroid)
        {
            return;
        }

        if (Input.GetKey(KeyCode.Escape) && !activeExitPopup)
        {
            PopupManager.GetInstance().createYesNoPop(exit, cancleExit, PopupString(PopupText.Exit), PopupString(PopupText.ExitDes));
            activeExitPopup = true;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        IWallClock clock = (Host ?? throw new InvalidOperationException("The lobby shell needs a host.")).WallClock;
        if (paused)
        {
            backgroundEntryTime = clock.UtcNow;
            _backgroundEntryStored = true;
        }
        else if (_backgroundEntryStored)
        {
            long seconds = (long)(clock.UtcNow - backgroundEntryTime).TotalSeconds;
            thunderChargeElapsedTimeSrc = (int)Math.Clamp(thunderChargeElapsedTimeSrc + seconds, int.MinValue, int.MaxValue);
        }
    }

    /// <summary>Status bar, tab bar and the lobby panels' captions.</summary>
    public void InitTabButtons()
    {
        UserInfo account = UserInfo.GetInstance();
        SceneObject? canvas = SceneObject.FindInScene("Canvas", Host);
        SceneObject? status = LobbyObjects.Find(canvas, "StatusPanel");
        SceneObject? p = LobbyObjects.Find(canvas, "MainPanel");
        if (status is null || p is null)
        {
            Debug.LogWarning("Lobby: the scene has no Canvas/StatusPanel or Canvas/MainPanel; the status bar and captions stay unset.");
            return;
        }

        textNick = LobbyObjects.Find(status, "Panel-UserFrame/Text-UserName");
        SetLabel(status, "Panel-UserFrame/Text-UserName", account.nickName);
        if (account.avatatImage is Texture2D avatar
            && LobbyObjects.Find(status, "Panel-UserFrame/Image-UserFramePic")?.GetComponent<Image>() is { } pic)
        {
            pic.Sprite = new Sprite("Avatar", new Rect(0f, 0f, avatar.Width, avatar.Height), new Vector2(0.5f, 0.5f), texture: avatar);
        }

        SceneObject? money = LobbyObjects.Find(status, "Panel-Money");
        textTunder = LobbyObjects.Find(money, "Image-ThunderGround/Text-Thunder");
        textGold = LobbyObjects.Find(money, "Image-GoldBackGround/Text-Gold");
        textDiamond = LobbyObjects.Find(money, "Image-DiamondBackGround/Text-Diamond");
        textThunderTimer = LobbyObjects.Find(money, "Image-ThunderGround/ThunderChargeTimer")?.GetComponent<Label>();
        foreach (string plus in new[] { "Image-ThunderGround/Button-PlusThunder", "Image-GoldBackGround/Button-PlusGold", "Image-DiamondBackGround/Button-PlusDiamond" })
        {
            LobbyObjects.Rebind(LobbyObjects.Find(money, plus), goStore);
        }

        SceneObject? tabs = LobbyObjects.Find(p, "TabButtons");
        animatorMenuTab = tabs?.GetComponentInChildren<Animator>(includeInactive: true);
        selectedTabButtonText = LobbyObjects.Find(tabs, "Image-SelectedTabButton/Text-Title")?.GetComponent<Label>();
        tapButtonMap = LobbyObjects.Find(tabs, "Button-StageSelect");
        tapButtonCard = LobbyObjects.Find(tabs, "Button-CardComposer");
        tapButtonCommander = LobbyObjects.Find(tabs, "Button-CommanderMgr");
        tapButtonRanking = LobbyObjects.Find(tabs, "Button-Ranking");
        tapButtonStore = LobbyObjects.Find(tabs, "Button-Store");
        SetLabel(tapButtonMap, "Text-Map", MenuString(MenuText.Battle));
        SetLabel(tapButtonCard, "Text-Cards", MenuString(MenuText.Card));
        SetLabel(tapButtonCommander, "Text-Commander", MenuString(MenuText.Commander));
        SetLabel(tapButtonRanking, "Text-Ranking", MenuString(MenuText.Ranking));
        SetLabel(tapButtonStore, "Text-Store", MenuString(MenuText.Store));

        SetLabel(p, "Panel-Map/Image-MapBar/Name-Map", MenuString(MenuText.Battle));
        const string content = "CardScrollView/Viewport/Content/";
        SetLabel(p, content + "Image-TeamTitleBar/Text-Name", MenuString(MenuText.BattleDeck));
        SetLabel(p, content + "Image-CardTitleBar/Text-Name", MenuString(MenuText.CardCollection));
        SetLabel(p, content + "CardButton/Button-Inhance/text", MenuString(MenuText.Info));
        SetLabel(p, content + "CardButton/Button-Equip/text", MenuString(MenuText.Equip));
        SetLabel(p, "Panel-CommanderManager/Image-Commander/Name-Commander", MenuString(MenuText.Commander));
        SetLabel(p, "Panel-CommanderManager/Panel-SpawnTower/Name", MenuString(MenuText.SpawnTower));
        SetLabel(p, "Panel-CommanderManager/Panel-TurretTower/Name", MenuString(MenuText.TurretTower));
        SetLabel(p, "Panel-InfiniteWave/Image-RankingBar/Name-Ranking", MenuString(MenuText.Ranking));
        SetLabel(p, "Panel-Store/Image-StoreBar/Name-Store", MenuString(MenuText.Store));

        SceneObject? b = StorePanel(p);
        SceneObject? m = LobbyObjects.Find(p, "Panel-Map");
        foreach (SceneObject? panel in new[] { b, m })
        {
            SetLabel(panel, "Image-ItemGroupSummonUnit/Image-TitleBackground/Text-Title", MenuString(MenuText.SummonUnit));
            SetLabel(panel, "Image-ItemGroupSummonTurret/Image-TitleBackground/Text-Title", MenuString(MenuText.SummonTurret));
            foreach (string group in SummonGroups)
            {
                foreach (string button in new[] { "NormalGachaButton", "HighRankGachaButton" })
                {
                    SetLabel(panel, $"{group}/{button}/Button-Open/Text-Open", MenuString(MenuText.Open));
                    SetLabel(panel, $"{group}/{button}/Button-FreeOpen/Text-FreeOpen", MenuString(MenuText.FreeOpen));
                }
            }
        }

        SetLabel(b, "Image-ItemGroupDiamond/Image-TitleBackground/Text-Title", MenuString(MenuText.DiamonPack));
        SetLabel(b, "Image-ItemGroupGold/Image-TitleBackground/Text-Title", MenuString(MenuText.GoldPack));
        LocalizationGameText texts = LocalizationGameText.GetInstance();
        for (int n = 1; n <= 6; n++)
        {
            string button = "Image-ItemGroupDiamond/Button-Diamond" + n.ToString(Invariant.Culture);
            SetLabel(b, button + "/Text-Name", MenuString(MenuText.Diamond));
            SetLabel(b, button + "/Text-Cost", texts.getInappPriceText(((PriceText)(n - 1)).ToString()));
        }

        SetLabel(b, "Image-ItemGroupSummonUnit/NormalGachaButton/Text-Title", MenuString(MenuText.UnitSilverChest_Name));
        SetLabel(b, "Image-ItemGroupSummonUnit/NormalGachaButton/Text-Desc", MenuString(MenuText.UnitSilverChest_Desc));
        SetLabel(b, "Image-ItemGroupSummonUnit/HighRankGachaButton/Text-Title", MenuString(MenuText.UnitGoldenChest_Name));
        SetLabel(b, "Image-ItemGroupSummonUnit/HighRankGachaButton/Text-Desc", MenuString(MenuText.UnitGoldenChest_Desc));
        SetLabel(b, "Image-ItemGroupSummonTurret/NormalGachaButton/Text-Title", MenuString(MenuText.TurretSilverChest_Name));
        SetLabel(b, "Image-ItemGroupSummonTurret/NormalGachaButton/Text-Desc", MenuString(MenuText.TurretSilverChest_Desc));
        SetLabel(b, "Image-ItemGroupSummonTurret/HighRankGachaButton/Text-Title", MenuString(MenuText.TurretGoldenChest_Name));
        SetLabel(b, "Image-ItemGroupSummonTurret/HighRankGachaButton/Text-Desc", MenuString(MenuText.TurretGoldenChest_Desc));

        CardComposer = LobbyObjects.Find(p, "CardScrollView");
        setHaveNewMailImage();
    }

    private static SceneObject? StorePanel(SceneObject? mainPanel) =>
        LobbyObjects.Find(mainPanel, "Panel-Store/ScrollView/Viewport/Content/Panel-BackGround");

    /// <summary>Writes thunder, gold, diamonds and the nickname into the status bar.</summary>
    public virtual void setUserGoods()
    {
        UserInfo account = UserInfo.GetInstance();
        WriteCounter(textTunder, account.thunder.ToString(Invariant.Culture));
        WriteCounter(textGold, account.gold.ToString(Invariant.Culture));
        WriteCounter(textDiamond, account.diamond.ToString(Invariant.Culture));
        WriteCounter(textNick, account.nickName);
    }

    private static void WriteCounter(SceneObject? holder, string text)
    {
        if (holder?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }

    /// <summary>Shows the new-mail badge exactly when the account has unread mail.</summary>
    public void setHaveNewMailImage() => imgHaveNewMail?.SceneObject.SetActive(UserInfo.GetInstance().haveNewMail == 1);

    public void PlaySoundEffectButtonClick() => Replay(audioSourceButtonClick);

    public void PlaySoundEffectPageSkip() => Replay(audioSourcePageSkip);

    public virtual void PlaySoundEffectLevelUp() => Replay(audioSourceLevelUp);

    private static void Replay(AudioSource? source)
    {
        if (source is null)
        {
            return;
        }

        source.Stop();
        source.Play();
    }

    public void ChangeTabButtonPressed(int mode)
    {
        SceneObject?[] tabs = [tapButtonMap, tapButtonCard, tapButtonCommander, tapButtonRanking, tapButtonStore];
        for (int i = 0; i < tabs.Length; i++)
        {
            if (tabs[i]?.GetComponent<Button>() is { } button)
            {
                button.Interactable = true;
            }

            animatorMenuTab?.ResetTrigger(TabTrigger(i + 1));
        }

        if (mode is < 1 or > 5)
        {
            return;
        }

        animatorMenuTab?.SetTrigger(TabTrigger(mode));
        if (tabs[mode - 1]?.GetComponent<Button>() is { } selected)
        {
            selected.Interactable = false;
        }

        MenuText caption = mode switch
        {
            1 => MenuText.Battle,
            2 => MenuText.Card,
            3 => MenuText.Commander,
            4 => MenuText.Ranking,
            _ => MenuText.Store,
        };
        if (selectedTabButtonText is not null)
        {
            selectedTabButtonText.Text = MenuString(caption);
        }
    }

    private static string TabTrigger(int mode) => "MenuTab" + mode.ToString(Invariant.Culture);

    public void onClick(int target)
    {
        PlaySoundEffectButtonClick();
        switch (target)
        {
            case 1 or 2 or 3:
                ChangeTabButtonPressed(target);
                touchEventController?.changeMode(UserInfo.GetInstance().tutorial != 0 ? (int)MenuTouchEventController.Mode.Tutorial : target);
                break;
            case 4 or 5:
                ChangeTabButtonPressed(target);
                touchEventController?.changeMode(target);
                break;
        }
    }

    public void goStore()
    {
        ChangeTabButtonPressed(5);
        touchEventController?.changeMode((int)MenuTouchEventController.Mode.Store);
    }

    /// <summary>Counts whole seconds of game time towards the next thunder and shows the time left.</summary>
    public IEnumerator chargeThunderTimer()
    {
        while (true)
        {
            if (thunderChargeElapsedTimeSrc < thunderChargeTimeSrc)
            {
                thunderChargeElapsedTimeSrc++;
                int left = Math.Max(0, thunderChargeTimeSrc - thunderChargeElapsedTimeSrc);
                if (textThunderTimer is not null)
                {
                    textThunderTimer.Text = Invariant.Format("{0:D2}:{1:D2}", left / 60, left % 60);
                }

                yield return new WaitSeconds(1f);
                continue;
            }

            UserInfo account = UserInfo.GetInstance();
            account.thunder++;
            setUserGoods();
            if (account.thunder < UserInfo.ThunderChargeLimit)
            {
                thunderChargeElapsedTimeSrc = 0;
                account.thunderChargeElapsedTimeSrc = 0;
                StartRoutine(chargeThunderTimer());
            }
            else
            {
                textThunderTimer?.SceneObject.SetActive(false);
            }

            yield break;
        }
    }

    /// <summary>The card-draw chest: shows the drawn card on the chest of the draw's grade.</summary>
    public void showGachaAnim(bool isUnit, int grade, Card drawn, messageCallBackINT_INT? callBackReGacha)
    {
        Replay(audioSourceOpenBox);
        SceneObject? gacha = SceneObject.FindInScene("Canvas", Host)?.Find("Gacha");
        if (gacha is not null && !gacha.ActiveSelf)
        {
            gacha.SetActive(true);
        }

        reGacahUnitFlag = isUnit;
        reGachaGrade = grade;
        callBackReGachaCard = callBackReGacha;
        int price = GoldChestPrice;
        if (grade == 1)
        {
            chest = silverChest;
            price = SilverChestPrice;
        }
        else if (grade == 2)
        {
            chest = goldChest;
        }

        if (chest is null)
        {
            return;
        }

        SceneObject? holder = ChestHolder(chest);
        LobbyObjects.Find(holder, "Canvas/Button-Open")?.SetActive(UserInfo.GetInstance().diamond >= price);
        chest.SetActive(true);
        if (LobbyObjects.Find(holder, "Canvas/Card")?.GetComponent<CardController>() is { } widget)
        {
            widget.card = drawn;
            widget.drawCard(1f, CardController.STATE.ACTIVE);
        }

        string? name = drawn.type == Card.CardType.Unit
            ? LobbyObjects.KeyText<UnitText>(TextType.Unit, drawn.name + "_Name")
            : LobbyObjects.KeyText<TurretText>(TextType.Turret, LobbyObjects.WithoutDigits(drawn.name) + "_Name");
        if (name is not null && LobbyObjects.Find(holder, "Canvas/Text-Name")?.GetComponent<Label>() is { } label)
        {
            label.Text = name;
        }
    }

    /// <summary>The chest's reopen button: the same draw again.</summary>
    public void reGachaCard()
    {
        int price = reGachaGrade == 1 ? SilverChestPrice : GoldChestPrice;
        if (UserInfo.GetInstance().diamond >= price)
        {
            chest?.SetActive(false);
        }

        callBackReGachaCard?.Invoke(reGachaGrade, reGacahUnitFlag ? 1 : 2);
    }

    public void closeGachaAnim()
    {
        chest?.SetActive(false);
        SceneObject.FindInScene("Canvas", Host)?.Find("Gacha")?.SetActive(false);
    }

    private static SceneObject? ChestHolder(SceneObject? display) =>
        display is not null && display.ChildCount > 0 ? display.GetChild(0) : null;

    /// <summary>Redraws the free and paid looks of the summon buttons of both panels and of the thunder button.</summary>
    public void setGachaButtonState()
    {
        UserInfo account = UserInfo.GetInstance();
        account.calculateFreeTime();
        TimeSpan normal = account.getFreeNormalGachaTime();
        TimeSpan unique = account.getFreeUniqueGachaTime();
        TimeSpan thunder = account.getFreeThunderTime();
        string normalText = Invariant.Format(MenuString(MenuText.TurretSilverChest_GetFreeTime), normal.Hours, normal.Minutes);
        string uniqueText = Invariant.Format(MenuString(MenuText.TurretGoldenChest_GetFreeTime), unique.Days, unique.Hours);
        string thunderText = Invariant.Format(MenuString(MenuText.TurretSilverChest_GetFreeTime), thunder.Hours, thunder.Minutes);

        SceneObject? p = SceneObject.FindInScene("Canvas", Host)?.Find("MainPanel");
        SceneObject? b = StorePanel(p);
        SceneObject? m = LobbyObjects.Find(p, "Panel-Map");
        foreach (SceneObject? panel in new[] { b, m })
        {
            foreach (string group in SummonGroups)
            {
                DrawFreeButton(LobbyObjects.Find(panel, group + "/NormalGachaButton"), account.freeNormalCount != 0, normalText);
                DrawFreeButton(LobbyObjects.Find(panel, group + "/HighRankGachaButton"), account.freeUniqueCount != 0, uniqueText);
            }
        }

        DrawFreeButton(LobbyObjects.Find(b, "Image-ItemGroupThunder/Image-Background"), account.freeThunderCount != 0, thunderText);
    }

    private static void DrawFreeButton(SceneObject? group, bool free, string countdown)
    {
        if (group is null)
        {
            return;
        }

        group.Find("Button-Open")?.SetActive(!free);
        group.Find("Button-FreeOpen")?.SetActive(free);
        SceneObject? time = group.Find("Text-Time");
        time?.SetActive(!free);
        if (!free && time?.GetComponent<Label>() is { } label)
        {
            label.Text = countdown;
        }
    }

    /// <summary>After sec seconds of game time, the store plays its rewarded-video draw.</summary>
    public void gachaAniDelayTime(float sec) => StartRoutine(AfterSeconds(sec, () =>
        Screen<MenuTouchEventProcessStore>(MenuTouchEventController.Mode.Store)?.playAdRewardGachaCard()));

    /// <summary>After the compose animation, waits 1.3 s and opens the composed card.</summary>
    public void cardComposeAnimationDealy() => StartRoutine(AfterSeconds(ComposeResultDelaySeconds, () =>
        Screen<MenuTouchEventProcessCardComposer>(MenuTouchEventController.Mode.CardComposer)?.showComposeCardPopup()));

    private static IEnumerator AfterSeconds(float seconds, Action then)
    {
        yield return new WaitSeconds(seconds);
        then();
    }

    public void exit()
    {
        activeExitPopup = false;
        (Host ?? throw new InvalidOperationException("The lobby shell needs a host.")).Application.Quit();
    }

    public void cancleExit() => activeExitPopup = false;

    public void clickMailButton()
    {
        if (UserInfo.GetInstance().tryGetMail)
        {
            PopupManager.GetInstance().createMailPop();
            return;
        }

        HttpsClientController.GetInstance().sendPacket(PacketType.ReqMailData, JsonMapper.ToJson(new ReqMailDataContent()), callBackReqMailData);
    }

    public void callBackReqMailData(int error) => PopupManager.GetInstance().createMailPop();

    public void clickSettingButton() => PopupManager.GetInstance().createSettingPop();

    public void callBackPropertyLoading(int result)
    {
    }

    /// <summary>
    /// Loads one cached property bundle of a kind by card name. The file whose stem is the name wins;
    /// otherwise the first file (ordinal order) whose name contains it. No folder or no match: no call, and false.
    /// </summary>
    public bool loadSingleAssetBundles(string type, string name, messageCallBack callBack)
    {
        Host host = Host ?? throw new InvalidOperationException("The lobby shell needs a host.");
        string folder = BundleCache.KindFolder(type);
        if (!host.Files.DirectoryExists(folder))
        {
            Debug.LogWarning($"Lobby: no cached '{type}' bundles for '{name}'.");
            return false;
        }

        string lower = name.ToLowerInvariant();
        string? chosen = null;
        foreach (string file in host.Files.ListFiles(folder, "*" + Platform.Content.BundleFormat.BundleFileExtension))
        {
            string stem = Stem(file);
            if (string.Equals(stem, lower, StringComparison.Ordinal))
            {
                chosen = stem;
                break;
            }

            if (chosen is null && System.IO.Path.GetFileName(file).Contains(lower, StringComparison.Ordinal))
            {
                chosen = stem;
            }
        }

        if (chosen is null)
        {
            Debug.LogWarning($"Lobby: no cached '{type}' bundle matches '{name}'.");
            return false;
        }

        AssetBundlesManager.GetInstance().loadSingleAssetBundleData(new AssetBundleFileInfo(chosen, type), callBack);
        return true;
    }

    private static string Stem(string file)
    {
        string fileName = System.IO.Path.GetFileName(file);
        int dot = fileName.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? fileName : fileName[..dot];
    }

    public void showNewCountCardTapButton(bool isActive)
    {
    }

    public void collectStageButtons()
    {
    }

    /// <summary>A stage start handler that the lobby does not bind; the battle starts from the skill shop.</summary>
    public void onStageSelected(int target)
    {
        UserInfo account = UserInfo.GetInstance();
        if (!account.checkEquipedCard())
        {
            return;
        }

        if (account.thunder <= 0)
        {
            PopupManager.GetInstance().createCheckPop(PopupString(PopupText.Message), PopupString(PopupText.NotEnoughThunder), PopupString(PopupText.Confirm));
            return;
        }

        if (target > 5)
        {
            return;
        }

        HttpsClientController.GetInstance().sendPacket(PacketType.ReqGameStart, JsonMapper.ToJson(new GameStartContent()), callBackGameStart);
    }

    public void callBackGameStart(int error)
    {
        if (error != 0)
        {
            return;
        }

        setUserGoods();
        UserInfo.GetInstance().nextScene = UserInfo.NextScene.Stage;
        (Host ?? throw new InvalidOperationException("The lobby shell needs a host.")).Scenes.LoadScene(LoadingScene.SceneName);
    }
}

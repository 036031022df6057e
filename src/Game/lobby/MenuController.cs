/*
 * Runs the lobby shell's life cycle and holds the fields its other operations share. OnCreate sets
 * the game speed, sounds, drag threshold and game data; OnStart then fills the captions, copies
 * the charge times from UserInfo, starts the countdown and chooses between the first tab and the
 * tutorial. After that, OnUpdate watches the exit key, OnApplicationPause accounts for time in the
 * background, and the click handlers open windows or send requests. The elapsed charge time is
 * shared: OnStart loads it, chargeThunderTimer counts it up and OnApplicationPause adds to it.
 */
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
using Platform.Services;
using Platform.UI;

namespace Menu;

/// <summary>
/// The lobby shell on the scene object "MenuController": the status bar, tabs, chest and sounds.
/// Replies and windows reach it by that object's name. Parts of the scene it cannot find are
/// logged and their operations skipped, so a partial scene still runs.
/// </summary>
public partial class MenuController : Behaviour
{
    /// <summary>
    /// Game time runs a tenth faster than real time, so a game-time wait of 1 s lasts about 0.91
    /// real seconds.
    /// </summary>
    public const float LobbyTimeScale = 1.1f;
    public const float inchToCm = 2.54f;
    public const float ComposeResultDelaySeconds = 1.3f;

    /// <summary>
    /// Relative paths that InitTabButtons joins with button names under both the store and the map
    /// panel.
    /// </summary>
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
    /// <summary>
    /// One place per equip slot, so the length follows the account's limit.
    /// </summary>
    public SceneObject?[] teamSlot = new SceneObject?[UserInfo.limitEquipCount];
    public EventSystem? eventSystem;
    /// <summary>
    /// A length on the glass rather than in pixels; OnCreate converts it for the current screen.
    /// </summary>
    public float dragThresholdCM = 0.5f;
    public int thunderChargeElapsedTimeSrc;
    /// <summary>
    /// Default until OnStart replaces it with the account's own value.
    /// </summary>
    public int thunderChargeTimeSrc = UserInfo.ThunderChargeSeconds;
    /// <summary>
    /// Holds a usable time only once _backgroundEntryStored is true.
    /// </summary>
    public DateTime backgroundEntryTime;
    public SceneObject? goldChest;
    public SceneObject? silverChest;
    public SceneObject? cardButton;
    public SceneObject? card;
    public Image? imgHaveNewMail;
    public AudioSource[] audioSources = [];
    public AudioSource? audioSourceButtonClick;
    public AudioSource? audioSourcePageSkip;
    public AudioSource? audioSourceLevelUp;
    public AudioSource? audioSourceOpenBox;
    /// <summary>
    /// True while the exit question is open, which keeps OnUpdate from opening it again; both
    /// answers clear it.
    /// </summary>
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

    /// <summary>
    /// The enum's number is the index into the menu texts, so reordering MenuText would change
    /// which text each caption shows.
    /// </summary>
    internal static string MenuString(MenuText key) => LocalizationGameText.GetInstance().getGameText(TextType.Menu, (int)key);

    internal static string PopupString(PopupText key) => LocalizationGameText.GetInstance().getGameText(TextType.Popup, (int)key);

    /// <summary>Writes a label's text; a missing label is logged, not thrown.</summary>
    internal static void SetLabel(SceneObject? parent, string path, string text)
    {
        // A missing parent, object or Label component all end as null here and share the one
        // warning below.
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
            // Sources are told apart by their object's name. If a name does not match, its field
            // stays null and Replay plays nothing, without a warning.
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
        // Centimetres become pixels through the dots per inch: at 254 dpi, 0.5 * 254 / 2.54 gives
        // 50 pixels. The cast drops any fraction, so 160 dpi gives 31.
        eventSystem.PixelDragThreshold = (int)(dragThresholdCM * host.Screen.Dpi / inchToCm);

        gameData = GameData.getInstance();
        gameData.init();
        loadSingleAssetBundles("detailvalue", "grade", callBackPropertyLoading);
        cardUIData = PopupManager.GetInstance().cardUIData;
    }

    /// <summary>
    /// InitTabButtons must come before setUserGoods and ChangeTabButtonPressed, because both write
    /// through the fields it fills.
    /// </summary>
    protected override void OnStart()
    {
        currBulletProperties = new BulletProperties();
        currWeaponProperties = new WeaponProperties();
        currUnitProperties = new UnitProperties();
        InitTabButtons();

        UserInfo account = UserInfo.GetInstance();
        // Called before the two copies below, so that they take the account's times as this call
        // leaves them.
        account.setChargeThunderTimer();
        thunderChargeElapsedTimeSrc = account.thunderChargeElapsedTimeSrc;
        thunderChargeTimeSrc = account.thunderChargeTimeSrc;
        setUserGoods();
        // The countdown runs only below the limit; at or above it there is nothing to charge and
        // the timer is hidden.
        if (account.thunder <= UserInfo.ThunderChargeLimit - 1)
        {
            StartRoutine(chargeThunderTimer());
            textThunderTimer?.SceneObject.SetActive(true);
        }
        else
        {
            textThunderTimer?.SceneObject.SetActive(false);
        }

        // Tab 1 matches the stage select screen that MenuTouchEventController enters when it is
        // created.
        ChangeTabButtonPressed(1);
        // The chest displays are optional: a missing holder is skipped without the warning
        // SetLabel would log.
        foreach (SceneObject? display in new[] { goldChest, silverChest })
        {
            SceneObject? holder = ChestHolder(display);
            if (holder is not null)
            {
                SetLabel(holder, "Canvas/Button-Open/Text", MenuString(MenuText.Reopen));
                SetLabel(holder, "Canvas/Button-Back/Text", MenuString(MenuText.Back));
            }
        }

        // Comes last because it may switch to the tutorial screen over the first tab drawn above.
        ResumeTutorial(account);
    }

    /// <summary>
    /// Decides how an interrupted tutorial goes on: a stored 5 restarts at 1, 8 continues as 8, and
    /// a value outside 1 to 8 becomes 0, which onClick reads as no tutorial.
    /// </summary>
    private void ResumeTutorial(UserInfo account)
    {
        if (account.tutorial is >= 1 and <= 7)
        {
            // Restarting needs the first two slots of the deck free, so cards in use there are
            // released before the step is set back.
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

        // GetKey reports a held key on each frame, so without the flag one long press would stack
        // several exit windows.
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
            // UTC keeps the measured absence independent of time zone and daylight saving changes.
            backgroundEntryTime = clock.UtcNow;
            _backgroundEntryStored = true;
        }
        else if (_backgroundEntryStored)
        {
            // Partial seconds are dropped: 90.7 s away counts as 90, which takes an elapsed time
            // of 20 to 110.
            long seconds = (long)(clock.UtcNow - backgroundEntryTime).TotalSeconds;
            // The sum is formed as a long and clamped before the cast, so a very long absence
            // cannot wrap around to a negative number.
            thunderChargeElapsedTimeSrc = (int)Math.Clamp(thunderChargeElapsedTimeSrc + seconds, int.MinValue, int.MaxValue);
        }
    }

    public void PlaySoundEffectButtonClick() => Replay(audioSourceButtonClick);

    public void PlaySoundEffectPageSkip() => Replay(audioSourcePageSkip);

    public virtual void PlaySoundEffectLevelUp() => Replay(audioSourceLevelUp);

    private static void Replay(AudioSource? source)
    {
        if (source is null)
        {
            return;
        }

        // Stopping first makes the sound start from its beginning when clicks come faster than it
        // ends.
        source.Stop();
        source.Play();
    }

    /// <summary>After the compose animation, waits 1.3 s and opens the composed card.</summary>
    public void cardComposeAnimationDealy() => StartRoutine(AfterSeconds(ComposeResultDelaySeconds, () =>
        Screen<MenuTouchEventProcessCardComposer>(MenuTouchEventController.Mode.CardComposer)?.showComposeCardPopup()));

    /// <summary>
    /// The action runs only after the wait, so cardComposeAnimationDealy looks up the screen at
    /// that moment and skips the popup if there is none.
    /// </summary>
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

    /// <summary>
    /// The exit question's "no" answer; without clearing the flag, Escape could not open the
    /// question again.
    /// </summary>
    public void cancleExit() => activeExitPopup = false;

    /// <summary>
    /// Opens the mail window at once when tryGetMail is set; otherwise it requests the mail first,
    /// and callBackReqMailData opens the window when the reply comes.
    /// </summary>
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

    public void showNewCountCardTapButton(bool isActive)
    {
    }
}

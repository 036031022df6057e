using Gravelmoor.GameText;
using Platform;
using Platform.Animation;
using Platform.UI;

namespace Menu;

/// <summary>
/// The card screen (lobby screen 2): team slots above the collection of owned cards, the card menu,
/// the sort, slot purchases and the three-card compose. Every button goes through <see cref="clickButton"/>
/// to the current inner mode.
/// </summary>
public partial class MenuTouchEventProcessCardComposer : MenuTouchEventProcess
{
    public enum CardComposerMode
    {
        None = 0,
        Main = 1,
        SelectMainCard = 2,
        SelectTeamSlotCard = 3,
        EquipMode = 4,
        Compose = 5,
        Sort = 6,
    }

    public enum CardComposerButton
    {
        None = 0,
        SelectCard = 1,
        SelectTeamSlotCard = 2,
        EquipCard = 3,
        CardInfo = 4,
        EquipModeCancel = 5,
        Compose = 6,
        Sort = 7,
        ComposeSlotCard = 8,
        ComposeCancel = 9,
        RunCompose = 10,
        Cancel = 11,
    }

    public const float GridBaseHeight = 309f;
    public const int ComposeSlotCount = 3;
    private const string ContentPath = "Canvas/MainPanel/CardScrollView/Viewport/Content";

    public List<CardComposerModeProcess> modes = new();
    public int currentMode;
    public CardComposerModeProcess? currentProcess;
    public SceneObject? sortButton;
    public SceneObject? composeButton;
    public SceneObject? composeButtonAttention;
    public Animator? composeCardAnimator;
    public Animator? equipeCardAnimator;
    public int composeCardCount;
    public SceneObject? panelCardComposer;
    public ScrollRect? panelCardComposerScroll;
    public SceneObject? panelTeam;
    public SceneObject? panelCompose;
    public SceneObject? panelUserCard;
    public SceneObject? viewContent;
    public SceneObject? baseCard;
    public SceneObject? cardButton;
    public SceneObject? equipeButtonInCardButton;
    public SceneObject? inhanceButtonInCardButton;
    public SceneObject? panelTouchBlock;
    public Label? TextTitle;
    public SceneObject? runComposeButton;
    public GridLayoutGroup? gridLayout;
    public SceneObject?[] composeSlot = new SceneObject?[ComposeSlotCount];
    public SceneObject? resultComposeCard;
    public Card.SortMethod soltState = Card.SortMethod.Type;

    private UserInfo Account => UserInfo.GetInstance();

    public override void init()
    {
        panelCardComposer = SceneObject.FindInScene("Canvas/MainPanel/CardScrollView");
        viewContent = SceneObject.FindInScene(ContentPath);
        if (panelCardComposer is null || viewContent is null)
        {
            Debug.LogWarning("Lobby: the scene has no card screen at Canvas/MainPanel/CardScrollView; the card screen is inert.");
            return;
        }

        panelCardComposerScroll = panelCardComposer.GetComponent<ScrollRect>();
        panelTeam = viewContent.Find("Panel-TeamCard");
        panelCompose = viewContent.Find("Panel-ComposePanel");
        panelUserCard = viewContent.Find("Panel-UserCard");
        gridLayout = panelUserCard?.GetComponent<GridLayoutGroup>();
        sortButton = viewContent.Find("Image-CardTitleBar/SortButton");
        composeButton = viewContent.Find("Image-CardTitleBar/ComposeButton");
        composeButtonAttention = viewContent.Find("Image-CardTitleBar/ComposeButton/AttentionVFX");
        composeCardAnimator = panelCompose?.GetComponent<Animator>();
        equipeCardAnimator = panelTeam?.GetComponent<Animator>();
        TextTitle = viewContent.Find("Image-TeamTitleBar/Text-Name")?.GetComponent<Label>();
        runComposeButton = panelCompose?.Find("YesButton");
        panelTouchBlock = SceneObject.FindInScene("Canvas/MainPanel/Panel-TouchBlock");

        panelTouchBlock?.SetActive(false);
        composeButtonAttention?.SetActive(false);
        panelCompose?.SetActive(false);
        LobbyObjects.AddClick(composeButton, () => clickButton(CardComposerButton.Compose, null));
        LobbyObjects.AddClick(sortButton, () => clickButton(CardComposerButton.Sort, null));
        LobbyObjects.AddClick(panelCompose?.Find("NoButton"), () => clickButton(CardComposerButton.ComposeCancel, null));
        LobbyObjects.AddClick(runComposeButton, () => clickButton(CardComposerButton.RunCompose, null));
        LobbyObjects.AddClick(viewContent.Find("Button-Cancel"), () => clickButton(CardComposerButton.Cancel, null));
        MenuController.SetLabel(composeButton, "Text-Compose", MenuController.MenuString(MenuText.Compose));
        MenuController.SetLabel(sortButton, "Text-Sort", MenuController.MenuString(MenuText.Sort));
        MenuController.SetLabel(panelCompose, "NoButton/Text-No", MenuController.MenuString(MenuText.Cancel));
        MenuController.SetLabel(panelCompose, "YesButton/Text-Yes", MenuController.MenuString(MenuText.Compose));

        baseCard = menuController.card;
        cardButton = menuController.cardButton;
        equipeButtonInCardButton = cardButton?.Find("Button-Equip");
        inhanceButtonInCardButton = cardButton?.Find("Button-Inhance");
        soltState = Card.SortMethod.Type;
        Account.sortCards(Card.SortMethod.Type);

        modes =
        [
            new CardComposerModeProcess(),
            new CardComposerModeProcessMain(),
            new CardComposerModeProcessSelectMainCard(),
            new CardComposerModeProcessSelectTeamCard(),
            new CardComposerModeProcessEquipMode(),
            new CardComposerModeProcessCompose(),
            new CardComposerModeProcessSort(),
        ];
        foreach (CardComposerModeProcess mode in modes)
        {
            mode.menuCardComposer = this;
            mode.init();
        }

        currentMode = (int)CardComposerMode.Main;
        currentProcess = modes[currentMode];
        currentProcess.onEnter();
    }

    public override void start()
    {
        base.start();
        if (viewContent is null)
        {
            return;
        }

        initTeamPanel();
        initComposePanel();
    }

    public override void onEnter()
    {
        if (viewContent is null)
        {
            return;
        }

        changeMode(CardComposerMode.Main);
        fillMainCards();
        panelCardComposer?.SetActive(true);
    }

    public override void onExit()
    {
        if (viewContent is null)
        {
            return;
        }

        panelCardComposer?.SetActive(false);
        changeMode(CardComposerMode.Main);
        _infoLoadPending = false;
        Account.saveCardEquipedData();
        menuController.Screen<MenuTouchEventProcessStageSelect>(MenuTouchEventController.Mode.StageSelect)?.drawInfinityCardSlot();
    }

    public void changeMode(CardComposerMode mode)
    {
        currentMode = (int)mode;
        currentProcess?.onExit();
        currentProcess = modes[(int)mode];
        currentProcess.onEnter();
    }

    public CardComposerModeProcess GetModeProcess(CardComposerMode mode) => modes[(int)mode];

    private MenuTouchEventProcessTutorial? ShownTutorial() =>
        menuTouchEventController.currentMode == (int)MenuTouchEventController.Mode.Tutorial
            ? menuController.Screen<MenuTouchEventProcessTutorial>(MenuTouchEventController.Mode.Tutorial)
            : null;

    private int TutorialStep() => menuController.Screen<MenuTouchEventProcessTutorial>(MenuTouchEventController.Mode.Tutorial)?.step ?? 0;

    private void ReenterTutorial() => menuTouchEventController.changeMode((int)MenuTouchEventController.Mode.Tutorial);

    /// <summary>The one entry of every button of the screen; during the lobby tutorial only its step's button passes.</summary>
    public void clickButton(CardComposerButton button, CardController? cardController)
    {
        menuController.PlaySoundEffectButtonClick();
        if (currentProcess is null)
        {
            return;
        }

        if (Account.tutorial == 0)
        {
            currentProcess.clickButton(button, cardController);
            return;
        }

        var step = (MenuTouchEventProcessTutorial.Step)TutorialStep();
        int idx = cardController?.buttonIdx ?? -1;
        bool passes = button switch
        {
            CardComposerButton.SelectCard => step is MenuTouchEventProcessTutorial.Step.SelectCardInfantrySword or MenuTouchEventProcessTutorial.Step.SelectCardCrossbow && idx == 0,
            CardComposerButton.SelectTeamSlotCard => (step == MenuTouchEventProcessTutorial.Step.LevelUpSelectUnit && idx == 0)
                || (step == MenuTouchEventProcessTutorial.Step.LevelUpSelectTurret && idx == 1),
            CardComposerButton.EquipCard => step is MenuTouchEventProcessTutorial.Step.EquipCardInfantrySword or MenuTouchEventProcessTutorial.Step.EquipCardCrossbow && idx == 0,
            CardComposerButton.CardInfo => (step == MenuTouchEventProcessTutorial.Step.LevelUpUnitInfo && idx == 0)
                || (step == MenuTouchEventProcessTutorial.Step.LevelUpTurretInfo && idx == 1),
            _ => false,
        };
        if (!passes)
        {
            return;
        }

        currentProcess.clickButton(button, cardController);
        if (button != CardComposerButton.CardInfo)
        {
            ReenterTutorial();
        }
    }

    internal void SelectMainCard(CardController widget)
    {
        ((CardComposerModeProcessSelectMainCard)modes[(int)CardComposerMode.SelectMainCard]).selectedCard = widget;
        changeMode(CardComposerMode.SelectMainCard);
    }

    internal void SelectTeamSlot(CardController widget)
    {
        ((CardComposerModeProcessSelectTeamCard)modes[(int)CardComposerMode.SelectTeamSlotCard])._cardController = widget;
        changeMode(CardComposerMode.SelectTeamSlotCard);
    }
}

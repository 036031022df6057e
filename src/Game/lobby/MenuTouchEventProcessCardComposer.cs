/*
 * Drives the lobby's card screen as a small state machine. init finds the scene objects, builds
 * the mode list and enters Main; start then binds the team and compose slots, and onEnter and
 * onExit show and hide the screen. A tap reaches clickButton, which filters it during the tutorial
 * and hands it to the current mode, and the modes work through this class's methods. Card changes
 * go to the account first and are then redrawn from it, so the widgets hold no state of their own
 * that must be saved. Without viewContent the screen stays inert.
 */
using System.Collections;
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform;
using Platform.Animation;
using Platform.Json;
using Platform.Services;
using Platform.UI;

namespace Menu;

/// <summary>
/// The card screen (lobby screen 2): team slots above the collection of owned cards, the card menu,
/// the sort, slot purchases and the three-card compose. Every button goes through <see cref="clickButton"/>
/// to the current inner mode.
/// </summary>
public class MenuTouchEventProcessCardComposer : MenuTouchEventProcess
{
    /// <summary>
    /// The values are indexes into modes, so a new mode needs its entry at the same position in the
    /// list built by init.
    /// </summary>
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

    /// <summary>One entry of the compose-hint count.</summary>
    public class CountingCard
    {
        public int count;
        public int grade;
        public string cardName = "";
    }

    /// <summary>
    /// The part of the content's height that does not depend on the cards; SizeGrid adds the rows
    /// to it.
    /// </summary>
    public const float GridBaseHeight = 309f;
    public const int ComposeSlotCount = 3;
    private const string ContentPath = "Canvas/MainPanel/CardScrollView/Viewport/Content";

    /// <summary>
    /// Indexed by CardComposerMode and empty until init has found the scene objects.
    /// </summary>
    public List<CardComposerModeProcess> modes = new();
    public int currentMode;
    public CardComposerModeProcess? currentProcess;
    public SceneObject? sortButton;
    public SceneObject? composeButton;
    public SceneObject? composeButtonAttention;
    public Animator? composeCardAnimator;
    public Animator? equipeCardAnimator;
    /// <summary>
    /// Number of filled compose slots; showComposeMode, addComposeCard and deleteComposeSlotCard
    /// change it together with the slots.
    /// </summary>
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
    /// <summary>
    /// The order last handed to Account.sortCards; init and sort set both together, so that the
    /// next step of the cycle starts from what is shown.
    /// </summary>
    public Card.SortMethod soltState = Card.SortMethod.Type;
    /// <summary>
    /// Target of moveScroll in the content's local space; addComposeCard sets it to zero when the
    /// third slot is filled.
    /// </summary>
    public Vector3 finishPosition;
    /// <summary>
    /// Price and slot of the purchase waiting for a yes, written as a pair by
    /// createBuyCardSlotPopup and read by confirmBuyCardSlot.
    /// </summary>
    public int buySlotPrice;
    public int buySlotIdx;
    /// <summary>
    /// Maps progress from 0 to 1 onto the share of the way covered. A replacement should give 1 at
    /// 1, or the list stops short of its target.
    /// </summary>
    public Func<float, float> scrollCurve = t => t;
    /// <summary>
    /// Normalized list lengths per second: at 2 the whole list passes in half a second. It must be
    /// above zero, since a zero speed gives an infinite duration and scrollViewMoveTo would never
    /// end.
    /// </summary>
    public float speed = 2f;
    /// <summary>
    /// Set by popupCardInfo to the card's index in the account, even when no window opens.
    /// </summary>
    public int displayCardInfoIndex;

    /// <summary>
    /// The pool behind the grid. Fills use it from the front, so the visible widgets come first and
    /// the hidden ones behind them may still hold older cards.
    /// </summary>
    private readonly List<CardController> _gridCards = new();
    /// <summary>
    /// True while a property bundle for a card window is loading; popupCardInfo opens nothing more
    /// until it is cleared.
    /// </summary>
    private bool _infoLoadPending;

    private UserInfo Account => UserInfo.GetInstance();

    public override void init()
    {
        // Both lookups must succeed before anything else is set up. The content lies below the
        // scroll view, so a missing screen leaves viewContent null, and start, onEnter and onExit
        // test for that.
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

        // The template and the card menu belong to the menu controller. createCardObject does
        // nothing while baseCard is null, so this has to come before the first fill.
        baseCard = menuController.card;
        cardButton = menuController.cardButton;
        equipeButtonInCardButton = cardButton?.Find("Button-Equip");
        inhanceButtonInCardButton = cardButton?.Find("Button-Inhance");
        soltState = Card.SortMethod.Type;
        Account.sortCards(Card.SortMethod.Type);

        // The order must match CardComposerMode, because changeMode uses the enum value as the
        // index and Equip, SelectMainCard and SelectTeamSlot cast the entries to their exact
        // types.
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
            // Set before init and onEnter so that a mode can reach this screen from its first
            // call.
            mode.menuCardComposer = this;
            mode.init();
        }

        // Main is entered directly, because there is no earlier mode whose onExit would have to
        // run.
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

        // Needs the panels found by init; these two calls attach the tap actions of the team and
        // compose slots.
        initTeamPanel();
        initComposePanel();
    }

    public override void onEnter()
    {
        if (viewContent is null)
        {
            return;
        }

        // Returns to Main before filling, so the grid is drawn for that mode, and the panel is
        // switched on once its content is ready.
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
        // Leaves the inner mode too, so that its onExit can undo what it changed, such as a hidden
        // button or locked scrolling.
        changeMode(CardComposerMode.Main);
        // Cleared so that a load unfinished on leaving does not keep card windows from opening on
        // the next visit.
        _infoLoadPending = false;
        // Saves the equipped cards before the stage-select screen is told to redraw its slot.
        Account.saveCardEquipedData();
        menuController.Screen<MenuTouchEventProcessStageSelect>(MenuTouchEventController.Mode.StageSelect)?.drawInfinityCardSlot();
    }

    public void changeMode(CardComposerMode mode)
    {
        // The number changes before the old mode's onExit runs, so during that call currentMode
        // already names the new mode while currentProcess is still the old one. Changing to the
        // mode already active runs its onExit and onEnter again.
        currentMode = (int)mode;
        currentProcess?.onExit();
        currentProcess = modes[(int)mode];
        currentProcess.onEnter();
    }

    public CardComposerModeProcess GetModeProcess(CardComposerMode mode) => modes[(int)mode];

    /// <summary>
    /// Gives the tutorial screen while it is the lobby's current mode and null otherwise, so
    /// callers can test a step without matching one left over from earlier.
    /// </summary>
    private MenuTouchEventProcessTutorial? ShownTutorial() =>
        menuTouchEventController.currentMode == (int)MenuTouchEventController.Mode.Tutorial
            ? menuController.Screen<MenuTouchEventProcessTutorial>(MenuTouchEventController.Mode.Tutorial)
            : null;

    private int TutorialStep() => menuController.Screen<MenuTouchEventProcessTutorial>(MenuTouchEventController.Mode.Tutorial)?.step ?? 0;

    private void ReenterTutorial() => menuTouchEventController.changeMode((int)MenuTouchEventController.Mode.Tutorial);

    /// <summary>The one entry of every button of the screen; during the lobby tutorial only its step's button passes.</summary>
    public void clickButton(CardComposerButton button, CardController? cardController)
    {
        // The sound comes before the tutorial check, so a refused tap is heard as well.
        menuController.PlaySoundEffectButtonClick();
        if (currentProcess is null)
        {
            return;
        }

        // A tutorial value of 0 lets all buttons through; any other value goes on to the step
        // check below.
        if (Account.tutorial == 0)
        {
            currentProcess.clickButton(button, cardController);
            return;
        }

        var step = (MenuTouchEventProcessTutorial.Step)TutorialStep();
        // Buttons without a card, such as Sort, get -1, which matches neither of the positions 0
        // and 1 tested below.
        int idx = cardController?.buttonIdx ?? -1;
        // In the two lines that use "or", the word joins the patterns and not the conditions, so
        // idx == 0 is required for both steps. For SelectCard the index is a grid position, for
        // SelectTeamSlotCard a team slot; the two menu buttons pass on the widget that the menu
        // was opened for.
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
        // For CardInfo the tutorial is re-entered by createCardInfo instead, because the window
        // may open later, after its bundle has loaded.
        if (button != CardComposerButton.CardInfo)
        {
            ReenterTutorial();
        }
    }

    internal void SelectMainCard(CardController widget)
    {
        ((CardComposerModeProcessSelectMainCard)modes[(int)CardComposerMode.SelectMainCard]).selectedCard = widget;
        // The widget is stored above first, since changeMode calls the mode's onEnter at once.
        changeMode(CardComposerMode.SelectMainCard);
    }

    internal void SelectTeamSlot(CardController widget)
    {
        ((CardComposerModeProcessSelectTeamCard)modes[(int)CardComposerMode.SelectTeamSlotCard])._cardController = widget;
        // As in SelectMainCard, the mode has to hold its widget before it is entered.
        changeMode(CardComposerMode.SelectTeamSlotCard);
    }

    internal void Equip(CardController? selected)
    {
        if (selected?.card is not { } chosen)
        {
            return;
        }

        // Asks the account for a slot that can take the card. When there is none (-1), the card is
        // handed to the equip mode, where the player picks a slot and Replace finishes the job.
        int slot = Account.GetEnableEquipCardSlot();
        if (slot == -1)
        {
            ((CardComposerModeProcessEquipMode)modes[(int)CardComposerMode.EquipMode]).selectedCard = selected;
            changeMode(CardComposerMode.EquipMode);
            return;
        }

        // When the account refuses, nothing is redrawn and the mode stays. When it accepts, grid
        // and team row are both refilled, because the card leaves one and appears in the other.
        if (Account.equipeCard(slot, chosen.uniqueID))
        {
            fillMainCards();
            fillTeamSlot();
            changeMode(CardComposerMode.Main);
        }
    }

    internal void Replace(int slot, CardController? selected)
    {
        // Equips into a given slot even if it is occupied; what happens to the card already there
        // is left to Account.equipeCard, and the two fills show the outcome.
        if (selected?.card is { } chosen && Account.equipeCard(slot, chosen.uniqueID))
        {
            fillMainCards();
            fillTeamSlot();
            changeMode(CardComposerMode.Main);
        }
    }

    internal void Release(CardController? slotWidget)
    {
        // The slot number comes from buttonIdx, so the widget has to be one bound by
        // BindTeamSlots. A grid widget would pass its grid position instead.
        if (slotWidget is not null && Account.releaseCard(slotWidget.buttonIdx))
        {
            fillTeamSlot();
            fillMainCards();
            changeMode(CardComposerMode.Main);
        }
    }

    public void showEquipMode()
    {
        if (viewContent is not null)
        {
            // Brings the content to its origin first and then stops vertical scrolling, so the
            // list is not locked at a scrolled position.
            viewContent.Transform.LocalPosition = Vector3.Zero;
        }

        if (panelCardComposerScroll is not null)
        {
            panelCardComposerScroll.Vertical = false;
        }

        composeButton?.SetActive(false);
        sortButton?.SetActive(false);
        equipeCardAnimator?.SetTrigger("unit");
    }

    public void hideEquipMode()
    {
        // Reverses the buttons, the animation and the scroll lock of showEquipMode; the content
        // stays at its origin.
        composeButton?.SetActive(true);
        sortButton?.SetActive(true);
        equipeCardAnimator?.SetTrigger("idle");
        if (panelCardComposerScroll is not null)
        {
            panelCardComposerScroll.Vertical = true;
        }
    }

    public void hideCardMenu() => cardButton?.SetActive(false);

    /// <summary>Lays the card menu over the widget and points its two buttons at it; returns the widget's local y.</summary>
    public float showCardMenu(CardController widget)
    {
        if (cardButton is not null)
        {
            cardButton.SetActive(true);
            // One menu object serves all cards, so it is moved in world space and its buttons are
            // bound again for each widget.
            cardButton.Transform.Position = widget.Transform.Position;
        }

        // Rebound on each showing, because the lambda captures the widget and an older binding
        // would act on the card tapped before.
        LobbyObjects.Rebind(equipeButtonInCardButton, () => clickButton(CardComposerButton.EquipCard, widget));
        LobbyObjects.Rebind(inhanceButtonInCardButton, () => clickButton(CardComposerButton.CardInfo, widget));
        return widget.Transform.LocalPosition.Y;
    }

    public void showSelectMainCardButton(CardController widget)
    {
        float y = showCardMenu(widget);
        MenuController.SetLabel(equipeButtonInCardButton, "text", MenuController.MenuString(MenuText.Equip));
        if (panelCardComposerScroll is null)
        {
            return;
        }

        float contentH = panelCardComposerScroll.Content?.Rect.Height ?? 0f;
        float viewH = panelCardComposer?.RectTransform?.Rect.Height ?? 0f;
        if (contentH <= viewH)
        {
            // Nothing to scroll: the whole list is in view.
            return;
        }

        // Turns the card's local y, which falls below zero down the list, into a scroll position
        // where 1 is the top and 0 the bottom. With a content of 1500, a view of 900 and y = -300,
        // this gives 1 - 300 / 600 = 0.5; y = -900 is capped at 1 and gives 0.
        float target = Math.Clamp(1f - Math.Min(-y / (contentH - viewH), 1f), 0f, 1f);
        menuController.StartRoutine(scrollViewMoveTo(panelCardComposerScroll.VerticalNormalizedPosition, target));
    }

    public void showSelectTeamCardButton(CardController widget)
    {
        showCardMenu(widget);
        MenuController.SetLabel(equipeButtonInCardButton, "text", MenuController.MenuString(MenuText.Release));
        if (panelCardComposerScroll is not null)
        {
            // Scrolls to 1, the top of the list, where the team row lies.
            menuController.StartRoutine(scrollViewMoveTo(panelCardComposerScroll.VerticalNormalizedPosition, 1f));
        }
    }

    /// <summary>Moves the list's vertical position from one normalized position to another at <see cref="speed"/> per second of game time.</summary>
    public IEnumerator scrollViewMoveTo(float startNormal, float endNormal)
    {
        // The time follows from the distance: from 1 to 0.5 at speed 2 takes 0.25 seconds.
        float duration = MathF.Abs(endNormal - startNormal) / speed;
        float t = 0f;
        Clock clock = Host.RequireCurrent().Clock;
        do
        {
            // A zero distance goes straight to 1, which avoids dividing by zero, and the position
            // is still written once. Otherwise t grows by the frame's share and stops at 1, so the
            // last step lands on the end value.
            t = duration <= 0f ? 1f : Math.Min(1f, t + (clock.DeltaTime / duration));
            if (panelCardComposerScroll is not null)
            {
                panelCardComposerScroll.VerticalNormalizedPosition = startNormal + ((endNormal - startNormal) * scrollCurve(t));
            }

            yield return WaitEndOfFrame.Instance;
        }
        while (t < 1f);
    }

    /// <summary>Moves the content toward <see cref="finishPosition"/> by at most 30 units a frame.</summary>
    public IEnumerator moveScroll()
    {
        while (viewContent is not null && viewContent.Transform.LocalPosition != finishPosition)
        {
            Vector3 position = viewContent.Transform.LocalPosition;
            Vector3 delta = finishPosition - position;
            float length = delta.Magnitude;
            // The last step sets the target itself, so the exact comparison in the loop condition
            // can end it. From 75 units away the moves are 30, 30 and 15.
            viewContent.Transform.LocalPosition = length <= 30f ? finishPosition : position + (delta * (30f / length));
            yield return null;
        }
    }

    /// <summary>Pools one grid card object per card in use, made or destroyed only when the count changes; all hidden.</summary>
    public void createCardObject()
    {
        if (panelUserCard is null || baseCard is null)
        {
            return;
        }

        // Destroyed widgets leave the list first; counted as usable, they would make the pool look
        // longer than it is.
        _gridCards.RemoveAll(c => !c.IsAlive());
        int n = Account.getUserAllCardCount();
        while (_gridCards.Count < n)
        {
            SceneObject copy = EngineObject.Instantiate(baseCard, panelUserCard);
            Vector3 local = copy.Transform.LocalPosition;
            copy.Transform.LocalPosition = new Vector3(local.X, local.Y, 0f);
            CardController? widget = copy.GetComponent<CardController>();
            if (widget is null)
            {
                Debug.LogError("Lobby: the grid card template has no CardController.");
                EngineObject.Destroy(copy);
                return;
            }

            // A first number only; ShowGridCard gives the widget its index again whenever it is
            // shown.
            widget.buttonIdx = _gridCards.Count;
            // The widget is declared inside the loop, so each lambda keeps its own one. It passes
            // the widget and not a card, and so finds whichever card the latest fill put there.
            LobbyObjects.Rebind(copy.Find("Button-Card"), () => clickButton(CardComposerButton.SelectCard, widget));
            _gridCards.Add(widget);
        }

        // Trims from the end, so the widgets at the front keep their places and bindings.
        while (_gridCards.Count > n)
        {
            EngineObject.Destroy(_gridCards[^1].SceneObject);
            _gridCards.RemoveAt(_gridCards.Count - 1);
        }

        // A fill switches on what it needs, so widgets beyond the last shown card stay hidden.
        foreach (CardController widget in _gridCards)
        {
            widget.SceneObject.SetActive(false);
        }
    }

    /// <summary>The collection: every unequipped card in use, in the account's order, and the compose hint.</summary>
    public virtual void fillMainCards()
    {
        if (panelUserCard is null)
        {
            return;
        }

        createCardObject();
        // Off by default at each fill, then on again if the count below reaches three.
        composeButtonAttention?.SetActive(false);
        var counting = new List<CountingCard>();
        UserInfo account = Account;
        // The smaller of the two counts keeps the index inside userCards.
        int n = Math.Min(account.getUserAllCardCount(), account.userCards.Count);
        int shown = 0;
        for (int i = 0; i < n; i++)
        {
            Card owned = account.userCards[i];
            // The last condition guards the index into the pool, which may hold fewer than n
            // widgets if createCardObject returned early.
            if (owned.equipedSlot == -1 && owned.state == Card.CardState.Using && shown < _gridCards.Count)
            {
                ShowGridCard(shown++, owned);
            }

            // Runs for equipped cards as well, since these can also be composed.
            if (InsertCountingCard(counting, (int)owned.grade, owned.name))
            {
                composeButtonAttention?.SetActive(true);
            }
        }

        SizeGrid(shown);
    }

    private void ShowGridCard(int position, Card owned)
    {
        CardController widget = _gridCards[position];
        widget.SceneObject.SetActive(true);
        // Position among the shown cards, so 0 is the first one in the grid; the tutorial steps in
        // clickButton test for it.
        widget.buttonIdx = position;
        widget.card = owned;
        widget.drawCard(1f, CardController.STATE.ACTIVE);
    }

    private void SizeGrid(int shown)
    {
        if (gridLayout is null || viewContent?.RectTransform is not { } rect)
        {
            return;
        }

        // A fixed column count is taken from the layout, otherwise the layout is asked for at
        // least one card. The outer Max keeps the division below from meeting zero.
        int columns = Math.Max(1, gridLayout.Constraint == GridConstraint.FixedColumnCount ? gridLayout.ConstraintCount : gridLayout.ColumnCount(Math.Max(shown, 1)));
        // Integer division rounded up: 9 cards in 4 columns give 12 / 4 = 3 rows. The height has
        // room for one row more, so an empty grid still gets one.
        int rows = (shown + columns - 1) / columns;
        float height = GridBaseHeight + ((gridLayout.CellSize.Y + gridLayout.Spacing.Y) * (rows + 1));
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
    }

    /// <summary>Redraws the eight team slots from the account; bindings stay.</summary>
    public virtual void fillTeamSlot()
    {
        UserInfo account = Account;
        for (int i = 0; i < UserInfo.limitEquipCount; i++)
        {
            if (SlotWidget(i) is not { } widget)
            {
                continue;
            }

            // Vacant slots hold a card of type Empty, so equipedCard0 must have an entry for every
            // index below limitEquipCount.
            widget.card = account.equipedCard0[i];
            widget.drawCard(1f, SlotState(account, i));
        }
    }

    private static CardController.STATE SlotState(UserInfo account, int i)
    {
        // A card in the slot settles the look first; the open count matters for vacant slots,
        // where an index below it is EMPTY and the others show the lock with its price.
        if (account.equipedCard0[i].type != Card.CardType.Empty)
        {
            return CardController.STATE.ACTIVE;
        }

        return i < account.openCardSlotCount ? CardController.STATE.EMPTY : CardController.STATE.EMPTY_LOCK_COST;
    }

    /// <summary>
    /// Gives null for an index beyond the array or a slot without a controller, and callers skip
    /// such slots.
    /// </summary>
    private CardController? SlotWidget(int i) =>
        i < menuController.teamSlot.Length ? menuController.teamSlot[i]?.GetComponent<CardController>() : null;

    /// <summary>Redraws the grid card and team slot of the card raised by the last level-up.</summary>
    public virtual void processCardLevelUp()
    {
        // The card is found by id in both panels, as the grid and the team row have separate
        // widgets; -1 stands for no levelled card.
        int id = Account.levelUpCard?.uniqueID ?? -1;
        RedrawFirst(panelUserCard, id);
        RedrawFirst(panelTeam, id);
        // During the two level-up steps the tutorial is entered again, after the new values are
        // drawn.
        if (ShownTutorial()?.step is (int)MenuTouchEventProcessTutorial.Step.LevelUpUnit or (int)MenuTouchEventProcessTutorial.Step.LevelUpTurret)
        {
            ReenterTutorial();
        }
    }

    private static void RedrawFirst(SceneObject? panel, int uniqueId)
    {
        if (panel is null)
        {
            return;
        }

        for (int i = 0; i < panel.ChildCount; i++)
        {
            // The pattern needs a controller with a card; children lacking either are passed over.
            // The search ends at the first match.
            if (panel.GetChild(i).GetComponent<CardController>() is { card: { } shown } widget && shown.uniqueID == uniqueId)
            {
                widget.drawCard(1f, CardController.STATE.ACTIVE);
                return;
            }
        }
    }

    public void sort()
    {
        // Cycles through four methods: 0, 1, 2, 3 and back to 0. The account's list is sorted
        // before the fill, because the grid copies its order.
        soltState = (Card.SortMethod)(((int)soltState + 1) % 4);
        Account.sortCards(soltState);
        fillMainCards();
    }

    public void initTeamPanel() => BindTeamSlots(writePrice: true);

    private void BindTeamSlots(bool writePrice)
    {
        UserInfo account = Account;
        for (int i = 0; i < UserInfo.limitEquipCount; i++)
        {
            if (SlotWidget(i) is not { } widget)
            {
                continue;
            }

            // A copy for the lambda below. The loop's i is one variable shared by all passes, so a
            // lambda using it would report the end value for each locked slot.
            int slot = i;
            widget.buttonIdx = i;
            widget.card = account.equipedCard0[i];
            SceneObject? tap = widget.SceneObject.Find("Button-Card");
            // Slots open from the left: with a count of 5, indexes 0 to 4 select their card and 5
            // to 7 lead to a purchase.
            if (i < account.openCardSlotCount)
            {
                LobbyObjects.Rebind(tap, () => clickButton(CardComposerButton.SelectTeamSlotCard, widget));
                widget.drawCard(1f, widget.card.type == Card.CardType.Empty ? CardController.STATE.EMPTY : CardController.STATE.ACTIVE);
            }
            else
            {
                if (writePrice)
                {
                    widget.setOpenCardSlotPrice(ShownSlotPrice(i));
                }

                widget.drawCard(1f, CardController.STATE.EMPTY_LOCK_COST);
                LobbyObjects.Rebind(tap, () => clickEmptyLockCardButton(slot));
            }
        }
    }

    /// <summary>
    /// Slots 4, 5 and 6 give 10000, 30000 and 50000, any other 100000. The same amounts are written
    /// out in clickEmptyLockCardButton, so a price change has to be made in both.
    /// </summary>
    private static int ShownSlotPrice(int slot) => slot is >= 4 and <= 6 ? -70000 + (20000 * slot) : 100000;

    public void clickEmptyLockCardButton(int idx)
    {
        UserInfo account = Account;
        if (account.openCardSlotCount > UserInfo.limitEquipCount || idx is < 4 or > 7)
        {
            return;
        }

        if (idx == 4)
        {
            // The first locked slot is offered without a chapter condition.
            createBuyCardSlotPopup(10000, 4);
            return;
        }

        (int progress, int price) = idx switch
        {
            5 => (4, 30000),
            6 => (7, 50000),
            _ => (10, 100000),
        };
        // Slots are sold in order: the open count equals the index of the next locked slot, so
        // slot 6 needs exactly 6 open ones and progress 7.
        if (account.openCardSlotCount == idx && account.chapterProgress >= progress)
        {
            createBuyCardSlotPopup(price, idx);
        }
        else if (account.chapterProgress < progress)
        {
            // Names the chapter one below the required progress: slot 7 needs progress 10, so the
            // text says 9.
            createBuyCardSlotDes(progress - 1);
        }
        else
        {
            PopupManager.GetInstance().createCheckPop(
                MenuController.PopupString(PopupText.Message), MenuController.PopupString(PopupText.BuyCardSlotErrorDes), MenuController.PopupString(PopupText.Confirm));
        }
    }

    public void createBuyCardSlotPopup(int price, int idx)
    {
        // Stored before the popup opens, because confirmBuyCardSlot is called without arguments.
        buySlotPrice = price;
        buySlotIdx = idx;
        PopupManager.GetInstance().createYesNoPop(
            confirmBuyCardSlot, MenuController.PopupString(PopupText.Message), Invariant.Format(MenuController.PopupString(PopupText.ConfirmBuyCardSlot), price));
    }

    public void createBuyCardSlotDes(int chapter) =>
        PopupManager.GetInstance().createCheckPop(
            MenuController.PopupString(PopupText.Message), Invariant.Format(MenuController.PopupString(PopupText.BuyCardSlotDes), chapter), MenuController.PopupString(PopupText.Confirm));

    public void confirmBuyCardSlot()
    {
        // The gold is checked on confirming, so it is the amount held at that moment that counts.
        // The request carries the slot index and not the price.
        if (Account.gold < buySlotPrice)
        {
            PopupManager.GetInstance().createCheckPop(
                MenuController.PopupString(PopupText.Message), MenuController.PopupString(PopupText.NotEnoughGold), MenuController.PopupString(PopupText.Confirm));
            return;
        }

        HttpsClientController.GetInstance().sendPacket(PacketType.ReqBuyCardSlot, JsonMapper.ToJson(new ReqBuyCardSlotContent { slotIdx = buySlotIdx }), callBackReqBuyCardSlot);
    }

    /// <summary>
    /// Draws the row from the account's open slot count, and leaves the price labels as
    /// initTeamPanel wrote them.
    /// </summary>
    public void callBackReqBuyCardSlot(int result) => BindTeamSlots(writePrice: false);

    /// <summary>Opens an owned card's information window, loading its property bundle first when needed.</summary>
    public void popupCardInfo(int cardUniqueID)
    {
        UserInfo account = Account;
        displayCardInfoIndex = account.findCardIdxByUniqueId(cardUniqueID);
        Card? shown = account.findCardByUniqueId(cardUniqueID);
        // Windows exist for units and weapons; an unknown id or another card type ends here.
        if (shown is null || shown.type is not (Card.CardType.Unit or Card.CardType.Weapon))
        {
            return;
        }

        if (_infoLoadPending)
        {
            // One window at a time: the load under way opens its own card.
            return;
        }

        if (IsPropertyLoaded(shown))
        {
            createCardInfo(shown, menuController.gameData, true);
            return;
        }

        string kind = shown.type == Card.CardType.Weapon ? "weapon" : "unit";
        // The lambda keeps the id and not the card, so callBackPropertyLoading finds the card as
        // it is after the load. The loader's return value becomes the pending flag.
        _infoLoadPending = menuController.loadSingleAssetBundles(kind, shown.name, _ => callBackPropertyLoading(cardUniqueID));
    }

    private static bool IsPropertyLoaded(Card shown)
    {
        // A missing table counts as not loaded, just like a missing entry, so both lead to a
        // bundle load.
        GameData data = GameData.getInstance();
        return shown.type == Card.CardType.Weapon
            ? data.weaponProperties?.getByName(shown.name) is not null
            : data.unitProperties?.getByName(shown.name) is not null;
    }

    /// <summary>The bundle is in: opens the card looked up again by its id, if it is still owned and its definition arrived.</summary>
    public void callBackPropertyLoading(int cardUniqueID)
    {
        // Cleared before the checks, so that a failed load does not keep later windows from
        // opening.
        _infoLoadPending = false;
        Card? shown = Account.findCardByUniqueId(cardUniqueID);
        if (shown is null)
        {
            Debug.LogWarning($"Lobby: card {cardUniqueID} left the collection while its bundle loaded.");
            return;
        }

        if (!IsPropertyLoaded(shown))
        {
            Debug.LogWarning($"Lobby: the bundle loaded for '{shown.name}' holds no definition of it.");
            return;
        }

        createCardInfo(shown, menuController.gameData, true);
    }

    public void createCardInfo(Card shown, GameData gameData, bool activeLevelUpButton)
    {
        PopupManager popups = PopupManager.GetInstance();
        popups.createCardInfo(shown, gameData, activeLevelUpButton);
        MenuTouchEventProcessTutorial? tutorial = ShownTutorial();
        if (tutorial is null)
        {
            return;
        }

        // The tutorial moves on once the window exists. This covers both the direct opening and
        // the one after a bundle load.
        if (tutorial.step is (int)MenuTouchEventProcessTutorial.Step.LevelUpUnitInfo or (int)MenuTouchEventProcessTutorial.Step.LevelUpTurretInfo)
        {
            ReenterTutorial();
        }
    }

    /// <summary>Runs on every close of the card window (<see cref="PopupManager.closeCardInfo"/>), before the window goes.</summary>
    public virtual void closeCardInfoPopup()
    {
        // The hand may sit on a button of the closing window; it goes back under the panel before the
        // close marks the window, and with it the hand, for destruction.
        menuController.Screen<MenuTouchEventProcessTutorial>(MenuTouchEventController.Mode.Tutorial)?.takeBackHand();
        if (ShownTutorial()?.step is (int)MenuTouchEventProcessTutorial.Step.LevelUpCloseUnitInfo or (int)MenuTouchEventProcessTutorial.Step.LevelUpCloseTurretInfo)
        {
            ReenterTutorial();
        }
    }

    // ---- compose ----

    public void initComposePanel()
    {
        for (int i = 0; i < ComposeSlotCount; i++)
        {
            // Object names count from 1: index 0 looks for CardSlot_1. A slot that is not found
            // stays null, and ComposeWidget passes that on.
            SceneObject? slot = panelCompose?.Find("CardSlot_" + (i + 1).ToString(Invariant.Culture));
            composeSlot[i] = slot;
            if (slot?.GetComponent<CardController>() is not { } widget)
            {
                continue;
            }

            // Compose slots have no place in the grid or the team row, and -1 keeps them from
            // matching an index test.
            widget.buttonIdx = -1;
            widget.card = null;
            LobbyObjects.Rebind(slot.Find("Button-Card"), () => clickButton(CardComposerButton.ComposeSlotCard, widget));
        }

        resultComposeCard = panelCompose?.Find("CardSlot_Result");
        resultComposeCard?.SetActive(false);
        if (resultComposeCard?.GetComponent<CardController>() is { } result)
        {
            result.buttonIdx = -1;
            result.card = null;
        }
    }

    private CardController? ComposeWidget(int i) => composeSlot[i]?.GetComponent<CardController>();

    private static bool IsEmptySlot(CardController widget) => widget.card is null || widget.card.type == Card.CardType.Empty;

    public void showComposeMode()
    {
        panelTeam?.SetActive(false);
        panelCompose?.SetActive(true);
        if (TextTitle is not null)
        {
            TextTitle.Text = MenuController.MenuString(MenuText.BattleDeck);
        }

        composeCardAnimator?.SetTrigger("idle");
        for (int i = 0; i < ComposeSlotCount; i++)
        {
            if (ComposeWidget(i) is { } widget)
            {
                // The slots' cards are dropped and the count set back to 0 below, so both start
                // the new compose in agreement.
                widget.card = null;
                widget.drawCard(1f, CardController.STATE.EMPTY);
            }
        }

        composeCardCount = 0;
        sortButton?.SetActive(false);
        composeButton?.SetActive(false);
        hideRunComposeButton();
    }

    public void hideComposeMode()
    {
        panelTeam?.SetActive(true);
        panelCompose?.SetActive(false);
        if (TextTitle is not null)
        {
            TextTitle.Text = MenuController.MenuString(MenuText.BattleDeck);
        }

        sortButton?.SetActive(true);
        composeButton?.SetActive(true);
    }

    /// <summary>The compose grid: every card not being composed or sold, equipped ones too.</summary>
    public void fillComposeCards()
    {
        // Hides the whole pool first, so the cards shown by the previous fill cannot remain behind
        // the new ones.
        createCardObject();
        UserInfo account = Account;
        int n = Math.Min(account.getUserAllCardCount(), account.userCards.Count);
        int shown = 0;
        for (int i = 0; i < n; i++)
        {
            Card owned = account.userCards[i];
            if (owned.state is Card.CardState.Compose or Card.CardState.Sell || shown >= _gridCards.Count)
            {
                continue;
            }

            ShowGridCard(shown++, owned);
        }

        SizeGrid(shown);
    }

    public int addComposeCard(CardController widget)
    {
        int free = -1;
        // The loop stops at the first empty slot, so after a removal from the middle the gap is
        // used before the end.
        for (int i = 0; i < ComposeSlotCount && free < 0; i++)
        {
            if (ComposeWidget(i) is { } slot && IsEmptySlot(slot))
            {
                free = i;
            }
        }

        // Full slots change nothing, not even the tapped card's look.
        if (free < 0 || widget.card is null || !widget.setComposeCard())
        {
            return composeCardCount;
        }

        // Cannot be null, as free was set from a slot that had a widget.
        CardController target = ComposeWidget(free)!;
        // The slot works with the result of copy(), so that the Init call in deleteComposeSlotCard
        // is not made on the grid's card. The copy has to carry the same uniqueID, or the grid
        // card would not be recognised as added.
        target.card = widget.card.copy();
        target.drawCard(1f, CardController.STATE.ACTIVE);
        composeCardCount++;
        setCardStateComposeMode(widget.card);
        if (composeCardCount == ComposeSlotCount)
        {
            // With the third card in place the list goes back to its top, where the compose panel
            // stands in the team row's stead.
            finishPosition = Vector3.Zero;
            if (panelCardComposerScroll is not null)
            {
                menuController.StartRoutine(scrollViewMoveTo(panelCardComposerScroll.VerticalNormalizedPosition, 1f));
            }
        }

        return composeCardCount;
    }

    public int deleteComposeSlotCard(CardController slotWidget)
    {
        if (IsEmptySlot(slotWidget))
        {
            return composeCardCount;
        }

        composeCardCount = Math.Max(composeCardCount - 1, 0);
        // Called while the slot still refers to its card; the grid looks are updated last, when
        // the slot counts as empty.
        slotWidget.card!.Init();
        slotWidget.card = null;
        slotWidget.drawCard(1f, CardController.STATE.EMPTY);
        setCardStateComposeMode(null);
        return composeCardCount;
    }

    /// <summary>Grid looks while composing: added, locked (another name or grade than a slot card), or selectable.</summary>
    public void setCardStateComposeMode(Card? card)
    {
        foreach (CardController grid in _gridCards)
        {
            if (grid.card is not { } gridCard || !grid.SceneObject.ActiveSelf)
            {
                continue;
            }

            // Starts from selectable and lets the slots change it. As the slots hold one name and
            // grade, a card marked ACTIVE_ADD by its own slot meets neither condition for the
            // others and keeps that look.
            grid.setCardState(CardController.STATE.ACTIVE);
            for (int i = 0; i < ComposeSlotCount; i++)
            {
                if (ComposeWidget(i) is not { } slot || IsEmptySlot(slot))
                {
                    continue;
                }

                Card slotCard = slot.card!;
                if (slotCard.uniqueID == gridCard.uniqueID)
                {
                    grid.setCardState(CardController.STATE.ACTIVE_ADD);
                }
                else if (!string.Equals(slotCard.name, gridCard.name, StringComparison.Ordinal) || slotCard.grade != gridCard.grade)
                {
                    grid.setCardState(CardController.STATE.ACTIVE_LOCK);
                }
            }
        }
    }

    public void showRunComposeButton() => runComposeButton?.SetActive(true);

    public void hideRunComposeButton() => runComposeButton?.SetActive(false);

    public void sendPacketComposeCard()
    {
        Card? c1 = ComposeWidget(0)?.card;
        Card? c2 = ComposeWidget(1)?.card;
        Card? c3 = ComposeWidget(2)?.card;
        // All three slots must hold a real card of the same grade; otherwise nothing is sent and
        // nothing on the screen changes.
        if (c1 is null || c2 is null || c3 is null
            || c1.type == Card.CardType.Empty || c2.type == Card.CardType.Empty || c3.type == Card.CardType.Empty
            || c2.grade != c1.grade || c3.grade != c1.grade)
        {
            return;
        }

        (Card first, Card second, Card third) = c1.level >= c2.level && c1.level >= c3.level ? (c1, c2, c3)
            : c2.level >= c1.level && c2.level >= c3.level ? (c2, c1, c3)
            : (c3, c1, c2);
        // The first id belongs to the card with the highest level, with ties going to the earlier
        // slot: levels 2, 4, 7 send slots 3, 1, 2. Grade, name and type are read from slot 1.
        var content = new ReqComposeCardContent
        {
            card1UniqueID = first.uniqueID,
            card2UniqueID = second.uniqueID,
            card3UniqueID = third.uniqueID,
            grade = (int)c1.grade,
            name = LobbyObjects.WithoutDigits(c1.name),
            type = (int)c1.type,
        };
        HttpsClientController.GetInstance().sendPacket(PacketType.ReqComposeCard, JsonMapper.ToJson(content), callbackComposeCard);
    }

    public void callbackComposeCard(int result)
    {
        // A result other than 0 leaves the slots and the mode as they are, with no animation.
        if (result != 0)
        {
            return;
        }

        // Stays on during the animation, so no other button can be reached; showComposeCardPopup
        // switches it off.
        panelTouchBlock?.SetActive(true);
        composeCardAnimator?.SetTrigger("run");
        if (resultComposeCard?.GetComponent<CardController>() is { } widget)
        {
            widget.card = Account.getComposeCard();
            if (widget.card is not null)
            {
                widget.drawCard(1f, CardController.STATE.ACTIVE);
            }
            else
            {
                Debug.LogWarning("Lobby: the compose reply kept no owned card; the result slot stays empty.");
                widget.drawCard(1f, CardController.STATE.EMPTY);
            }
        }
    }

    public void finishCardComposeAnimation() => menuController.cardComposeAnimationDealy();

    public void showComposeCardPopup()
    {
        panelTouchBlock?.SetActive(false);
        // Main is entered first, then the window for the composed card opens; if the account has
        // none, the screen just returns to Main.
        changeMode(CardComposerMode.Main);
        if (Account.getComposeCard() is { } composed)
        {
            popupCardInfo(composed.uniqueID);
        }
    }

    /// <summary>Counts one card towards the compose hint; true once some grade and name has reached three.</summary>
    public bool InsertCountingCard(List<CountingCard> countingCardList, int grade, string cardName)
    {
        // The first entry of a grade and name collects the matches: 1 when added, 2 at the second
        // card, 3 at the third, which returns true. Names are compared exactly, including case.
        foreach (CountingCard entry in countingCardList)
        {
            if (entry.grade == grade && string.Equals(entry.cardName, cardName, StringComparison.Ordinal))
            {
                entry.count++;
            }

            if (entry.count > 2)
            {
                return true;
            }
        }

        countingCardList.Add(new CountingCard { count = 1, grade = grade, cardName = cardName });
        return false;
    }
}

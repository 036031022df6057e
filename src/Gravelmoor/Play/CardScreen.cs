using System.Globalization;
using Gravelmoor.App.Battle;
using Menu;
using Platform;
using Platform.UI;
using ComposerMode = Menu.MenuTouchEventProcessCardComposer.CardComposerMode;

namespace Gravelmoor.App.Play;

/// <summary>
/// The lobby's Cards tab, pressed as a player would: a collection card and the card menu's Equip; a deck
/// card, the card menu's Info and the card window's Level Up; the Combine button, three cards and the
/// compose panel's run button, then the composed card's window. Each tap names the very card it means, and
/// each step checks that the screen answered as a player would see it; one that does not ends the run
/// naming the step.
/// </summary>
public sealed class CardScreen(PlaySession session)
{
    public const string Tab = "Button-CardComposer";

    /// <summary>Drags of the collection before a card still out of view ends the run.</summary>
    private const int MaxScrolls = 12;

    /// <summary>Frames a moving list or card menu may take to come to rest before a tap.</summary>
    private const int RestFrames = 240;

    private UserInfo Account => session.Account;

    private static MenuTouchEventProcessCardComposer Screen =>
        PlaySession.LobbyScreen<MenuTouchEventProcessCardComposer>(MenuTouchEventController.Mode.CardComposer, "card");

    private static PopupManager Popups => PopupManager.GetInstance();

    /// <summary>The Cards tab, unless it shows already.</summary>
    public void Open() => session.OpenTab(MenuTouchEventController.Mode.CardComposer, Tab, "Cards");

    /// <summary>Equips the collection's first unit or turret card into the first free open slot; returns the slot.</summary>
    public int EquipFirst()
    {
        Open();
        CardController widget = GridCards().FirstOrDefault(w => w.card!.type is Card.CardType.Unit or Card.CardType.Weapon)
            ?? throw new BattleRoadException("Equipping: the collection shows no unit or turret card.");
        Card card = Owned(widget.card!.uniqueID, "Equipping");
        TapCard(widget, $"the collection card {card.name}");
        MenuTouchEventProcessCardComposer screen = Screen;
        WaitForMenu(screen, widget, "the card menu over " + card.name);
        session.Click(screen.equipeButtonInCardButton, $"the card menu's Equip button over {card.name}");
        session.Lobby(2);
        if (card.equipedSlot < 0 || Account.equipedCard0[card.equipedSlot].uniqueID != card.uniqueID)
            throw new BattleRoadException($"The Equip button over {card.name} left it out of the team slots{session.BoxesSuffix()}.");
        if (screen.currentMode != (int)ComposerMode.Main || GridCards().Any(w => w.card!.uniqueID == card.uniqueID))
            throw new BattleRoadException($"After equipping {card.name} the card screen still shows it in the collection.");
        return card.equipedSlot;
    }

    /// <summary>
    /// An equipped card's window: its team slot, the card menu's Info, the window's Level Up label (which must
    /// ask <paramref name="cost"/>), and with <paramref name="buy"/> the Level Up button; the window closed
    /// again. Returns the gold the reply took, or null when the player only looked.
    /// </summary>
    public int? LevelUp(Card card, int cost, bool buy)
    {
        Open();
        MenuTouchEventProcessCardComposer screen = Screen;
        CardController slot = card.equipedSlot >= 0 && PlaySession.LobbyMenu.teamSlot[card.equipedSlot]?.GetComponent<CardController>() is { } w ? w
            : throw new BattleRoadException($"Level-up: {card.name} is in no team slot.");
        TapCard(slot, $"team slot {card.equipedSlot} ({card.name})");
        WaitForMenu(screen, slot, $"the card menu over team slot {card.equipedSlot}");
        SceneObject window = OpenWindow(screen, card);

        string asked = LevelUpCost(window);
        if (!string.Equals(asked, cost.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal))
            throw new BattleRoadException($"The card window of {card.name} asks \"{asked}\" gold for its level-up; the balance says {cost}.");
        if (!buy)
        {
            Close(window, card.name);
            return null;
        }

        int level = card.level;
        int gold = Account.gold;
        session.Click(window.Find("Button_LevelUp"), $"the Level Up button of {card.name}'s window");
        session.WaitFor(() => session.BoxOpen && Top() != window || card.level > level && Refreshed(window), $"the level-up of {card.name} (ReqCardLevelUp)");
        if (card.level != level + 1)
            throw new BattleRoadException($"The Level Up button of {card.name}'s window left it at level {card.level}{session.BoxesSuffix()}.");
        if (CardOf(window) != card.uniqueID || window.Find("Card")?.GetComponent<CardController>()?.textLv?.Text != "Lv " + card.level.ToString(CultureInfo.InvariantCulture))
            throw new BattleRoadException($"After the level-up the card window does not show {card.name} at level {card.level}.");
        session.Snapshot("lobby-card-level-up");
        Close(window, card.name);
        return gold - Account.gold;
    }

    /// <summary>
    /// Composes three cards of one name and grade: the Combine button, the three cards in the compose grid,
    /// the panel's run button; the composed card's window that opens after the animation is closed again.
    /// Returns the card kept (raised to the grade the server chose). With no three cards the panel is looked
    /// at and left by its cancel button; null.
    /// </summary>
    public Card? Compose(IReadOnlyList<Card>? three)
    {
        Open();
        MenuTouchEventProcessCardComposer screen = Screen;
        session.Click(screen.composeButton, "the card screen's Combine button");
        session.Lobby(2);
        if (screen.currentMode != (int)ComposerMode.Compose)
            throw new BattleRoadException("The Combine button did not open the compose panel.");
        if (three is null)
        {
            session.Click(screen.panelCompose?.Find("NoButton"), "the compose panel's cancel button");
            session.Lobby(2);
            if (screen.currentMode != (int)ComposerMode.Main)
                throw new BattleRoadException("The compose panel's cancel button did not return to the collection.");
            return null;
        }

        var ids = three.Select(c => c.uniqueID).ToHashSet();
        foreach (Card card in three)
        {
            int before = screen.composeCardCount;
            CardController widget = GridCards().FirstOrDefault(w => w.card!.uniqueID == card.uniqueID)
                ?? throw new BattleRoadException($"Composing: the compose grid does not show {card.name} (card {card.uniqueID}).");
            TapCard(widget, $"the compose grid's {card.name} (card {card.uniqueID})");
            session.Lobby(1);
            if (screen.composeCardCount != before + 1)
                throw new BattleRoadException($"Tapping {card.name} in the compose grid put no card into a compose slot{session.BoxesSuffix()}.");
        }

        if (!screen.composeSlot.All(s => s?.GetComponent<CardController>()?.card is { } c && ids.Contains(c.uniqueID)))
            throw new BattleRoadException("The compose slots do not hold the three cards tapped.");
        SceneObject run = screen.runComposeButton ?? throw new BattleRoadException("The compose panel has no run button.");
        Rest(run);
        Card keep = three.OrderByDescending(c => c.level).First();
        Card.Grade grade = keep.grade;
        // The result window opens after the animation; a refusal shows its box instead.
        session.Click(run, "the compose panel's run button");
        session.WaitFor(() => session.BoxOpen, "the compose (ReqComposeCard) and its result window");
        session.Lobby(2);
        if (Top() is not { } window || !ReferenceEquals(window, Popups.popupWindowCardInfo) || CardOf(window) != keep.uniqueID
            || Account.getComposeCard() is not { } kept || kept.uniqueID != keep.uniqueID)
            throw new BattleRoadException($"The compose panel's run button opened no window of the composed {keep.name}{session.BoxesSuffix()}.");
        if (kept.grade <= grade)
            throw new BattleRoadException($"The compose left {kept.name} at grade {kept.getStringCardGrade()}.");
        if (three.Any(c => c.uniqueID != kept.uniqueID && Account.findCardByUniqueId(c.uniqueID) is not null))
            throw new BattleRoadException("After the compose the two cards given up are still owned.");
        Close(window, kept.name);
        if (screen.currentMode != (int)ComposerMode.Main)
            throw new BattleRoadException("After the compose the card screen did not return to its collection.");
        return kept;
    }

    /// <summary>The collection's (or the compose grid's) cards as shown, in order.</summary>
    private static IEnumerable<CardController> GridCards()
    {
        SceneObject? grid = Screen.panelUserCard;
        for (int i = 0; grid is not null && i < grid.ChildCount; i++)
        {
            if (grid.GetChild(i) is { ActiveInHierarchy: true } child && child.GetComponent<CardController>() is { card: not null } widget)
                yield return widget;
        }
    }

    private Card Owned(int uniqueID, string step) =>
        Account.findCardByUniqueId(uniqueID) ?? throw new BattleRoadException($"{step}: the screen shows card {uniqueID}, which the account does not own.");

    /// <summary>The card widget's own button, scrolled into view first when the list hides it.</summary>
    private void TapCard(CardController widget, string what)
    {
        SceneObject button = widget.cardButton?.SceneObject ?? throw new BattleRoadException($"{what} has no button.");
        Reveal(button, what);
        session.Click(button, what);
    }

    /// <summary>
    /// Drags the card list until the button stands uncovered in its view (a card under the tab bar or above the
    /// deck header), as a player scrolls; a button still out of reach after <see cref="MaxScrolls"/> drags ends the run.
    /// </summary>
    private void Reveal(SceneObject button, string what)
    {
        Rest(button);
        MenuTouchEventProcessCardComposer screen = Screen;
        RectTransform? view = screen.panelCardComposerScroll?.Viewport ?? screen.panelCardComposer?.RectTransform;
        for (int drags = 0; !session.CanClick(button); drags++)
        {
            if (view is null || drags >= MaxScrolls)
                throw new BattleRoadException($"Could not bring {what} into view on the card screen.");
            Rect shown = view.WorldRect;
            float step = Math.Clamp(shown.Center.Y - button.UseRectTransform().WorldRect.Center.Y, -shown.Height / 3f, shown.Height / 3f);
            if (Math.Abs(step) < 1f)
                step = shown.Height / 3f;
            // The drag starts beside the cards, on the list's own background, so that it taps nothing.
            var from = new Vector2(shown.X + shown.Width - 4f, shown.Center.Y);
            session.Drag(from, from + new Vector2(0f, step), 8);
            Rest(button);
        }
    }

    /// <summary>Frames until the object stops moving (a list scrolling to it, a spring-back).</summary>
    private void Rest(SceneObject target)
    {
        Vector2 last = target.UseRectTransform().WorldRect.Center;
        for (int still = 0, frames = 0; still < 2 && frames < RestFrames; frames++)
        {
            session.Lobby(1);
            Vector2 now = target.UseRectTransform().WorldRect.Center;
            still = now == last ? still + 1 : 0;
            last = now;
        }
    }

    private void WaitForMenu(MenuTouchEventProcessCardComposer screen, CardController widget, string what)
    {
        if (screen.cardButton is not { ActiveInHierarchy: true } menu)
            throw new BattleRoadException($"Tapping {widget.card?.name} opened no card menu{session.BoxesSuffix()}.");
        Rest(menu);
        if (screen.inhanceButtonInCardButton is null || screen.equipeButtonInCardButton is null)
            throw new BattleRoadException($"{what} has no Info or Equip button.");
    }

    /// <summary>The card menu's Info: the card's window (after its definition's bundle loads, when needed), checked to show that card.</summary>
    private SceneObject OpenWindow(MenuTouchEventProcessCardComposer screen, Card card)
    {
        session.Click(screen.inhanceButtonInCardButton, $"the card menu's Info button over {card.name}");
        session.WaitFor(() => Top() is { } top && ReferenceEquals(top, Popups.popupWindowCardInfo) || session.BoxOpen, $"the card window of {card.name}");
        SceneObject window = Top() is { } w && ReferenceEquals(w, Popups.popupWindowCardInfo) ? w
            : throw new BattleRoadException($"The Info button over {card.name} opened no card window{session.BoxesSuffix()}.");
        session.Lobby(2);
        if (CardOf(window) != card.uniqueID)
            throw new BattleRoadException($"The Info button over {card.name} opened the window of card {CardOf(window)}, not {card.uniqueID}.");
        return window;
    }

    /// <summary>The window's close button; the window must go.</summary>
    private void Close(SceneObject window, string name)
    {
        session.Click(window.Find("Image_Background/Button-Close"), $"the close button of {name}'s window");
        session.Lobby(2);
        if (window.IsAlive() || session.BoxOpen)
            throw new BattleRoadException($"The close button of {name}'s window left it open{session.BoxesSuffix()}.");
    }

    /// <summary>The level-up's refresh has run: the Level Up button is live again, or shows the top level.</summary>
    private static bool Refreshed(SceneObject window) =>
        window.Find("Button_LevelUp") is { } button
        && (button.GetComponent<Button>() is { Interactable: true } || button.Find("MaxLevel_Text") is { ActiveInHierarchy: true });

    /// <summary>The cost the Level Up button shows: the "GoldText" label in its holder child.</summary>
    private static string LevelUpCost(SceneObject window)
    {
        SceneObject? button = window.Find("Button_LevelUp");
        for (int i = 0; button is not null && i < button.ChildCount; i++)
        {
            if (button.GetChild(i).Find("GoldText")?.GetComponent<Label>() is { } label)
                return label.Text;
        }

        return "";
    }

    private static SceneObject? Top() => Popups.popUpStack.Count > 0 ? Popups.popUpStack.Peek() : null;

    private static int CardOf(SceneObject window) => window.Find("Card")?.GetComponent<CardController>()?.card?.uniqueID ?? -1;
}

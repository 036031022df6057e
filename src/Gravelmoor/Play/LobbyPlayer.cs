using Gravelmoor.App.Battle;
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Menu;
using Platform;

namespace Gravelmoor.App.Play;

/// <summary>
/// A player past the tutorials, in the lobby: each round a store visit, a compose, the deck filled, a card
/// level-up, a commander level-up, then one battle through the skill shop, each done on the screen a player
/// uses. Decisions read the account the server's replies left; nothing waits on the wall clock.
/// </summary>
public sealed class LobbyPlayer
{
    /// <summary>The diamond pack bought when the diamonds run short.</summary>
    public const string DiamondPack = "dia430";

    public const int DrawPrice = 75;

    /// <summary>Story chapters of the pack; past them, rounds alternate a story chapter and the endless mode.</summary>
    public const int StoryChapters = 2;

    private readonly PlaySession _session;
    private readonly StoreScreen _store;
    private readonly CardScreen _cards;
    private readonly CommanderScreen _commander;
    private readonly Thunder _thunder;
    private int _lostChapter;
    private int _losses;
    private int _turn;

    public LobbyPlayer(PlaySession session)
    {
        _session = session;
        _store = new StoreScreen(session);
        _cards = new CardScreen(session);
        _commander = new CommanderScreen(session);
        _thunder = new Thunder(session, _store);
    }

    private UserInfo Account => _session.Account;

    public RoundSummary PlayRound(int round)
    {
        var actions = new List<string>();
        if (_session.BoxOpen)
        {
            // A box an earlier step left (the tutorial's last tower press may say the gold ran out).
            _session.Say("closed the open message: " + _session.TopBoxText());
            _session.CloseBoxes();
        }

        StoreVisit(actions);
        Compose(actions);
        EquipCards(actions);
        LevelUpDeckCard(actions);
        LevelUpCommander(actions);
        (string battle, string outcome) = PlayBattle(actions);
        _session.Say($"round {round} done: gold {Account.gold}, diamonds {Account.diamond}, thunder {Account.thunder}, progress {Account.chapterProgress}");
        return new RoundSummary(round, actions, battle, outcome, Account.gold, Account.diamond, Account.thunder, Account.chapterProgress);
    }

    private void Do(List<string> actions, string action)
    {
        actions.Add(action);
        _session.Say(action);
    }

    /// <summary>Collection cards into the free open team slots on the Cards tab, one card and its Equip button at a time.</summary>
    private void EquipCards(List<string> actions)
    {
        int equipped = 0;
        while (Account.GetEnableEquipCardSlot() >= 0
            && Account.userCards.Exists(c => c.type is Card.CardType.Unit or Card.CardType.Weapon && c.equipedSlot == -1 && c.state == Card.CardState.Using))
        {
            _cards.EquipFirst();
            equipped++;
        }

        if (equipped > 0)
            Do(actions, $"cards: equipped {equipped} more, deck " + string.Join(", ", Account.equipedCard0.Where(c => c.type != Card.CardType.Empty).Select(c => c.name)));
    }

    /// <summary>One card draw, paid in diamonds; a diamond pack first when they run short.</summary>
    private void StoreVisit(List<string> actions)
    {
        _store.Open();
        if (Account.diamond < DrawPrice)
        {
            int bought = _store.BuyDiamonds();
            Do(actions, $"store: bought the diamond pack {DiamondPack} (+{bought}, now {Account.diamond})");
        }

        (Card drawn, bool free) = _store.Draw();
        Do(actions, $"store: drew {drawn.name} ({drawn.getStringCardGrade()}){(free ? ", the free draw after its video" : "")}");
    }

    /// <summary>
    /// The window of the deck card cheapest to raise, on the Cards tab: its Level Up pressed when the gold
    /// covers the cost, else the window closed again.
    /// </summary>
    private void LevelUpDeckCard(List<string> actions)
    {
        GameData data = GameData.getInstance();
        (Card Card, int Cost)? best = null;
        foreach (Card slot in Account.equipedCard0)
        {
            if (slot.type is not (Card.CardType.Unit or Card.CardType.Weapon) || Account.findCardByUniqueId(slot.uniqueID) is not { } card
                || card.level >= data.getCardMaxLevel(card.name, (int)card.grade))
                continue;
            int cost = data.getCardLevelUpCost(card.name, (int)card.grade, card.level, (int)card.type);
            if (cost >= 0 && (best is null || cost < best.Value.Cost))
                best = (card, cost);
        }

        if (best is not { } pick)
        {
            Do(actions, "level-up: no deck card has a level to gain");
            return;
        }

        int level = pick.Card.level;
        bool affordable = pick.Cost <= Account.gold;
        int gold = Account.gold;
        Do(actions, _cards.LevelUp(pick.Card, pick.Cost, affordable) is { } spent
            ? $"level-up: {pick.Card.name} {level} -> {pick.Card.level} for {spent} gold"
            : $"level-up: {pick.Card.name} {level} -> {level + 1} asks {pick.Cost} gold, more than the {gold} held");
    }

    /// <summary>
    /// The compose panel of the Cards tab: three cards of one name and grade (below the top grade, equipped or
    /// not) into one of a higher grade; with no such three the panel is left by its cancel button.
    /// </summary>
    private void Compose(List<string> actions)
    {
        List<Card>? group = Account.userCards
            .Where(c => c.type is Card.CardType.Unit or Card.CardType.Weapon && c.state == Card.CardState.Using && c.grade is > Card.Grade.None and < Card.Grade.Legend)
            .GroupBy(c => (c.name, c.grade))
            .Where(g => g.Count() >= 3)
            .OrderBy(g => g.Key.name, StringComparer.Ordinal).ThenBy(g => g.Key.grade)
            .Select(g => g.OrderByDescending(c => c.level).Take(3).ToList())
            .FirstOrDefault();
        string from = group?[0].getStringCardGrade() ?? "";
        Do(actions, _cards.Compose(group) is { } kept
            ? $"compose: three {kept.name} ({from}) into one {kept.getStringCardGrade()} at level {kept.level}"
            : "compose: no three cards of one name and grade");
    }

    /// <summary>The Commander tab: the spawn tower's next level when affordable, else the turret tower's, by its button.</summary>
    private void LevelUpCommander(List<string> actions)
    {
        GameData data = GameData.getInstance();
        int spawn = data.getSpawnTowerLevelData(Account.spawn_level + 1)?.cost ?? -1;
        int turret = data.getTurretLevelData(Account.turret_level + 1)?.cost ?? -1;
        (CommanderScreen.Tower Tower, int Cost, int Level)? pick =
            spawn >= 0 && spawn <= Account.gold ? (CommanderScreen.Tower.Spawn, spawn, Account.spawn_level)
            : turret >= 0 && turret <= Account.gold ? (CommanderScreen.Tower.Turret, turret, Account.turret_level)
            : null;
        _commander.Open();
        if (pick is not { } p)
        {
            Do(actions, "commander: no level-up affordable");
            return;
        }

        int spent = _commander.LevelUp(p.Tower, p.Cost);
        Do(actions, $"commander: {CommanderScreen.Name(p.Tower)} {p.Level} -> {p.Level + 1} for {spent} gold");
    }

    /// <summary>Chooses the battle, makes sure of the thunder, opens the skill shop, buys a skill, starts and plays it back to the lobby.</summary>
    private (string Battle, string Outcome) PlayBattle(List<string> actions)
    {
        bool cleared = Account.chapterProgress > StoryChapters;
        bool endless = cleared && _turn % 2 == 0;
        int chapter = cleared ? ((_turn / 2) % 2) + 1 : Math.Max(1, Account.chapterProgress);
        if (cleared)
            _turn++;
        string battle = endless ? "endless battle" : $"chapter {chapter}";
        int need = endless ? 2 : 1;
        for (int attempt = 0; ; attempt++)
        {
            if (_thunder.Ensure(need) is { } bought)
                Do(actions, bought);
            string skill = OpenSkillShop(endless, chapter);
            if (attempt == 0)
                Do(actions, $"battle: {battle} through the skill shop ({skill})");
            if (_thunder.Start(endless))
                break;
            Do(actions, $"battle: the server refused the start for want of thunder (client count {Account.thunder}); buying and starting again");
            _thunder.AfterRefusal(need, attempt);
        }

        BattleResult result = _session.PlayBattle(endless, endless ? 100 : chapter);
        string outcome = $"{result.Outcome} after {result.Stages} stage(s), {result.Kills} kills, {result.Gold} gold";
        _session.Say($"battle: {outcome}");
        if (endless)
            Ranking(actions);
        else
            CountLoss(chapter, result.Outcome == "victory");
        return (battle, outcome);
    }

    /// <summary>The battle tab, the chapter (chapter 3 and the endless tab for the endless mode), the battle button, a skill bought.</summary>
    private string OpenSkillShop(bool endless, int chapter)
    {
        _session.Click(PlaySession.MenuTabs + "Button-StageSelect");
        _session.Lobby(2);
        if (endless)
        {
            // Chapter 3 is the pager's choice once both story chapters are cleared; the endless start needs it.
            PressChapter(StoryChapters + 1);
            _session.Click("Canvas/MainPanel/Panel-Map/Panel-TapButtons/Button-Infinity");
            _session.Lobby(2);
            _session.Click(PlaySession.InfinityPanel + "BattleButton");
        }
        else
        {
            PressChapter(chapter);
            _session.Click(PlaySession.ChapterPanel + "BattleButton");
        }

        _session.Lobby(2);
        PopupBuySkill shop = SceneSingleton.Get<PopupManager>() is { popUpStack.Count: > 0 } popups && popups.popUpStack.Peek().GetComponent<PopupBuySkill>() is { } found
            ? found
            : throw new BattleRoadException("The battle button opened no skill shop.");
        return BuySkill(shop);
    }

    /// <summary>The ranking tab after an endless run: the account's own entry as the server ranks it.</summary>
    private void Ranking(List<string> actions)
    {
        Account.myRankingData = null;
        _session.Click(PlaySession.MenuTabs + "Button-Ranking");
        _session.Lobby(2);
        _session.WaitFor(() => HttpsClientController.GetInstance().PendingCount == 0, "the ranking (ReqRankingData)");
        Do(actions, Account.myRankingData is { } mine
            ? $"ranking: own entry at rank {Account.myRank}, wave {mine.lastWave}, play time {mine.playTimeSec} engine ticks"
            : "ranking: no entry of this account");
    }

    private void PressChapter(int chapter)
    {
        string pager = PlaySession.ChapterPanel + "ScrollPage/Viewport/Content/Page-" + (((chapter - 1) / 10) + 1) + "/Chapter-" + chapter;
        _session.Click(pager);
        _session.Lobby(2);
        if (Account.currChapter != chapter)
            throw new BattleRoadException($"Pressing chapter {chapter} on the pager chose chapter {Account.currChapter}.");
    }

    /// <summary>The first skill whose price (as its information window shows it) the gold to spare covers; "no skill" when none.</summary>
    private string BuySkill(PopupBuySkill shop)
    {
        SceneObject? content = shop.panelContent;
        for (int i = 0; content is not null && i < content.ChildCount; i++)
        {
            SceneObject item = content.GetChild(i);
            if (!item.ActiveInHierarchy || item.GetComponent<CardController>() is not { card: { } card, cardButton: { Interactable: true } button })
                continue;
            // The shop's cards are copies of one template: the tap goes to this one, not the first of its name.
            _session.Click(button.SceneObject, $"the skill card {card.name} of the skill shop");
            _session.Lobby(2);
            PopupSkillInfo info = SceneSingleton.Get<PopupManager>()?.popUpStack.Peek()?.GetComponent<PopupSkillInfo>()
                ?? throw new BattleRoadException($"Pressing the skill {card.name} opened no skill information window.");
            string? title = Enum.TryParse(card.name + "_Name", out SkillText key)
                ? LocalizationGameText.GetInstance().getGameText(TextType.Skill, (int)key)
                : null;
            if (info.card?.name != card.name || info.textName?.Text != title)
                throw new BattleRoadException($"Pressing the skill {card.name} opened the information window of {info.card?.name} (\"{info.textName?.Text}\").");
            int cost = info.cost;
            if (cost + Account.skillCardCost > BattleSession.SkillBudget(Account))
            {
                _session.ClickBox("Button-Close");
                _session.Lobby(2);
                continue;
            }

            _session.ClickBox("Button-Buy");
            _session.Lobby(2);
            return $"bought {card.name} for {cost} gold";
        }

        return "no skill: the gold to spare covers none";
    }

    private void CountLoss(int chapter, bool won)
    {
        if (won)
        {
            _losses = 0;
            return;
        }

        _losses = _lostChapter == chapter ? _losses + 1 : 1;
        _lostChapter = chapter;
        if (_losses > PlaySession.MaxReplays)
            throw new BattleRoadException($"Chapter {chapter} was lost {_losses} times in a row (played again {PlaySession.MaxReplays} times); the run gives up.");
    }
}

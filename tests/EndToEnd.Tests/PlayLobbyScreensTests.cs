using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Gravelmoor.App.Play;
using Gravelmoor.App.Screens;
using Platform;

namespace EndToEnd.Tests;

/// <summary>
/// A round of the play command past the tutorials: each lobby action is done on its screen (the requests
/// come only from the screens' buttons), what the replies change is what the run reports and the server
/// stores, and the screens are met in the round's order.
/// </summary>
public sealed class PlayLobbyScreensTests
{
    /// <summary>Each screen's name, with the card a card window shows and the skill a skill window shows.</summary>
    private sealed class Recorder : IScreenObserver
    {
        public List<string> Names { get; } = [];

        public List<int> CardWindows { get; } = [];

        public List<string> SkillWindows { get; } = [];

        public void ScreenMet(Host host, string name)
        {
            Names.Add(name);
            SceneObject? top = PopupManager.GetInstance().popUpStack.Count > 0 ? PopupManager.GetInstance().popUpStack.Peek() : null;
            if (name.EndsWith("popup-Popup_CardInfo", StringComparison.Ordinal))
                CardWindows.Add(top?.Find("Card")?.GetComponent<CardController>()?.card?.uniqueID ?? -1);
            if (name.EndsWith("popup-Popup_SkillInfo", StringComparison.Ordinal))
                SkillWindows.Add(top?.GetComponent<PopupSkillInfo>()?.card?.name ?? "");
        }
    }

    /// <summary>One round past the tutorials, its screens recorded and the packet types the account sent from the lobby counted on the server.</summary>
    private sealed record Round(PlayRoad.Outcome Run, PlaySession Session, Recorder Screens, ConcurrentDictionary<int, int> Sent);

    private static Round PlayRound(PlayRoad road, int gold, List<int> last, params (string Name, Card.Grade Grade, int Count)[] cards)
    {
        var recorder = new Recorder();
        var sent = new ConcurrentDictionary<int, int>();
        PlaySession? session = null;
        PlayRoad.Outcome run = road.Run(1, s =>
        {
            session = s;
            s.Screens = recorder;
            Seed(gold, last, cards)(s);
            Action<PlaySession> seeded = s.Tutorial!;
            s.Tutorial = p =>
            {
                seeded(p);
                p.Server.Hooks!.Reply(p.Account.uuid, packet =>
                {
                    sent.AddOrUpdate(packet.type, 1, (_, n) => n + 1);
                    return null;
                });
            };
        }, hooks: true);
        return new Round(run, session!, recorder, sent);
    }

    private static int Sent(ConcurrentDictionary<int, int> sent, Gravelmoor.Network.PacketType type) => sent.GetValueOrDefault((int)type);

    /// <summary>The account's gold on both sides, and new level-1 unit cards (the ids of the last kind into <paramref name="last"/>).</summary>
    private static Action<PlaySession> Seed(int gold, List<int> last, params (string Name, Card.Grade Grade, int Count)[] cards) => PlayRoad.PastTutorial(p =>
    {
        string vid = p.Account.loginData.vid;
        p.Server.Hooks!.SetCurrencies(vid, gold: gold);
        p.Account.gold = gold;
        foreach ((string name, Card.Grade grade, int count) in cards)
        {
            last.Clear();
            last.AddRange(p.Server.Hooks.GiveCards(vid, name, (int)Card.CardType.Unit, (int)grade, count));
            foreach (int id in last)
                p.Account.userCards.Add(new Card { type = Card.CardType.Unit, uniqueID = id, grade = grade, level = 1, name = name, state = Card.CardState.Using });
        }
    });

    /// <summary>One card each of ten names before "ZombieLittle": the compose grid shows three ZombieLittle only past its first row.</summary>
    private static readonly (string, Card.Grade, int)[] Collection =
        [.. new[] { "ArcherA", "Bat", "LightFighter", "MiniTank", "Priest", "SkelArcher", "SkelGrunt", "SkelLittle", "SkelMage", "SpearmanA" }.Select(n => (n, Card.Grade.Normal, 1))];

    private static int Number(Group group) => int.Parse(group.Value, System.Globalization.CultureInfo.InvariantCulture);

    private static void MetInOrder(List<string> names, params string[] expected)
    {
        int at = 0;
        foreach (string name in names)
        {
            if (at < expected.Length && name.Contains(expected[at], StringComparison.Ordinal))
                at++;
        }

        Assert.True(at == expected.Length, $"not met in order: {(at < expected.Length ? expected[at] : "")}{Environment.NewLine}{string.Join(Environment.NewLine, names)}");
    }

    [Fact]
    public void A_rich_round_composes_levels_up_and_buys_a_tower_level_through_the_screens_and_the_server_stores_what_it_reports()
    {
        using var road = new PlayRoad();
        var zombies = new List<int>();
        (PlayRoad.Outcome run, PlaySession session, Recorder recorder, ConcurrentDictionary<int, int> sent) =
            PlayRound(road, 20000, zombies, [.. Collection, ("ZombieLittle", Card.Grade.Rere, 3)]);

        Assert.True(run.Exit == 0, run.ToString());
        UserInfo client = session.Account;
        string db = Path.Combine(road.Data, "server", "gameserver.db");
        ServerDatabase.StoredAccount server = ServerDatabase.Account(db, client.loginData.vid);
        List<ServerDatabase.StoredCard> cards = ServerDatabase.Cards(db, client.loginData.vid);

        // The compose (its cards scrolled into view): one of the three kept at the grade the run reports, the
        // other two gone; its window the first card window met.
        Match compose = Regex.Match(run.Output, @"compose: three ZombieLittle \(Rare\) into one (\w+) at level 1");
        Assert.True(compose.Success, run.Output);
        ServerDatabase.StoredCard zombie = Assert.Single(cards, c => zombies.Contains(c.UniqueId));
        Assert.Equal(compose.Groups[1].Value, new Card { grade = (Card.Grade)zombie.Grade }.getStringCardGrade());
        Assert.True(zombie.Grade > (int)Card.Grade.Rere);

        // The level-up: the card's level and the gold it took, as the server stored them.
        Match levelUp = Regex.Match(run.Output, @"level-up: (\w+) (\d+) -> (\d+) for (\d+) gold");
        Assert.True(levelUp.Success, run.Output);
        Card raised = client.userCards.Single(c => c.name == levelUp.Groups[1].Value && c.level == Number(levelUp.Groups[3]));
        Assert.Equal(Number(levelUp.Groups[2]) + 1, raised.level);
        Assert.Equal(raised.level, cards.Single(c => c.UniqueId == raised.uniqueID).Level);
        Assert.True(Number(levelUp.Groups[4]) > 0, run.Output);

        // The tower level-up.
        Match tower = Regex.Match(run.Output, @"commander: spawn tower (\d+) -> (\d+) for \d+ gold");
        Assert.True(tower.Success, run.Output);
        Assert.Equal((Number(tower.Groups[1]) + 1, Number(tower.Groups[2])), (server.SpawnLevel, client.spawn_level));

        // The account after the round is the server's: gold and every card with its grade and level.
        Assert.Equal(server.Gold, client.gold);
        Assert.Equal(cards.Select(c => (c.UniqueId, c.Name, c.Grade, c.Level)),
            client.userCards.OrderBy(c => c.uniqueID).Select(c => (c.uniqueID, c.name, (int)c.grade, c.level)));

        // Each action's request went once, from its screen's button (the run sends none of its own).
        Assert.Equal((1, 1, 1, 1), (Sent(sent, Gravelmoor.Network.PacketType.ReqGachaCards), Sent(sent, Gravelmoor.Network.PacketType.ReqComposeCard),
            Sent(sent, Gravelmoor.Network.PacketType.ReqCardLevelUp), Sent(sent, Gravelmoor.Network.PacketType.ReqSpawnLevelUp)));
        MetInOrder(recorder.Names,
            "lobby-tab-store", "lobby-draw-result", "lobby-tab-cards", "lobby-cards-compose", "lobby-cards-compose-ready", "popup-Popup_CardInfo", "popup-Popup_CardInfo",
            "lobby-card-level-up", "lobby-tab-commander", "lobby-commander-level-up", "lobby-tab-battle", "popup-Popup_BuySkill", "popup-Popup_SkillInfo", "scene-stage", "lobby-round-1");
        Assert.Equal([zombie.UniqueId, raised.uniqueID], recorder.CardWindows);
    }

    [Fact]
    public void A_poor_round_looks_at_each_screen_buys_nothing_it_cannot_pay_and_takes_the_first_skill_its_gold_covers()
    {
        using var road = new PlayRoad();
        (PlayRoad.Outcome run, PlaySession session, Recorder recorder, ConcurrentDictionary<int, int> sent) = PlayRound(road, 100, []);

        Assert.True(run.Exit == 0, run.ToString());
        Assert.Matches(@"level-up: \w+ \d+ -> \d+ asks \d+ gold, more than the 100 held", run.Output);
        Assert.Contains("compose: no three cards of one name and grade", run.Output);
        Assert.Contains("commander: no level-up affordable", run.Output);
        Assert.Equal((0, 0, 0), (Sent(sent, Gravelmoor.Network.PacketType.ReqComposeCard), Sent(sent, Gravelmoor.Network.PacketType.ReqCardLevelUp),
            Sent(sent, Gravelmoor.Network.PacketType.ReqSpawnLevelUp) + Sent(sent, Gravelmoor.Network.PacketType.ReqTurretLevelUp)));

        // Half of 100 gold spares 50: the bomb (120) is looked at and closed, the mana (40) bought; each tap
        // opened the window of the skill it pressed.
        Assert.Contains("battle: chapter 1 through the skill shop (bought Mana30 for 40 gold)", run.Output);
        Assert.Equal(["AtomicBomb50", "Mana30"], recorder.SkillWindows);
        MetInOrder(recorder.Names,
            "lobby-tab-cards", "lobby-cards-compose", "popup-Popup_CardInfo", "lobby-tab-commander", "popup-Popup_BuySkill",
            "popup-Popup_SkillInfo", "popup-Popup_SkillInfo", "scene-stage");
        Assert.Contains(recorder.CardWindows.Single(), session.Account.equipedCard0.Select(c => c.uniqueID));
    }
}

/*
 * Drives RankingScrollview on a panel built by hand, with a signed-in client scene behind it. The
 * constructor installs a reply hook that records each ranking request in _asked and answers it
 * through _answer. A paging test sets _answer, builds the panel, activates the view for the first
 * page, then pulls by calling OnScrollRectChange and settles the scene so the reply arrives. The
 * tests of a single row call drawRankingBar directly and leave the view inactive.
 */
using GameServer;
using Gravelmoor.Game.Tests.Network;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Menu;
using Platform;
using Platform.Json;
using Platform.Rendering;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Lobby;

/// <summary>The ranking list: paging against the shared stand-in server (answers from its hook), rows drawn from the account.</summary>
public sealed class RankingListTests : IDisposable
{
    private readonly ClientScene _scene = new();
    /// <summary>
    /// Requests in the order they arrive; the paging tests read both their number and their rank
    /// ranges from here.
    /// </summary>
    private readonly List<ReqRankingDataContent> _asked = new();
    /// <summary>
    /// Read anew at each request, so a test can set it after the constructor has installed the
    /// hook. With the default, which returns null, the hook declines and the server gives its own
    /// page.
    /// </summary>
    private Func<ReqRankingDataContent, string?> _answer = _ => null;

    public RankingListTests()
    {
        _scene.SignInAsGuest();
        _scene.Hooks.Reply(_scene.Uuid, packet =>
        {
            // Null leaves other packet types to the server, and keeps them out of _asked so that
            // the counts are of ranking requests alone.
            if (packet.type != (int)PacketType.ReqRankingData)
                return null;
            var asked = JsonMapper.FromJson<ReqRankingDataContent>(packet.content);
            lock (_asked)
                _asked.Add(asked);
            // A reply goes back under the type of the request; a null from _answer stays null and
            // so declines.
            return _answer(asked) is { } reply ? new HookReply.Envelope(packet.type, reply) : null;
        });
    }

    public void Dispose() => _scene.Dispose();

    private UserInfo Account => _scene.Account;

    /// <summary>A page reply: entries named "p{rank}" from the asked start, the next start given.</summary>
    private static string Page(ReqRankingDataContent asked, int count, int next, string myRankData = "null")
    {
        // The names carry the rank, so a test can spot a lost, repeated or misplaced row: a start
        // of 20 and a count of 3 give p20, p21 and p22. A count of 0 gives an empty list.
        IEnumerable<string> rows = Enumerable.Range(asked.startRank, count)
            .Select(r => $"{{\"nickName\":\"p{r}\",\"score\":{r},\"lastWave\":3,\"cardList\":\"ArcherA:1,\"}}");
        // myRankData is pasted in as raw JSON, so its default text becomes a JSON null and not a
        // string. A next start of -1 is what ends the paging.
        return $"{{\"result\":100,\"rankingListCount\":{count},\"reqNextStartRank\":{next},\"myRank\":0,\"myScore\":0,\"myRankData\":{myRankData},\"rankingList\":[{string.Join(',', rows)}]}}";
    }

    private static SceneObject Child(SceneObject parent, string name, bool rect = true)
    {
        var child = new SceneObject(name, rectTransform: rect);
        child.SetParent(parent, keepWorld: false);
        return child;
    }

    /// <summary>A row with the named texts, the medal and a card list of <paramref name="slots"/> card widgets.</summary>
    private static SceneObject Row(SceneObject parent, string name, int slots)
    {
        SceneObject row = Child(parent, name);
        // These child names are the paths by which the rows are drawn and read back, so they must
        // match those in the shipped menu.
        foreach (string text in (string[])["Text-NickName", "Text-Ranking", "Text-RankInfo"])
            Child(row, text).AddComponent<Label>();
        Child(row, "Image-Ranking").AddComponent<Image>();
        SceneObject cards = Child(row, "Panel-CardList");
        // The slots are created in the order Card0, Card1 and so on, and the deck test relies on
        // that child order.
        for (int i = 0; i < slots; i++)
            Child(cards, "Card" + i).AddComponent<CardController>();
        return row;
    }

    /// <summary>The ranking panel under "Canvas/MainPanel"; the list's object starts inactive, as before the first visit.</summary>
    private (SceneObject View, SceneObject Bar) BuildPanel()
    {
        SceneObject canvas = SceneObject.FindInScene("Canvas")!;
        SceneObject ranking = Child(Child(Child(canvas, "MainPanel"), "Panel-InfiniteWave"), "Panel-Ranking");
        SceneObject bar = Row(ranking, "MyRanking", 8);
        SceneObject view = Child(ranking, "Scroll View");
        // The view is switched off before the list component is added. The list therefore does not
        // come to life until Activate, by which time its content, template and medal sprites are
        // assigned.
        view.SetActive(false);
        SceneObject content = Child(view, "Content");
        // The template sits beside Content and not inside it, and is inactive, so it is never
        // taken for a ranking row.
        SceneObject template = Row(view, "RowTemplate", 8);
        template.SetActive(false);
        view.AddComponent<ScrollRect>();
        RankingScrollview list = view.AddComponent<RankingScrollview>();
        list.rankingListContent = content;
        list.rankingRowTemplate = template;
        // The order is the rank order: first place uses index 0, third place index 2.
        list.rankingThumb = [new Sprite("Gold1", new Rect(0, 0, 8, 8)), new Sprite("Silver2", new Rect(0, 0, 8, 8)), new Sprite("Bronze3", new Rect(0, 0, 8, 8))];
        return (view, bar);
    }

    /// <summary>The first Ranking visit: the list comes to life and its first page is answered.</summary>
    private void Activate(SceneObject view)
    {
        // The frame lets the newly active list start and send its request; settling then lets the
        // reply come back and be drawn.
        view.SetActive(true);
        _scene.Host.Step(1f / 60f);
        _scene.Settle();
    }

    private static string Text(SceneObject row, string path) => row.Find(path)!.GetComponent<Label>()!.Text;

    [Fact]
    public void Pages_of_twenty_are_asked_for_on_pulling_past_the_end_one_at_a_time_until_the_last()
    {
        // The start rank tells the pages apart: from 0 come twenty rows and a next start of 20,
        // from 20 come three rows and the end marker.
        _answer = asked => Page(asked, asked.startRank == 0 ? 20 : 3, asked.startRank == 0 ? 20 : -1);
        // Plants an end marker on the account, as if an earlier visit had read to the end. The
        // first request must start from 0 all the same.
        Account.reqNextStartRank = -1;
        (SceneObject view, _) = BuildPanel();
        Activate(view);
        var list = view.GetComponent<RankingScrollview>()!;
        Assert.Equal((0, 20, Account.nickName), (_asked[0].startRank, _asked[0].endRank, _asked[0].nickName));
        Assert.Equal(20, list.rankingObjList.Count);
        // Twenty rows at 1600 units make 80 a row.
        Assert.Equal(1600f, list.rankingListContent!.RectTransform!.SizeDelta.Y);

        // A position of 0.5 is still inside the list and asks for nothing; below zero is past the
        // end. The second pull comes while the first is loading and must be dropped, so after
        // settling there are two requests in total and not three.
        list.OnScrollRectChange(new Vector2(0, 0.5f));
        Assert.Single(_asked);
        list.OnScrollRectChange(new Vector2(0, -0.1f));
        list.OnScrollRectChange(new Vector2(0, -0.2f));
        Assert.True(list.isLoading);
        _scene.Settle();
        Assert.Equal([(0, 20), (20, 40)], _asked.Select(a => (a.startRank, a.endRank)));
        Assert.Equal(23, list.rankingObjList.Count);
        Assert.Equal(Enumerable.Range(0, 23).Select(r => "p" + r), list.rankingObjList.Select(r => Text(r, "Text-NickName")));
        RectTransform first = list.rankingObjList[0].RectTransform!;
        // Row 0 is laid out again for 23 rows: its bottom is one row height below the top edge,
        // and its top is a twentieth of a row height below it, 1/460. Anchors left over from the
        // 20-row layout would fail here.
        Assert.Equal(new Vector2(0.01f, 1f - 1f / 23), first.AnchorMin);
        Assert.Equal(new Vector2(0.99f, 1f - 1f / (20f * 23)), first.AnchorMax);

        // The second page gave -1 as the next start, so a further pull must leave the count at
        // two.
        list.OnScrollRectChange(new Vector2(0, -0.3f));
        _scene.Settle();
        Assert.Equal(2, _asked.Count);
    }

    [Fact]
    public void A_failed_page_lets_the_player_pull_again()
    {
        // The first page succeeds; a later one gets a result other than 100 and carries no list.
        _answer = asked => asked.startRank == 0 ? Page(asked, 20, 20) : "{\"result\":101}";
        (SceneObject view, _) = BuildPanel();
        Activate(view);
        var list = view.GetComponent<RankingScrollview>()!;

        list.OnScrollRectChange(new Vector2(0, -0.1f));
        _scene.Settle();
        // A failure has to clear isLoading, or later pulls would be dropped for good. The three
        // requests at the end are the first page and two failed tries.
        Assert.False(list.isLoading);
        Assert.Equal(20, list.rankingObjList.Count);
        list.OnScrollRectChange(new Vector2(0, -0.1f));
        _scene.Settle();
        Assert.Equal(3, _asked.Count);
    }

    [Fact]
    public void An_empty_ranking_draws_the_own_bar_of_a_player_without_an_entry()
    {
        _answer = asked => Page(asked, 0, -1);
        (SceneObject view, SceneObject bar) = BuildPanel();
        Activate(view);
        var list = view.GetComponent<RankingScrollview>()!;

        Assert.Empty(list.rankingObjList);
        Assert.Equal(0f, list.rankingListContent!.RectTransform!.SizeDelta.Y);
        Assert.Equal("-", Text(bar, "Text-Ranking"));
        // A guest who never chose a nickname is named by the Menu word for a guest, not left blank.
        Assert.Equal("", Account.nickName);
        Assert.Equal(LocalizationGameText.GetInstance().getGameText(TextType.Menu, (int)MenuText.NoNickName), Text(bar, "Text-NickName"));
        Assert.Equal(LocalizationGameText.GetInstance().getGameText(TextType.Menu, (int)MenuText.NotYetStartPlayInfinityWave), Text(bar, "Text-RankInfo"));
        Assert.False(bar.Find("Image-Ranking")!.ActiveSelf);
        Assert.False(bar.Find("Panel-CardList")!.ActiveSelf);

        // Scrolling after the last page sends nothing.
        list.OnScrollRectChange(new Vector2(0, -1f));
        _scene.Settle();
        Assert.Single(_asked);
    }

    [Fact]
    public void The_servers_first_place_shows_the_gold_medal_and_its_kills_and_wave_on_the_own_bar_and_the_first_row()
    {
        // The server's own page: ranks from 1, the kills as the score; no other test seeds as many kills.
        _scene.Hooks.SeedRanking(Account.loginData.vid, "top", lastWave: 81, playTimeSec: 0, cardList: "ArcherA:1,", kills: int.MaxValue);
        (SceneObject view, SceneObject bar) = BuildPanel();
        // _answer is left at its default here, so the page comes from the server with the seeded
        // entry in it.
        Activate(view);
        SceneObject first = view.GetComponent<RankingScrollview>()!.rankingObjList[0];

        // The seeded entry belongs to the signed-in account, so the own bar and the first row must
        // show the same.
        foreach (SceneObject row in new[] { bar, first })
        {
            Assert.Equal(("Gold1", false), (row.Find("Image-Ranking")!.GetComponent<Image>()!.Sprite?.Name, row.Find("Text-Ranking")!.ActiveSelf));
            Assert.Equal(("top", "Killed " + int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Wave 81"), (Text(row, "Text-NickName"), Text(row, "Text-RankInfo")));
        }
    }

    /// <summary>
    /// A null text means that the rank label is hidden, which goes with a medal. Rank 0 stands for
    /// no place and shows a dash; 4 is the first rank past the medals and shows its number.
    /// </summary>
    [Theory]
    [InlineData(0, "-", false, null)]
    [InlineData(1, null, true, "Gold1")]
    [InlineData(2, null, true, "Silver2")]
    [InlineData(3, null, true, "Bronze3")]
    [InlineData(4, "4", false, null)]
    public void A_row_shows_a_medal_for_the_first_three_and_the_rank_otherwise(int rank, string? text, bool medal, string? sprite)
    {
        (SceneObject view, SceneObject bar) = BuildPanel();
        var list = view.GetComponent<RankingScrollview>()!;
        list.drawRankingBar(bar, rank, new RankingData { nickName = "x", score = 12, lastWave = 3 });

        Assert.Equal(medal, bar.Find("Image-Ranking")!.ActiveSelf);
        Assert.Equal(text is not null, bar.Find("Text-Ranking")!.ActiveSelf);
        if (text is not null)
            Assert.Equal(text, Text(bar, "Text-Ranking"));
        Assert.Equal(sprite, bar.Find("Image-Ranking")!.GetComponent<Image>()!.Sprite?.Name);
        // The score and wave are drawn at rank 0 as well, because a data object is given; the text
        // for a player who has not played belongs to missing data.
        Assert.Equal("Killed 12 Wave 3", Text(bar, "Text-RankInfo"));
    }

    /// <summary>
    /// An item is a name, a colon and a number that sets the grade: 1 is Normal, 2 Rere, 3 Hero. A
    /// trailing comma adds no card. In the third row "ArcherA:x" has no number and "Priest" no
    /// colon, so they are dropped, as is "tail:9", and MiniTank remains. In the last row two slots
    /// take A and B, and the rest of the deck is left out.
    /// </summary>
    [Theory]
    [InlineData("ArcherA:1,Turret_Crossbow1:2,", 3, "ArcherA Unit Normal|Turret_Crossbow1 Weapon Rere")]
    [InlineData("", 3, "")]
    [InlineData("ArcherA:x,Priest,MiniTank:3,tail:9", 3, "MiniTank Unit Hero")]
    [InlineData("A:1,B:1,C:1,D:1,", 2, "A Unit Normal|B Unit Normal")]
    public void The_deck_fills_the_card_slots_from_the_last_backwards_leaving_out_bad_items(string cardList, int slots, string expected)
    {
        (SceneObject view, _) = BuildPanel();
        SceneObject row = Row(SceneObject.FindInScene("Canvas")!, "Row", slots);
        view.GetComponent<RankingScrollview>()!.drawRankingBar(row, 5, new RankingData { cardList = cardList });

        SceneObject cards = row.Find("Panel-CardList")!;
        var shown = new List<string>();
        // Walking from the last slot to the first restores the deck's order. With three slots and
        // two cards, ArcherA is in Card2, Turret_Crossbow1 in Card1, and Card0 is inactive and
        // skipped.
        for (int i = cards.ChildCount - 1; i >= 0; i--)
        {
            if (cards.GetChild(i).ActiveSelf && cards.GetChild(i).GetComponent<CardController>()!.card is { } card)
                shown.Add($"{card.name} {card.type} {card.grade}");
        }

        Assert.Equal(expected, string.Join('|', shown));
    }
}

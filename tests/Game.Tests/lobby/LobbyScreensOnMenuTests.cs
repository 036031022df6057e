/*
 * Drives the menu scene as a player would and compares what the account holds, what the texts show
 * and which requests went out. Each test opens its own LobbyScene, clicks scene paths in it and
 * then lets frames run until a reply or an animation has come through. Level-ups and mail are
 * answered by the server, with mail seeded and held back through the client's hooks, while the
 * ranking test puts its own reply in lobby.Replies. The roulette test starts the animation
 * directly, after writing the bundle and the drawn card it needs.
 */
using GameServer;
using Gravelmoor.Data;
using Gravelmoor.Network;
using Menu;
using Platform;
using Platform.Animation;
using Platform.Services;

namespace Gravelmoor.Game.Tests.Lobby;

/// <summary>The commander, ranking and mail screens and the roulette on the shipped "Menu", against the stand-in server.</summary>
public class LobbyScreensOnMenuTests
{
    private const string Commander = "Canvas/MainPanel/Panel-CommanderManager/";
    private const string Block = "Canvas/MainPanel/Panel-TouchBlock";
    private const string Gold = "Canvas/StatusPanel/Panel-Money/Image-GoldBackGround/Text-Gold";

    /// <summary>
    /// In these rows the second price is twice the first, for example 500 and then x 1000. The gold
    /// spent is checked against the first price alone.
    /// </summary>
    [Theory]
    [InlineData("Panel-SpawnTower", "LevelUpSpawn", 500, "x 1000")]
    [InlineData("Panel-TurretTower", "LevelUpTurret", 400, "x 800")]
    [InlineData("Panel-MagicRune", "LevelUpMagicRune", 300, "x 600")]
    public void A_level_up_blocks_the_lobby_through_its_animation_and_refreshes_only_at_its_end(string kind, string trigger, int cost, string nextCost)
    {
        using var lobby = new LobbyScene(grade: LobbyScene.ServerGrade());
        lobby.WaitForBalance();
        lobby.Click("Canvas/MainPanel/TabButtons/Button-CommanderMgr");
        Assert.Equal("Lv 1", lobby.Text(Commander + kind + "/Text-Level"));
        Assert.Equal("x " + cost, lobby.Text(Commander + kind + "/Button-LevelUp/Text-LevelUpCost"));
        // Read before the click, because both the spending and the stale text on the screen are
        // measured against it.
        int gold = lobby.Account.gold;
        // A function and not a number, so that RunUntil reads the account's level afresh each time
        // it tests its condition.
        Func<int> level = kind switch
        {
            "Panel-SpawnTower" => () => lobby.Account.spawn_level,
            "Panel-TurretTower" => () => lobby.Account.turret_level,
            _ => () => lobby.Account.skill_level,
        };

        // Frames run only until the account shows level 2, which stops the test between the reply
        // and the end of the animation. The checks that follow hold only in that gap.
        lobby.Harness.Click(Commander + kind + "/Button-LevelUp");
        lobby.Harness.RunUntil(() => level() == 2, 600);

        // The reply is in: levels and gold are the server's, the screen still shows the old ones under the block.
        Assert.Equal(gold - cost, lobby.Account.gold);
        // The constant ends in a slash for building child paths; trimmed, it names the panel
        // itself, which carries the Animator.
        Assert.Contains(trigger, lobby.Find(Commander.TrimEnd('/')).GetComponent<Animator>()!.TriggerLog);
        Assert.True(lobby.Active(Block));
        Assert.False(lobby.Harness.Input.CanClick("Canvas/MainPanel/TabButtons/Button-Store", out _, out string covered));
        Assert.Contains("Panel-TouchBlock", covered);
        Assert.Equal("Lv 1", lobby.Text(Commander + kind + "/Text-Level"));
        Assert.Equal(gold.ToString(Invariant.Culture), lobby.Text(Gold));

        // Counts the frames from the reply to the lifting of the block. Times Dt this gives
        // seconds, so a block lifted at once on the reply falls below 0.7 and fails.
        int frames = lobby.Harness.RunUntil(() => !lobby.Active(Block), 120);

        // The clips last 1 s.
        Assert.InRange(frames * lobby.Harness.Dt, 0.7f, 1.05f);
        Assert.Equal("Lv 2", lobby.Text(Commander + kind + "/Text-Level"));
        Assert.Equal(nextCost, lobby.Text(Commander + kind + "/Button-LevelUp/Text-LevelUpCost"));
        Assert.Equal((gold - cost).ToString(Invariant.Culture), lobby.Text(Gold));
        // The range counts every request type numbered from the first to the last level-up, so a
        // repeated level-up or one for another tower fails here too.
        Assert.Single(lobby.Requests, r => r.Type is >= (int)PacketType.ReqSpawnLevelUp and <= (int)PacketType.ReqMagicRuneLevelUp);
    }

    /// <summary>A ranking page of the given entries ("p{rank}" with score = rank) from the asked start; the player is 7th.</summary>
    private static HookReply Page(string asked, int count, int next)
    {
        // startRank works as the number of ranks to skip: 0 with a count of 20 gives p1 to p20,
        // and 20 with a count of 3 gives p21 to p23.
        int start = Platform.Json.JsonMapper.FromJson<ReqRankingDataContent>(asked).startRank;
        IEnumerable<string> rows = Enumerable.Range(start + 1, count)
            .Select(r => $"{{\"nickName\":\"p{r}\",\"score\":{r},\"lastWave\":3,\"cardList\":\"ArcherA:1,\"}}");
        // The turret stands first in this list while the test expects it last on the row, so cards
        // merely shown in list order would fail.
        const string me = "{\"nickName\":\"me\",\"score\":12,\"lastWave\":3,\"cardList\":\"Turret_Crossbow1:2,ArcherA:1,\"}";
        return new HookReply.Envelope((int)PacketType.ReqRankingData,
            $"{{\"result\":100,\"rankingListCount\":{count},\"reqNextStartRank\":{next},\"myRank\":7,\"myScore\":12,\"myRankData\":{me},\"rankingList\":[{string.Join(',', rows)}]}}");
    }

    [Fact]
    public void The_ranking_loads_its_next_page_when_the_list_is_pulled_past_its_end_and_shows_the_players_own_row()
    {
        using var lobby = new LobbyScene();
        // The reply depends only on the start asked for: start 0 gets 20 rows and 20 as the next
        // start, any other start gets 3 rows and -1.
        lobby.Replies[(int)PacketType.ReqRankingData] = asked => Page(asked, asked.Contains("\"startRank\":0", StringComparison.Ordinal) ? 20 : 3, asked.Contains("\"startRank\":0", StringComparison.Ordinal) ? 20 : -1);
        const string ranking = "Canvas/MainPanel/Panel-InfiniteWave/Panel-Ranking/";
        lobby.Click("Canvas/MainPanel/TabButtons/Button-Ranking");
        var list = lobby.Find(ranking + "Scroll View").GetComponent<RankingScrollview>()!;
        Assert.Equal(20, list.rankingObjList.Count);
        Assert.Equal(("7", "me", "Killed 12 Wave 3"), (lobby.Text(ranking + "MyRanking/Text-Ranking"), lobby.Text(ranking + "MyRanking/Text-NickName"), lobby.Text(ranking + "MyRanking/Text-RankInfo")));
        SceneObject cards = lobby.Find(ranking + "MyRanking/Panel-CardList");
        // Inactive card slots are skipped here. The check after it looks at the last slot itself,
        // so the turret must sit at the row's end and not just after the archer.
        Assert.Equal(["ArcherA", "Turret_Crossbow1"], Enumerable.Range(0, cards.ChildCount).Select(cards.GetChild)
            .Where(c => c.ActiveSelf).Select(c => c.GetComponent<CardController>()!.card!.name));
        Assert.Equal("Turret_Crossbow1", cards.GetChild(cards.ChildCount - 1).GetComponent<CardController>()!.card!.name);

        // The player drags the list up, 20 rows of 80 in a view of 300, until it is pulled past its last row.
        Vector2 centre = lobby.Find(ranking + "Scroll View").RectTransform!.WorldRect.Center;
        // The rows are 1600 high in a view of 300, which leaves 1300 to scroll. At 240 a drag, and
        // one to one with the finger, the sixth drag passes the end. The limit of 8 ends the loop
        // if no page ever arrives, and the checks below then fail.
        for (int drag = 0; drag < 8 && list.rankingObjList.Count == 20; drag++)
        {
            lobby.Harness.Input.Drag(centre - new Vector2(0f, 120f), centre + new Vector2(0f, 120f), 10);
            lobby.Client.Settle();
        }

        // Cuts each request from "startRank" up to the next comma, so the comparison relies on
        // another field following it in the content.
        Assert.Equal(["\"startRank\":0", "\"startRank\":20"], lobby.Requests.Where(r => r.Type == (int)PacketType.ReqRankingData)
            .Select(r => r.Content[r.Content.IndexOf("\"startRank\"", StringComparison.Ordinal)..].Split(',')[0]));
        Assert.Equal(23, list.rankingObjList.Count);
        Assert.Equal("p23", list.rankingObjList[22].Find("Text-NickName")!.GetComponent<Platform.UI.Label>()!.Text);
    }

    [Fact]
    public void Mail_from_the_status_bar_is_credited_once_and_a_mail_whose_reply_timed_out_stays_to_be_accepted()
    {
        using var lobby = new LobbyScene();
        string vid = lobby.Account.loginData.vid;
        // The diamond mail is seeded first and the test relies on it being row 0. The amounts
        // differ, so a credit to the wrong currency shows.
        lobby.Client.Hooks.SeedMail(vid, "dia-" + lobby.Client.Uuid, "dia", 40, message: "gift");
        lobby.Client.Hooks.SeedMail(vid, "gold-" + lobby.Client.Uuid, "gold", 7, message: "gift");
        (int diamond, int gold) = (lobby.Account.diamond, lobby.Account.gold);

        lobby.Click("Canvas/StatusPanel/Button-Mail");
        MailScrollView list = PopupManager.GetInstance().popUpStack.Peek().GetComponentInChildren<MailScrollView>()!;
        // Reads the list anew on each call, since accepting a mail changes it, and leaves out rows
        // that are destroyed but still among the children.
        List<SceneObject> Rows() => Enumerable.Range(0, list.scrollViewContent!.ChildCount).Select(list.scrollViewContent.GetChild).Where(r => r.IsAlive()).ToList();
        Assert.Equal(2, Rows().Count);

        lobby.Click(Rows()[0].Find("Button-Accept")!);
        Assert.Equal(diamond + 40, lobby.Account.diamond);
        Assert.Equal((diamond + 40).ToString(Invariant.Culture), lobby.Text("Canvas/StatusPanel/Panel-Money/Image-DiamondBackGround/Text-Diamond"));
        // Finds the mail behind a row by its message. Both mails say "gift", so Single throws
        // unless the accepted one has also left the account's list.
        Assert.Equal(["gold-" + lobby.Client.Uuid], Rows().Select(r => lobby.Account.userMail.Single(m => r.Find("Text-Des")!.GetComponent<Platform.UI.Label>()!.Text.StartsWith(m.message, StringComparison.Ordinal)).id));

        // No reply within the packet client's time-out: nothing was credited and the mail stays.
        lobby.Client.Hooks.Hold(lobby.Client.Uuid);
        lobby.Harness.Click(Rows()[0].Find("Button-Accept")!);
        lobby.Step(5);
        // The request waits at the gate, the client gives up on it, and the server sees it go before the gate opens
        // (else it would answer the abandoned request after all).
        WaitForGate(lobby, 1);
        // Moves the client's own clock on, so the time-out passes without a real wait of 30
        // seconds.
        lobby.Client.Time.Advance(TimeSpan.FromSeconds(30));
        lobby.Client.Settle();
        WaitForGate(lobby, 0);

        lobby.Client.Hooks.Clear(lobby.Client.Uuid);
        Assert.Contains(LobbyScene.Key("Popup", Gravelmoor.GameText.PopupText.NetworkError), lobby.BoxTexts());
        // Closes whatever lies over the mail window. Peek throws on an empty stack, so the loop
        // also relies on the mail window still being open underneath.
        while (PopupManager.GetInstance().popUpStack.Peek().GetComponentInChildren<MailScrollView>() is null)
        {
            PopupManager.GetInstance().closePopup();
        }

        lobby.Step();
        Assert.Equal(gold, lobby.Account.gold);
        Assert.Single(Rows());
        // One below TakenState means the mail is still not taken, as the account itself holds it
        // after the time-out.
        Assert.Equal(MailContent.TakenState - 1, Assert.Single(lobby.Account.getUserMail()).state);

        // The same mail is accepted again, now with the gate open. Gold rises by 7 once in all,
        // and the diamonds credited earlier do not change.
        lobby.Click(Rows()[0].Find("Button-Accept")!);
        Assert.Equal(gold + 7, lobby.Account.gold);
        Assert.Empty(Rows());
        Assert.Equal(diamond + 40, lobby.Account.diamond);
    }

    /// <summary>Waits (no frame needed: the server alone moves the count) until this many of the device's requests wait at the server's gate.</summary>
    private static void WaitForGate(LobbyScene lobby, int waiting)
    {
        PeerWait.Until(
            () => lobby.Client.Hooks.Waiting(lobby.Client.Uuid) == waiting,
            () => $"Never {waiting} request(s) at the gate.");
    }

    [Fact]
    public void The_roulette_stops_on_the_drawn_card_and_opens_its_window_once_its_bundle_is_in()
    {
        using var lobby = new LobbyScene();
        lobby.WriteBundle("weapon", "turret_crossbow1", Data.Bundles.ContentBundles.WeaponBundle("Turret_Crossbow1"));
        (GachaAnim anim, SceneObject panel, SceneObject frame) = RouletteAndThemeTests.Roulette(lobby.Find("Canvas"));
        lobby.Step();
        // Leaves the drawn card as the only entry, so no other card can be the one the roulette
        // ends on.
        lobby.Account.gachaCards.Clear();
        lobby.Account.gachaCards.Add(new Card { uniqueID = 900, name = "Turret_Crossbow1", type = Card.CardType.Weapon, grade = Card.Grade.Normal, level = 1 });
        // The weapon must be unknown at the start; otherwise the NotNull check at the end would
        // not show that its bundle was loaded on the way.
        Assert.Null(GameData.getInstance().weaponProperties?.getByName("Turret_Crossbow1"));

        anim.initGachaAnim(false, "Turret_Crossbow1", 1);
        int target = Array.FindIndex(anim.cardUIData!.weaponThumbs, t => t.Name.Contains("Turret_Crossbow", StringComparison.Ordinal));
        Assert.True(target >= 0);
        // Two full rounds over the thumbs and then the steps up to the target, counted from 1.
        // With 5 thumbs and target index 3 that would be 3 + 1 + 10 = 14.
        Assert.Equal(target + 1 + anim.cardUIData.weaponThumbs.Length * 2, anim.maxCount);
        // Flashing starts once the frame has stopped moving, so its anchor can be compared with
        // the target's place from here on.
        lobby.Harness.RunUntil(() => anim.flashCount > 0, 1000);
        Assert.Equal(anim.positions[target].min, frame.RectTransform!.AnchorMin);

        lobby.Harness.RunUntil(() => PopupManager.GetInstance().popupWindowCardInfo.IsAlive(), 400);

        Assert.Equal(4, anim.flashCount);
        Assert.False(panel.ActiveSelf);
        Assert.NotNull(GameData.getInstance().weaponProperties?.getByName("Turret_Crossbow1"));
        Assert.Single(PopupManager.GetInstance().popUpStack);
    }
}

/*
 * Sends game start, endless game over and chapter clear requests through a client scene to its
 * server, and checks what the replies do to the guest's account. Each test gets a new scene,
 * signed in by the constructor and disposed afterwards, so a fresh guest starts with 5 thunder.
 * Send returns the codes handed to the request's callback, and the account, popups and scene
 * objects are read after it. Both kinds of report are preceded by a start, because rewards are
 * tied to one.
 */
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Gravelmoor.Tests.Battle.Engine;
using Platform;
using Platform.Device;
using Platform.Json;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Network;

public sealed class BattleRequestTests : IDisposable
{
    private readonly ClientScene _scene = new();

    public BattleRequestTests() => _scene.SignInAsGuest();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Game_start_charges_thunder_and_gold_by_retry_state_on_the_server()
    {
        UserInfo account = _scene.Account;
        Assert.Equal(5, account.thunder);
        int gold = account.gold;
        // Retry states 1 and 3 resume this stage, which is why their rows expect stage 3 while the
        // other accepted rows expect 0.
        account.lastPlayedChapterStage = 3;

        // (game type, retry state, skill cost, a view confirmed first) → (callback, thunder after, stage index, box);
        // a start that costs no thunder is a video's and needs a view the ad services confirmed for the account.
        var table = new (int Type, int Retry, int Cost, bool View, int Result, int Thunder, int Stage, PopupText? Box)[]
        {
            (1, 0, 100, false, 0, 4, 0, null),
            (1, 1, 0, false, 0, 2, 3, null),
            (1, 2, 0, true, 0, 2, 0, null),
            (1, 3, 0, true, 0, 2, 3, null),
            (1, 3, 0, false, -1, 2, 0, PopupText.NotEnoughThunder),
            (1, 4, 0, false, 0, 1, 0, null),
            (2, 0, 0, false, -1, 1, 0, PopupText.NotEnoughThunder),
            (1, 4, 0, false, 0, 0, 0, null),
            (1, 4, 0, true, 0, 0, 0, null),
            (1, 4, 0, false, -1, 0, 0, PopupText.NotEnoughThunder),
            (1, 0, 0, false, -1, 0, 0, PopupText.NotEnoughThunder),
            (2, 2, 1_000_000, true, -1, 0, 0, PopupText.NotEnoughGold),
        };
        // The rows share one account, so their order matters: thunder carries over as 5, 4, 2, 2,
        // 2, 2, 1, 1, 0 and then stays at 0. Moving or adding a row shifts the expected thunder of
        // the rows after it.
        foreach (var row in table)
        {
            // No row expects -7, so an accepted start has to write the stage index itself; a value
            // left by the previous row cannot pass.
            account.currentStageIdx = -7;
            if (row.View)
            {
                // Each recorded view pays for one start. The row of type 1, retry 4 with a view
                // succeeds at 0 thunder, and the same request right after it, without a new view,
                // is refused.
                _scene.Server.ViewLedger.Record(new RewardedView(Guid.NewGuid().ToString("N"), account.loginData.vid, LocalRewardedVideoService.ServiceName));
            }

            List<int> results = _scene.Send(PacketType.ReqGameStart, new GameStartContent { skillCardCost = row.Cost, retryState = row.Retry, gameType = row.Type });

            string label = $"type {row.Type} retry {row.Retry}";
            Assert.True(results.SequenceEqual([row.Result]), label);
            Assert.True(row.Thunder == account.thunder, label + ": thunder " + account.thunder);
            if (row.Result == 0)
            {
                Assert.True(row.Stage == account.currentStageIdx, label);
            }

            // A row without a box must show no popup at all, so the popup is closed at the end of
            // each pass to keep it out of the next row's list.
            Assert.Equal(row.Box is { } box ? [ClientScene.Popup(box)] : [], _scene.BoxTexts());
            _scene.Popups.closePopup();
        }

        // Only the first row takes gold, its skill cost of 100. The last row asks for 1,000,000
        // and is refused, so nothing more is missing.
        Assert.Equal(gold - 100, account.gold);
    }

    [Fact]
    public void An_endless_report_adds_the_clamped_reward_once_per_start()
    {
        UserInfo account = _scene.Account;
        Assert.Equal([0], _scene.Send(PacketType.ReqGameStart, new GameStartContent { gameType = 2, retryState = 0 }));
        // Read after the start, so the later sums measure only what the reports add.
        int gold = account.gold;

        // Three waves' 75 kills pay 1 gold each at the most.
        var report = new ReqInfiniteWaveGameOverContent { lastWave = 3, totalDiedEnemyCount = 75, rewardGold = 1_000_000, playTimeSec = 800, nickName = "x", cardList = "InfantrySword:1," };
        Assert.Equal([0], _scene.Send(PacketType.ReqInfiniteWaveGameOver, report));
        Assert.Equal(75, account.rewardGold);
        Assert.Equal(gold + 75, account.gold);
        // The endless start took 2 of the 5 thunder; the report itself takes none.
        Assert.Equal(3, account.thunder);

        // A second report without a new start earns nothing.
        Assert.Equal([0], _scene.Send(PacketType.ReqInfiniteWaveGameOver, report));
        Assert.Equal(0, account.rewardGold);
        Assert.Equal(gold + 75, account.gold);
    }

    [Fact]
    public void A_chapter_clear_raises_progress_adds_the_first_clear_reward_and_attaches_the_reward_panel()
    {
        UserInfo account = _scene.Account;
        var victory = new SceneObject("MainStageResult", rectTransform: true);
        victory.SetParent(SceneObject.FindInScene("Canvas"), keepWorld: false);
        // The banner gives the result object a child before the reward panel arrives, so finding
        // the panel at index 0 shows that it is put in front of existing children.
        new SceneObject("Banner", rectTransform: true).SetParent(victory, keepWorld: false);
        int gold = account.gold;
        int diamond = account.diamond;

        Assert.Equal([0], _scene.Send(PacketType.ReqGameStart, new GameStartContent { gameType = 1 }));
        var report = new ReqClearChapterRewardContent2 { chapter = 1, isClear = 1, currentStageIdx = 2, rewardGold = 400, playTime = 1.5f };
        Assert.Equal([100], _scene.Send(PacketType.ReqClearChapterReward2, report));

        Assert.Equal(2, account.chapterProgress);
        Assert.Equal(2, account.lastPlayedChapterStage);
        Assert.Equal(400, account.rewardGold);
        // The 400 reported gold is credited in full and the first clear adds 100 gold and 10
        // diamonds. rewardGold holds only the 400, without the bonus.
        Assert.Equal(gold + 400 + 100, account.gold);
        Assert.Equal(diamond + 10, account.diamond);
        SceneObject panel = victory.GetChild(0);
        Assert.StartsWith("Popup_ClearChapterReward", panel.Name, StringComparison.Ordinal);
        // One frame runs before the panel's labels are read.
        _scene.Host.Step(1f / 60f);
        Assert.Equal("+ 10", panel.Find("Text-Goods1Count")!.GetComponent<Label>()!.Text);
        Assert.Equal("+ 100", panel.Find("Text-Goods2Count")!.GetComponent<Label>()!.Text);

        // A defeat report applies gold and thunder without a panel.
        Assert.Equal([0], _scene.Send(PacketType.ReqGameStart, new GameStartContent { gameType = 1 }));
        Assert.Equal([101], _scene.Send(PacketType.ReqClearChapterReward2, new ReqClearChapterRewardContent2 { chapter = 2, isClear = 0, rewardGold = 5000 }));
        // The defeat claims 5000 gold but only 350 is credited, so the reported amount is not
        // taken as it is.
        Assert.Equal(350, account.rewardGold);
        // The two children are the banner and the panel from the earlier clear; a panel for the
        // defeat would make three.
        Assert.Equal(2, victory.ChildCount);
    }

    [Fact]
    public void Float_payload_members_are_written_with_a_point_in_any_culture()
    {
        System.Globalization.CultureInfo saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Russian formatting uses a decimal comma, so a culture-dependent writer would produce
            // 1,5, which is not a valid JSON number.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ru-RU");
            Assert.Contains("\"playTime\":1.5", JsonMapper.ToJson(new ReqClearChapterRewardContent2 { playTime = 1.5f }), StringComparison.Ordinal);
        }
        finally
        {
            // Restored even when the assertion fails, so later code on this thread does not
            // inherit the Russian culture.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}

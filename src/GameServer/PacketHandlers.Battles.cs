using Gravelmoor.Network;

namespace GameServer;

// Battle starts and result reports, decided by the server's own books: a start is paid in thunder, or,
// when it costs none, with a rewarded view the ad services confirmed for the account (each view once).
// A start opens the one report of its game type (a continue replaces the open start); the next report
// of that type is taken against it and closes it. Refused reports change nothing.
internal sealed partial class PacketHandlers
{
    private const int NotEnoughGold = ReplyResults.GameStart.NotEnoughGold;
    private const int NotEnoughThunder = ReplyResults.GameStart.NotEnoughThunder;

    private ServerReply GameStart(GameStartContent content, Packet request, Account account)
    {
        int? cost = ServerTables.StartThunderCost(content.gameType, content.retryState, account.Thunder);
        if (cost is null || content.skillCardCost < 0)
        {
            return Result(request, DbError);
        }

        string? view = null;
        int result = account.Gold < content.skillCardCost ? NotEnoughGold
            : account.Thunder < cost.Value ? NotEnoughThunder
            // A start that costs no thunder is granted by a video: it needs a view confirmed for the account.
            : cost.Value == 0 && (view = UnusedView(account)) is null ? NotEnoughThunder
            : 0;
        if (result == 0)
        {
            Account before = account.Copy();
            account.Gold -= content.skillCardCost;
            ServerTables.SpendThunder(account, cost.Value, Now);
            if (store.RecordStart(account, content.gameType, content.retryState, view, NowMs))
            {
                result = ServerTables.IsContinue(content.retryState) ? ReplyResults.GameStart.RetrySuccess : ReplyResults.GameStart.Success;
            }
            else
            {
                // Another account's start took the view meanwhile.
                account = before;
                result = NotEnoughThunder;
                warnings.Warn(ServerWarning.ViewTaken, null, "Refused a start with a rewarded view another account has used.");
                store.Update(account);
            }
        }
        else
        {
            store.Update(account);
        }

        return Reply(request, new ReqGameStartBody { result = result, gold = account.Gold, thunder = account.Thunder });
    }

    /// <summary>The oldest view the ad services confirmed for the account that no account has used, or null.</summary>
    private string? UnusedView(Account account)
    {
        HashSet<string> used = store.UsedViews(account.Vid);
        foreach (Platform.Device.RewardedView v in views.Views(account.Vid))
        {
            if (used.Contains(v.Id))
            {
                continue;
            }

            if (!store.ViewUsed(v.Id))
            {
                return v.Id;
            }

            warnings.Warn(ServerWarning.ViewTaken, null, "Skipped a rewarded view confirmed for an account that another account has used.");
        }

        return null;
    }

    private ServerReply InfiniteWaveGameOver(ReqInfiniteWaveGameOverContent content, Packet request, Account account)
    {
        int reward = 0;
        if (store.OpenStartTime(account.Vid, ServerTables.EndlessGame) is { } startedAt)
        {
            // A start of an earlier build has no time: its report is bounded by the timetable alone.
            long? ticks = rules.BoundReportsByTime && startedAt > 0 ? EndlessClaims.FastestTicks(TimeSpan.FromMilliseconds(NowMs - startedAt)) : null;
            CreditedRun run = EndlessClaims.Credit(content, ticks);
            reward = run.Gold;
            account.Gold += reward;
            string cards = RankingCards.OfDeck(content.cardList, store.Cards(account.Vid));
            store.CloseEndlessStart(account, new RunRow(account.NickName, run.Wave, run.Kills, run.PlayTicks, cards, Now));
        }
        else
        {
            store.Update(account);
        }

        return Reply(request, new ReqInfiniteWaveGameOverBody
        {
            result = ReplyResults.InfiniteWaveGameOver.Success, rewardGold = reward, thunder = account.Thunder, elapsedTime = ServerTables.ElapsedCharge(account, Now),
        });
    }

    private ServerReply ClearChapter(ReqClearChapterRewardContent2 content, Packet request, Account account)
    {
        bool clear = content.isClear == 1;
        int chapter = content.chapter;
        bool counts = chapter >= 1 && chapter <= Math.Min(account.CurrChapter, balance.LastChapter(request.version))
            && store.HasOpenStart(account.Vid, ServerTables.StoryGame);
        int reward = 0;
        var extra = (Dia1: 0, Gold1: 0, Dia2: 0, Gold2: 0);
        if (counts)
        {
            reward = Math.Clamp(content.rewardGold, 0, ServerTables.ChapterGoldCap(chapter, clear));
            account.LastPlayedChapterStage = Math.Clamp(content.currentStageIdx, 0, ServerTables.MaxStageIndex);
            bool current = chapter == account.CurrChapter;
            bool firstClear = clear && current && !store.HasCleared(account.Vid, chapter);
            if (clear)
            {
                // Only the current chapter moves progress on; a replay brings the later-clear gold at most.
                account.CurrChapter = current ? chapter + 1 : account.CurrChapter;
                extra = ServerTables.ChapterExtraReward(chapter, firstClear);
                account.Diamond += extra.Dia1 + extra.Dia2;
                account.Gold += extra.Gold1 + extra.Gold2;
            }

            account.Gold += reward;
            store.CloseStoryStart(account, firstClear ? chapter : null);
        }
        else
        {
            store.Update(account);
        }

        return Reply(request, new ReqClearChapterReward2Body
        {
            result = clear && counts ? ReplyResults.ClearChapter.Clear : ReplyResults.ClearChapter.Defeat,
            chapter = account.CurrChapter,
            rewardGold = reward,
            lastPlayedChapterStage = account.LastPlayedChapterStage,
            thunder = account.Thunder,
            elapsedTime = ServerTables.ElapsedCharge(account, Now),
            extraRewardDia1 = extra.Dia1,
            extraRewardGold1 = extra.Gold1,
            extraRewardDia2 = extra.Dia2,
            extraRewardGold2 = extra.Gold2,
        });
    }
}

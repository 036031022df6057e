using System.Globalization;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform;
using Platform.Json;
using Platform.Rendering;
using Platform.UI;

namespace Menu;

/// <summary>
/// The endless mode's ranking list: fetched in pages of 20 ranks, the next page asked for when the
/// player pulls the list past its end, every page drawn by rebuilding all rows plus the own bar.
/// </summary>
public partial class RankingScrollview : Behaviour
{
    public const int PageSize = 20;
    public const float RowHeight = 80f;
    public const string MyRankingPath = "Canvas/MainPanel/Panel-InfiniteWave/Panel-Ranking/MyRanking";

    public Sprite?[] rankingThumb = [];
    public SceneObject? myRankingObj;
    public SceneObject? rankingListContent;
    public SceneObject? rankingRowTemplate;
    public ScrollRect? scrollRect;
    public List<SceneObject> rankingObjList = new();
    public bool isLoading;
    public int rankingListOffset;

    protected override void OnCreate()
    {
        scrollRect = GetComponent<ScrollRect>();
        scrollRect?.OnValueChanged.AddListener(OnScrollRectChange);
        isLoading = false;
        UserInfo account = UserInfo.GetInstance();
        account.reqNextStartRank = 0;
        account.rankingList.Clear();
        rankingListOffset = 0;
    }

    protected override void OnStart() => sendPacket();

    /// <summary>Asks for the page starting at the account's next rank; nothing once the server has no more.</summary>
    public void sendPacket()
    {
        UserInfo account = UserInfo.GetInstance();
        if (account.reqNextStartRank == -1)
            return;

        var content = new ReqRankingDataContent
        {
            nickName = account.nickName,
            startRank = account.reqNextStartRank,
            endRank = account.reqNextStartRank + PageSize,
        };
        HttpsClientController.GetInstance().sendPacket(PacketType.ReqRankingData, JsonMapper.ToJson(content), callBackReqRankingData);
    }

    /// <summary>Called by the ranking screen on entry: back to the top of the list.</summary>
    public void onEnter()
    {
        // A page that never answered must not stop paging for the rest of the lobby.
        isLoading = false;
        if (rankingListContent != null)
            rankingListContent.Transform.LocalPosition = Vector3.Zero;
    }

    public void OnScrollRectChange(Vector2 value)
    {
        if (isLoading || value.Y >= 0f || UserInfo.GetInstance().reqNextStartRank == -1)
            return;

        sendPacket();
        isLoading = true;
    }

    public void callBackReqRankingData(int error)
    {
        // Any answer ends the wait, so a failed page can be asked for again by pulling once more.
        isLoading = false;
        if (error == 0)
            drawRankingList();
    }

    public void drawRankingList()
    {
        foreach (SceneObject row in rankingObjList)
            Destroy(row);
        rankingObjList.Clear();

        UserInfo account = UserInfo.GetInstance();
        if (SceneObject.FindInScene(MyRankingPath, Host) is { } bar)
            drawRankingBar(bar, account.myRank, account.myRankingData);
        else
            Debug.LogWarning("RankingScrollview: no own-rank bar");

        if (rankingListContent?.RectTransform is not { } content || rankingRowTemplate == null)
        {
            Debug.LogWarning("RankingScrollview: no list content or row template");
            return;
        }

        int n = account.rankingList.Count;
        content.SizeDelta = new Vector2(content.SizeDelta.X, n * RowHeight);
        for (int i = 0; i < n; i++)
        {
            SceneObject row = Instantiate(rankingRowTemplate, rankingListContent);
            row.SetActive(true);
            RectTransform rect = row.UseRectTransform();
            float top = 1f - (float)i / n;
            rect.AnchorMin = new Vector2(0.01f, top - 1f / n);
            rect.AnchorMax = new Vector2(0.99f, top - 1f / (20f * n));
            rect.Position = Vector3.Zero;
            rect.LocalPosition = Vector3.Zero;
            rect.LocalScale = Vector3.One;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
            drawRankingBar(row, i + 1, account.rankingList[i]);
            rankingObjList.Add(row);
        }
    }

    /// <summary>Fills one row or the own bar; no entry means the player has not played the mode yet.</summary>
    public void drawRankingBar(SceneObject destObj, int rank, RankingData? rankingData)
    {
        SceneObject? medal = destObj.Find("Image-Ranking");
        Label? rankText = Text(destObj, "Text-Ranking");
        SceneObject? cardList = destObj.Find("Panel-CardList");
        if (rankingData == null)
        {
            medal?.SetActive(false);
            SetText(rankText, "-");
            SetText(Text(destObj, "Text-RankInfo"), LocalizationGameText.GetInstance().getGameText(TextType.Menu, (int)MenuText.NotYetStartPlayInfinityWave));
            SetText(Text(destObj, "Text-NickName"), NickNameShown(UserInfo.GetInstance().nickName));
            cardList?.SetActive(false);
            return;
        }

        if (rank == 0)
        {
            medal?.SetActive(false);
            rankText?.SceneObject.SetActive(true);
            SetText(rankText, "-");
        }
        else if (rank is >= 1 and <= 3)
        {
            rankText?.SceneObject.SetActive(false);
            medal?.SetActive(true);
            if (medal?.GetComponent<Image>() is { } image)
                image.Sprite = rank - 1 < rankingThumb.Length ? rankingThumb[rank - 1] : null;
        }
        else
        {
            rankText?.SceneObject.SetActive(true);
            SetText(rankText, rank.ToString(CultureInfo.InvariantCulture));
            medal?.SetActive(false);
        }

        SetText(Text(destObj, "Text-NickName"), NickNameShown(rankingData.nickName));
        SetText(Text(destObj, "Text-RankInfo"), "Killed " + rankingData.score.ToString(CultureInfo.InvariantCulture) + " Wave " + rankingData.lastWave.ToString(CultureInfo.InvariantCulture));
        if (cardList != null)
            drawCardList(cardList, rankingData.cardList);
    }

    /// <summary>The deck of an entry from the last slot backwards; bad items and cards beyond the slots are left out.</summary>
    private static void drawCardList(SceneObject cardList, string list)
    {
        cardList.SetActive(true);
        for (int i = 0; i < cardList.ChildCount; i++)
            cardList.GetChild(i).SetActive(false);

        List<Card> cards = ParseCardList(list);
        int placed = Math.Min(cards.Count, cardList.ChildCount);
        for (int i = 0; i < placed; i++)
        {
            SceneObject slot = cardList.GetChild(cardList.ChildCount - 1 - i);
            slot.SetActive(true);
            if (slot.GetComponent<CardController>() is { } widget)
            {
                widget.card = cards[i];
                widget.drawCard(0.4f, CardController.STATE.THUMBNAIL);
            }
        }
    }

    /// <summary>"name:grade," items; the piece after the last "," is ignored, as is an item without a decimal grade.</summary>
    public static List<Card> ParseCardList(string list)
    {
        var cards = new List<Card>();
        string[] items = list.Split(',');
        for (int i = 0; i < items.Length - 1; i++)
        {
            string[] parts = items[i].Split(':');
            if (parts.Length < 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int grade))
            {
                Debug.LogWarning("RankingScrollview: skipped card item \"" + items[i] + "\"");
                continue;
            }

            cards.Add(new Card
            {
                name = parts[0],
                type = parts[0].Contains("Turret", StringComparison.Ordinal) ? Card.CardType.Weapon : Card.CardType.Unit,
                grade = (Card.Grade)grade,
            });
        }

        return cards;
    }

    private static Label? Text(SceneObject root, string path) => root.Find(path)?.GetComponent<Label>();

    private static void SetText(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }

    /// <summary>The nickname a row shows: a player who never chose one (a guest) is shown by the Menu word for a guest.</summary>
    public static string NickNameShown(string? nickName) =>
        string.IsNullOrWhiteSpace(nickName) ? MenuController.MenuString(MenuText.NoNickName) : nickName;
}

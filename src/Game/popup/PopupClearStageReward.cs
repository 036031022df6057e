using System.Globalization;
using Platform;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// The chapter-clear reward panel of the victory screen: at start it lays out the account's chapter
/// reward, either one gold slot holding both tiers' gold or one slot per tier (diamonds, else gold,
/// else a card), with its heading only when a slot shows, and tells the reveal effect how many frames to show.
/// </summary>
public class PopupClearStageReward : Behaviour
{
    public Sprite? imageGold;
    public Sprite? imageDia;
    public SceneObject? objRewardCard1;
    public SceneObject? objRewardCard2;
    public SceneObject? objRewardCard3;
    public Image? imgRewardGoods1;
    public Image? imgRewardGoods2;
    public Image? imgRewardGoods3;
    public Label? textGoods1count;
    public Label? textGoods2count;
    public Label? textGoods3count;
    public Label? textMessage;
    public ClearRewardReveal? reveal;

    protected override void OnStart()
    {
        ClearChapterReward r = UserInfo.GetInstance().clearChatperReward;
        foreach (SceneObject? card in new[] { objRewardCard1, objRewardCard2, objRewardCard3 })
        {
            card?.SetActive(false);
        }

        foreach (Image? goods in new[] { imgRewardGoods1, imgRewardGoods2, imgRewardGoods3 })
        {
            goods?.SceneObject.SetActive(false);
        }

        bool noCards = r.extraRewardUnitCard1.Length == 0 && r.extraRewardTurretCard1.Length == 0
            && r.extraRewardUnitCard2.Length == 0 && r.extraRewardTurretCard2.Length == 0;
        if (noCards && ((r.extraRewardDia1 == 0 && r.extraRewardGold2 != 0) || (r.extraRewardGold1 != 0 && r.extraRewardDia2 == 0)))
        {
            SetEa(3);
            ShowGoods(imgRewardGoods3, textGoods3count, imageGold, r.extraRewardGold1 + r.extraRewardGold2);
            textMessage?.SceneObject.SetActive(true);
            return;
        }

        SetEa(2);
        bool first = FillSlot(r.extraRewardDia1, r.extraRewardGold1, r.extraRewardUnitCard1, r.extraRewardTurretCard1, imgRewardGoods1, textGoods1count, objRewardCard1);
        bool second = FillSlot(r.extraRewardDia2, r.extraRewardGold2, r.extraRewardUnitCard2, r.extraRewardTurretCard2, imgRewardGoods2, textGoods2count, objRewardCard2);
        // The heading (hidden in the template) stands only over a reward it heads.
        textMessage?.SceneObject.SetActive(first || second);
    }

    private void SetEa(int ea)
    {
        if (reveal is not null)
        {
            reveal.ea = ea;
        }
    }

    /// <summary>Shows a tier's reward in its slot; false when the tier has none.</summary>
    private bool FillSlot(int dia, int gold, Card[] units, Card[] turrets, Image? goods, Label? count, SceneObject? cardSlot)
    {
        if (dia != 0)
        {
            ShowGoods(goods, count, imageDia, dia);
            return true;
        }

        if (gold != 0)
        {
            ShowGoods(goods, count, imageGold, gold);
            return true;
        }

        if ((units.Length > 0 ? units[0] : turrets.Length > 0 ? turrets[0] : null) is { } card)
        {
            card.name = new string(card.name.Where(c => c is < '0' or > '9').ToArray())
                + ((int)card.grade).ToString(CultureInfo.InvariantCulture);
            cardSlot?.SetActive(true);
            if (cardSlot?.GetComponentInChildren<CardController>(includeInactive: true) is { } widget)
            {
                widget.card = card;
                widget.drawCard(1f, CardController.STATE.ACTIVE);
            }

            return true;
        }

        // A tier with neither diamonds, gold nor a card leaves its slot empty.
        return false;
    }

    private static void ShowGoods(Image? goods, Label? count, Sprite? sprite, int amount)
    {
        if (goods is not null)
        {
            goods.Sprite = sprite;
            goods.SceneObject.SetActive(true);
        }

        if (count is not null)
        {
            count.Text = "+ " + amount.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>The reward panel's reveal: after a delay its frames appear one by one until ea are shown; ea 3 shows only the third.</summary>
public class ClearRewardReveal : Behaviour
{
    public int ea;
    public float delay = 0.5f;
    public float interval = 0.3f;
    public SceneObject[] frames = [];

    protected override void OnStart() => StartRoutine(Reveal());

    private System.Collections.IEnumerator Reveal()
    {
        foreach (SceneObject frame in frames)
        {
            frame.SetActive(false);
        }

        yield return new WaitSeconds(delay);
        if (ea == 3)
        {
            if (frames.Length >= 3)
            {
                frames[2].SetActive(true);
            }

            yield break;
        }

        for (int i = 0; i < ea && i < frames.Length; i++)
        {
            frames[i].SetActive(true);
            yield return new WaitSeconds(interval);
        }
    }
}

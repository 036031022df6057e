/*
 * Fills a skill popup from its card and handles the purchase. OnCreate looks up the scene objects
 * and wires the button, then OnStart draws the card and reads its price, so card has to be
 * assigned before OnStart runs. A purchase takes no gold here: it raises the account's
 * skillCardCost, and callBackFunc then receives the card.
 */
using Gravelmoor.GameText;
using Platform;
using Platform.Services;
using Platform.UI;

/// <summary>One skill of the shop with its price and a Buy button; a purchase adds to the total of the next battle.</summary>
public class PopupSkillInfo : Behaviour
{
    public Card? card;
    public FunctionPointerCard? callBackFunc;
    public int cost;
    public CardController? cardObjcet;
    public Label? textCost;
    public Label? textName;
    public Label? textDesc;

    protected override void OnCreate()
    {
        cardObjcet = SceneObject.Find("Object-Card")?.GetComponent<CardController>();
        textCost = SceneObject.Find("Button-Buy/Text")?.GetComponent<Label>();
        textName = SceneObject.Find("Text-Name")?.GetComponent<Label>();
        textDesc = SceneObject.Find("Text-Description")?.GetComponent<Label>();
        if (SceneObject.Find("Button-Buy")?.GetComponent<Button>() is { } buy)
        {
            // Clearing first leaves clickBuyButton as the only listener, so one click can't run
            // the purchase twice.
            buy.OnClick.RemoveAllListeners();
            buy.OnClick.AddListener(clickBuyButton);
        }
    }

    protected override void OnStart()
    {
        if (card is null)
        {
            return;
        }

        if (cardObjcet is not null)
        {
            cardObjcet.card = card;
            cardObjcet.drawCard(1f, CardController.STATE.ACTIVE_SKILL);
        }

        // A card without skill base data gets price 0 and goes through the same gold check.
        cost = GameData.getInstance().getSkillDataToSkillBaseData(card.name)?.cost ?? 0;
        if (textCost is not null)
        {
            textCost.Text = Invariant.Str(cost);
        }
    }

    public void init()
    {
    }

    public void setName(string name)
    {
        if (textName is not null)
        {
            textName.Text = name;
        }
    }

    public void setDescription(string desc)
    {
        if (textDesc is not null)
        {
            textDesc.Text = desc;
        }
    }

    public void clickBuyButton()
    {
        UserInfo account = UserInfo.GetInstance();
        PopupManager popups = PopupManager.GetInstance();
        // Gold must also cover what earlier purchases added to skillCardCost: with 100 gold and 60
        // already committed, a cost of 40 passes and 41 opens the message.
        if (account.gold >= cost + account.skillCardCost)
        {
            popups.closePopup();
            account.skillCardCost += cost;
            if (card is not null)
            {
                callBackFunc?.Invoke(card);
            }
        }
        else
        {
            popups.createCheckPop(PopupManager.Text(PopupText.Message), PopupManager.Text(PopupText.NotEnoughGold), PopupManager.Text(PopupText.Confirm));
        }
    }
}

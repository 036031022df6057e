/*
 * Opens the skill purchase window and the information window for one card. Both methods prepare
 * the panel, copy a template, put coin pictures on the copy, push it on popUpStack, wire its close
 * button and size it. If no copy can be made they stop before anything is pushed.
 */
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Platform;

/// <summary>The pre-battle skill shop and its skill information window.</summary>
public partial class PopupManager
{
    public void createBuySkillPopUp(int type)
    {
        addPopWindowPanel();
        ShowPanel();
        SceneObject? window = CopyTemplate(popupUIData?.Popup_BuySkill, nameof(PopupUIData.Popup_BuySkill), null);
        if (window is null)
        {
            return;
        }

        // The game type reaches the window only through this component; without it the window
        // still opens.
        window.GetComponent<PopupBuySkill>()?.setGameType(type);
        ShowGoldIcons(window);
        popUpStack.Push(window);
        FindButton(window, "Button-Close")?.OnClick.AddListener(closePopup);
        SetText(window, "Image-TitleBar/Text-Name", GameText(TextType.Menu, (int)MenuText.SkillPurchase));
        SetText(window, "Text-Desc", GameText(TextType.Menu, (int)MenuText.SkillPurchaseInfo));
        SetText(window, "Button-Start/Text", GameText(TextType.Menu, (int)MenuText.Start));
        SetText(window, "Button-Continuing/Text", GameText(TextType.Menu, (int)MenuText.Continuing));
        SetText(window, "Button-Start_Infinite/Text", GameText(TextType.Menu, (int)MenuText.Start));
        setPopupSIze(window, popWindowPanel);
    }

    public void createSkillInfoPopup(Card card, FunctionPointerCard callBackFunc)
    {
        addPopWindowPanel();
        ShowPanel();
        SceneObject? window = CopyTemplate(popupUIData?.Popup_SkillInfo, nameof(PopupUIData.Popup_SkillInfo), null);
        if (window is null)
        {
            return;
        }

        ShowGoldIcons(window);
        popUpStack.Push(window);
        // The callback is only stored here, together with the card it belongs to; this method does
        // not call it.
        if (window.GetComponent<PopupSkillInfo>() is { } info)
        {
            info.card = card;
            info.callBackFunc = callBackFunc;
            // Text keys are built from the card's name: a card named "Fire" looks up "Fire_Name"
            // and "Fire_Desc".
            info.setName(KeyText<SkillText>(TextType.Skill, card.name + "_Name"));
            info.setDescription(KeyText<SkillText>(TextType.Skill, card.name + "_Desc"));
        }

        FindButton(window, "Button-Close")?.OnClick.AddListener(closePopup);
        setPopupSIze(window, popWindowPanel);
    }
}

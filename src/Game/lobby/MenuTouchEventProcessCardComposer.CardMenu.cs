using Gravelmoor.GameText;

namespace Menu;

/// <summary>
/// The card menu laid over a tapped grid card or team slot, with its equip or release button and
/// its information button.
/// </summary>
public partial class MenuTouchEventProcessCardComposer
{
    public void hideCardMenu() => cardButton?.SetActive(false);

    /// <summary>Lays the card menu over the widget and points its two buttons at it; returns the widget's local y.</summary>
    public float showCardMenu(CardController widget)
    {
        if (cardButton is not null)
        {
            cardButton.SetActive(true);
            cardButton.Transform.Position = widget.Transform.Position;
        }

        LobbyObjects.Rebind(equipeButtonInCardButton, () => clickButton(CardComposerButton.EquipCard, widget));
        LobbyObjects.Rebind(inhanceButtonInCardButton, () => clickButton(CardComposerButton.CardInfo, widget));
        return widget.Transform.LocalPosition.Y;
    }

    public void showSelectMainCardButton(CardController widget)
    {
        float y = showCardMenu(widget);
        MenuController.SetLabel(equipeButtonInCardButton, "text", MenuController.MenuString(MenuText.Equip));
        if (panelCardComposerScroll is null)
        {
            return;
        }

        float contentH = panelCardComposerScroll.Content?.Rect.Height ?? 0f;
        float viewH = panelCardComposer?.RectTransform?.Rect.Height ?? 0f;
        if (contentH <= viewH)
        {
            // Nothing to scroll: the whole list is in view.
            return;
        }

        float target = Math.Clamp(1f - Math.Min(-y / (contentH - viewH), 1f), 0f, 1f);
        menuController.StartRoutine(scrollViewMoveTo(panelCardComposerScroll.VerticalNormalizedPosition, target));
    }

    public void showSelectTeamCardButton(CardController widget)
    {
        showCardMenu(widget);
        MenuController.SetLabel(equipeButtonInCardButton, "text", MenuController.MenuString(MenuText.Release));
        if (panelCardComposerScroll is not null)
        {
            menuController.StartRoutine(scrollViewMoveTo(panelCardComposerScroll.VerticalNormalizedPosition, 1f));
        }
    }
}

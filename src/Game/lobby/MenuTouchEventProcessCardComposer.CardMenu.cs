using Gravelmoor.GameText;
using Platform;
using Platform.UI;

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

    /// <summary>
    /// Shows the card menu with its equip caption and scrolls the list only as far as brings the whole card into
    /// view: a card already in view leaves the list (the deck and its close button at the top) where it is.
    /// </summary>
    public void showSelectMainCardButton(CardController widget)
    {
        showCardMenu(widget);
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

        if (widget.SceneObject.RectTransform is not { } card)
        {
            Debug.LogWarning($"Lobby: the card widget '{widget.SceneObject.Path}' has no rect; the list stays where it is.");
            return;
        }

        float current = panelCardComposerScroll.VerticalNormalizedPosition;
        float target = Math.Clamp(current + (ScrollIntoView(card) / (contentH - viewH)), 0f, 1f);
        menuController.StartRoutine(scrollViewMoveTo(current, target));
    }

    /// <summary>
    /// How far the list must move up (positive: toward its top) for the card to lie wholly in the scroll view,
    /// in the view's units; 0 when it does.
    /// </summary>
    private float ScrollIntoView(RectTransform card)
    {
        RectTransform? view = panelCardComposerScroll?.Viewport ?? panelCardComposer?.RectTransform;
        if (view is null)
        {
            return 0f;
        }

        float top = float.MinValue;
        float bottom = float.MaxValue;
        foreach (Vector3 corner in card.GetWorldCorners())
        {
            float y = view.InverseTransformPoint(corner).Y;
            top = MathF.Max(top, y);
            bottom = MathF.Min(bottom, y);
        }

        Rect shown = view.Rect;
        if (top > shown.YMax)
        {
            return top - shown.YMax;
        }

        return bottom < shown.Y ? -(shown.Y - bottom) : 0f;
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

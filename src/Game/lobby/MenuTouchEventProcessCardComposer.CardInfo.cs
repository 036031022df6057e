namespace Menu;

/// <summary>
/// The information window of an owned card: its property bundle loaded first when needed, one
/// window at a time, and the tutorial steps that wait on it.
/// </summary>
public partial class MenuTouchEventProcessCardComposer
{
    public int displayCardInfoIndex;

    private bool _infoLoadPending;

    /// <summary>Opens an owned card's information window, loading its property bundle first when needed.</summary>
    public void popupCardInfo(int cardUniqueID)
    {
        UserInfo account = Account;
        displayCardInfoIndex = account.findCardIdxByUniqueId(cardUniqueID);
        Card? shown = account.findCardByUniqueId(cardUniqueID);
        if (shown is null || shown.type is not (Card.CardType.Unit or Card.CardType.Weapon))
        {
            return;
        }

        if (_infoLoadPending)
        {
            // One window at a time: the load under way opens its own card.
            return;
        }

        if (IsPropertyLoaded(shown))
        {
            createCardInfo(shown, menuController.gameData, true);
            return;
        }

        string kind = shown.type == Card.CardType.Weapon ? "weapon" : "unit";
        _infoLoadPending = menuController.loadSingleAssetBundles(kind, shown.name, _ => callBackPropertyLoading(cardUniqueID));
    }

    private static bool IsPropertyLoaded(Card shown)
    {
        GameData data = GameData.getInstance();
        return shown.type == Card.CardType.Weapon
            ? data.weaponProperties?.getByName(shown.name) is not null
            : data.unitProperties?.getByName(shown.name) is not null;
    }

    /// <summary>The bundle is in: opens the card looked up again by its id, if it is still owned and its definition arrived.</summary>
    public void callBackPropertyLoading(int cardUniqueID)
    {
        _infoLoadPending = false;
        Card? shown = Account.findCardByUniqueId(cardUniqueID);
        if (shown is null)
        {
            Debug.LogWarning($"Lobby: card {cardUniqueID} left the collection while its bundle loaded.");
            return;
        }

        if (!IsPropertyLoaded(shown))
        {
            Debug.LogWarning($"Lobby: the bundle loaded for '{shown.name}' holds no definition of it.");
            return;
        }

        createCardInfo(shown, menuController.gameData, true);
    }

    public void createCardInfo(Card shown, GameData gameData, bool activeLevelUpButton)
    {
        PopupManager popups = PopupManager.GetInstance();
        popups.createCardInfo(shown, gameData, activeLevelUpButton);
        MenuTouchEventProcessTutorial? tutorial = ShownTutorial();
        if (tutorial is null)
        {
            return;
        }

        if (tutorial.step is (int)MenuTouchEventProcessTutorial.Step.LevelUpUnitInfo or (int)MenuTouchEventProcessTutorial.Step.LevelUpTurretInfo)
        {
            ReenterTutorial();
        }
    }

    /// <summary>Runs on every close of the card window (<see cref="PopupManager.closeCardInfo"/>), before the window goes.</summary>
    public virtual void closeCardInfoPopup()
    {
        // The hand may sit on a button of the closing window; it goes back under the panel before the
        // close marks the window, and with it the hand, for destruction.
        menuController.Screen<MenuTouchEventProcessTutorial>(MenuTouchEventController.Mode.Tutorial)?.takeBackHand();
        if (ShownTutorial()?.step is (int)MenuTouchEventProcessTutorial.Step.LevelUpCloseUnitInfo or (int)MenuTouchEventProcessTutorial.Step.LevelUpCloseTurretInfo)
        {
            ReenterTutorial();
        }
    }
}

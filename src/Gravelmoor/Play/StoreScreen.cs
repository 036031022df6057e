using Gravelmoor.App.Battle;
using Gravelmoor.Network;
using Platform;

namespace Gravelmoor.App.Play;

/// <summary>
/// The lobby's store screen, pressed as a player would: a diamond pack through the in-app store (the
/// server verifies it against the store's ledger), a paid unit draw, a paid thunder refill. Each
/// purchase must raise its count; one that does not ends the run with the boxes the game showed.
/// </summary>
public sealed class StoreScreen(PlaySession session)
{
    public const string Goods = "Canvas/MainPanel/Panel-Store/ScrollView/Viewport/Content/Panel-BackGround/";

    /// <summary>The second diamond button sells "dia430".</summary>
    public const string DiamondButton = Goods + "Image-ItemGroupDiamond/Button-Diamond2";
    public const string UnitDraw = Goods + "Image-ItemGroupSummonUnit/NormalGachaButton/";
    public const string ThunderButton = Goods + "Image-ItemGroupThunder/Image-Background/";
    public const string Chest = "Canvas/Gacha/silverChest/Chest/Canvas/Button-Back";
    public const string ChestCard = "Canvas/Gacha/silverChest/Chest/Canvas/Card";

    private UserInfo Account => session.Account;

    public void Open() => session.OpenTab(Menu.MenuTouchEventController.Mode.Store, "Button-Store", "Store");

    /// <summary>Buys the diamond pack; returns the diamonds it added.</summary>
    public int BuyDiamonds()
    {
        Open();
        session.Until(() => IAPManager.storeController is not null, "the store's initialisation");
        int before = Account.diamond;
        session.Click(DiamondButton);
        session.WaitFor(() => Settled() && (Account.diamond > before || session.BoxOpen), "the diamond pack " + LobbyPlayer.DiamondPack);
        return Raised(before, Account.diamond, "diamond pack " + LobbyPlayer.DiamondPack, "diamonds");
    }

    /// <summary>
    /// One unit draw: paid (asked and confirmed), or the free one through its rewarded video while the
    /// store offers it in place of the paid button. The drawn card shows in the chest, which is then closed.
    /// </summary>
    public (Card Card, bool Free) Draw()
    {
        Open();
        int before = Account.userCards.Count;
        bool free = PressPaidOrFree(UnitDraw);
        session.WaitFor(() => Settled() && (session.Shown(Chest) || session.BoxOpen), "the card draw (ReqGachaCards)");
        if (!session.Shown(Chest) || Account.userCards.Count <= before)
            throw new BattleRoadException("The card draw brought no card" + session.BoxesSuffix());
        Card drawn = Account.gachaCards.Count > 0 ? Account.gachaCards[0] : Account.userCards[^1];
        // The chest shows the card drawn; the player looks at it, then closes the chest.
        session.Lobby(2);
        if (session.Host.ActiveScene.Find(ChestCard)?.GetComponent<CardController>()?.card is not { } shown
            || shown.uniqueID != drawn.uniqueID || !string.Equals(shown.name, drawn.name, StringComparison.Ordinal))
            throw new BattleRoadException($"The card-draw chest does not show the card drawn ({drawn.name}).");
        session.Click(Chest);
        session.Lobby(2);
        return (drawn, free);
    }

    /// <summary>
    /// One thunder refill: the free one while the store offers it in place of the paid button, else the paid
    /// one (asked and confirmed) after diamond packs while the diamonds are short. The count must rise, or
    /// after a refused start reach <paramref name="atLeast"/> (the server's count was below the client's).
    /// Returns whether it was free and the diamond packs bought.
    /// </summary>
    public (bool Free, int Packs) BuyThunder(int? atLeast = null)
    {
        Open();
        int packs = 0;
        while (!session.Shown(ThunderButton + "Button-FreeOpen") && Account.diamond < Thunder.Price)
        {
            BuyDiamonds();
            packs++;
        }

        int before = Account.thunder;
        bool free = PressPaidOrFree(ThunderButton);
        session.WaitFor(() => Settled() && (Account.thunder > before || session.BoxOpen), "the thunder purchase (ReqBuyThunder)");
        string boxes = session.BoxesSuffix();
        session.CloseBoxes();
        if (Account.thunder <= before && !(atLeast is { } need && Account.thunder >= need))
            throw new BattleRoadException($"The thunder refill did not raise the thunder (still {Account.thunder}){boxes}; the run stops.");
        return (free, packs);
    }

    /// <summary>The group's paid button with its question answered yes, or its free (video) button when that one shows; true for free.</summary>
    private bool PressPaidOrFree(string group)
    {
        if (session.Shown(group + "Button-FreeOpen"))
        {
            session.Click(group + "Button-FreeOpen");
            return true;
        }

        session.Click(group + "Button-Open");
        session.Lobby(1);
        session.ClickBox("YesButton");
        return false;
    }

    private int Raised(int before, int after, string what, string count)
    {
        string boxes = session.BoxesSuffix();
        session.CloseBoxes();
        if (after <= before)
            throw new BattleRoadException($"The {what} did not raise the {count} (still {after}){boxes}; the run stops.");
        return after - before;
    }

    private static bool Settled() => HttpsClientController.GetInstance().PendingCount == 0;
}

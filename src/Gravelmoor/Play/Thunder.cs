using Gravelmoor.App.Battle;
using Gravelmoor.GameText;
using Menu;
using Platform;

namespace Gravelmoor.App.Play;

/// <summary>
/// Keeps the thunder a start needs: bought in the store screen (110 diamonds), after a diamond pack when
/// the diamonds are short. The lobby counts thunder up in game time, so its count can run ahead of the
/// server's; a start the server refuses for want of thunder is bought for and tried again. A purchase
/// that does not raise the count ends the run, never a loop.
/// </summary>
public sealed class Thunder(PlaySession session, StoreScreen store)
{
    private readonly StoreScreen _store = store;

    public const int Price = 110;

    /// <summary>Refused starts in a row before the run gives up.</summary>
    public const int MaxRefusals = 3;

    private UserInfo Account => session.Account;

    /// <summary>Buys until the count meets the need; the action done, or null when nothing was needed.</summary>
    public string? Ensure(int need)
    {
        if (Account.thunder >= need)
            return null;
        int before = Account.thunder;
        int packs = 0;
        while (Account.thunder < need)
            packs += BuyOnce();

        return $"store: thunder {before} -> {Account.thunder} for a start that needs {need}" + (packs > 0 ? $" (after {packs} diamond pack(s))" : "");
    }

    /// <summary>After a refused start: closes the box and the shop, buys thunder and checks it now meets the need.</summary>
    public void AfterRefusal(int need, int attempt)
    {
        if (attempt + 1 >= MaxRefusals)
            throw new BattleRoadException($"The server refused the start {MaxRefusals} times for want of thunder; the run stops.");
        session.CloseTopBox();
        if (SceneSingleton.Get<PopupManager>() is { popUpStack.Count: > 0 } popups && popups.popUpStack.Peek().GetComponent<PopupBuySkill>() is not null)
        {
            session.ClickBox("Button-Close");
            session.Lobby(2);
        }

        BuyOnce(atLeast: need);
        if (Account.thunder < need)
            throw new BattleRoadException($"Buying thunder after a refused start left {Account.thunder}, below the {need} the start needs; the run stops.");
    }

    /// <summary>Presses the shop's start; true once the lobby is left for the battle, false when the server refused for want of thunder.</summary>
    public bool Start(bool endless)
    {
        SceneObject window = SceneSingleton.Get<PopupManager>()!.popUpStack.Peek();
        session.Click(window.Path + "/" + (endless ? "Button-Start_Infinite" : "Button-Start"));
        session.WaitFor(() => MenuController.FindInScene() is null || TopBox() is { } top && !ReferenceEquals(top, window), "the start's reply (ReqGameStart)");
        if (MenuController.FindInScene() is null)
            return true;
        string text = session.TopBoxText();
        if (!string.Equals(text, PlaySession.PopupText(PopupText.NotEnoughThunder), StringComparison.Ordinal))
            throw new BattleRoadException("The server refused the battle start: " + text);
        return false;
    }

    private static SceneObject? TopBox() => SceneSingleton.Get<PopupManager>() is { popUpStack.Count: > 0 } popups ? popups.popUpStack.Peek() : null;

    /// <summary>One thunder refill in the store screen; returns the diamond packs bought for it.</summary>
    private int BuyOnce(int? atLeast = null)
    {
        (bool free, int packs) = _store.BuyThunder(atLeast);
        session.Say(free ? $"store: took the free thunder refill, now {Account.thunder}" : $"store: bought thunder for {Price} diamonds, now {Account.thunder} (diamonds {Account.diamond})");
        return packs;
    }
}

namespace Menu;

/// <summary>The card screen (lobby screen 2): team slots above the collection of owned cards.</summary>
public class MenuTouchEventProcessCardComposer : MenuTouchEventProcess
{
    /// <summary>Rebuilds the collection grid from the account.</summary>
    public virtual void fillMainCards()
    {
    }

    /// <summary>Redraws the eight team slots from the account's equipped cards.</summary>
    public virtual void fillTeamSlot()
    {
    }

    /// <summary>Redraws the grid card and team slot of the card raised by the last level-up.</summary>
    public virtual void processCardLevelUp()
    {
    }
}

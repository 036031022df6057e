namespace Menu;

/// <summary>The store (lobby screen 5); its goods and draws are filled in with the store itself.</summary>
public class MenuTouchEventProcessStore : MenuTouchEventProcess
{
    /// <summary>The draw a finished rewarded video grants.</summary>
    public virtual void playAdRewardGachaCard()
    {
    }
}

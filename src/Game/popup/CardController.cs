using Platform;
using Platform.UI;

/// <summary>
/// The card widget as the popup windows use it: the card it shows and <see cref="drawCard"/>. This
/// build records the drawn card, scale and state; the full drawing (pictures, frames, texts) belongs to
/// the card widget proper.
/// </summary>
public class CardController : Behaviour
{
    public enum STATE
    {
        ACTIVE = 0,
        EMPTY = 1,
        ACTIVE_ADD = 3,
        ACTIVE_LOCK = 4,
        ACTIVE_SKILL = 6,
        EMPTY_SKILL = 8,
        THUMBNAIL = 10,
        THUMBNAIL_LOCK = 13,
        SKILL_LOCK = 14,
        EMPTY_LOCK_COST = 15,
    }

    public Card? card;
    public int buttonIdx;
    public Button? cardButton;

    /// <summary>The state of the last draw.</summary>
    public STATE drawnState;

    public void drawCard(float scale, STATE state)
    {
        drawnState = state;
        Transform.LocalScale = new Vector3(scale, scale, scale);
    }
}

/*
 * Forwards the start and finish of poison, burning, exhaustion, added offence and protection to
 * the view that ViewAt finds for the space and index. The handlers query no engine data and keep
 * no state, so the view alone tracks what is showing. An event for a slot without a view is
 * dropped and not repeated once a view appears.
 */
namespace Main;

// The engine's status-effect events, shown on the unit's view.
public partial class GameController
{
    public virtual void Event_StartPoisonInfection(int space, int containerIndex) => ViewAt(space, containerIndex)?.StartPoisonInfection();

    /// <summary>
    /// A finish is passed on whether or not the matching start ever reached this view.
    /// </summary>
    public virtual void Event_FinishPoisonInfection(int space, int containerIndex) => ViewAt(space, containerIndex)?.FinishPoisonInfection();

    public virtual void Event_StartBurning(int space, int containerIndex) => ViewAt(space, containerIndex)?.StartBurning();

    public virtual void Event_FinishBurning(int space, int containerIndex) => ViewAt(space, containerIndex)?.FinishBurning();

    public virtual void Event_StartExhaustion(int space, int containerIndex) => ViewAt(space, containerIndex)?.StartExhaustion();

    public virtual void Event_FinishExhaustion(int space, int containerIndex) => ViewAt(space, containerIndex)?.FinishExhaustion();

    public virtual void Event_StartAddOffence(int space, int containerIndex) => ViewAt(space, containerIndex)?.StartAddOffence();

    public virtual void Event_FinishAddOffence(int space, int containerIndex) => ViewAt(space, containerIndex)?.FinishAddOffence();

    public virtual void Event_StartProtection(int space, int containerIndex) => ViewAt(space, containerIndex)?.StartProtection();

    public virtual void Event_FinishProtection(int space, int containerIndex) => ViewAt(space, containerIndex)?.FinishProtection();
}

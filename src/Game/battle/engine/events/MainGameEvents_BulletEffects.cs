/*
 * Passes the start and end of each status effect to the battle controller. Every handler is a
 * single call to the controller hook of the same name with the event's two numbers unchanged, so
 * no effect state is kept here and no view is looked up.
 */
namespace Main;

/// <summary>Handlers of the status effects a bullet starts and ends (<see cref="EngineEventCode.StartPoisonInfection"/> to <see cref="EngineEventCode.FinishProtection"/>): each calls its hook.</summary>
public static class MainGameEvents_BulletEffects
{
    /// <summary>
    /// Routed under HookOwner.BulletEffects. The handlers do not read this property; they use the
    /// controller passed as their argument.
    /// </summary>
    public static GameController? gameController
    {
        get => EventRoute.ControllerOf(HookOwner.BulletEffects);
        set => EventRoute.SetController(HookOwner.BulletEffects, value);
    }

    /// <summary>
    /// Both numbers are plain ints, so swapping them would still compile; keep space first here and
    /// in the handlers below.
    /// </summary>
    public static void Event_StartPoisonInfection(GameController controller, int space, int containerIndex) =>
        controller.Event_StartPoisonInfection(space, containerIndex);

    public static void Event_FinishPoisonInfection(GameController controller, int space, int containerIndex) =>
        controller.Event_FinishPoisonInfection(space, containerIndex);

    public static void Event_StartBurning(GameController controller, int space, int containerIndex) =>
        controller.Event_StartBurning(space, containerIndex);

    public static void Event_FinishBurning(GameController controller, int space, int containerIndex) =>
        controller.Event_FinishBurning(space, containerIndex);

    public static void Event_StartExhaustion(GameController controller, int space, int containerIndex) =>
        controller.Event_StartExhaustion(space, containerIndex);

    public static void Event_FinishExhaustion(GameController controller, int space, int containerIndex) =>
        controller.Event_FinishExhaustion(space, containerIndex);

    /// <summary>
    /// The add-offence pair follows the same pattern as poison, burning and exhaustion: one hook
    /// for the start and one for the end.
    /// </summary>
    public static void Event_StartAddOffence(GameController controller, int space, int containerIndex) =>
        controller.Event_StartAddOffence(space, containerIndex);

    public static void Event_FinishAddOffence(GameController controller, int space, int containerIndex) =>
        controller.Event_FinishAddOffence(space, containerIndex);

    public static void Event_StartProtection(GameController controller, int space, int containerIndex) =>
        controller.Event_StartProtection(space, containerIndex);

    /// <summary>
    /// Last code of the effect range; like the other finish handlers it tells the controller only
    /// which object is meant, not how the effect ended.
    /// </summary>
    public static void Event_FinishProtection(GameController controller, int space, int containerIndex) =>
        controller.Event_FinishProtection(space, containerIndex);
}

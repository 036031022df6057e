namespace Main;

/// <summary>Handlers of the status effects a bullet starts and ends (<see cref="EngineEventCode.StartPoisonInfection"/> to <see cref="EngineEventCode.FinishProtection"/>): each forwards to its hook.</summary>
public static unsafe class MainGameEvents_BulletEffects
{
    public static GameController? gameController
    {
        get => EventRoute.ControllerOf(HookOwner.BulletEffects);
        set => EventRoute.SetController(HookOwner.BulletEffects, value);
    }

    // Each handler's body takes the controller; the public handler hands it this thread's.
    private static void Forward(delegate*<GameController, int, int, void> body, int space, int containerIndex) =>
        MainGameEvents.Forward(HookOwner.BulletEffects, body, space, containerIndex);

    public static void Event_StartPoisonInfection(int space, int containerIndex) => Forward(&Event_StartPoisonInfection, space, containerIndex);

    internal static void Event_StartPoisonInfection(GameController controller, int space, int containerIndex) =>
        controller.Event_StartPoisonInfection(space, containerIndex);

    public static void Event_FinishPoisonInfection(int space, int containerIndex) => Forward(&Event_FinishPoisonInfection, space, containerIndex);

    internal static void Event_FinishPoisonInfection(GameController controller, int space, int containerIndex) =>
        controller.Event_FinishPoisonInfection(space, containerIndex);

    public static void Event_StartBurning(int space, int containerIndex) => Forward(&Event_StartBurning, space, containerIndex);

    internal static void Event_StartBurning(GameController controller, int space, int containerIndex) =>
        controller.Event_StartBurning(space, containerIndex);

    public static void Event_FinishBurning(int space, int containerIndex) => Forward(&Event_FinishBurning, space, containerIndex);

    internal static void Event_FinishBurning(GameController controller, int space, int containerIndex) =>
        controller.Event_FinishBurning(space, containerIndex);

    public static void Event_StartExhaustion(int space, int containerIndex) => Forward(&Event_StartExhaustion, space, containerIndex);

    internal static void Event_StartExhaustion(GameController controller, int space, int containerIndex) =>
        controller.Event_StartExhaustion(space, containerIndex);

    public static void Event_FinishExhaustion(int space, int containerIndex) => Forward(&Event_FinishExhaustion, space, containerIndex);

    internal static void Event_FinishExhaustion(GameController controller, int space, int containerIndex) =>
        controller.Event_FinishExhaustion(space, containerIndex);

    public static void Event_StartAddOffence(int space, int containerIndex) => Forward(&Event_StartAddOffence, space, containerIndex);

    internal static void Event_StartAddOffence(GameController controller, int space, int containerIndex) =>
        controller.Event_StartAddOffence(space, containerIndex);

    public static void Event_FinishAddOffence(int space, int containerIndex) => Forward(&Event_FinishAddOffence, space, containerIndex);

    internal static void Event_FinishAddOffence(GameController controller, int space, int containerIndex) =>
        controller.Event_FinishAddOffence(space, containerIndex);

    public static void Event_StartProtection(int space, int containerIndex) => Forward(&Event_StartProtection, space, containerIndex);

    internal static void Event_StartProtection(GameController controller, int space, int containerIndex) =>
        controller.Event_StartProtection(space, containerIndex);

    public static void Event_FinishProtection(int space, int containerIndex) => Forward(&Event_FinishProtection, space, containerIndex);

    internal static void Event_FinishProtection(GameController controller, int space, int containerIndex) =>
        controller.Event_FinishProtection(space, containerIndex);
}

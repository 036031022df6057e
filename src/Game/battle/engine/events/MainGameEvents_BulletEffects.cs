namespace Main;

/// <summary>Handlers of the status effects a bullet starts and ends (31 to 40): each forwards to its hook.</summary>
public static class MainGameEvents_BulletEffects
{
#pragma warning disable CA2211 // The game names this static: the controller the event dispatch forwards to, one per driving thread.
    [ThreadStatic] public static GameController? gameController;
#pragma warning restore CA2211

    public static void Event_StartPoisonInfection(int space, int containerIndex) => gameController?.Event_StartPoisonInfection(space, containerIndex);

    public static void Event_FinishPoisonInfection(int space, int containerIndex) => gameController?.Event_FinishPoisonInfection(space, containerIndex);

    public static void Event_StartBurning(int space, int containerIndex) => gameController?.Event_StartBurning(space, containerIndex);

    public static void Event_FinishBurning(int space, int containerIndex) => gameController?.Event_FinishBurning(space, containerIndex);

    public static void Event_StartExhaustion(int space, int containerIndex) => gameController?.Event_StartExhaustion(space, containerIndex);

    public static void Event_FinishExhaustion(int space, int containerIndex) => gameController?.Event_FinishExhaustion(space, containerIndex);

    public static void Event_StartAddOffence(int space, int containerIndex) => gameController?.Event_StartAddOffence(space, containerIndex);

    public static void Event_FinishAddOffence(int space, int containerIndex) => gameController?.Event_FinishAddOffence(space, containerIndex);

    public static void Event_StartProtection(int space, int containerIndex) => gameController?.Event_StartProtection(space, containerIndex);

    public static void Event_FinishProtection(int space, int containerIndex) => gameController?.Event_FinishProtection(space, containerIndex);
}

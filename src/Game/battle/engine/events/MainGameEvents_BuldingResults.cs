namespace Main;

/// <summary>Handlers of the building-change results (<see cref="EngineEventCode.CompleteChangeBuildingProperty"/> to <see cref="EngineEventCode.ErrorChangeBuildingWeaponProperty"/>).</summary>
public static unsafe class MainGameEvents_BuldingResults
{
    public static GameController? gameController
    {
        get => EventRoute.ControllerOf(HookOwner.BuildingResults);
        set => EventRoute.SetController(HookOwner.BuildingResults, value);
    }

    // Each handler's body takes the controller; the public handler hands it this thread's.
    private static void Forward(delegate*<GameController, int, int, void> body, int space, int containerIndex) =>
        MainGameEvents.Forward(HookOwner.BuildingResults, body, space, containerIndex);

    public static void Event_CompleteChangeBuildingProperty(int space, int containerIndex) => Forward(&Event_CompleteChangeBuildingProperty, space, containerIndex);

    internal static void Event_CompleteChangeBuildingProperty(GameController controller, int space, int containerIndex) =>
        controller.Event_CompleteChangeBuildingProperty(space, containerIndex);

    public static void Event_NotExistBuilding(int space, int containerIndex) => Forward(&Event_NotExistBuilding, space, containerIndex);

    internal static void Event_NotExistBuilding(GameController controller, int space, int containerIndex) =>
        controller.OutputMessage("Not Exist Building");

    public static void Event_ErrorChangeBuildingProperty(int space, int containerIndex)
    {
    }

    public static void Event_CompleteChangeBuildingWeaponProperty(int space, int containerIndex) => Forward(&Event_CompleteChangeBuildingWeaponProperty, space, containerIndex);

    internal static void Event_CompleteChangeBuildingWeaponProperty(GameController controller, int space, int containerIndex) =>
        controller.Event_CompleteChangeBuildingWeaponProperty(space, containerIndex);

    public static void Event_ErrorChangeBuildingWeaponProperty(int space, int containerIndex)
    {
    }
}

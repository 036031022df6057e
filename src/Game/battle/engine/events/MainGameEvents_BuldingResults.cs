/*
 * Reacts to the outcome of a requested building or building-weapon change. The two completed
 * results are passed to the controller hook of the same name, a missing building only produces a
 * message, and the two error results do nothing. The event table picks the handler by code and
 * supplies the controller.
 */
namespace Main;

/// <summary>Handlers of the building-change results (<see cref="EngineEventCode.CompleteChangeBuildingProperty"/> to <see cref="EngineEventCode.ErrorChangeBuildingWeaponProperty"/>).</summary>
public static class MainGameEvents_BuldingResults
{
    public static GameController? gameController
    {
        // Uses HookOwner.BuildingResults, so setting it does not go through the owner keys of the
        // other handler classes.
        get => EventRoute.ControllerOf(HookOwner.BuildingResults);
        set => EventRoute.SetController(HookOwner.BuildingResults, value);
    }

    public static void Event_CompleteChangeBuildingProperty(GameController controller, int space, int containerIndex) =>
        controller.Event_CompleteChangeBuildingProperty(space, containerIndex);

    /// <summary>
    /// Ignores both numbers of the event: the text is fixed and does not say which building was
    /// meant.
    /// </summary>
    public static void Event_NotExistBuilding(GameController controller, int space, int containerIndex) =>
        controller.OutputMessage("Not Exist Building");

    public static void Event_ErrorChangeBuildingProperty(GameController controller, int space, int containerIndex)
    {
    }

    public static void Event_CompleteChangeBuildingWeaponProperty(GameController controller, int space, int containerIndex) =>
        controller.Event_CompleteChangeBuildingWeaponProperty(space, containerIndex);

    public static void Event_ErrorChangeBuildingWeaponProperty(GameController controller, int space, int containerIndex)
    {
    }
}

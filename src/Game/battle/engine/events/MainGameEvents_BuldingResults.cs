namespace Main;

/// <summary>Handlers of the building-change results (10 to 14).</summary>
public static class MainGameEvents_BuldingResults
{
#pragma warning disable CA2211 // The game names this static: the controller the event dispatch forwards to, one per driving thread.
    [ThreadStatic] public static GameController? gameController;
#pragma warning restore CA2211

    public static void Event_CompleteChangeBuildingProperty(int space, int containerIndex) =>
        gameController?.Event_CompleteChangeBuildingProperty(space, containerIndex);

    public static void Event_NotExistBuilding(int space, int containerIndex) =>
        gameController?.OutputMessage("Not Exist Building");

    public static void Event_ErrorChangeBuildingProperty(int space, int containerIndex)
    {
    }

    public static void Event_CompleteChangeBuildingWeaponProperty(int space, int containerIndex) =>
        gameController?.Event_CompleteChangeBuildingWeaponProperty(space, containerIndex);

    public static void Event_ErrorChangeBuildingWeaponProperty(int space, int containerIndex)
    {
    }
}

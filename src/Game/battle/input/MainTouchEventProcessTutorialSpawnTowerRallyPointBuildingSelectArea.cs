using Platform;

namespace Main.TouchEvent;

/// <summary>
/// Tutorial: the tower highlight of the rally-point step (mode 21). A drag beyond the radius
/// starts the tutorial's arrow; a release or a second finger goes back to waiting for the tower.
/// </summary>
public class MainTouchEventProcessTutorialSpawnTowerRallyPointBuildingSelectArea : MainTouchEventProcessBuildingSelectArea
{
    public override void onTouchMoved(Vector2 position) => StartArrowBeyondRadius(position, MainTouchEventController.Mode.TutorialSpawnTowerRallyPointControl);

    public override void onTouchEnded(Vector2 position) => changeMode(MainTouchEventController.Mode.TutorialSpawnTowerRallyPointStart);
}

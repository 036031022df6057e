namespace Main.TouchEvent;

/// <summary>Tutorial: the tower highlight of the rally-point step (mode 21).</summary>
public class MainTouchEventProcessTutorialSpawnTowerRallyPointBuildingSelectArea : MainTouchEventProcessBuildingSelectArea
{
}

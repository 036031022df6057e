namespace Main.TouchEvent;

/// <summary>Tutorial: the rally-point arrow (mode 22).</summary>
public class MainTouchEventProcessTutorialSpawnTowerRallyPointControl : MainTouchEventProcessSpawnTowerRallyPointControl
{
}

namespace Main.TouchEvent;

/// <summary>Tutorial: waits for a touch on the spawn tower (mode 20).</summary>
public class MainTouchEventProcessTutorialSpawnTowerRallyPointStart : MainTouchEventProcess
{
}

namespace Main.TouchEvent;

/// <summary>Rally-point arrow out of the spawn tower (mode 14).</summary>
public class MainTouchEventProcessSpawnTowerRallyPointControl : MainTouchEventProcess
{
}

namespace Main.TouchEvent;

/// <summary>Tap-to-open menu of a building (mode 6).</summary>
public class MainTouchEventProcessBuildingSelect : MainTouchEventProcess
{
}

namespace Main.TouchEvent;

/// <summary>A building mode that does nothing (mode 9).</summary>
public class MainTouchEventProcessBuildingControl : MainTouchEventProcess
{
}

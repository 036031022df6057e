namespace Main.TouchEvent;

/// <summary>Tutorial: waits for the turret card (mode 24).</summary>
public class MainTouchEventProcessTutorialSelectCrossbow : MainTouchEventProcess
{
}

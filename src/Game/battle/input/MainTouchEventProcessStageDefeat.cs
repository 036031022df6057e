namespace Main.TouchEvent;

/// <summary>The defeat screen (mode 10).</summary>
public class MainTouchEventProcessStageDefeat : MainTouchEventProcess
{
}

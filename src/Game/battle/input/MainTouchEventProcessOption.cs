namespace Main.TouchEvent;

/// <summary>The pause window (mode 13).</summary>
public class MainTouchEventProcessOption : MainTouchEventProcess
{
}

namespace Main.TouchEvent;

/// <summary>The victory screen (mode 11).</summary>
public class MainTouchEventProcessStageVictory : MainTouchEventProcess
{
    /// <summary>Blink half-period of the caption, in seconds.</summary>
    public float delayTime;

    /// <summary>Blink countdown, in seconds.</summary>
    public float currDelayTime;
}

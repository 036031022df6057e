namespace Main.TouchEvent;

/// <summary>Tutorial: waits for a pinch to the widest zoom (mode 19).</summary>
public class MainTouchEventProcessTutorialPinchZoomOut : MainTouchEventProcessMapScroll
{
}

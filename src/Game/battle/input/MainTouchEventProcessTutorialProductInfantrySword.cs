namespace Main.TouchEvent;

/// <summary>Tutorial: waits for the first units to be produced (mode 23).</summary>
public class MainTouchEventProcessTutorialProductInfantrySword : MainTouchEventProcessMapScroll
{
}

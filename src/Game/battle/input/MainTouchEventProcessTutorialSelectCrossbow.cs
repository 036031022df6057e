namespace Main.TouchEvent;

/// <summary>
/// Tutorial: the battle runs with the waves held until the turret card is pressed (mode 24);
/// the battle controller's turret-card handler takes the step on from here.
/// </summary>
public class MainTouchEventProcessTutorialSelectCrossbow : MainTouchEventProcess
{
    public override void onEnter() => PlayWithWavesHeld();
}

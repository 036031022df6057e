using Platform;

namespace Main.TouchEvent;

/// <summary>The battle tutorial's step owner (mode 18).</summary>
public class MainTouchEventProcessTutorial : MainTouchEventProcess
{
    /// <summary>The step shown, 0 to 24; 25 or more means finished.</summary>
    public int currentChildTransform;

    /// <summary>Shows the current step and switches to the mode it waits in.</summary>
    public void changeNextStep()
    {
    }

    public override void onTouchEnded(Vector2 position) => changeMode(MainTouchEventController.Mode.Main);
}

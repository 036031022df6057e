using Platform;

namespace Main.TouchEvent;

/// <summary>The pause (mode 13): game time stops while the option window is open.</summary>
public class MainTouchEventProcessOption : MainTouchEventProcess
{
    /// <summary>The global time scale when the pause began.</summary>
    public float currentTimeScale;

    private Clock? Clock => gameTouchEventController.Host?.Clock;

    public override void onEnter()
    {
        if (Clock is { } clock)
        {
            currentTimeScale = clock.TimeScale;
            clock.TimeScale = 0f;
        }

        PopupManager.GetInstance().createPopupOption(clickContinue, clickBackToMenu);
    }

    public void clickContinue()
    {
        RestoreTimeScale();
        changeMode(MainTouchEventController.Mode.Main);
    }

    /// <summary>Gives the battle up; the report's reply switches to the defeat screen.</summary>
    public void clickBackToMenu()
    {
        RestoreTimeScale();
        gameController.createStagePlayData_OptionReq();
    }

    private void RestoreTimeScale()
    {
        if (Clock is { } clock)
        {
            clock.TimeScale = currentTimeScale;
        }
    }
}

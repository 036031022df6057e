using Platform;

namespace Main.TouchEvent;

/// <summary>Base of every battle input mode: the touch controller that owns it and the scene's battle controller.</summary>
public class MainTouchEventProcess : TouchEventProcess
{
    /// <summary>The owning controller: camera operations, <c>changeMode</c>, <c>GetTouchEventProcess</c>.</summary>
    public GameTouchEventController gameTouchEventController { get; set; } = null!;

    /// <summary>The component of the scene object "GameController".</summary>
    public GameController gameController { get; set; } = null!;

    /// <summary>This frame's scaled time.</summary>
    protected float DeltaTime => gameTouchEventController.Host?.Clock.DeltaTime ?? 0f;

    protected void changeMode(MainTouchEventController.Mode mode) => gameTouchEventController.changeMode((int)mode);

    /// <summary>The mode object of a battle mode number, as its class.</summary>
    protected T Mode<T>(MainTouchEventController.Mode mode) where T : TouchEventProcess =>
        (T)gameTouchEventController.GetTouchEventProcess((int)mode)!;
}

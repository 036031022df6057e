using Platform;

namespace Main.TouchEvent;

/// <summary>Selection circle around the touch-down on the player's units (mode 4).</summary>
public class MainTouchEventProcessUnitSelectArea : MainTouchEventProcess
{
    /// <summary>Floor point of the touch-down; the circle's centre.</summary>
    public Vector3 startScreenPosition { get; set; }

    /// <summary>Start radius in map units, set by <c>Main</c> at every touch-down.</summary>
    public int startScaleUnitSelectCheckArea;

    public override void onTouchEnded(Vector2 position) => changeMode(MainTouchEventController.Mode.Main);

    public override void onTouchChangeTwoTouch(Vector2 position) => changeMode(MainTouchEventController.Mode.Main);
}

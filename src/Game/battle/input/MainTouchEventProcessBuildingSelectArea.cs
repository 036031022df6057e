using Platform;

namespace Main.TouchEvent;

/// <summary>Highlight of the player's spawn tower while the finger is on it (mode 15).</summary>
public class MainTouchEventProcessBuildingSelectArea : MainTouchEventProcess
{
    /// <summary>Floor point of the touch-down on the tower.</summary>
    public Vector3 startScreenPosition { get; set; }

    /// <summary>The tower's index in the battle controller's building container.</summary>
    public int buildingContainerIndex { get; set; }

    public override void onTouchEnded(Vector2 position) => changeMode(MainTouchEventController.Mode.Main);

    public override void onTouchChangeTwoTouch(Vector2 position) => onTouchEnded(position);
}

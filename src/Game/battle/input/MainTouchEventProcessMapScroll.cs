using Platform;

namespace Main.TouchEvent;

/// <summary>Camera drag with one finger and pinch zoom with two; back to <c>Main</c> when the gesture ends.</summary>
public class MainTouchEventProcessMapScroll : MainTouchEventProcess
{
    public override void onTouchMoved(Vector2 position) => gameTouchEventController.onCameraMoveMoved(position);

    /// <summary>The one-finger drag ends so that the pinch can begin a new drag at the midpoint.</summary>
    public override void onTouchChangeTwoTouch(Vector2 position) => gameTouchEventController.onCameraMoveEnded(position);

    public override void onTouchEnded(Vector2 position)
    {
        gameTouchEventController.onCameraMoveEnded(position);
        changeMode(MainTouchEventController.Mode.Main);
    }

    public override void onTouchesBegan(Vector2 position1, Vector2 position2) => gameTouchEventController.onCameraPinchBegan(position1, position2);

    public override void onTouchesMoved(Vector2 position1, Vector2 position2) => gameTouchEventController.onCameraPinchMoved(position1, position2);

    public override void onTouchesEnded(Vector2 position1, Vector2 position2)
    {
        gameTouchEventController.onCameraPinchEnded(position1, position2);
        changeMode(MainTouchEventController.Mode.Main);
    }
}

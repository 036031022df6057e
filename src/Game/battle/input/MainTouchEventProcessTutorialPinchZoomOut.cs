using Platform;

namespace Main.TouchEvent;

/// <summary>Tutorial: camera drag and pinch as in the map scroll, until a gesture ends at the widest zoom (mode 19).</summary>
public class MainTouchEventProcessTutorialPinchZoomOut : MainTouchEventProcessMapScroll
{
    public override void onTouchBegan(Vector2 position) => gameTouchEventController.onCameraMoveBegan(position);

    public override void onTouchEnded(Vector2 position)
    {
        gameTouchEventController.onCameraMoveEnded(position);
        AdvanceWhenFullyZoomedOut();
    }

    public override void onTouchesEnded(Vector2 position1, Vector2 position2)
    {
        gameTouchEventController.onCameraPinchEnded(position1, position2);
        AdvanceWhenFullyZoomedOut();
    }

    /// <summary>
    /// The camera clamps its zoom into [minScale, maxScale] with minScale winning when they cross,
    /// so the widest zoom it can reach is the larger of the two.
    /// </summary>
    private void AdvanceWhenFullyZoomedOut()
    {
        GameTouchEventController camera = gameTouchEventController;
        if (camera.cachedCamera.OrthographicSize != MathF.Max(camera.maxScale, camera.minScale))
        {
            return;
        }

        Mode<MainTouchEventProcessTutorial>(MainTouchEventController.Mode.Tutorial).currentChildTransform = 16;
        changeMode(MainTouchEventController.Mode.Tutorial);
    }
}

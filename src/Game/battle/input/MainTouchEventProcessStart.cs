using Platform;
using Platform.Cameras;

namespace Main.TouchEvent;

/// <summary>
/// The opening zoom of a stage: zooms in at 12 a second while panning toward the camera's
/// <c>scaleUpCenterPosition</c>, and hands over to <c>Main</c> (or to the battle tutorial while
/// the account's tutorial step is 7) once the zoom passes <c>minScale</c>.
/// </summary>
public class MainTouchEventProcessStart : MainTouchEventProcess
{
    private const float ZoomPerSecond = 12f;
    private const float PanPerSecond = 10f;
    private const int BattleTutorialStep = 7;

    /// <summary>A drag still open from before the stage (re)build would give the pan an old grab point: it ends here.</summary>
    public override void onEnter()
    {
        GameTouchEventController camera = gameTouchEventController;
        camera.onCameraMoveEnded(camera.ScreenCentre());
    }

    public override void onUpdate()
    {
        GameTouchEventController controller = gameTouchEventController;
        Camera camera = controller.cachedCamera;
        float dt = DeltaTime;
        float z = camera.OrthographicSize - ZoomPerSecond * dt;
        if (z > 0f)
        {
            camera.OrthographicSize = z;
        }
        else
        {
            // A frame long enough to pass zero: the camera cannot hold it, take the clamped zoom now.
            controller.MakeCameraRange(z);
        }

        Vector3 target = controller.scaleUpCenterPosition;
        if (target.X != 0f)
        {
            Vector2 centre = controller.ScreenCentre();
            controller.onCameraMoveBegan(centre);
            Vector3 viewport = camera.WorldToViewportPoint(target);
            Vector2 offset = controller.WorldToScreenPosition(new Vector2(viewport.X, viewport.Y));
            Vector2 d = centre - offset * dt * PanPerSecond;
            controller.onCameraMoveMoved(d);
            controller.onCameraMoveEnded(d);
        }

        controller.MakeCameraRange();
        if (z < controller.minScale)
        {
            changeMode(UserInfo.GetInstance().tutorial == BattleTutorialStep
                ? MainTouchEventController.Mode.Tutorial
                : MainTouchEventController.Mode.Main);
        }
    }
}

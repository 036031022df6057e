using Platform;

namespace Main.TouchEvent;

/// <summary>
/// Tutorial: the rally-point arrow (mode 22). The release (or a second finger) drops the banner
/// at the floor point; a drop beyond world x 100 completes the step, any other tries again.
/// </summary>
public class MainTouchEventProcessTutorialSpawnTowerRallyPointControl : MainTouchEventProcessSpawnTowerRallyPointControl
{
    private const float TargetWorldX = 100f;

    public override void onTouchEnded(Vector2 position)
    {
        Vector3 h = gameTouchEventController.GetHitPosition(position);
        if (h != Vector3.Zero)
        {
            gameController.setAttackBannerPosition(h);
            if (h.X > TargetWorldX)
            {
                Mode<MainTouchEventProcessTutorial>(MainTouchEventController.Mode.Tutorial).currentChildTransform = 18;
                changeMode(MainTouchEventController.Mode.Tutorial);
                return;
            }
        }

        changeMode(MainTouchEventController.Mode.TutorialSpawnTowerRallyPointStart);
    }
}

using Platform;

namespace Main.TouchEvent;

/// <summary>
/// Waiting for the finger that aims a skill (mode 16): its touch-down starts aiming without moving
/// the marker, so a tap fires at the marker where it stands. The camera does not move here.
/// </summary>
public class MainTouchEventProcessWeaponSelect : MainTouchEventProcess
{
    public override void onTouchBegan(Vector2 position) => changeMode(MainTouchEventController.Mode.WeaponLaunch);

    public override void onTouchEnded(Vector2 position) => gameTouchEventController.onCameraMoveEnded(position);

    public override void onTouchesEnded(Vector2 position1, Vector2 position2) => gameTouchEventController.onCameraPinchEnded(position1, position2);

    /// <summary>Left for anything but the aim itself (a result screen, a stage change), the marker goes.</summary>
    public override void onExit()
    {
        if (gameTouchEventController.currentMode != (int)MainTouchEventController.Mode.WeaponLaunch)
        {
            Mode<MainTouchEventProcessWeaponLaunch>(MainTouchEventController.Mode.WeaponLaunch).RemoveTarget();
        }
    }
}

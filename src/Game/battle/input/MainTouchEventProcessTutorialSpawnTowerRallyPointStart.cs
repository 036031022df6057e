using Platform;

namespace Main.TouchEvent;

/// <summary>Tutorial: waits for a touch-down on the player's spawn tower (mode 20); every other gesture does nothing.</summary>
public class MainTouchEventProcessTutorialSpawnTowerRallyPointStart : MainTouchEventProcess
{
    public override void onTouchBegan(Vector2 position)
    {
        Vector3 h = gameTouchEventController.GetHitPosition(position);
        if (h == Vector3.Zero)
        {
            return;
        }

        Vector3 m = h / gameController.scaleRTSEngineCoordToWorld;
        HoldSpawnTower(m, (int)m.X, (int)m.Z, MainTouchEventController.Mode.TutorialSpawnTowerRallyPointBuildingSelectArea);
    }
}

using Platform;

namespace Main.TouchEvent;

/// <summary>
/// The idle battle mode: a touch-down on the player's units starts a selection circle, one on
/// the player's spawn tower a rally-point drag, and any other (other buildings, empty ground,
/// a ray that misses the floor) a map scroll. Every touch-down clears the previous marks.
/// </summary>
public class MainTouchEventProcessMainBase : MainTouchEventProcess
{
    private const int PlayerTeam = 0;
    private const int SelectDistance = 32;
    private const int StartRadiusMargin = 5;
    private const float AirUnitDepthOffset = 3.24f;

    // Class-wide, filled and read within one call; per thread, as each host steps on one thread.
    [ThreadStatic]
    private static Integer20 int20;

    public override void onTouchBegan(Vector2 position)
    {
        GameTouchEventController camera = gameTouchEventController;
        Vector3 h = camera.GetHitPosition(position);
        if (h == Vector3.Zero)
        {
            ClearMarks();
            ScrollMap(position);
            return;
        }

        Vector3 m = h / gameController.scaleRTSEngineCoordToWorld;
        int mx = (int)m.X;
        int my = (int)m.Z;
        int n = MainGameEngine.GetSelectedUnitsFromGameControlIer(mx, my, PlayerTeam, 1, SelectDistance, 0);
        ClearMarks();
        if (n > 0)
        {
            Mode<MainTouchEventProcessUnitControl>(MainTouchEventController.Mode.UnitControl).startMapPosition = m;
            var selectArea = Mode<MainTouchEventProcessUnitSelectArea>(MainTouchEventController.Mode.UnitSelectArea);
            selectArea.startScreenPosition = h;
            selectArea.startScaleUnitSelectCheckArea = NearestSelectedDistance(h) + StartRadiusMargin;
            changeMode(MainTouchEventController.Mode.UnitSelectArea);
            return;
        }

        if (HoldSpawnTower(m, mx, my, MainTouchEventController.Mode.BuildingSelectArea))
        {
            return;
        }

        ScrollMap(position);
    }

    public override void onTouchEnded(Vector2 position) => gameTouchEventController.onCameraMoveEnded(position);

    public override void onTouchesEnded(Vector2 position1, Vector2 position2)
    {
        gameTouchEventController.onCameraPinchEnded(position1, position2);
        changeMode(MainTouchEventController.Mode.Main);
    }

    private void ClearMarks()
    {
        gameController.unselectedUnits();
        gameController.beUntargetedUnits();
    }

    private void ScrollMap(Vector2 position)
    {
        gameTouchEventController.onCameraMoveBegan(position);
        changeMode(MainTouchEventController.Mode.MapScroll);
    }

    /// <summary>
    /// The selection's nearest unit from the floor point in map units, in steps of whole world
    /// units and at most 32; air units are measured from 3.24 further along z at floor height.
    /// </summary>
    private int NearestSelectedDistance(Vector3 h)
    {
        float scale = gameController.scaleRTSEngineCoordToWorld;
        int r = SelectDistance;
        int ground = Math.Min(MainGameEngine.GetSelectedGroundUnitContainerIndiese(PlayerTeam, ref int20), Integer20.Length);
        for (int i = 0; i < ground; i++)
        {
            if (gameController.GetUnitFromContainer(1, int20.value[i]) is { } unit)
            {
                r = Math.Min(r, (int)((int)Vector3.Distance(unit.Transform.Position, h) / scale));
            }
        }

        int air = Math.Min(MainGameEngine.GetSelectedAirUnitContainerIndiese(PlayerTeam, ref int20), Integer20.Length);
        for (int i = 0; i < air; i++)
        {
            if (gameController.GetUnitFromContainer(0, int20.value[i]) is { } unit)
            {
                Vector3 p = unit.Transform.Position;
                var from = new Vector3(p.X, 0f, p.Z + AirUnitDepthOffset);
                r = Math.Min(r, (int)((int)Vector3.Distance(from, h) / scale));
            }
        }

        return r;
    }
}

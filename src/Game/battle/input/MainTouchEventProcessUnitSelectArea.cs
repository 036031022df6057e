using Platform;

namespace Main.TouchEvent;

/// <summary>
/// Selection circle around the touch-down on the player's units (mode 4): it grows by 60 map
/// units a second up to 52, asking the engine anew for the player's units inside it at every
/// whole-unit step; a drag beyond 1.6 world units with units selected hands over to the order arrow.
/// </summary>
public class MainTouchEventProcessUnitSelectArea : MainTouchEventProcess
{
    private const int PlayerTeam = 0;
    private const int MaxRadius = 52;
    private const float GrowthPerSecond = 3 * 20;
    private const float DragDistance = 1.6f;

    /// <summary>Floor point of the touch-down; the circle's centre.</summary>
    public Vector3 startScreenPosition { get; set; }

    /// <summary>The circle marker; none while no circle is shown.</summary>
    public SceneObject? objectUnitSelectCheckArea;

    /// <summary>The circle's current radius in map units.</summary>
    public int scaleUnitSelectCheckArea;

    /// <summary>Seconds the circle has been growing.</summary>
    public float timerUnitSelectCheckArea;

    /// <summary>A circle is growing.</summary>
    public bool isUnitSelectCheckArea;

    /// <summary>Start radius in map units, set by <c>Main</c> at every touch-down.</summary>
    public int startScaleUnitSelectCheckArea;

    /// <summary>How many units the last growth query selected.</summary>
    public int selectedUnitCount;

    public override void onEnter() => StartUnitSelectCheckArea(startScreenPosition);

    public override void onExit() => FinishUnitSelectCheckArea();

    public override void onUpdate()
    {
        if (!isUnitSelectCheckArea)
        {
            return;
        }

        timerUnitSelectCheckArea += DeltaTime;
        int radius = Math.Min(MaxRadius, startScaleUnitSelectCheckArea + (int)(timerUnitSelectCheckArea * GrowthPerSecond));
        if (radius == scaleUnitSelectCheckArea)
        {
            return;
        }

        scaleUnitSelectCheckArea = radius;
        Vector3 centre = objectUnitSelectCheckArea.IsAlive() ? objectUnitSelectCheckArea!.Transform.Position : startScreenPosition;
        Vector3 m = ToMap(centre);
        selectedUnitCount = MainGameEngine.GetSelectedUnitsFromGameControlIer((int)m.X, (int)m.Z, PlayerTeam, 1, radius, 0);
        gameController.unselectedUnits();
        gameController.selectedUnits();
        SetCircleScale();
    }

    public override void onTouchMoved(Vector2 position)
    {
        if (Vector3.Distance(Hit(position), startScreenPosition) > DragDistance && selectedUnitCount > 0)
        {
            changeMode(MainTouchEventController.Mode.UnitControl);
        }
    }

    /// <summary>The units stay selected and marked; the next touch-down in <c>Main</c> queries anew.</summary>
    public override void onTouchEnded(Vector2 position) => changeMode(MainTouchEventController.Mode.Main);

    public override void onTouchChangeTwoTouch(Vector2 position) => changeMode(MainTouchEventController.Mode.Main);

    public void StartUnitSelectCheckArea(Vector3 startPos)
    {
        if (objectUnitSelectCheckArea is null)
        {
            timerUnitSelectCheckArea = 0f;
            isUnitSelectCheckArea = true;
            scaleUnitSelectCheckArea = startScaleUnitSelectCheckArea;
            objectUnitSelectCheckArea = CopyInterfaceTemplate(InterfaceTemplates?.unitSelectCheckArea, "unitSelectCheckArea", startPos);
            SetCircleScale();
        }

        selectedUnitCount = 0;
    }

    public void FinishUnitSelectCheckArea()
    {
        if (objectUnitSelectCheckArea is not null)
        {
            EngineObject.Destroy(objectUnitSelectCheckArea);
            objectUnitSelectCheckArea = null;
        }

        scaleUnitSelectCheckArea = 0;
        isUnitSelectCheckArea = false;
    }

    private void SetCircleScale()
    {
        if (objectUnitSelectCheckArea.IsAlive())
        {
            float d = 2 * scaleUnitSelectCheckArea;
            objectUnitSelectCheckArea!.Transform.LocalScale = new Vector3(d, 0.1f, d);
        }
    }
}

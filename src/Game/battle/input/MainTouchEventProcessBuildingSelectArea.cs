using Gravelmoor.Data;
using Main.Unit;
using Platform;

namespace Main.TouchEvent;

/// <summary>
/// Highlight of the player's spawn tower while the finger is on it (mode 15); a drag beyond half
/// the tower's depth becomes the rally-point arrow.
/// </summary>
public class MainTouchEventProcessBuildingSelectArea : MainTouchEventProcess
{
    /// <summary>Floor point of the touch-down on the tower.</summary>
    public Vector3 startScreenPosition { get; set; }

    /// <summary>The tower's index in the battle controller's building container.</summary>
    public int buildingContainerIndex { get; set; }

    /// <summary>The highlight; none while none is shown.</summary>
    public SceneObject? objectBuildingSelect;

    /// <summary>How far (world units) the finger may move before the drag becomes a rally-point drag.</summary>
    public float buildingRadius;

    public override void onEnter()
    {
        // A slot whose view is gone is no tower: nothing to highlight, and any drag starts the arrow.
        buildingRadius = 0f;
        if (BuildingAt(buildingContainerIndex) is not { unitBaseProperty: BuildingProperty p } view)
        {
            Debug.LogWarning($"No building view at container index {buildingContainerIndex}; the tower is not highlighted.");
            return;
        }

        buildingRadius = p.dynamicSizeY * MainTouchEventProcessPlaceTurretTower.MAP_DOTS_PER_DNODE * 0.05f;
        objectBuildingSelect = Highlight(view, p);
    }

    public override void onExit() => RemoveHighlight(ref objectBuildingSelect);

    public override void onTouchMoved(Vector2 position) => StartArrowBeyondRadius(position, MainTouchEventController.Mode.SpawnTowerRallyPointControl);

    /// <summary>A finger beyond the radius hands the touch-down point, in map units, to an arrow mode.</summary>
    protected void StartArrowBeyondRadius(Vector2 position, MainTouchEventController.Mode arrowMode)
    {
        if (Vector3.Distance(Hit(position), startScreenPosition) > buildingRadius)
        {
            Mode<MainTouchEventProcessSpawnTowerRallyPointControl>(arrowMode).startMapPosition = startScreenPosition * 10f;
            changeMode(arrowMode);
        }
    }

    /// <summary>A tap on the tower does nothing more.</summary>
    public override void onTouchEnded(Vector2 position) => changeMode(MainTouchEventController.Mode.Main);

    /// <summary>Dispatches to the (overridable) release, which the tutorial's highlight replaces.</summary>
    public override void onTouchChangeTwoTouch(Vector2 position) => onTouchEnded(position);

    /// <summary>The building highlight: at the view, footprint-sized with a tenth to spare.</summary>
    internal static SceneObject? Highlight(Building view, BuildingProperty p)
    {
        SceneObject? highlight = CopyInterfaceTemplate(InterfaceTemplates?.buildingSelect, "buildingSelect", view.Transform.Position);
        if (highlight is not null)
        {
            const int dots = MainTouchEventProcessPlaceTurretTower.MAP_DOTS_PER_DNODE;
            highlight.Transform.LocalScale = new Vector3(p.dynamicSizeX * dots * 1.1f, 0.1f, p.dynamicSizeY * dots * 1.1f);
        }

        return highlight;
    }

    internal static void RemoveHighlight(ref SceneObject? highlight)
    {
        if (highlight is not null)
        {
            EngineObject.Destroy(highlight);
            highlight = null;
        }
    }
}

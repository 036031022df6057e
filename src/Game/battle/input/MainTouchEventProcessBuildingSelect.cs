/*
 * Marks one building while the mode is active and, on release, chooses the mode that follows. The
 * caller sets buildingContainerIndex before entering, since onEnter reads it to place the
 * highlight, and onExit removes that highlight. The release is turned into a map point and must
 * hit the same building, otherwise control goes back to Main.
 */
using Gravelmoor.Data;
using Platform;

namespace Main.TouchEvent;

/// <summary>
/// Tap-to-open menu of a building (mode 6): a release on the highlighted building opens the
/// production menu of a spawn tower or the turret menu of a site without a weapon. No battle
/// enters this mode.
/// </summary>
public class MainTouchEventProcessBuildingSelect : MainTouchEventProcess
{
    public const string AlreadyHaveTurretText = "Already have a turret.";

    public int buildingContainerIndex { get; set; }

    public SceneObject? objectBuildingSelect;

    public override void onEnter()
    {
        // A slot without a view or building definition gets no highlight, and the mode carries on
        // without one.
        if (BuildingAt(buildingContainerIndex) is { unitBaseProperty: BuildingProperty p } view)
        {
            objectBuildingSelect = MainTouchEventProcessBuildingSelectArea.Highlight(view, p);
        }
    }

    public override void onExit() => MainTouchEventProcessBuildingSelectArea.RemoveHighlight(ref objectBuildingSelect);

    public override void onTouchEnded(Vector2 position)
    {
        // Main is the result unless a menu is chosen below, so a floor miss, another building
        // (index 5 when 3 is marked) or an armed site all end there.
        MainTouchEventController.Mode next = MainTouchEventController.Mode.Main;
        Vector3 h = Hit(position);
        if (h != Vector3.Zero)
        {
            Vector3 m = ToMap(h);
            int b = MainGameEngine.GetSelectedBuildingFromGameControlIer((int)m.X, (int)m.Z, 0, 0);
            if (b == buildingContainerIndex && BuildingAt(b) is { } building)
            {
                // The name is tested before the weapon, so a spawn tower opens production whether
                // or not it has one; a missing name counts as no tower.
                if (building.unitBaseProperty?.unitName?.Contains("SpawnTower", StringComparison.Ordinal) == true)
                {
                    // The menu gets its building index before changeMode below enters it.
                    Mode<MainTouchEventProcessProductionUnitSelect>(MainTouchEventController.Mode.ProductionUnitSelect).selectedBuildingContainerIndex = b;
                    next = MainTouchEventController.Mode.ProductionUnitSelect;
                }
                else if (building.currentWepaonProperty is null)
                {
                    Mode<MainTouchEventProcessManageTurret>(MainTouchEventController.Mode.ManageTurret).selectedBuildingContainerIndex = b;
                    next = MainTouchEventController.Mode.ManageTurret;
                }
                else
                {
                    gameController.OutputMessage(AlreadyHaveTurretText);
                }
            }
        }

        changeMode(next);
    }

    public override void onTouchChangeTwoTouch(Vector2 position) => onTouchEnded(position);
}

using Platform;
using Platform.UI;

namespace Main.TouchEvent;

/// <summary>Turret menu of a turret site (mode 8); its panel does not exist in this system.</summary>
public class MainTouchEventProcessManageTurret : MainTouchEventProcess
{
    public delegate void FunctionPointerINT(int value);

    public int selectedBuildingContainerIndex { get; set; }

    /// <summary>The turret panel; none in this system.</summary>
    public SceneObject? buttonBuildingSelectTurretManage;

    public Button[]? unitButtons;

    public global::Card[]? weaponCards;

    public FunctionPointerINT? ptrProductionUnit;

    public override void onExit() => buttonBuildingSelectTurretManage?.SetActive(false);

    public override void onTouchEnded(Vector2 position) => CloseMenuOffTheUI(position);

    public override void onTouchChangeTwoTouch(Vector2 position) => onTouchEnded(position);

    /// <summary>Recolours the cost labels after a mana payment.</summary>
    public void changeTextColorCostLabels()
    {
    }

    /// <summary>The controller mounts the idx-th equipped turret and returns to <c>Main</c> itself.</summary>
    public void unitSelect(int idx) => gameController.UnitSelect(idx, selectedBuildingContainerIndex);
}

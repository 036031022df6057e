using Platform;
using Platform.UI;

namespace Main.TouchEvent;

/// <summary>Production menu of the spawn tower (mode 7); its panel does not exist in this system.</summary>
public class MainTouchEventProcessProductionUnitSelect : MainTouchEventProcess
{
    public delegate void FunctionPointerINT(int value);

    public int selectedBuildingContainerIndex { get; set; }

    /// <summary>The production panel; none in this system.</summary>
    public SceneObject? buttonBuildingSelectProductUnits;

    public Button[]? unitButtons;

    public FunctionPointerINT? ptrProductionUnit;

    public override void onExit() => buttonBuildingSelectProductUnits?.SetActive(false);

    public override void onTouchEnded(Vector2 position) => CloseMenuOffTheUI(position);

    public override void onTouchChangeTwoTouch(Vector2 position) => onTouchEnded(position);

    /// <summary>Recolours the cost labels after a mana payment.</summary>
    public void changeTextColorCostLabels()
    {
    }

    public void unitSelect(int index)
    {
        gameController.productionUnit(selectedBuildingContainerIndex, index);
        changeMode(MainTouchEventController.Mode.Main);
    }

    public void upgradeSpawnTower()
    {
        gameController.upgradeSpawnTowerStep();
        changeMode(MainTouchEventController.Mode.Main);
    }
}

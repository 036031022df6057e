using Platform;

namespace Main.TouchEvent;

/// <summary>Production menu of the spawn tower (mode 7).</summary>
public class MainTouchEventProcessProductionUnitSelect : MainTouchEventProcess
{
    /// <summary>The production panel; none in this system.</summary>
    public SceneObject? buttonBuildingSelectProductUnits;

    /// <summary>Recolours the cost labels after a mana payment.</summary>
    public void changeTextColorCostLabels()
    {
    }
}

using Platform;

namespace Main.TouchEvent;

/// <summary>Turret menu of a turret site (mode 8).</summary>
public class MainTouchEventProcessManageTurret : MainTouchEventProcess
{
    /// <summary>The turret panel; none in this system.</summary>
    public SceneObject? buttonBuildingSelectTurretManage;

    /// <summary>Recolours the cost labels after a mana payment.</summary>
    public void changeTextColorCostLabels()
    {
    }
}

namespace Main.TouchEvent;

/// <summary>Tutorial: the turret placement step (mode 25).</summary>
public class MainTouchEventProcessTutorialPlaceTurretTower : MainTouchEventProcessPlaceTurretTower
{
}

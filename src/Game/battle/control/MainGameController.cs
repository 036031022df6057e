using Main.TouchEvent;

namespace Main;

/// <summary>The story battle's controller.</summary>
public class MainGameController : GameController
{
    /// <summary>Battle input mode 7; its cost labels are recoloured after every mana payment.</summary>
    public MainTouchEventProcessProductionUnitSelect? eventProductUnit;

    /// <summary>Battle input mode 8; its cost labels are recoloured after every mana payment.</summary>
    public MainTouchEventProcessManageTurret? eventManageTurret;
}

using Platform;

namespace Main.TouchEvent;

/// <summary>Arrow and order for the selected units (mode 5).</summary>
public class MainTouchEventProcessUnitControl : MainTouchEventProcess
{
    /// <summary>Map point of the touch-down (not truncated); start of the arrow and of every order.</summary>
    public Vector3 startMapPosition { get; set; }

    /// <summary>Engine unit id of the enemy the arrow points at; -1 for none.</summary>
    public int targettedUnitID;
}

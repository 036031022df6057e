using Main.Unit;

namespace Main;

/// <summary>Numbering of the engine's numbered events (0 to 127).</summary>
public static class EngineEventCode
{
    public const int Count = 128;
    public const int NotExistBuilding = 11;
    public const int StartMoving = 62;
    public const int StopMoving = 63;
    public const int OnDebug = 127;

    /// <summary>Entry code of a behaviour state: 44 + 3s up to Move, 46 + 3s from Wait on (62 and 63 sit between).</summary>
    public static int Entry(UnitBase.FSMState state)
    {
        int s = (int)state;
        return s <= (int)UnitBase.FSMState.Move ? 44 + 3 * s : 46 + 3 * s;
    }

    public static int Update(UnitBase.FSMState state) => Entry(state) + 1;

    public static int Exit(UnitBase.FSMState state) => Entry(state) + 2;
}

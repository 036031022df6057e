using RTSEngine.Simulation;

namespace RTSEngine;

/// <summary>The ten per-step receivers of unit and building states, in registration order.</summary>
public enum DirectReceiver
{
    Move, Stand, Reload, Attack, CoolTime, Wait, AttackMove, TraceEnemy, TurnToEnemy, Retreat,
}

/// <summary>How the client shows an object reported by a per-step receiver.</summary>
public enum ReportKind : byte
{
    /// <summary>Standing in place: position, hit points and turret only.</summary>
    Position,

    /// <summary>Moving: the view follows the object's walk.</summary>
    Move,
}

/// <summary>
/// The one table of the per-step receivers: which state each reports and how the client shows it.
/// The library's receiver slots, the client's entry points and its managed receiver all read it.
/// </summary>
public static class DirectReceivers
{
    public const int Count = 10;

    private static readonly (FsmState State, ReportKind Kind)[] s_table =
    [
        (FsmState.Move, ReportKind.Move),
        (FsmState.Stand, ReportKind.Position),
        (FsmState.Reload, ReportKind.Position),
        (FsmState.Attack, ReportKind.Position),
        (FsmState.CoolTime, ReportKind.Position),
        (FsmState.Wait, ReportKind.Position),
        (FsmState.AttackMove, ReportKind.Move),
        (FsmState.TraceEnemy, ReportKind.Move),
        (FsmState.TurnToEnemy, ReportKind.Move),
        (FsmState.Retreat, ReportKind.Move),
    ];

    /// <summary>One past the highest state number, the length of tables indexed by state.</summary>
    public static readonly int StateLimit = (int)Enum.GetValues<FsmState>().Max() + 1;

    // The receiver of each state, or -1 for states that report nothing per step.
    private static readonly sbyte[] s_byState = ByState();

    // The receivers whose objects the client shows moving, a bit each: fixed once the class is set up,
    // so optimised code reads it as a constant rather than loading the table on every report.
    private static readonly uint s_moving = Moving();

    public static FsmState StateOf(DirectReceiver receiver) => s_table[(int)receiver].State;

    public static ReportKind KindOf(DirectReceiver receiver) =>
        (uint)receiver < Count ? (ReportKind)(s_moving >> (int)receiver & 1) : throw new ArgumentOutOfRangeException(nameof(receiver));

    /// <summary>The receiver that reports <paramref name="state"/> each step, if it has one.</summary>
    public static bool TryGet(FsmState state, out DirectReceiver receiver)
    {
        int r = (uint)state < (uint)s_byState.Length ? s_byState[(int)state] : -1;
        receiver = (DirectReceiver)r;
        return r >= 0;
    }

    private static uint Moving()
    {
        uint moving = 0;
        for (int r = 0; r < s_table.Length; r++)
        {
            moving |= s_table[r].Kind == ReportKind.Move ? 1u << r : 0;
        }
        return moving;
    }

    private static sbyte[] ByState()
    {
        var byState = new sbyte[StateLimit];
        Array.Fill(byState, (sbyte)-1);
        for (int r = 0; r < s_table.Length; r++)
        {
            byState[(int)s_table[r].State] = (sbyte)r;
        }
        return byState;
    }
}

namespace RTSEngine.Simulation;

/// <summary>The 15 client receivers, as unmanaged function pointers (null until registered).</summary>
public unsafe sealed class Receivers
{
    public delegate* unmanaged[Cdecl]<int, int, int, void> Main;
    public delegate* unmanaged[Cdecl]<int, byte*, void> Log;
    public delegate* unmanaged[Cdecl]<int, byte*, void> Error;
    public delegate* unmanaged[Cdecl]<int, void> Tick;
    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> Move;
    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> Stand;
    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> Reload;
    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> Attack;
    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> CoolTime;
    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> Wait;
    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> AttackMove;
    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> TraceEnemy;
    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> TurnToEnemy;
    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> Retreat;
    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void> Bullet;

    /// <summary>Whether any per-step receiver of a unit state is registered.</summary>
    public bool AnyDirect => Move != null || Stand != null || Reload != null || Attack != null || CoolTime != null ||
                             Wait != null || AttackMove != null || TraceEnemy != null || TurnToEnemy != null || Retreat != null;

    /// <summary>The per-step receiver of a state, or null for states without one.</summary>
    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> ForState(FsmState s) => s switch
    {
        FsmState.Move => Move,
        FsmState.Stand => Stand,
        FsmState.Reload => Reload,
        FsmState.Attack => Attack,
        FsmState.CoolTime => CoolTime,
        FsmState.Wait => Wait,
        FsmState.AttackMove => AttackMove,
        FsmState.TraceEnemy => TraceEnemy,
        FsmState.TurnToEnemy => TurnToEnemy,
        FsmState.Retreat => Retreat,
        _ => null,
    };
}

namespace RTSEngine.Simulation;

/// <summary>
/// The 15 client receivers. Each slot holds either an unmanaged function pointer (null until registered)
/// or is served by the managed receiver; whichever was registered last for a slot wins. The managed
/// receiver spares an in-process host the managed/unmanaged transition on every report.
/// </summary>
public unsafe sealed class Receivers
{
    private const int AllSlots = (1 << 15) - 1;
    private const int DirectSlots = ((1 << 14) - 1) & ~((1 << 4) - 1);

    private IEngineReceiver? _managed;
    private int _managedSlots;
    private delegate* unmanaged[Cdecl]<int, int, int, void> _main;

    public delegate* unmanaged[Cdecl]<int, int, int, void> Main
    {
        get => _main;
        set
        {
            _main = value;
            _managedSlots &= ~(1 << 0);
        }
    }
    private delegate* unmanaged[Cdecl]<int, byte*, void> _log;

    public delegate* unmanaged[Cdecl]<int, byte*, void> Log
    {
        get => _log;
        set
        {
            _log = value;
            _managedSlots &= ~(1 << 1);
        }
    }
    private delegate* unmanaged[Cdecl]<int, byte*, void> _error;

    public delegate* unmanaged[Cdecl]<int, byte*, void> Error
    {
        get => _error;
        set
        {
            _error = value;
            _managedSlots &= ~(1 << 2);
        }
    }
    private delegate* unmanaged[Cdecl]<int, void> _tick;

    public delegate* unmanaged[Cdecl]<int, void> Tick
    {
        get => _tick;
        set
        {
            _tick = value;
            _managedSlots &= ~(1 << 3);
        }
    }
    private delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> _move;

    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> Move
    {
        get => _move;
        set
        {
            _move = value;
            _managedSlots &= ~(1 << 4);
        }
    }
    private delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> _stand;

    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> Stand
    {
        get => _stand;
        set
        {
            _stand = value;
            _managedSlots &= ~(1 << 5);
        }
    }
    private delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> _reload;

    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> Reload
    {
        get => _reload;
        set
        {
            _reload = value;
            _managedSlots &= ~(1 << 6);
        }
    }
    private delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> _attack;

    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> Attack
    {
        get => _attack;
        set
        {
            _attack = value;
            _managedSlots &= ~(1 << 7);
        }
    }
    private delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> _coolTime;

    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> CoolTime
    {
        get => _coolTime;
        set
        {
            _coolTime = value;
            _managedSlots &= ~(1 << 8);
        }
    }
    private delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> _wait;

    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> Wait
    {
        get => _wait;
        set
        {
            _wait = value;
            _managedSlots &= ~(1 << 9);
        }
    }
    private delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> _attackMove;

    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> AttackMove
    {
        get => _attackMove;
        set
        {
            _attackMove = value;
            _managedSlots &= ~(1 << 10);
        }
    }
    private delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> _traceEnemy;

    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> TraceEnemy
    {
        get => _traceEnemy;
        set
        {
            _traceEnemy = value;
            _managedSlots &= ~(1 << 11);
        }
    }
    private delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> _turnToEnemy;

    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> TurnToEnemy
    {
        get => _turnToEnemy;
        set
        {
            _turnToEnemy = value;
            _managedSlots &= ~(1 << 12);
        }
    }
    private delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> _retreat;

    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> Retreat
    {
        get => _retreat;
        set
        {
            _retreat = value;
            _managedSlots &= ~(1 << 13);
        }
    }
    private delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void> _bullet;

    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void> Bullet
    {
        get => _bullet;
        set
        {
            _bullet = value;
            _managedSlots &= ~(1 << 14);
        }
    }
    /// <summary>Serves every slot from <paramref name="receiver"/> until a slot is registered again by pointer.</summary>
    public void SetManaged(IEngineReceiver receiver)
    {
        _managed = receiver;
        _managedSlots = AllSlots;
    }

    private bool IsManaged(int slot) => (_managedSlots & (1 << slot)) != 0;

    public bool HasMain => IsManaged(0) || _main != null;

    public bool HasLog => IsManaged(1) || _log != null;

    public bool HasError => IsManaged(2) || _error != null;

    public bool HasTick => IsManaged(3) || _tick != null;

    public bool HasBullet => IsManaged(14) || _bullet != null;

    /// <summary>Whether any per-step receiver of a unit state is registered.</summary>
    public bool AnyDirect => (_managedSlots & DirectSlots) != 0 ||
                             _move != null || _stand != null || _reload != null || _attack != null || _coolTime != null ||
                             _wait != null || _attackMove != null || _traceEnemy != null || _turnToEnemy != null || _retreat != null;

    public void CallMain(int result, int space, int containerIndex)
    {
        if (IsManaged(0)) _managed!.OnMain(result, space, containerIndex);
        else if (_main != null) _main(result, space, containerIndex);
    }

    public void CallTick(int tick)
    {
        if (IsManaged(3)) _managed!.OnTick(tick);
        else if (_tick != null) _tick(tick);
    }

    /// <summary>Sends a text: <paramref name="utf8"/> without and <paramref name="terminated"/> with its NUL, the same bytes.</summary>
    public void CallText(bool error, int tick, ReadOnlySpan<byte> utf8, byte* terminated)
    {
        int slot = error ? 2 : 1;
        if (IsManaged(slot))
        {
            if (error) _managed!.OnError(tick, utf8);
            else _managed!.OnLog(tick, utf8);
            return;
        }
        var fp = error ? _error : _log;
        if (fp != null) fp(tick, terminated);
    }

    public void CallBullet(int containerIndex, int angle, int gradient, int x, int y, int height, int finishX, int finishY, int finishHeight)
    {
        if (IsManaged(14)) _managed!.OnBullet(containerIndex, angle, gradient, x, y, height, finishX, finishY, finishHeight);
        else if (_bullet != null) _bullet(containerIndex, angle, gradient, x, y, height, finishX, finishY, finishHeight);
    }

    private static int SlotOf(FsmState s) => s switch
    {
        FsmState.Move => 4,
        FsmState.Stand => 5,
        FsmState.Reload => 6,
        FsmState.Attack => 7,
        FsmState.CoolTime => 8,
        FsmState.Wait => 9,
        FsmState.AttackMove => 10,
        FsmState.TraceEnemy => 11,
        FsmState.TurnToEnemy => 12,
        FsmState.Retreat => 13,
        _ => -1,
    };

    /// <summary>Whether the per-step receiver of a state is registered (false for states without one).</summary>
    public bool HasDirect(FsmState s)
    {
        int slot = SlotOf(s);
        return slot >= 0 && (IsManaged(slot) || ForState(s) != null);
    }

    /// <summary>Calls the per-step receiver of a state, if any.</summary>
    public void CallDirect(FsmState s, int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation)
    {
        int slot = SlotOf(s);
        if (slot < 0)
        {
            return;
        }
        if (IsManaged(slot))
        {
            IEngineReceiver m = _managed!;
            switch (s)
            {
                case FsmState.Move: m.OnMove(space, containerIndex, hp, x, y, height, rotation, turretRotation); break;
                case FsmState.Stand: m.OnStand(space, containerIndex, hp, x, y, height, rotation, turretRotation); break;
                case FsmState.Reload: m.OnReload(space, containerIndex, hp, x, y, height, rotation, turretRotation); break;
                case FsmState.Attack: m.OnAttack(space, containerIndex, hp, x, y, height, rotation, turretRotation); break;
                case FsmState.CoolTime: m.OnCoolTime(space, containerIndex, hp, x, y, height, rotation, turretRotation); break;
                case FsmState.Wait: m.OnWait(space, containerIndex, hp, x, y, height, rotation, turretRotation); break;
                case FsmState.AttackMove: m.OnAttackMove(space, containerIndex, hp, x, y, height, rotation, turretRotation); break;
                case FsmState.TraceEnemy: m.OnTraceEnemy(space, containerIndex, hp, x, y, height, rotation, turretRotation); break;
                case FsmState.TurnToEnemy: m.OnTurnToEnemy(space, containerIndex, hp, x, y, height, rotation, turretRotation); break;
                case FsmState.Retreat: m.OnRetreat(space, containerIndex, hp, x, y, height, rotation, turretRotation); break;
            }
            return;
        }
        var fp = ForState(s);
        if (fp != null) fp(space, containerIndex, hp, x, y, height, rotation, turretRotation);
    }

    /// <summary>The per-step function pointer of a state, or null for states without one.</summary>
    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> ForState(FsmState s) => s switch
    {
        FsmState.Move => _move,
        FsmState.Stand => _stand,
        FsmState.Reload => _reload,
        FsmState.Attack => _attack,
        FsmState.CoolTime => _coolTime,
        FsmState.Wait => _wait,
        FsmState.AttackMove => _attackMove,
        FsmState.TraceEnemy => _traceEnemy,
        FsmState.TurnToEnemy => _turnToEnemy,
        FsmState.Retreat => _retreat,
        _ => null,
    };
}

using System.Runtime.CompilerServices;
using RTSEngine.Simulation.Combat;

namespace RTSEngine.Simulation;

// The state machine: per-tick state timers and actor pass, entering a state, ending and killing objects.
public sealed partial class Sim
{
    /// <summary>
    /// Counts every object's state ticks and ends the timed states that are due, then brings the spatial
    /// index up to date. While no object is in a timed state, counting raises nothing and changes
    /// nothing the index reads, so each space's objects are counted in the pass that indexes them.
    /// </summary>
    private void UpdateTimersAndIndex()
    {
        if (!_anyTimedState && _nextId == _nextIdTimed)
        {
            var count = default(StateTickCount);
            RebuildSpatialIndex(ref count);
            return;
        }
        // Objects made from here on may start in a timed state; the pass notes the ones it meets in one.
        _nextIdTimed = _nextId;
        _anyTimedState = false;
        UpdateTimers(Air, _airUsed);
        UpdateTimers(Ground, _groundUsed);
        UpdateTimers(Buildings, _buildingUsed);
        RebuildSpatialIndex();
    }

    /// <summary>
    /// Some object may be in a timed state: the last timer pass met one in it, or one entered it since.
    /// Objects made since that pass (ids from <see cref="_nextIdTimed"/> on) may also be in one.
    /// </summary>
    private bool _anyTimedState = true;
    private int _nextIdTimed;

    /// <summary>The timers' work on an object in no timed state.</summary>
    private struct StateTickCount : SpatialHash.ISlotStep
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Visit(Actor a)
        {
            if (a.Live)
            {
                a.StateTicks++;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void VisitAlive(Actor a) => a.StateTicks++;
    }

    private void UpdateTimers(Actor[] actors, bool[] used)
    {
        for (int i = 0; i < actors.Length; i++)
        {
            if (!used[i])
            {
                continue;
            }
            Actor a = actors[i];
            if (!a.Live)
            {
                continue;
            }
            a.StateTicks++;
            if (!IsTimedState(a.State))
            {
                continue;
            }
            // Noted before the state may end, so a fault in ending it leaves the next tick to this pass too.
            _anyTimedState = true;
            // Spawn and build time count from the tick after creation, so an object created inside a
            // tick (tick receiver, production, a waiting squad member) gets as long as one placed between ticks.
            switch (a.State)
            {
                case FsmState.Spawn when Tick - a.BornTick >= UnitProperties[a.Property].BornTicks:
                    FinishSpawn(a);
                    break;
                case FsmState.Build when Tick - a.BornTick >= UnitProperties[a.Property].BuildTicks:
                    EnterState(a, OnBuildingReady(a));
                    break;
                case FsmState.Die when a.StateTicks >= UnitProperties[a.Property].DeathTicks:
                    End(a, EventCodes.Exit(FsmState.Die));
                    break;
                case FsmState.Collapse when a.StateTicks >= UnitProperties[a.Property].DeathTicks:
                    Grid?.Occupy(a.Footprint, -1);
                    End(a, EventCodes.Exit(FsmState.Collapse));
                    break;
            }
        }
    }

    /// <summary>States (bits by value, all below 32) that the timers end after a time.</summary>
    private const uint TimedStates = 1u << (int)FsmState.Spawn | 1u << (int)FsmState.Build | 1u << (int)FsmState.Die | 1u << (int)FsmState.Collapse;

    private static bool IsTimedState(FsmState s) => (TimedStates >> (int)s & 1) != 0;

    private void FinishSpawn(Actor a)
    {
        // Between the spawn exit and the next entry the unit is in no state, so a removal made by the
        // spawn-exit receiver raises no second spawn exit.
        a.State = FsmState.None;
        Raise(EventCodes.Exit(FsmState.Spawn), a.Space, a.Index);
        if (a.Live && a.State == FsmState.None)
        {
            // A stun that landed during the spawn starts now.
            EnterState(a, a.Status.ShockTicks > 0 ? FsmState.ElectricShock : a.HasRoute ? RouteState(a) : FsmState.Stand);
        }
        if (a.IsAlive && UnitProperties[a.Property].IsCloakable && !a.Cloaked)
        {
            a.Cloaked = true;
            Raise(EventCodes.StartCloakingMode, a.Space, a.Index);
        }
    }

    /// <summary>One tick of every live unit of a space, in slot order.</summary>
    /// <remarks>
    /// With the combat step, the shot and the state changes inlined, this pass is at the compiler's inlining
    /// limit: one more local in it left the event sends of the attack-to-reload change out of line, about
    /// 1 µs more a tick. After adding to the pass or to what it inlines, check that its optimised listing
    /// (DOTNET_JitDisasm=UpdateActors) still has no call to Send.
    /// </remarks>
    private void UpdateActors(Actor[] actors, bool[] used)
    {
        for (int i = 0; i < actors.Length; i++)
        {
            if (!used[i])
            {
                continue;
            }
            Actor a = actors[i];
            if (!a.IsAlive || a.State is FsmState.None or FsmState.Spawn or FsmState.Build)
            {
                continue;
            }
            if (UpdateCombat(a))
            {
                continue;
            }
            switch (a.State)
            {
                case FsmState.Stand or FsmState.Wait when a.HasRoute:
                    EnterState(a, RouteState(a));
                    break;
                case FsmState.Move or FsmState.AttackMove:
                    FollowRoute(a);
                    break;
            }
        }
    }

    public static bool IsMovingState(FsmState s) => s is FsmState.Move or FsmState.AttackMove or FsmState.TraceEnemy or FsmState.Retreat;

    public static FsmState RouteState(Actor a) => a.Mode == RouteMode.Move ? FsmState.Move : FsmState.AttackMove;

    /// <summary>
    /// Raises the old state's exit and the new state's entry. Receivers may act on the actor before this
    /// returns, so callers re-check its state afterwards. The states the timers end are entered through
    /// <see cref="Kill"/> (dying, collapsing) or given at creation, which note them for the timers, so this
    /// hot path stays small enough to inline into the passes.
    /// </summary>
    public void EnterState(Actor a, FsmState s)
    {
        FsmState old = a.State;
        a.State = s;
        a.StateTicks = 0;
        if (a.IsBuilding)
        {
            _buildingStates |= StateBit(s);
        }
        a.Translating = IsMovingState(s);
        int entry = EventCodes.Entry(s);
        if (old != FsmState.None)
        {
            int exit = EventCodes.Exit(old);
            if (CanSendAtOnce && (uint)exit <= 127 && (uint)entry <= 127)
            {
                // The pair would be queued and taken straight back. The entry goes out right after the
                // exit, ahead of what the exit's receiver raised, as it stood ahead of it in the queue.
                Send(exit, a.Space, a.Index, final: false);
                Send(entry, a.Space, a.Index, final: false);
                Drain();
                return;
            }
            Enqueue(exit, a.Space, a.Index);
        }
        Raise(entry, a.Space, a.Index);
    }

    /// <summary>Queues an object's final event; its slot is freed once that event has been dispatched.</summary>
    public void End(Actor a, int finalCode)
    {
        a.Ended = true;
        Raise(finalCode, a.Space, a.Index, final: true);
    }

    /// <summary>Starts dying (units) or collapsing (buildings); the final event follows after deathTime ticks.</summary>
    public void Kill(Actor a)
    {
        if (!a.IsAlive)
        {
            return;
        }
        a.HP = 0;
        // The only way into a state the timers end after creation.
        _anyTimedState = true;
        EnterState(a, a.IsBuilding ? FsmState.Collapse : FsmState.Die);
    }
}

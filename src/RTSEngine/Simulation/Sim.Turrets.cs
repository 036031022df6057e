using System.Runtime.CompilerServices;
using RTSEngine.Simulation.Combat;

namespace RTSEngine.Simulation;

// Building turrets: ObservationMode (scan) → TurnTurret → LaunchTurret
// (the shot after shootTime) → ReloadTurret (reloadSpeed, plus coolTime after maxShootCount shots)
// → back to turning or observing. Range is measured from the building centre. The aim origin and
// target point feed the building record; the TurnTurret update event reports them every tick the turret has a target.
public sealed partial class Sim
{
    /// <summary>State a finished building enters: the turret cycle when it has a weapon, else Stand.</summary>
    private FsmState OnBuildingReady(Actor building) =>
        WeaponProperties.IsValid(building.Weapon) ? FsmState.ObservationMode : FsmState.Stand;

    /// <summary>
    /// The states buildings held since the buildings' pass began, a bit each: every building's state
    /// after the pass, and every state one entered since. More may be set than are still held.
    /// </summary>
    private ulong _buildingStates;

    /// <summary>The buildings' behaviour pass: every live, finished building runs its turret.</summary>
    private void UpdateBuildings()
    {
        Actor[] buildings = Buildings;
        bool[] used = _buildingUsed;
        _buildingStates = 0;
        ulong held = 0;
        for (int i = 0; i < buildings.Length && i < used.Length; i++)
        {
            if (!used[i])
            {
                continue;
            }
            Actor b = buildings[i];
            if (b.IsAlive && b.State is not (FsmState.None or FsmState.Spawn or FsmState.Build))
            {
                UpdateTurret(b);
            }
            held |= StateBit(b.State);
        }
        _buildingStates |= held;
    }

    private static ulong StateBit(FsmState s) => 1UL << (int)s;

    /// <summary>
    /// One tick of a building's turret. An observing turret (most of them, most ticks) is done after a
    /// few reads; its scan, the shot cycle and the weapon changes are out of line.
    /// </summary>
    private void UpdateTurret(Actor b)
    {
        if (b.State == FsmState.ObservationMode && WeaponProperties.IsValid(b.Weapon))
        {
            if (ScanDue(b, UnitProperties[b.Property].SearchPeriod))
            {
                Observe(b, WeaponProperties[b.Weapon]);
            }
            return;
        }
        UpdateTurretCycle(b);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Observe(Actor b, WeaponProperty w)
    {
        if (TurretScan(b, w) is { } found)
        {
            TurnToNewTarget(b, w, found);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void UpdateTurretCycle(Actor b)
    {
        WeaponProperty? w = WeaponProperties.Get(b.Weapon);
        if (w == null)
        {
            if (b.State != FsmState.Stand)
            {
                EnterState(b, FsmState.Stand);
            }
            return;
        }
        switch (b.State)
        {
            case FsmState.Stand:
                // A weapon was fitted after the build.
                EnterState(b, FsmState.ObservationMode);
                break;
            case FsmState.TurnTurret:
            {
                Actor? t = TurretTarget(b, w);
                if (t == null)
                {
                    LoseTurretTarget(b);
                    return;
                }
                int angle = AimTurret(b, w, t);
                if (ReportAim(b, FsmState.TurnTurret) && b.TurretRotation == angle)
                {
                    EnterState(b, FsmState.LaunchTurret);
                }
                break;
            }
            case FsmState.LaunchTurret:
            {
                int duration = Math.Max(1, w.AttackSpeed);
                int shootAt = Math.Clamp(w.ShootTime, 1, duration);
                Actor? t = TurretTarget(b, w);
                if (t != null)
                {
                    AimTurret(b, w, t);
                    if (!ReportAim(b, FsmState.LaunchTurret))
                    {
                        return;
                    }
                    if (b.StateTicks == shootAt)
                    {
                        FireWeapon(b, b.Weapon, t, WeaponSlot.Turret);
                        if (!b.IsAlive || b.State != FsmState.LaunchTurret)
                        {
                            return;
                        }
                    }
                }
                if (b.StateTicks >= duration)
                {
                    b.ShotCount++;
                    EnterState(b, FsmState.ReloadTurret);
                }
                break;
            }
            case FsmState.ReloadTurret:
            {
                // The turret keeps following a target it still has while it reloads.
                Actor? t = TurretTarget(b, w);
                if (t != null)
                {
                    AimTurret(b, w, t);
                    if (!ReportAim(b, FsmState.ReloadTurret))
                    {
                        return;
                    }
                }
                bool cool = b.ShotCount >= ShotsBeforeCool(w);
                if (b.StateTicks < Math.Max(1, w.ReloadSpeed) + (cool ? w.CoolTime : 0))
                {
                    break;
                }
                if (cool)
                {
                    b.ShotCount = 0;
                }
                if (t != null)
                {
                    EnterState(b, FsmState.TurnTurret);
                }
                else if (TurretScan(b, w) is { } next)
                {
                    TurnToNewTarget(b, w, next);
                }
                else
                {
                    LoseTurretTarget(b);
                }
                break;
            }
        }
    }

    private void TurnToNewTarget(Actor b, WeaponProperty w, Actor t)
    {
        SetTarget(b, t);
        AimTurret(b, w, t);
        EnterState(b, FsmState.TurnTurret);
        ReportAim(b, FsmState.TurnTurret);
    }

    /// <summary>
    /// The aim report (the TurnTurret update event), raised every tick in which the turret has a target, whatever its turret
    /// state, so the view follows it. False when a receiver ended the building or changed its state.
    /// </summary>
    private bool ReportAim(Actor b, FsmState state)
    {
        Raise(EventCodes.Update(FsmState.TurnTurret), b.Space, b.Index);
        return b.IsAlive && b.State == state;
    }

    /// <summary>The turret's target while it lives, still matches and stays in range of the centre.</summary>
    private Actor? TurretTarget(Actor b, WeaponProperty w)
    {
        Actor? t = b.Target;
        if (t == null)
        {
            return null;
        }
        TargetFilter f = TargetFilter.Of(w.TargetType);
        if (t.Id != b.TargetId || !Identifies(w.IdentifyType, b.Team, t, b) || !Admits(in f, b.Team, t) ||
            !InReach(t, b.DotX, b.DotY, w.RangeMax))
        {
            return null;
        }
        return t;
    }

    private void LoseTurretTarget(Actor b)
    {
        ClearTarget(b);
        b.TargetX = b.TargetY = b.TargetHeight = 0;
        EnterState(b, FsmState.ObservationMode);
    }

    /// <summary>Turns the turret toward the target and records the aim origin and target point; returns the wanted angle.</summary>
    private int AimTurret(Actor b, WeaponProperty w, Actor t)
    {
        int angle = AngleTo(b, t);
        // A turret already on a wanted angle stays on it whatever its turn rate.
        if (b.TurretRotation != angle || (uint)angle > 255)
        {
            int rv = UnitProperties[b.Property].TurretRotateVelocity;
            b.TurretRotation = rv <= 0 ? angle : TurnToward(b.TurretRotation, angle, rv);
        }
        b.AimX = b.DotX;
        b.AimY = b.DotY;
        b.AimHeight = w.StartHeight;
        b.TargetX = t.DotX;
        b.TargetY = t.DotY;
        b.TargetHeight = t.Height + w.FinishHeight;
        return angle;
    }
}

using RTSEngine.Simulation.Combat;

namespace RTSEngine.Simulation;

// Unit behaviour: acquire a target (forced, or by the weapon's target type), trace it into range,
// turn to it, then the shot cycle Attack → Reload (→ CoolTime after maxShootCount shots) until the
// target is lost; guards retreat to their post afterwards. A second weapon keeps its own target and
// shot cycle beside all this.
public sealed partial class Sim
{
    /// <summary>
    /// Per-tick behaviour of a live unit outside Spawn. Returns true when it handled the unit, so the
    /// core route following is skipped. Buildings have their own pass.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool UpdateCombat(Actor a)
    {
        if (a.State == FsmState.ElectricShock)
        {
            // Stunned: the status pass ends it.
            return true;
        }
        ref readonly UnitTraits traits = ref _unitTraits.Of(a.Property, UnitProperties, WeaponProperties);
        UnitProperty p = traits.Property;
        if (traits.SecondaryWeapon >= 0 && UpdateSecondWeapon(a, p))
        {
            return true;
        }
        WeaponProperty? w = traits.Weapon;
        if (w == null)
        {
            return false;
        }
        switch (a.State)
        {
            case FsmState.Stand or FsmState.Wait or FsmState.AttackMove:
                return LookForTarget(a, in traits);
            case FsmState.TraceEnemy:
                Trace(a, in traits);
                return true;
            case FsmState.TurnToEnemy:
                TurnToTarget(a, in traits);
                return true;
            case FsmState.Attack:
                AttackStep(a, in traits);
                return true;
            case FsmState.Reload:
                if (a.StateTicks >= traits.ReloadSpeed)
                {
                    if (a.ShotCount >= ShotsBeforeCool(w) && traits.CoolTime > 0)
                    {
                        a.ShotCount = 0;
                        EnterState(a, FsmState.CoolTime);
                    }
                    else
                    {
                        NextShot(a, in traits);
                    }
                }
                return true;
            case FsmState.CoolTime:
                if (a.StateTicks >= traits.CoolTime)
                {
                    NextShot(a, in traits);
                }
                return true;
            case FsmState.Retreat:
                RetreatStep(a);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A unit without a target to act on: acquires one and engages it (or shoots on the move); false when it goes on with its route.</summary>
    private bool LookForTarget(Actor a, in UnitTraits traits)
    {
        Actor? t = Acquire(a, in traits, out TargetGap gap);
        if (t == null)
        {
            return false;
        }
        if (traits.Property.AI == UnitAI.ShootWhileAttackMove && a.State == FsmState.AttackMove)
        {
            ShootOnTheMove(a, traits.Weapon!, traits.Property, t, gap);
            return false;
        }
        return Engage(a, in traits, t, gap);
    }

    /// <summary>Shots before the cool time; 0 counts as 1, as the lobby's dps formula does.</summary>
    private static int ShotsBeforeCool(WeaponProperty w) => Math.Max(1, w.MaxShootCount);

    private static int SightOf(WeaponProperty w) => Math.Max(w.SightRange, w.RangeMax);

    private static bool IsGuard(UnitProperty p) => p.AI is UnitAI.SecurityGuard or UnitAI.SecurityGuardCatapult;

    /// <summary>The current target if it is still worth pursuing, else a new one on this unit's scan ticks.</summary>
    private Actor? Acquire(Actor a, in UnitTraits traits, out TargetGap gap)
    {
        Actor? t = CurrentTarget(a, traits.Keeping, out gap);
        if (t != null || !ScanDue(a, traits.Property.SearchPeriod))
        {
            return t;
        }
        WeaponProperty w = traits.Weapon!;
        t = FindTarget(a, w, a.DotX, a.DotY, SightOf(w));
        if (t != null)
        {
            SetTarget(a, t);
            gap = GapTo(a, t);
        }
        return t;
    }

    /// <summary>Staggered re-scan: each object scans on the ticks where (tick + id) is a multiple of its period.</summary>
    private bool ScanDue(Actor a, int period) => period <= 1 || (Tick + a.Id) % period == 0;

    private Actor? CurrentTarget(Actor a, WeaponProperty w) => CurrentTarget(a, KeepingOf(w), out _);

    /// <summary>What a weapon's kept target must match, and how far it may stand.</summary>
    internal static TargetKeeping KeepingOf(WeaponProperty w) => new(TargetFilter.Of(w.TargetType), w.IdentifyType, SightOf(w) + SearchMargin);

    /// <summary>
    /// The forced target while it lives, else the kept target while it still matches and is in sight;
    /// <paramref name="gap"/> is how far it stands.
    /// </summary>
    private Actor? CurrentTarget(Actor a, in TargetKeeping keeping, out TargetGap gap)
    {
        gap = default;
        if (a.ForcedTargetId != 0)
        {
            Actor? f = a.Target != null && a.Target.Id == a.ForcedTargetId ? a.Target : FindById(a.ForcedTargetId);
            if (f != null && f.IsAlive && f.Team != a.Team)
            {
                SetTarget(a, f);
                gap = GapTo(a, f);
                return f;
            }
            a.ForcedTargetId = 0;
            ClearTarget(a);
        }
        Actor? t = a.Target;
        if (t == null)
        {
            return null;
        }
        if (t.Id != a.TargetId || !Identifies(keeping.Identify, a.Team, t, a) || !Admits(in keeping.Filter, a.Team, t) ||
            !Within(gap = GapTo(a, t), keeping.Reach))
        {
            ClearTarget(a);
            return null;
        }
        return t;
    }

    /// <summary>How far a target stands from a unit (squared, to its centre), so range checks at several reaches measure once.</summary>
    private readonly struct TargetGap(long distanceSquared, Actor target)
    {
        public long DistanceSquared => distanceSquared;
        public Actor Target => target;
    }

    private static TargetGap GapTo(Actor a, Actor t)
    {
        long dx = t.DotX - a.DotX, dy = t.DotY - a.DotY;
        return new TargetGap(dx * dx + dy * dy, t);
    }

    /// <summary>As <see cref="InReach"/>: within <paramref name="range"/> of the target's body edge.</summary>
    private bool Within(in TargetGap gap, int range) => WithinBody(gap.Target, gap.DistanceSquared, range);

    private static void SetTarget(Actor a, Actor t)
    {
        if (a.Target != t || a.TargetId != t.Id)
        {
            a.FreshTarget = true;
        }
        a.Target = t;
        a.TargetId = t.Id;
    }

    private static void ClearTarget(Actor a)
    {
        a.Target = null;
        a.TargetId = 0;
    }

    private bool InAttackRange(Actor a, WeaponProperty w, Actor t) => InReach(t, a.DotX, a.DotY, w.RangeMax);

    private bool InAttackRange(WeaponProperty w, in TargetGap gap) => Within(gap, w.RangeMax);

    private static bool CanChase(Actor a, UnitProperty p) => p.MoveSpeed > 0 && p.AI != UnitAI.SecurityGuardCatapult;

    /// <summary>Starts on a target: turn and attack when in range, else trace it. False when it cannot act on it.</summary>
    private bool Engage(Actor a, in UnitTraits traits, Actor t, in TargetGap gap)
    {
        UnitProperty p = traits.Property;
        if (InAttackRange(traits.Weapon!, gap))
        {
            if (IsGuard(p) && !a.HasPost && !a.HasRoute)
            {
                SetPost(a);
            }
            EnterState(a, AimAndFace(a, in traits, t) ? FsmState.Attack : FsmState.TurnToEnemy);
            return true;
        }
        if (!CanChase(a, p))
        {
            return false;
        }
        if (IsGuard(p) && !a.HasPost)
        {
            SetPost(a);
        }
        EnterState(a, FsmState.TraceEnemy);
        return true;
    }

    private static void SetPost(Actor a)
    {
        a.HasPost = true;
        a.PostX = a.DotX;
        a.PostY = a.DotY;
    }

    private void Trace(Actor a, in UnitTraits traits)
    {
        WeaponProperty w = traits.Weapon!;
        Actor? t = CurrentTarget(a, traits.Keeping, out TargetGap gap);
        if (t == null)
        {
            Disengage(a);
            return;
        }
        if (a.HasPost)
        {
            long dx = a.DotX - a.PostX, dy = a.DotY - a.PostY;
            long leash = SightOf(w);
            if (dx * dx + dy * dy > leash * leash)
            {
                ClearTarget(a);
                EnterState(a, FsmState.Retreat);
                return;
            }
        }
        if (InAttackRange(w, gap))
        {
            EnterState(a, AimAndFace(a, in traits, t) ? FsmState.Attack : FsmState.TurnToEnemy);
            return;
        }
        MoveToward(a, t.DotX, t.DotY);
    }

    private void TurnToTarget(Actor a, in UnitTraits traits)
    {
        Actor? t = CurrentTarget(a, traits.Keeping, out TargetGap gap);
        if (t == null)
        {
            Disengage(a);
            return;
        }
        if (AimAndFace(a, in traits, t))
        {
            if (InAttackRange(traits.Weapon!, gap))
            {
                EnterState(a, FsmState.Attack);
            }
            else if (!Engage(a, in traits, t, gap))
            {
                Disengage(a);
            }
        }
    }

    /// <summary>How fast a unit turns what it aims with: its turret, or its body (0 = at once).</summary>
    internal static int AimVelocity(UnitProperty p, bool turret) => turret ? p.TurretRotateVelocity : p.RotateVelocity;

    /// <summary>Turns the body, or the turret of a unit that has one, toward the target.</summary>
    private static void AimAt(Actor a, Actor t, bool turret, int velocity)
    {
        int angle = AngleTo(a, t);
        if (turret)
        {
            int rel = (angle - a.Rotation) & 255;
            a.TurretRotation = velocity <= 0 ? rel : TurnToward(a.TurretRotation, rel, velocity);
        }
        else
        {
            // FaceAngle with the velocity at hand.
            a.Rotation = velocity <= 0 ? angle : TurnToward(a.Rotation, angle, velocity);
        }
    }

    /// <summary><see cref="AimAt(Actor, Actor, bool, int)"/>, then whether the unit now faces the target.</summary>
    private static bool AimAndFace(Actor a, in UnitTraits traits, Actor t)
    {
        AimAt(a, t, traits.AimsTurret, traits.AimVelocity);
        return Facing(a, t, traits.AimsTurret);
    }

    /// <summary>Heading from a to t, recomputed only when their offset changed.</summary>
    private static int AngleTo(Actor a, Actor t)
    {
        int dx = t.DotX - a.DotX, dy = t.DotY - a.DotY;
        if (dx != a.AimDx || dy != a.AimDy)
        {
            a.AimDx = dx;
            a.AimDy = dy;
            a.AimAngle = Angle256(dx, dy);
        }
        return a.AimAngle;
    }

    internal static bool HasTurret(UnitProperty p) => p.HasTurret || p.AI == UnitAI.RobotHasTurret;

    private static bool Facing(Actor a, Actor t, bool turret)
    {
        if (t.DotX == a.DotX && t.DotY == a.DotY)
        {
            return true;
        }
        int angle = AngleTo(a, t);
        return turret ? ((angle - a.Rotation) & 255) == a.TurretRotation : a.Rotation == angle;
    }

    private void AttackStep(Actor a, in UnitTraits traits)
    {
        WeaponProperty w = traits.Weapon!;
        UnitProperty p = traits.Property;
        Actor? t = CurrentTarget(a, traits.Keeping, out _);
        if (t != null)
        {
            AimAt(a, t, traits.AimsTurret, traits.AimVelocity);
        }
        if (a.StateTicks == traits.ShootAt && t != null)
        {
            FireWeapon(a, w, traits.PrimaryWeapon, t, WeaponSlot.Primary);
            if (!a.IsAlive || a.State != FsmState.Attack)
            {
                return;
            }
            if (p.AI == UnitAI.SuicidalAttack)
            {
                Die(a);
                return;
            }
        }
        if (a.StateTicks >= traits.AttackTicks)
        {
            a.ShotCount++;
            EnterState(a, FsmState.Reload);
        }
    }

    /// <summary>
    /// The second weapon works on its own: it picks its own target by its own target type within its
    /// range and fires on its own cycle, whatever the unit and its first weapon are doing (a move order
    /// and a guard's retreat ignore enemies, for this weapon too). True when a receiver ended the unit.
    /// </summary>
    /// <remarks>Kept out of line: most units have no second weapon, and the behaviour pass stays small.</remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool UpdateSecondWeapon(Actor a, UnitProperty p)
    {
        if (Tick < a.SecondTimer || a.State is FsmState.Move or FsmState.Retreat || WeaponProperties.Get(p.SecondaryWeapon) is not { } w)
        {
            return false;
        }
        Actor? t = a.SecondTarget;
        if (t != null && (t.Id != a.SecondTargetId || !Identifies(w.IdentifyType, a.Team, t, a) ||
                          !Admits(TargetFilter.Of(w.TargetType), a.Team, t) || !InAttackRange(a, w, t)))
        {
            t = null;
        }
        if (t == null && ScanDue(a, p.SearchPeriod))
        {
            t = FindTarget(a, w, a.DotX, a.DotY, w.RangeMax);
        }
        a.SecondTarget = t;
        a.SecondTargetId = t?.Id ?? 0;
        if (t != null)
        {
            FireOnCycle(a, w, p.SecondaryWeapon, t, WeaponSlot.Secondary, ref a.SecondTimer, ref a.SecondShotCount);
        }
        return !a.IsAlive;
    }

    /// <summary>One shot of a weapon that keeps no shot states: the next one waits attack + reload ticks (plus the cool time after its run of shots).</summary>
    private void FireOnCycle(Actor a, WeaponProperty w, int weaponIndex, Actor t, WeaponSlot slot, ref int timer, ref int shotCount)
    {
        FireWeapon(a, w, weaponIndex, t, slot);
        shotCount++;
        int cycle = w.AttackTicks + Math.Max(1, w.ReloadSpeed);
        if (shotCount >= ShotsBeforeCool(w))
        {
            shotCount = 0;
            cycle += w.CoolTime;
        }
        timer = Tick + cycle;
    }

    private void NextShot(Actor a, in UnitTraits traits)
    {
        Actor? t = Acquire(a, in traits, out TargetGap gap);
        if (t == null || !Engage(a, in traits, t, gap))
        {
            Disengage(a);
        }
    }

    /// <summary>Drops the target and goes back to the route (guards first return to their post).</summary>
    private void Disengage(Actor a)
    {
        ClearTarget(a);
        if (a.HasPost && (Math.Abs(a.DotX - a.PostX) > 2 || Math.Abs(a.DotY - a.PostY) > 2))
        {
            EnterState(a, FsmState.Retreat);
            return;
        }
        a.HasPost = false;
        FsmState next = a.HasRoute ? RouteState(a) : FsmState.Stand;
        if (a.State != next)
        {
            EnterState(a, next);
        }
    }

    private void RetreatStep(Actor a)
    {
        if (MoveToward(a, a.PostX, a.PostY) == MoveResult.Arrived)
        {
            a.HasPost = false;
            EnterState(a, a.HasRoute ? RouteState(a) : FsmState.Stand);
        }
    }

    /// <summary>Fires without leaving attack-move: one shot whenever the weapon cycle allows.</summary>
    private void ShootOnTheMove(Actor a, WeaponProperty w, UnitProperty p, Actor t, in TargetGap gap)
    {
        if (Tick < a.WeaponTimer || !InAttackRange(w, gap))
        {
            return;
        }
        FireOnCycle(a, w, p.PrimaryWeapon, t, WeaponSlot.Primary, ref a.WeaponTimer, ref a.ShotCount);
    }
}

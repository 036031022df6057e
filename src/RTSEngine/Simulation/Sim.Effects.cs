using RTSEngine.Simulation.Combat;

namespace RTSEngine.Simulation;

// Damage and status effects: what an impact reaches by damage type, the effect it applies by effect
// code, physical damage with defence, weights and tribe multipliers, shields, timed statuses with
// their start/finish events, deaths and summons.
public sealed partial class Sim
{
    private const int SplashScratch = Spaces.AirCapacity + Spaces.GroundCapacity + Spaces.BuildingCapacity;
    /// <summary>Radius around a bullet's point that finds "the unit at the point".</summary>
    private const int PointHitRadius = 4;

    private readonly Actor[] _near = new Actor[SplashScratch];
    /// <summary>
    /// Some object may carry a status: while false none does, so the status pass is skipped and no
    /// status record need be read. It stays set while the status pass runs.
    /// </summary>
    private bool _anyStatus;
    /// <summary>A status started since the status pass began.</summary>
    private bool _statusStarted;

    /// <summary>Damage and effects of a bullet reaching its point (after <see cref="EventCodes.BeHitted"/>, before <see cref="EventCodes.OnExitBullet"/>).</summary>
    private void OnBulletImpact(Bullet b)
    {
        BulletProperty bp = BulletProperties[b.Property];
        if (bp.EffectCode == EffectType.SummonUnit)
        {
            if (b.Launch < 0)
            {
                Summon(b);
            }
            return;
        }
        bool damage = bp.DamageType != DamageType.Void;
        switch (bp.DamageType)
        {
            case DamageType.Splash or DamageType.NontargettingSplash:
            {
                int n = CollectNear(ImpactSpaces(b), ReachedTeams(bp.IdentifyType, b.Team), b.X, b.Y, Math.Max(0, bp.SplashRange), _near);
                for (int i = 0; i < n; i++)
                {
                    Actor t = _near[i];
                    _near[i] = null!;
                    if (Reaches(bp.IdentifyType, b.Team, t))
                    {
                        ApplyEffect(b, bp, t, damage);
                    }
                }
                break;
            }
            case DamageType.Targetting or DamageType.Void when b.TargetId != 0:
            {
                Actor? t = b.Target != null && b.Target.Id == b.TargetId ? b.Target : FindById(b.TargetId);
                if (t != null && t.IsAlive)
                {
                    ApplyEffect(b, bp, t, damage);
                }
                break;
            }
            default:
            {
                // Point, non-targetting, or a targetting shot without a target (skill strikes): what is at the point.
                Actor? t = NearestAt(ImpactSpaces(b), bp.IdentifyType, b.Team, b.X, b.Y,
                    bp.DamageType == DamageType.NonTargetting ? MultiBulletHitRadius : PointHitRadius);
                if (t != null)
                {
                    ApplyEffect(b, bp, t, damage);
                }
                break;
            }
        }
    }

    /// <summary>The spaces an impact that searches reaches: those its weapon targets, or all of them.</summary>
    private int ImpactSpaces(Bullet b)
    {
        TargetFilter f = TargetFilter.Of(WeaponProperties.Get(b.Weapon)?.TargetType ?? 0);
        return f.SpaceMask != 0 ? f.SpaceMask : TargetFilter.AirBit | TargetFilter.GroundBit | TargetFilter.BuildingBit;
    }

    private Actor? NearestAt(int mask, int identify, int team, int x, int y, int radius)
    {
        int n = CollectNear(mask, ReachedTeams(identify, team), x, y, radius, _near);
        Actor? best = null;
        long bestD2 = long.MaxValue;
        for (int i = 0; i < n; i++)
        {
            Actor t = _near[i];
            _near[i] = null!;
            long dx = t.DotX - x, dy = t.DotY - y;
            long d2 = dx * dx + dy * dy;
            if (d2 < bestD2 && Reaches(identify, team, t))
            {
                best = t;
                bestD2 = d2;
            }
        }
        return best;
    }

    private static int TribeOf(Actor t, UnitProperty p) => t.IsBuilding ? Tribe.Building : p.Tribe;

    /// <summary>Scales an effect's amount by the target's weight for that effect and the bullet's tribe multiplier; at least 1.</summary>
    private static int Weighted(long amount, Actor t, UnitProperty p, BulletProperty bp, int effect)
    {
        int weight = effect < EffectType.WeightCount ? p.DamageWeights[effect] : 100;
        long v = Percent(Percent(amount, weight), bp.EffectTo(TribeOf(t, p)));
        return (int)Math.Clamp(v, 1, int.MaxValue);
    }

    /// <summary>
    /// v × percent / 100, truncated; 0 % and 100 % (the usual weights and multipliers) skip the
    /// arithmetic. The same value while v × 100 fits a long, which holds for every amount here:
    /// max HP × percent / 100 plus a few ints stays below 2^56.
    /// </summary>
    private static long Percent(long v, int percent) => percent switch
    {
        0 => 0,
        100 => v,
        _ => v * percent / 100,
    };

    private void ApplyEffect(Bullet b, BulletProperty bp, Actor t, bool damage)
    {
        UnitProperty p = UnitProperties[t.Property];
        // The status record is read only by the effects that use it.
        switch (bp.EffectCode)
        {
            case EffectType.PhysicalDamage when damage:
            {
                // Without any status in the battle the target's status record need not be read.
                long raw = bp.Str + Percent(t.MaxHP, bp.StrPercent) + b.BonusStr +
                           (_anyStatus && t.Status.ExhaustionTicks > 0 ? t.Status.ExhaustionAdd : 0);
                raw = Percent(raw, 100 - Math.Clamp(p.Defense, 0, 100));
                Damage(t, Weighted(raw, t, p, bp, EffectType.PhysicalDamage));
                break;
            }
            case EffectType.PoisonInfection:
            {
                StatusEffects s = t.Status;
                int dot = Weighted(bp.PoisonStr + Percent(t.MaxHP, bp.PoisonStrPercent), t, p, bp, EffectType.PoisonInfection);
                bool start = s.PoisonTicks == 0;
                NoteStatus();
                s.PoisonTicks = Math.Max(s.PoisonTicks, Math.Max(1, bp.PoisonTotalTicks));
                s.PoisonDamage = start ? dot : Math.Max(s.PoisonDamage, dot);
                s.PoisonPeriod = Math.Max(1, bp.PoisonTickPerStr);
                s.PoisonSlow = start ? Math.Max(0, bp.PoisonSlow) : Math.Max(s.PoisonSlow, bp.PoisonSlow);
                if (start)
                {
                    s.PoisonClock = 0;
                    Raise(EventCodes.StartPoisonInfection, t.Space, t.Index);
                }
                break;
            }
            case EffectType.Burning:
            {
                StatusEffects s = t.Status;
                int dot = Weighted(bp.BurnStr + Percent(t.MaxHP, bp.BurnStrPercent), t, p, bp, EffectType.Burning);
                bool start = s.BurnTicks == 0;
                NoteStatus();
                s.BurnTicks = Math.Max(s.BurnTicks, Math.Max(1, bp.BurnTotalTicks));
                s.BurnDamage = start ? dot : Math.Max(s.BurnDamage, dot);
                s.BurnPeriod = Math.Max(1, bp.BurnTickPerStr);
                if (start)
                {
                    s.BurnClock = 0;
                    Raise(EventCodes.StartBurning, t.Space, t.Index);
                }
                break;
            }
            case EffectType.Exhaustion:
                StartTimed(t, ref t.Status.ExhaustionTicks, ref t.Status.ExhaustionAdd, bp.ExhaustionTotalTicks, bp.ExhaustionAddStr, EventCodes.StartExhaustion);
                break;
            case EffectType.Protection:
                StartTimed(t, ref t.Status.ProtectionTicks, ref t.Status.Shield, bp.ProtectionTotalTicks, bp.ProtectionTotal, EventCodes.StartProtection);
                break;
            case EffectType.AddOffence:
                StartTimed(t, ref t.Status.OffenceTicks, ref t.Status.OffenceAdd, bp.OffenceTotalTicks, bp.OffenceAddStr, EventCodes.StartAddOffence);
                break;
            case EffectType.ElectricShock:
                Shock(t, bp.ShockTicks);
                break;
            case EffectType.Healing:
                Heal(t, bp.HealHP + (long)t.MaxHP * bp.HealPercent / 100);
                break;
            case EffectType.CloakingDetected:
                if (t.Cloaked && t.Team != b.Team)
                {
                    StatusEffects s = t.Status;
                    bool start = s.DetectedTicks == 0;
                    NoteStatus();
                    s.DetectedTicks = Math.Max(s.DetectedTicks, Math.Max(1, bp.DetectionTotalTicks));
                    if (start)
                    {
                        Raise(EventCodes.DetectedCloakingMode, t.Space, t.Index);
                    }
                }
                break;
            // Weaken, Blindness, Freezing and Faint are never sent; anything else is accepted and ignored.
        }
    }

    private void StartTimed(Actor t, ref int ticks, ref int value, int total, int amount, int startCode)
    {
        bool start = ticks == 0;
        NoteStatus();
        ticks = Math.Max(ticks, Math.Max(1, total));
        value = start ? amount : Math.Max(value, amount);
        if (start)
        {
            Raise(startCode, t.Space, t.Index);
        }
    }

    private void Shock(Actor t, int ticks)
    {
        if (t.IsBuilding || ticks <= 0 || !t.IsAlive)
        {
            return;
        }
        NoteStatus();
        t.Status.ShockTicks = Math.Max(t.Status.ShockTicks, ticks);
        // A spawning unit keeps its born ticks; the stun starts when the spawn ends.
        if (t.State is not (FsmState.ElectricShock or FsmState.Spawn))
        {
            EnterState(t, FsmState.ElectricShock);
        }
    }

    /// <summary>Lowers HP after the shield took its share: <see cref="EventCodes.SubProtection"/> for the absorbed part, <see cref="EventCodes.ChangeHP"/> for the HP change, then death or collapse at 0.</summary>
    public void Damage(Actor t, int amount)
    {
        if (!t.IsAlive || amount <= 0)
        {
            return;
        }
        StatusEffects s = t.Status;
        // A shield is a status: none while no object carries one.
        if (_anyStatus && s.Shield > 0)
        {
            int absorbed = Math.Min(s.Shield, amount);
            s.Shield -= absorbed;
            amount -= absorbed;
            Raise(EventCodes.SubProtection, t.Space, t.Index);
            if (amount == 0 || !t.IsAlive)
            {
                return;
            }
        }
        t.HP = Math.Max(0, t.HP - amount);
        Raise(EventCodes.ChangeHP, t.Space, t.Index);
        if (t.HP == 0 && t.IsAlive)
        {
            Die(t);
        }
    }

    public void Heal(Actor t, long amount)
    {
        if (!t.IsAlive)
        {
            return;
        }
        t.HP = (int)Math.Clamp(t.HP + Math.Max(0, amount), 0, t.MaxHP);
        Raise(EventCodes.HealingHP, t.Space, t.Index);
    }

    /// <summary>
    /// Death (units) or collapse (buildings): statuses end silently; an AttackAfterDeath unit fires once
    /// more, at the enemy it was fighting or else the nearest in range.
    /// </summary>
    private void Die(Actor t)
    {
        t.Status.Clear();
        if (!t.IsBuilding && UnitProperties[t.Property] is { AI: UnitAI.AttackAfterDeath } p &&
            WeaponProperties.Get(p.PrimaryWeapon) is { } w && BulletProperties.Get(w.Bullet) is not null)
        {
            Actor? enemy = CurrentTarget(t, w) ?? FindTarget(t, w, t.DotX, t.DotY, w.RangeMax);
            if (enemy != null)
            {
                FireWeapon(t, p.PrimaryWeapon, enemy, WeaponSlot.Primary);
            }
            else if (CreateBullet(w.Bullet, p.PrimaryWeapon, t.Team, t.Id, 0, EventCodes.Shoot,
                         t.DotX, t.DotY, t.Height + w.StartHeight, t.DotX, t.DotY, w.FinishHeight) is { } b)
            {
                // Nobody to aim at: the shot lands where the unit falls, which only a splash makes count.
                b.Launch = LaunchType.Melee;
                b.FlightTicks = 1;
            }
        }
        ClearTarget(t);
        Kill(t);
    }

    /// <summary>Status clocks: damage over time, expiry with the finish events, the end of a stun.</summary>
    private void UpdateStatusEffects()
    {
        if (!_anyStatus)
        {
            return;
        }
        _statusStarted = false;
        bool any = TickStatuses(Air, _airUsed);
        any |= TickStatuses(Ground, _groundUsed);
        any |= TickStatuses(Buildings, _buildingUsed);
        // A status started during the pass may sit on an object the pass had already left.
        _anyStatus = any || _statusStarted;
    }

    private void NoteStatus()
    {
        _anyStatus = true;
        _statusStarted = true;
    }

    /// <summary>Advances the statuses of one space; true when some object still carries one.</summary>
    private bool TickStatuses(Actor[] actors, bool[] used)
    {
        bool any = false;
        for (int i = 0; i < actors.Length; i++)
        {
            if (!used[i])
            {
                continue;
            }
            Actor a = actors[i];
            if (!a.IsAlive || !a.Status.Any)
            {
                continue;
            }
            StatusEffects s = a.Status;
            if (s.PoisonTicks > 0)
            {
                s.PoisonTicks--;
                if (++s.PoisonClock >= s.PoisonPeriod)
                {
                    s.PoisonClock = 0;
                    Damage(a, s.PoisonDamage);
                }
                if (s.PoisonTicks == 0 && a.IsAlive)
                {
                    s.PoisonSlow = 0;
                    Raise(EventCodes.FinishPoisonInfection, a.Space, a.Index);
                }
            }
            if (s.BurnTicks > 0 && a.IsAlive)
            {
                s.BurnTicks--;
                if (++s.BurnClock >= s.BurnPeriod)
                {
                    s.BurnClock = 0;
                    Damage(a, s.BurnDamage);
                }
                if (s.BurnTicks == 0 && a.IsAlive)
                {
                    Raise(EventCodes.FinishBurning, a.Space, a.Index);
                }
            }
            if (!a.IsAlive)
            {
                continue;
            }
            Expire(a, ref s.ExhaustionTicks, ref s.ExhaustionAdd, EventCodes.FinishExhaustion);
            Expire(a, ref s.ProtectionTicks, ref s.Shield, EventCodes.FinishProtection);
            Expire(a, ref s.OffenceTicks, ref s.OffenceAdd, EventCodes.FinishAddOffence);
            if (s.ShockTicks > 0 && a.State != FsmState.Spawn && --s.ShockTicks == 0 && a.State == FsmState.ElectricShock)
            {
                EnterState(a, a.HasRoute ? RouteState(a) : FsmState.Stand);
            }
            if (s.DetectedTicks > 0 && --s.DetectedTicks == 0 && a.Cloaked && a.IsAlive)
            {
                Raise(EventCodes.StartCloakingMode, a.Space, a.Index);
            }
            any |= s.Any;
        }
        return any;
    }

    private void Expire(Actor a, ref int ticks, ref int value, int finishCode)
    {
        if (ticks > 0 && --ticks == 0)
        {
            value = 0;
            if (a.IsAlive)
            {
                Raise(finishCode, a.Space, a.Index);
            }
        }
    }

    /// <summary>Move speed after a poison's slow (never below a quarter of the base speed).</summary>
    private int EffectiveSpeed(Actor a, int baseSpeed)
    {
        int slow = a.Status.PoisonTicks > 0 ? a.Status.PoisonSlow : 0;
        return slow <= 0 ? baseSpeed : Math.Max(baseSpeed / 4, baseSpeed - slow);
    }

    /// <summary>
    /// The unit a summon bullet brings, at the bullet's end point, for the shooter's team. It follows
    /// the summoner's path when the summoner follows one (same user slots and remaining route).
    /// </summary>
    private void Summon(Bullet b)
    {
        BulletProperty bp = BulletProperties[b.Property];
        int p = SummonProperty(bp);
        if (p < 0)
        {
            LogText("summon bullet without a summonable unit: " + bp.SummonUnitName, error: true);
            return;
        }
        int space = UnitProperties[p].Space == Spaces.Air ? Spaces.Air : Spaces.Ground;
        if (b.Launch >= 0 && _summonsInFlight[space] > 0)
        {
            _summonsInFlight[space]--;
        }
        Actor? summoner = FindById(b.ShooterId);
        bool follows = summoner != null && summoner.User0 == 0 && summoner.HasRoute;
        int user0 = follows ? 0 : 1, user1 = follows ? summoner!.User1 : 0;
        Actor? u = _pending.Count == 0 ? CreateUnit(b.Team, p, b.X, b.Y, 0, user0, user1) : null;
        if (u == null)
        {
            // Never lost: it waits for a slot like a squad member.
            _pending.Add(new PendingSpawn(b.Team, p, b.X, b.Y, 0, user0, user1));
            return;
        }
        if (follows)
        {
            u.Mode = summoner!.Mode;
            for (int i = summoner.RouteHead; i < summoner.RouteCount; i++)
            {
                u.AppendRoute(summoner.RouteX[i], summoner.RouteY[i]);
            }
        }
    }
}

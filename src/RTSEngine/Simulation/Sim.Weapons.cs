using System.Runtime.CompilerServices;
using RTSEngine.Simulation.Combat;

namespace RTSEngine.Simulation;

/// <summary>Which of an object's weapons fires; decides the launch and shot event codes.</summary>
public enum WeaponSlot { Primary, Secondary, Turret }

// Weapons and bullets: a shot raises the launch and sound events, then creates the bullets its
// launch type asks for. Fixed-point flights (arrows, sprinkles, ballistic missiles) are computed
// once at launch; homing bullets follow their target; beams hit at once and stay for their life.
public sealed partial class Sim
{
    /// <summary>A fanned bullet hits the first enemy within this many dots of it.</summary>
    private const int MultiBulletHitRadius = 8;

    private readonly int[] _summonsInFlight = new int[2];
    /// <summary>Stands in as the searcher for bullets looking for what they hit (no allocation per search).</summary>
    private readonly Actor _probe = new(Spaces.Bullet, -1);

    /// <summary>
    /// Fires a weapon of <paramref name="a"/> at <paramref name="t"/>: launch event (<see cref="EventCodes.LaunchWeapon"/>,
    /// <see cref="EventCodes.LaunchWeaponSecondary"/> or <see cref="EventCodes.LaunchWeaponTurret"/>), the first-shot sound
    /// (<see cref="EventCodes.PlaySoundEffectShootFirst"/>) on a new target, the shot sound (<see cref="EventCodes.PlaySoundEffectShoot"/>),
    /// then the bullets (<see cref="EventCodes.Shoot"/>, <see cref="EventCodes.ShootSecondary"/> or <see cref="EventCodes.ShootTurret"/>).
    /// </summary>
    private void FireWeapon(Actor a, int weaponIndex, Actor t, WeaponSlot slot)
    {
        if (WeaponProperties.Get(weaponIndex) is { } w)
        {
            FireWeapon(a, w, weaponIndex, t, slot);
        }
    }

    /// <summary>As above, with the weapon's property already looked up.</summary>
    private void FireWeapon(Actor a, WeaponProperty w, int weaponIndex, Actor t, WeaponSlot slot)
    {
        if (BulletProperties.Get(w.Bullet) is not { } bp)
        {
            return;
        }
        int count = BulletsPerShot(bp.LaunchType, w);
        if (bp.EffectCode == EffectType.SummonUnit && !CanSummon(bp, a.Team, count))
        {
            // One summon shot must give exactly one unit: without room for it, no shot.
            return;
        }
        (int launchCode, int shotCode) = slot switch
        {
            WeaponSlot.Secondary => (EventCodes.LaunchWeaponSecondary, EventCodes.ShootSecondary),
            WeaponSlot.Turret => (EventCodes.LaunchWeaponTurret, EventCodes.ShootTurret),
            _ => (EventCodes.LaunchWeapon, EventCodes.Shoot),
        };
        Raise(launchCode, a.Space, a.Index);
        if (a.FreshTarget && slot != WeaponSlot.Secondary)
        {
            a.FreshTarget = false;
            Raise(EventCodes.PlaySoundEffectShootFirst, a.Space, a.Index);
        }
        Raise(EventCodes.PlaySoundEffectShoot, a.Space, a.Index);
        if (!a.IsAlive || !t.IsAlive)
        {
            return;
        }
        Launch(bp, w, weaponIndex, a, t, shotCode, count);
    }

    private static int BulletsPerShot(int launch, WeaponProperty w) => launch switch
    {
        LaunchType.StraightMultiArrow or LaunchType.Sprinkle or LaunchType.MultiBulletDirection => Math.Max(1, w.BulletCount),
        _ => 1,
    };

    private bool CanSummon(BulletProperty bp, int team, int count)
    {
        int p = SummonProperty(bp);
        if (p < 0 || (uint)team >= MaxTeams)
        {
            return false;
        }
        int space = UnitProperties[p].Space == Spaces.Air ? Spaces.Air : Spaces.Ground;
        return PoolOf(space).FreeCount - _summonsInFlight[space] - _pending.Count >= count;
    }

    /// <summary>The summoned unit: the exact name, else the name with the level suffix ":1"; −1 when neither is a unit.</summary>
    private int SummonProperty(BulletProperty bp)
    {
        if (string.IsNullOrEmpty(bp.SummonUnitName))
        {
            return -1;
        }
        int p = UnitProperties.IndexOf(bp.SummonUnitName);
        if (p < 0)
        {
            p = UnitProperties.IndexOf(bp.SummonUnitName + ":1");
        }
        return IsUnitProperty(p) ? p : -1;
    }

    /// <summary>Creates the bullets of one shot from the shooter toward the target as they stand now.</summary>
    private void Launch(BulletProperty bp, WeaponProperty w, int weaponIndex, Actor shooter, Actor t, int shotCode, int count)
    {
        int sx = shooter.DotX, sy = shooter.DotY, sh = shooter.Height + w.StartHeight;
        int tx = t.DotX, ty = t.DotY, th = t.Height + w.FinishHeight;
        // Without any status in the battle the shooter's status record need not be read.
        int bonus = _anyStatus && shooter.Status.OffenceTicks > 0 ? shooter.Status.OffenceAdd : 0;
        int launch = bp.LaunchType;
        if (launch is LaunchType.StraightMultiArrow or LaunchType.MultiBulletDirection or LaunchType.Sprinkle ||
            (w.TargetRandomRange > 0 && IsFixedFlight(launch)))
        {
            LaunchSpread(bp, w, weaponIndex, shooter, t, shotCode, sx, sy, sh, tx, ty, th, count, bonus);
            return;
        }
        // One bullet straight at the target.
        Bullet? b = CreateBullet(w.Bullet, weaponIndex, shooter.Team, shooter.Id, t.Id, shotCode, sx, sy, sh, tx, ty, th, shooter);
        if (b == null)
        {
            LogText("no free bullet slot; shot dropped", error: true);
            return;
        }
        SetUpShot(b, bp, w, launch, shooter, t, bonus);
    }

    /// <summary>The bullets of a fanned or scattered shot, or of one whose finish is randomised.</summary>
    private void LaunchSpread(BulletProperty bp, WeaponProperty w, int weaponIndex, Actor shooter, Actor t, int shotCode,
        int sx, int sy, int sh, int tx, int ty, int th, int count, int bonus)
    {
        int launch = bp.LaunchType;
        int dist = 0, baseAngle = 0;
        if (launch is LaunchType.StraightMultiArrow or LaunchType.MultiBulletDirection)
        {
            long dx = tx - sx, dy = ty - sy;
            dist = (int)Math.Sqrt((double)(dx * dx + dy * dy));
            baseAngle = Angle256(dx, dy);
        }
        for (int k = 0; k < count; k++)
        {
            int fx = tx, fy = ty;
            switch (launch)
            {
                case LaunchType.StraightMultiArrow or LaunchType.MultiBulletDirection:
                {
                    // Fan centred on the target direction, directionAngle apart.
                    int angle = baseAngle + (2 * k - (count - 1)) * w.DirectionAngle / 2;
                    int reach = launch == LaunchType.MultiBulletDirection && w.DirectionDistance > 0 ? w.DirectionDistance : dist;
                    double rad = angle * Math.PI / 128.0;
                    fx = sx + (int)Math.Round(Math.Sin(rad) * reach);
                    fy = sy + (int)Math.Round(Math.Cos(rad) * reach);
                    break;
                }
                case LaunchType.Sprinkle when w.DirectionDistance > 0:
                    fx += Random.Next(-w.DirectionDistance, w.DirectionDistance + 1);
                    fy += Random.Next(-w.DirectionDistance, w.DirectionDistance + 1);
                    break;
            }
            if (w.TargetRandomRange > 0 && IsFixedFlight(launch))
            {
                fx += Random.Next(-w.TargetRandomRange, w.TargetRandomRange + 1);
                fy += Random.Next(-w.TargetRandomRange, w.TargetRandomRange + 1);
            }
            Bullet? b = CreateBullet(w.Bullet, weaponIndex, shooter.Team, shooter.Id, t.Id, shotCode, sx, sy, sh, fx, fy, th, shooter);
            if (b == null)
            {
                LogText("no free bullet slot; shot dropped", error: true);
                return;
            }
            SetUpShot(b, bp, w, launch, shooter, t, bonus);
        }
    }

    /// <summary>What a weapon's bullet carries beyond its flight line: launch, target, bonus, flight time, arc and summon.</summary>
    private void SetUpShot(Bullet b, BulletProperty bp, WeaponProperty w, int launch, Actor shooter, Actor t, int bonus)
    {
        b.Launch = launch;
        b.Target = t;
        b.BonusStr = bonus;
        b.ShooterSpace = shooter.Space;
        b.ApplyEvery = w.AttackTicks;
        b.FlightTicks = FlightOf(bp, launch, b);
        if (launch is LaunchType.ParabolaArrow or LaunchType.BallisticMissile)
        {
            b.Apex = (int)(b.Flat / 4);
        }
        if (bp.EffectCode == EffectType.SummonUnit && SummonProperty(bp) is int sp and >= 0)
        {
            b.Summons = true;
            _summonsInFlight[UnitProperties[sp].Space == Spaces.Air ? Spaces.Air : Spaces.Ground]++;
        }
        BeginGlide(b, bp);
    }

    private static bool IsFixedFlight(int launch) => launch is LaunchType.ParabolaArrow or LaunchType.StraightArrow or
        LaunchType.StraightMultiArrow or LaunchType.Sprinkle or LaunchType.BallisticMissile;

    /// <summary>Ticks until a fixed-flight bullet lands (distance / speed; melee and speed 0 land at once).</summary>
    private static int FlightOf(BulletProperty bp, int launch, Bullet b)
    {
        if (launch is LaunchType.Melee || bp.MoveSpeed <= 0)
        {
            return 1;
        }
        // The flat distance from start to finish, as CreateBullet measured it.
        return TicksToCover(b.Flat, bp.MoveSpeed);
    }

    /// <summary>Custom bullet motion; returns true when it moved the bullet itself (and handles its impact).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool MoveBullet(Bullet b)
    {
        if (b.Launch < 0)
        {
            return false;
        }
        BulletProperty bp = BulletProperties[b.Property];
        b.StoredAge++;
        switch (b.Launch)
        {
            case LaunchType.Linear or LaunchType.Always:
                MoveBeam(b, bp);
                return true;
            case LaunchType.Rifle or LaunchType.Missile or LaunchType.HomingMissile when bp.MoveSpeed > 0:
                if (MoveHoming(b, bp))
                {
                    return true;
                }
                break;
            default:
                if (MoveFixed(b))
                {
                    return true;
                }
                break;
        }
        if (bp.LifeTicks > 0 && b.StoredAge >= bp.LifeTicks)
        {
            // Expired in flight: impact where it is.
            ImpactAndExit(b, b.StoredX, b.StoredY, b.StoredHeight);
        }
        return true;
    }

    private void MoveBeam(Bullet b, BulletProperty bp)
    {
        if (b.Target != null && b.Target.IsAlive && b.Target.Id == b.TargetId)
        {
            b.FinishX = b.Target.DotX;
            b.FinishY = b.Target.DotY;
        }
        if (!b.Applied || (b.Launch == LaunchType.Always && b.StoredAge % b.ApplyEvery == 0))
        {
            b.Applied = true;
            b.StoredX = b.FinishX;
            b.StoredY = b.FinishY;
            b.StoredHeight = b.FinishHeight;
            Raise(EventCodes.BeHitted, Spaces.Bullet, b.Index);
            OnBulletImpact(b);
            b.StoredX = b.StartX;
            b.StoredY = b.StartY;
            b.StoredHeight = b.StartHeight;
        }
        if (b.StoredAge >= Math.Max(1, bp.LifeTicks) && !b.Ended)
        {
            ExitBullet(b, ref b.Flight);
        }
    }

    /// <summary>Homing flight; true when it landed this tick.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool MoveHoming(Bullet b, BulletProperty bp)
    {
        if (b.Target != null && b.Target.IsAlive && b.Target.Id == b.TargetId)
        {
            WeaponProperty? w = WeaponProperties.Get(b.Weapon);
            b.FinishX = b.Target.DotX;
            b.FinishY = b.Target.DotY;
            b.FinishHeight = b.Target.Height + (w?.FinishHeight ?? 0);
        }
        long dx = b.FinishX - b.StoredX, dy = b.FinishY - b.StoredY, dh = b.FinishHeight - b.StoredHeight;
        long dist = (long)Math.Sqrt((double)(dx * dx + dy * dy + dh * dh));
        if (dist << 8 <= bp.MoveSpeed)
        {
            ImpactAndExit(b, b.FinishX, b.FinishY, b.FinishHeight);
            return true;
        }
        b.StoredX += (int)(dx * bp.MoveSpeed / (dist << 8));
        b.StoredY += (int)(dy * bp.MoveSpeed / (dist << 8));
        b.StoredHeight += (int)(dh * bp.MoveSpeed / (dist << 8));
        if (dx != 0 || dy != 0)
        {
            b.Angle = Angle256(dx, dy);
        }
        return false;
    }

    /// <summary>Fixed flight from start to finish (arcing for arrows and ballistic missiles); true when it landed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool MoveFixed(Bullet b)
    {
        if (b.StoredAge >= b.FlightTicks)
        {
            ImpactAndExit(b, b.FinishX, b.FinishY, b.FinishHeight);
            return true;
        }
        ref BulletFlight f = ref b.Flight;
        f.PointAt(FlightFraction(b.StoredAge, f.FlightTicks), out f.StoredX, out f.StoredY, out f.StoredHeight);
        if (b.Launch == LaunchType.MultiBulletDirection && FirstEnemyNear(b) is { } hit)
        {
            b.Target = hit;
            b.TargetId = hit.Id;
            ImpactAndExit(b, hit.DotX, hit.DotY, hit.Height);
            return true;
        }
        return false;
    }

    /// <summary>ceil(2^64 / d) for the flight lengths d in [2, 256): n / d is the high half of n × that, for every 32-bit n.</summary>
    private static readonly ulong[] FlightReciprocals = Reciprocals(256);

    private static ulong[] Reciprocals(int n)
    {
        var r = new ulong[n];
        for (int d = 2; d < n; d++)
        {
            r[d] = ulong.MaxValue / (uint)d + 1;
        }
        return r;
    }

    /// <summary>(age << 16) / flight: how far along a fixed flight of <paramref name="flight"/> ticks is after <paramref name="age"/> (0 <= age < flight), in 1/65536.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static long FlightFraction(int age, int flight)
    {
        if (age >= 0x8000)
        {
            return ((long)age << 16) / flight;
        }
        // While age << 16 fits 32 bits the 32-bit quotient is the same; for short flights a multiply by
        // the reciprocal gives it without the division.
        uint n = (uint)age << 16;
        uint d = (uint)flight;
        ulong[] reciprocals = FlightReciprocals;
        return d - 2 < (uint)reciprocals.Length - 2 ? (long)Math.BigMul(reciprocals[d], n, out _) : n / d;
    }

    private Actor? FirstEnemyNear(Bullet b)
    {
        WeaponProperty? w = WeaponProperties.Get(b.Weapon);
        if (w == null)
        {
            return null;
        }
        _probe.Team = b.Team;
        return FindTarget(_probe, w, b.StoredX, b.StoredY, MultiBulletHitRadius);
    }

    /// <summary>The bullet's impact at (x, y, h) and its exit.</summary>
    private void ImpactAndExit(Bullet b, int x, int y, int h) => ImpactAndExit(b, b.Index, ref b.Flight, x, y, h);

    /// <summary>
    /// As above, given the bullet's slot and flight record as the bullet pass holds them: the hit goes
    /// out without waiting for the bullet object, which the impact reads next.
    /// </summary>
    private void ImpactAndExit(Bullet b, int slot, ref BulletFlight f, int x, int y, int h)
    {
        f.StoredX = f.FinishX = x;
        f.StoredY = f.FinishY = y;
        f.StoredHeight = f.FinishHeight = h;
        Raise(EventCodes.BeHitted, Spaces.Bullet, slot);
        OnBulletImpact(b);
        ExitBullet(b, ref f);
    }

    private void ExitBullet(Bullet b, ref BulletFlight f)
    {
        if (f.Ended)
        {
            return;
        }
        if (b.Summons)
        {
            // Summon at the end of the flight, hit or not.
            b.Summons = false;
            Summon(b);
        }
        f.Ended = true;
        Raise(EventCodes.OnExitBullet, Spaces.Bullet, b.Index, final: true);
    }
}

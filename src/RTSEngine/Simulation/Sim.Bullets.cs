namespace RTSEngine.Simulation;

// Bullet creation: a bullet's line and flight from start to finish, and the shots the client orders directly.
public sealed partial class Sim
{
    /// <summary>Free bullet slots.</summary>
    public int FreeBullets => _bulletPool.FreeCount;

    /// <summary>
    /// Creates a bullet flying from start to finish (dots) and announces it with <paramref name="shotCode"/>;
    /// null when the bullet pool is full.
    /// </summary>
    public Bullet? CreateBullet(int property, int weapon, int team, int shooterId, int targetId, int shotCode,
        int sx, int sy, int sh, int fx, int fy, int fh) =>
        CreateBullet(property, weapon, team, shooterId, targetId, shotCode, sx, sy, sh, fx, fy, fh, null);

    /// <summary>
    /// Creates a bullet; <paramref name="shooter"/>, when given, keeps the geometry of its last shot, and the
    /// caller sets the bullet's flight ticks.
    /// </summary>
    private Bullet? CreateBullet(int property, int weapon, int team, int shooterId, int targetId, int shotCode,
        int sx, int sy, int sh, int fx, int fy, int fh, Actor? shooter)
    {
        int ci = _bulletPool.Allocate();
        if (ci < 0)
        {
            return null;
        }
        // A free slot is in its reset state: Free resets a bullet before its slot goes back to the pool.
        Bullet b = Bullets[ci];
        ref BulletFlight f = ref Flights[ci];
        f.InUse = true;
        _steered[ci >> 6] |= 1UL << ci;
        _bulletSetsVersion++;
        b.Property = property;
        b.Weapon = weapon;
        b.Team = team;
        b.ShooterId = shooterId;
        b.TargetId = targetId;
        b.ShotCode = shotCode;
        f.StartX = f.StoredX = sx;
        f.StartY = f.StoredY = sy;
        f.StartHeight = f.StoredHeight = sh;
        f.FinishX = fx;
        f.FinishY = fy;
        f.FinishHeight = fh;
        long dx = fx - sx, dy = fy - sy, dh = fh - sh;
        if (shooter != null)
        {
            shooter.ShotLine(dx, dy, dh, out f.Angle, out f.Gradient, out b.Flat);
            // A weapon's shot gets its flight from Launch, which knows the launch type.
        }
        else
        {
            ShotGeometry g = ShotGeometry.Of(dx, dy, dh);
            f.Angle = g.Angle;
            f.Gradient = g.Gradient;
            b.Flat = g.Flat;
            BulletProperty p = BulletProperties[property];
            f.FlightTicks = p.LifeTicks > 0 ? p.LifeTicks : p.MoveSpeed > 0 ? TicksToCover(g.Dist, p.MoveSpeed) : 1;
        }
        Raise(shotCode, Spaces.Bullet, ci);
        return b;
    }

    /// <summary>Ticks to cover <paramref name="dist"/> dots (≥ 0) at <paramref name="speed"/> dots per tick in 8.8 fixed point (> 0), rounded up; at least 1.</summary>
    private static int TicksToCover(long dist, int speed)
    {
        long n = (dist << 8) + speed - 1;
        // The 32-bit division gives the same quotient while the dividend fits.
        long q = (ulong)n <= uint.MaxValue ? (uint)n / (uint)speed : n / speed;
        return (int)Math.Max(1, q);
    }

    public void ShootBulletToTargetPosition(string? weaponName, int team, int shooterId, int sx, int sy, int tx, int ty)
    {
        int w = weaponName == null ? -1 : WeaponProperties.IndexOf(weaponName);
        WeaponProperty? wp = WeaponProperties.Get(w);
        if (wp == null || !BulletProperties.IsValid(wp.Bullet))
        {
            Raise(EventCodes.ShootImmediatelyFail, 4, 0);
            return;
        }
        int count = Math.Max(1, wp.BulletCount);
        int startHeight = wp.StartHeight > 0 ? wp.StartHeight : DefaultStrikeHeight;
        for (int k = 0; k < count; k++)
        {
            int fx = tx, fy = ty;
            if (count > 1 && wp.TargetRandomRange > 0)
            {
                fx += Random.Next(-wp.TargetRandomRange, wp.TargetRandomRange + 1);
                fy += Random.Next(-wp.TargetRandomRange, wp.TargetRandomRange + 1);
            }
            int ox = sx + fx - tx, oy = sy + fy - ty;
            if (CreateBullet(wp.Bullet, w, team, shooterId, 0, EventCodes.ShootImmediately, ox, oy, startHeight, fx, fy, wp.FinishHeight) == null)
            {
                LogText("ShootBulletToTargetPosition: no free bullet slot", error: true);
                return;
            }
        }
    }

    public void ShootBullet(string? weaponName, int team, int shooterId, int targetId)
    {
        Actor? shooter = FindById(shooterId);
        Actor? target = FindById(targetId);
        int w = weaponName == null ? -1 : WeaponProperties.IndexOf(weaponName);
        WeaponProperty? wp = WeaponProperties.Get(w);
        int reason = shooter == null || !shooter.IsAlive ? 0 : target == null || !target.IsAlive ? 1 : wp == null || !BulletProperties.IsValid(wp.Bullet) ? 4 : -1;
        if (reason >= 0)
        {
            Raise(EventCodes.ShootImmediatelyFail, reason, 0);
            return;
        }
        CreateBullet(wp!.Bullet, w, team, shooterId, targetId, EventCodes.ShootImmediately,
            shooter!.DotX, shooter.DotY, shooter.Height + wp.StartHeight, target!.DotX, target.DotY, target.Height + wp.FinishHeight);
    }
}

using RTSEngine.Simulation.Combat;

namespace RTSEngine.Simulation;

// Creation and ending of units, buildings and bullets: squads, pending spawns, production, footprints.
public sealed unsafe partial class Sim
{
    // ---------------------------------------------------------------- objects

    public Actor? ActorAt(int space, int index) => space switch
    {
        Spaces.Air when (uint)index < Spaces.AirCapacity => Air[index],
        Spaces.Ground when (uint)index < Spaces.GroundCapacity => Ground[index],
        Spaces.Building when (uint)index < Spaces.BuildingCapacity => Buildings[index],
        _ => null,
    };

    public Actor? FindById(int id) => _byId.TryGetValue(id, out Actor? a) ? a : null;

    private bool[] UsedOf(int space) => space switch
    {
        Spaces.Air => _airUsed,
        Spaces.Ground => _groundUsed,
        _ => _buildingUsed,
    };

    private SlotPool PoolOf(int space) => space switch
    {
        Spaces.Air => _airPool,
        Spaces.Ground => _groundPool,
        _ => _buildingPool,
    };

    /// <summary>Creates a unit in Spawn state (its entry event), or returns null when its space has no free slot.</summary>
    public Actor? CreateUnit(int team, int property, int x, int y, int direction, int user0, int user1)
    {
        UnitProperty p = UnitProperties[property];
        int space = p.Space == Spaces.Air ? Spaces.Air : Spaces.Ground;
        int ci = PoolOf(space).Allocate();
        if (ci < 0)
        {
            return null;
        }
        Actor a = (space == Spaces.Air ? Air : Ground)[ci];
        a.Reset();
        a.InUse = true;
        UsedOf(space)[ci] = true;
        a.Id = _nextId++;
        a.Team = team;
        a.Property = property;
        a.X = x << 8;
        a.Y = y << 8;
        a.Height = space == Spaces.Air ? AirHeight : 0;
        a.Rotation = Directions.ToAngle(direction);
        a.HP = a.MaxHP = p.MaxHP;
        a.User0 = user0;
        a.User1 = user1;
        a.Mode = RouteMode.AttackMove;
        _byId[a.Id] = a;
        a.BornTick = Tick;
        a.State = FsmState.Spawn;
        Raise(EventCodes.Entry(FsmState.Spawn), space, ci);
        return a;
    }

    public void SpawnSquad(int team, int x, int y, int direction, int user0, int user1, ReadOnlySpan<int> members)
    {
        if (Grid == null)
        {
            // No map (set-up failed or never ran): each member is refused, as a build is.
            foreach (int p in members)
            {
                if (IsUnitProperty(p))
                {
                    RefuseUnit(team, p);
                }
            }
            return;
        }
        int n = 0;
        foreach (int p in members)
        {
            if (IsUnitProperty(p))
            {
                n++;
            }
        }
        int j = 0;
        foreach (int p in members)
        {
            if (!IsUnitProperty(p))
            {
                continue;
            }
            int spacing = 2 * UnitProperties[p].Radius + 4;
            (int ox, int oy) = FormationOffset(j++, n, spacing);
            int px = x + ox, py = y + oy;
            if (UnitProperties[p].Space != Spaces.Air && Grid != null &&
                Grid.IsBlocked(MapGrid.FloorDiv(px, MapGrid.DotsPerNode), MapGrid.FloorDiv(py, MapGrid.DotsPerNode)))
            {
                px = x;
                py = y;
            }
            var spawn = new PendingSpawn(team, p, px, py, direction, user0, user1);
            if (_pending.Count > 0 || CreateUnit(team, p, px, py, direction, user0, user1) == null)
            {
                // No free slot: the member waits for one rather than being dropped.
                _pending.Add(spawn);
            }
        }
    }

    /// <summary>Names a fresh, viewless slot in SpawnFail; it is freed once that event has been dispatched.</summary>
    private void RefuseUnit(int team, int property)
    {
        int space = UnitProperties[property].Space == Spaces.Air ? Spaces.Air : Spaces.Ground;
        int ci = PoolOf(space).Allocate();
        if (ci < 0)
        {
            LogText("SpawnSquad: no map and no free slot to refuse a member", error: true);
            return;
        }
        Actor a = (space == Spaces.Air ? Air : Ground)[ci];
        a.Reset();
        a.InUse = true;
        UsedOf(space)[ci] = true;
        a.Team = team;
        a.Property = property;
        a.State = FsmState.SpawnFail;
        a.Ended = true;
        Raise(EventCodes.Entry(FsmState.SpawnFail), space, ci, final: true);
    }

    private bool IsUnitProperty(int p) => UnitProperties.IsValid(p) && UnitProperties[p].Space is Spaces.Air or Spaces.Ground;

    /// <summary>Grid formation centred on the squad point.</summary>
    public static (int X, int Y) FormationOffset(int j, int n, int spacing)
    {
        if (n <= 1)
        {
            return (0, 0);
        }
        int cols = (int)Math.Ceiling(Math.Sqrt(n));
        int rows = (n + cols - 1) / cols;
        int col = j % cols, row = j / cols;
        return ((2 * col - (cols - 1)) * spacing / 2, (2 * row - (rows - 1)) * spacing / 2);
    }

    private void RunPendingSpawns()
    {
        // Members wait only for a slot in their space (their properties stay valid): with both unit pools
        // full, none can start.
        if (_airPool.FreeCount == 0 && _groundPool.FreeCount == 0)
        {
            return;
        }
        for (int i = 0; i < _pending.Count;)
        {
            PendingSpawn s = _pending[i];
            if (!UnitProperties.IsValid(s.Property))
            {
                _pending.RemoveAt(i);
                continue;
            }
            if (CreateUnit(s.Team, s.Property, s.X, s.Y, s.Direction, s.User0, s.User1) != null)
            {
                _pending.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
    }

    /// <summary>Free bullet slots.</summary>
    public int FreeBullets => _bulletPool.FreeCount;

    /// <summary>Pending squad members waiting for a free slot (tests).</summary>
    public int PendingSpawnCount => _pending.Count;

    private void RunProduction()
    {
        for (int i = 0; i < _production.Count;)
        {
            ProductionOrder o = _production[i];
            if (o.Tick > Tick)
            {
                i++;
                continue;
            }
            Actor? a = CreateUnit(o.Team, o.Property, o.X, o.Y, o.Direction, 1, 0);
            if (a == null)
            {
                // Paid orders are never dropped: retry when a slot frees.
                i++;
                continue;
            }
            _production.RemoveAt(i);
            Raise(EventCodes.CreatedProductionUnit, a.Space, a.Index);
        }
    }

    public void ProductUnit(int team, int tick, int buildingIndex, string? unitName, int direction)
    {
        Actor? b = ActorAt(Spaces.Building, buildingIndex);
        int p = unitName == null ? -1 : UnitProperties.IndexOf(unitName);
        if (b == null || !b.IsAlive || b.Team != team || !IsUnitProperty(p))
        {
            Raise(EventCodes.CanNotProduceUnit, Spaces.Building, b != null ? buildingIndex : 0);
            return;
        }
        Footprint f = b.Footprint;
        int cx = b.DotX, cy = b.DotY;
        int off = UnitProperties[p].Radius + 8;
        int hx = f.NodeW * MapGrid.DotsPerNode / 2, hy = f.NodeH * MapGrid.DotsPerNode / 2;
        (int x, int y) = direction switch
        {
            0 => (cx, cy - hy - off),
            1 => (cx - hx - off, cy),
            2 => (cx, cy + hy + off),
            _ => (cx + hx + off, cy),
        };
        _production.Add(new ProductionOrder(team, Math.Max(tick, Tick + 1), p, x, y, direction));
        Raise(EventCodes.StartProductionUnit, Spaces.Building, buildingIndex);
    }

    // ---------------------------------------------------------------- buildings

    public void BuildBuilding(int team, string? name, string? weaponName, int x, int y, int direction)
    {
        int p = name == null ? -1 : UnitProperties.IndexOf(name);
        UnitProperty? prop = UnitProperties.Get(p);
        int weapon = string.IsNullOrEmpty(weaponName) ? -1 : WeaponProperties.IndexOf(weaponName);
        int cornerX = x - 32, cornerY = y - 32;
        bool ok = prop != null && prop.Space == Spaces.Building && (string.IsNullOrEmpty(weaponName) || weapon >= 0) &&
                  FootprintFree(cornerX, cornerY, prop, checkArea: team == 0);
        int ci = _buildingPool.Allocate();
        if (ci < 0)
        {
            LogText("BuildBuilding: no free building slot", error: true);
            return;
        }
        Actor a = Buildings[ci];
        a.Reset();
        a.InUse = true;
        _buildingUsed[ci] = true;
        a.Team = team;
        a.Property = Math.Max(p, 0);
        a.Rotation = Directions.ToAngle(direction);
        if (!ok || prop == null)
        {
            // A refusal still names a slot, fresh and viewless, freed once its event is dispatched.
            a.State = FsmState.BuildFail;
            a.Ended = true;
            Raise(EventCodes.Entry(FsmState.BuildFail), Spaces.Building, ci, final: true);
            return;
        }
        a.Id = _nextId++;
        a.Footprint = Footprint.At(cornerX, cornerY, prop);
        a.X = (cornerX + prop.DynamicOriginX * MapGrid.DotsPerNode + prop.DynamicSizeX * MapGrid.DotsPerNode / 2) << 8;
        a.Y = (cornerY + prop.DynamicOriginY * MapGrid.DotsPerNode + prop.DynamicSizeY * MapGrid.DotsPerNode / 2) << 8;
        a.HP = a.MaxHP = prop.MaxHP;
        a.Weapon = weapon;
        a.TurretRotation = a.Rotation;
        _byId[a.Id] = a;
        Grid!.Occupy(a.Footprint, +1);
        a.BornTick = Tick;
        a.State = FsmState.Build;
        Raise(EventCodes.Entry(FsmState.Build), Spaces.Building, ci);
    }

    /// <summary>Footprint with corner (cx, cy) on the map, clear of buildings and, when asked, on open area tiles.</summary>
    public bool FootprintFree(int cornerX, int cornerY, UnitProperty p, bool checkArea)
    {
        MapGrid? g = Grid;
        if (g == null || cornerX < 0 || cornerY < 0)
        {
            return false;
        }
        Footprint f = Footprint.At(cornerX, cornerY, p);
        if (f.StaticX + f.StaticW > g.StaticWidth || f.StaticY + f.StaticH > g.StaticHeight ||
            f.NodeX < 0 || f.NodeY < 0 || f.NodeX + f.NodeW > g.Width || f.NodeY + f.NodeH > g.Height)
        {
            return false;
        }
        for (int y = f.StaticY; y < f.StaticY + f.StaticH; y++)
        {
            for (int x = f.StaticX; x < f.StaticX + f.StaticW; x++)
            {
                if (g.IsStaticOccupied(x, y) || (checkArea && g.GetArea(x, y) != 0))
                {
                    return false;
                }
            }
        }
        return true;
    }

    public int IsAvailableBuild(int x, int y, int property)
    {
        UnitProperty? p = UnitProperties.Get(property);
        return p != null && p.Space == Spaces.Building && FootprintFree(x, y, p, checkArea: true) ? 1 : 0;
    }

    public void ChangeBuildingWeaponProperty(int team, int buildingIndex, string? weaponName)
    {
        Actor? b = ActorAt(Spaces.Building, buildingIndex);
        if (b == null || !b.InUse || !b.IsAlive)
        {
            Raise(EventCodes.NotExistBuilding, Spaces.Building, b != null ? buildingIndex : 0);
            return;
        }
        int w = weaponName == null ? -1 : WeaponProperties.IndexOf(weaponName);
        if (b.Team != team || w < 0 || b.State == FsmState.Build)
        {
            Raise(EventCodes.ErrorChangeBuildingWeaponProperty, Spaces.Building, buildingIndex);
            return;
        }
        b.Weapon = w;
        Raise(EventCodes.CompleteChangeBuildingWeaponProperty, Spaces.Building, buildingIndex);
    }

    public void ChangeBuildingProperty(int team, int buildingIndex, string? name)
    {
        Actor? b = ActorAt(Spaces.Building, buildingIndex);
        if (b == null || !b.IsAlive)
        {
            Raise(EventCodes.NotExistBuilding, Spaces.Building, b != null ? buildingIndex : 0);
            return;
        }
        int p = name == null ? -1 : UnitProperties.IndexOf(name);
        UnitProperty? prop = UnitProperties.Get(p);
        if (b.Team != team || prop == null || prop.Space != Spaces.Building || b.State == FsmState.Build)
        {
            Raise(EventCodes.ErrorChangeBuildingProperty, Spaces.Building, buildingIndex);
            return;
        }
        b.Property = p;
        b.MaxHP = prop.MaxHP;
        b.HP = Math.Min(b.HP, b.MaxHP);
        Raise(EventCodes.CompleteChangeBuildingProperty, Spaces.Building, buildingIndex);
    }

    // ---------------------------------------------------------------- bullets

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
        b.InUse = true;
        _bulletUsed[ci] = true;
        _steered[ci >> 6] |= 1UL << ci;
        _bulletSetsVersion++;
        b.Property = property;
        b.Weapon = weapon;
        b.Team = team;
        b.ShooterId = shooterId;
        b.TargetId = targetId;
        b.ShotCode = shotCode;
        b.StartX = b.X = sx;
        b.StartY = b.Y = sy;
        b.StartHeight = b.Height = sh;
        b.FinishX = fx;
        b.FinishY = fy;
        b.FinishHeight = fh;
        long dx = fx - sx, dy = fy - sy, dh = fh - sh;
        if (shooter != null)
        {
            ref ShotGeometry g = ref shooter.LastShot;
            if (!g.Matches(dx, dy, dh))
            {
                g = ShotGeometry.Of(dx, dy, dh);
            }
            SetLine(b, in g);
            // A weapon's shot gets its flight from Launch, which knows the launch type.
        }
        else
        {
            ShotGeometry g = ShotGeometry.Of(dx, dy, dh);
            SetLine(b, in g);
            BulletProperty p = BulletProperties[property];
            b.FlightTicks = p.LifeTicks > 0 ? p.LifeTicks : p.MoveSpeed > 0 ? TicksToCover(g.Dist, p.MoveSpeed) : 1;
        }
        Raise(shotCode, Spaces.Bullet, ci);
        return b;
    }

    private static void SetLine(Bullet b, in ShotGeometry g)
    {
        b.Angle = g.Angle;
        b.Gradient = g.Gradient;
        b.Flat = g.Flat;
    }

    /// <summary>Ticks to cover <paramref name="dist"/> dots (≥ 0) at <paramref name="speed"/> dots per tick in 8.8 fixed point (> 0), rounded up; at least 1.</summary>
    private static int TicksToCover(long dist, int speed)
    {
        long n = (dist << 8) + speed - 1;
        // The 32-bit division gives the same quotient while the dividend fits.
        long q = (ulong)n <= uint.MaxValue ? (uint)n / (uint)speed : n / speed;
        return (int)Math.Max(1, q);
    }

    private const int BulletWords = (Spaces.BulletCapacity + 63) / 64;
    /// <summary>Landing sets for this many passes ahead; a longer flight waits in its set for the laps between.</summary>
    private const int LandingSets = 64;

    /// <summary>Counts the changes to the sets other than taking bullets out (creation, gliding, re-landing).</summary>
    private int _bulletSetsVersion;
    /// <summary>Bullets the pass moves every tick, one bit a slot.</summary>
    private readonly ulong[] _steered = new ulong[BulletWords];
    /// <summary>Gliding bullets by the pass they land in (modulo <see cref="LandingSets"/>), one bit a slot.</summary>
    private readonly ulong[] _landing = new ulong[LandingSets * BulletWords];

    private void UpdateBullets()
    {
        BulletClock clock = _bulletClock;
        clock.Pass++;
        if (_bulletPool.FreeCount == Spaces.BulletCapacity)
        {
            return;
        }
        clock.Cursor = 0;
        try
        {
            VisitBullets(clock);
        }
        finally
        {
            clock.Cursor = int.MaxValue;
        }
    }

    /// <summary>
    /// Visits, in slot order, the bullets steered every tick and the gliding ones landing in this pass;
    /// what a visit creates further on is visited in the same pass, as a slot-by-slot walk would.
    /// </summary>
    private void VisitBullets(BulletClock clock)
    {
        int pass = clock.Pass;
        int due = (pass & (LandingSets - 1)) * BulletWords;
        Bullet[] bullets = Bullets;
        ulong[] steered = _steered;
        ulong[] landing = _landing;
        for (int w = 0; w < BulletWords; w++)
        {
            ulong bits = landing[due + w] | steered[w];
            while (bits != 0)
            {
                int bit = System.Numerics.BitOperations.TrailingZeroCount(bits);
                ulong one = 1UL << bit;
                bits &= bits - 1;
                int i = (w << 6) | bit;
                clock.Cursor = i + 1;
                int sets = _bulletSetsVersion;
                Bullet b = bullets[i];
                if (b.Gliding)
                {
                    if (b.LandPass == pass)
                    {
                        landing[due + w] &= ~one;
                        Land(b);
                    }
                }
                else
                {
                    if (b.InUse && !b.Ended && !MoveBullet(b))
                    {
                        MoveStraight(b);
                    }
                    if (!b.InUse || b.Ended)
                    {
                        steered[w] &= ~one;
                    }
                }
                if (_bulletSetsVersion != sets)
                {
                    // A bullet was created or re-landed: take up what now lies further on in this word.
                    bits = (landing[due + w] | steered[w]) & ~(one | (one - 1));
                }
            }
        }
    }

    /// <summary>
    /// Lets a bullet in a fixed flight (just launched, age 0) glide: the launch types nothing steers
    /// and whose motion no property read during the flight changes.
    /// </summary>
    private void BeginGlide(Bullet b, BulletProperty bp)
    {
        if (b.Launch is not (LaunchType.Melee or LaunchType.ParabolaArrow or LaunchType.StraightArrow or
            LaunchType.StraightMultiArrow or LaunchType.Sprinkle or LaunchType.BallisticMissile))
        {
            return;
        }
        int i = b.Index;
        b.AgeBase = _bulletClock.PassOf(i) - b.Age;
        b.LandPass = b.AgeBase + LandingAge(b, bp);
        b.Recip = Bullet.GlideReciprocal(b.FlightTicks);
        b.Gliding = true;
        _steered[i >> 6] &= ~(1UL << i);
        _landing[LandingWord(b.LandPass, i)] |= 1UL << i;
        _bulletSetsVersion++;
    }

    /// <summary>
    /// Takes a bullet whose slot is freed out of the sets the pass walks (no version change: the pass
    /// visiting a freed slot it had already taken up does nothing there).
    /// </summary>
    private void ForgetBullet(Bullet b)
    {
        int i = b.Index;
        _steered[i >> 6] &= ~(1UL << i);
        if (b.Gliding)
        {
            _landing[LandingWord(b.LandPass, i)] &= ~(1UL << i);
        }
    }

    private static int LandingWord(int pass, int slot) => (pass & (LandingSets - 1)) * BulletWords + (slot >> 6);

    /// <summary>The age a fixed flight ends at: its flight ticks, or its life when that is shorter.</summary>
    private static int LandingAge(Bullet b, BulletProperty bp) =>
        bp.LifeTicks > 0 && bp.LifeTicks < b.FlightTicks ? bp.LifeTicks : b.FlightTicks;

    /// <summary>A gliding bullet's last tick: at its finish, or where its life ran out.</summary>
    private void Land(Bullet b)
    {
        int age = b.LandPass - b.AgeBase;
        if (age >= b.FlightTicks)
        {
            b.Settle(age);
            ImpactAndExit(b, b.FinishX, b.FinishY, b.FinishHeight);
            return;
        }
        b.PointAt(FlightFraction(age, b.FlightTicks), out int x, out int y, out int h);
        b.Settle(age);
        ImpactAndExit(b, x, y, h);
    }

    /// <summary>Gliding bullets of bullet property <paramref name="property"/> land by its life as registered now.</summary>
    private void RelandGliding(int property)
    {
        BulletProperty bp = BulletProperties[property];
        foreach (Bullet b in Bullets)
        {
            if (!b.Gliding || b.Property != property)
            {
                continue;
            }
            int i = b.Index;
            // The next pass that reaches the slot checks the life first.
            int land = Math.Max(_bulletClock.PassOf(i) + 1, b.AgeBase + LandingAge(b, bp));
            _landing[LandingWord(b.LandPass, i)] &= ~(1UL << i);
            b.LandPass = land;
            _landing[LandingWord(land, i)] |= 1UL << i;
            _bulletSetsVersion++;
        }
    }

    /// <summary>A bullet without a launch type (skill strikes): straight from start to finish in its flight ticks.</summary>
    private void MoveStraight(Bullet b)
    {
        b.StoredAge++;
        if (b.StoredAge >= b.FlightTicks)
        {
            b.StoredX = b.FinishX;
            b.StoredY = b.FinishY;
            b.StoredHeight = b.FinishHeight;
            Raise(EventCodes.BeHitted, Spaces.Bullet, b.Index);
            OnBulletImpact(b);
            b.Ended = true;
            Raise(EventCodes.OnExitBullet, Spaces.Bullet, b.Index, final: true);
            return;
        }
        b.StoredX = b.StartX + (int)((long)(b.FinishX - b.StartX) * b.StoredAge / b.FlightTicks);
        b.StoredY = b.StartY + (int)((long)(b.FinishY - b.StartY) * b.StoredAge / b.FlightTicks);
        b.StoredHeight = b.StartHeight + (int)((long)(b.FinishHeight - b.StartHeight) * b.StoredAge / b.FlightTicks);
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

/*
 * Brings units into play and gives slots back when objects are finished. SpawnSquad and
 * ProductUnit check a request and work out positions; CreateUnit then takes a slot from the pool
 * of the unit's space, fills the Actor, registers its id and raises the Spawn entry event. Squad
 * members without a slot wait in _pending and paid orders in _production, and RunPendingSpawns and
 * RunProduction try them again later. Free is the way back, run by the event dispatch once a final
 * event has been delivered. The pool, the used flags and _byId must change together, or a slot
 * leaks or an id finds the wrong object.
 */
namespace RTSEngine.Simulation;

// Units coming into play (squads, pending spawns, production) and the slots of finished objects freed.
public sealed partial class Sim
{
    /// <summary>
    /// The unsigned compare turns a negative index into a huge one, so a single test rejects both
    /// ends of the range. A space other than these three gives null.
    /// </summary>
    public Actor? ActorAt(int space, int index) => space switch
    {
        Spaces.Air when (uint)index < Spaces.AirCapacity => Air[index],
        Spaces.Ground when (uint)index < Spaces.GroundCapacity => Ground[index],
        Spaces.Building when (uint)index < Spaces.BuildingCapacity => Buildings[index],
        _ => null,
    };

    public Actor? FindById(int id) => _byId.TryGetValue(id, out Actor? a) ? a : null;

    /// <summary>
    /// Unlike ActorAt, an unknown space is not rejected but falls to the buildings, as in PoolOf,
    /// so callers pass a space they have already settled.
    /// </summary>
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
        // The property must already be valid, as callers check with IsUnitProperty or IsValid. A
        // space other than Air is treated as Ground.
        UnitProperty p = UnitProperties[property];
        int space = p.Space == Spaces.Air ? Spaces.Air : Spaces.Ground;
        int ci = PoolOf(space).Allocate();
        if (ci < 0)
        {
            return null;
        }
        Actor a = (space == Spaces.Air ? Air : Ground)[ci];
        // Reset comes before the fields are filled, because the slot's Actor object is reused from
        // one unit to the next.
        a.Reset();
        a.InUse = true;
        UsedOf(space)[ci] = true;
        a.Id = _nextId++;
        a.Team = team;
        a.Property = property;
        // Positions are kept in 256ths of a dot: x = 100 is stored as 25600, which lets movement
        // advance by fractions.
        a.X = x << 8;
        a.Y = y << 8;
        a.Height = space == Spaces.Air ? AirHeight : 0;
        a.Rotation = Directions.ToAngle(direction);
        a.HP = a.MaxHP = p.MaxHP;
        a.User0 = user0;
        a.User1 = user1;
        a.Mode = RouteMode.AttackMove;
        // Registered before the event goes out, since Raise may call the receiver at once and it
        // may look the unit up by id.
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
        // Counts only the members that will really be placed, so the formation is sized and
        // centred without gaps for invalid properties. The loop below must skip by the same test,
        // or j and n disagree.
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
            // Spacing follows each member's own radius: 10 gives 24 dots, two radii and a gap of
            // 4.
            int spacing = 2 * UnitProperties[p].Radius + 4;
            (int ox, int oy) = FormationOffset(j++, n, spacing);
            int px = x + ox, py = y + oy;
            if (UnitProperties[p].Space != Spaces.Air && Grid != null &&
                Grid.IsBlocked(MapGrid.FloorDiv(px, MapGrid.DotsPerNode), MapGrid.FloorDiv(py, MapGrid.DotsPerNode)))
            {
                // A ground member whose formation place is blocked starts on the squad point
                // itself; that point is not tested.
                px = x;
                py = y;
            }
            var spawn = new PendingSpawn(team, p, px, py, direction, user0, user1);
            // While anyone is waiting, new members join the end of the list without trying for a
            // slot, so they cannot overtake earlier ones.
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
        // The slot gets a team and property for the receiver to read, but no id and no entry in
        // _byId, so orders by id cannot reach it.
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

    /// <summary>
    /// IsValid runs first and guards the index; properties of other spaces, such as buildings, are
    /// refused.
    /// </summary>
    private bool IsUnitProperty(int p) => UnitProperties.IsValid(p) && UnitProperties[p].Space is Spaces.Air or Spaces.Ground;

    /// <summary>Grid formation centred on the squad point.</summary>
    public static (int X, int Y) FormationOffset(int j, int n, int spacing)
    {
        if (n <= 1)
        {
            return (0, 0);
        }
        // The grid is as near square as possible, filled row by row. For n = 5 and spacing 24
        // there are 3 columns and 2 rows: j = 0 lands at (-24, -12) and j = 4 at (0, 12). The
        // doubled column and row numbers keep half steps exact until the final division. An
        // incomplete last row is not centred by itself.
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
        // The index advances only past entries that stay, as RemoveAt shifts the next one into
        // place. A member that fails does not stop the loop, so an air unit can start while ground
        // units ahead of it still wait.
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

    /// <summary>Pending squad members waiting for a free slot (tests).</summary>
    public int PendingSpawnCount => _pending.Count;

    private void RunProduction()
    {
        for (int i = 0; i < _production.Count;)
        {
            ProductionOrder o = _production[i];
            // Orders are not sorted by tick, so one that is not yet due is stepped over rather
            // than ending the loop.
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
            // The event still needs an index within range, so 0 stands in when the given one names
            // no building slot.
            Raise(EventCodes.CanNotProduceUnit, Spaces.Building, b != null ? buildingIndex : 0);
            return;
        }
        Footprint f = b.Footprint;
        int cx = b.DotX, cy = b.DotY;
        // Places the unit beyond the footprint's edge: with a half height of 32 and a radius of
        // 10, direction 0 puts it 50 dots below the centre in y.
        int off = UnitProperties[p].Radius + 8;
        int hx = f.NodeW * MapGrid.DotsPerNode / 2, hy = f.NodeH * MapGrid.DotsPerNode / 2;
        (int x, int y) = direction switch
        {
            0 => (cx, cy - hy - off),
            1 => (cx - hx - off, cy),
            2 => (cx, cy + hy + off),
            _ => (cx + hx + off, cy),
        };
        // A tick already past or current is moved to the next one, so the start event is raised
        // before the unit can appear.
        _production.Add(new ProductionOrder(team, Math.Max(tick, Tick + 1), p, x, y, direction));
        Raise(EventCodes.StartProductionUnit, Spaces.Building, buildingIndex);
    }

    /// <summary>Resets a finished object and returns its slot to its pool.</summary>
    private void Free(int space, int index)
    {
        if (space == Spaces.Bullet)
        {
            Bullet b = Bullets[index];
            // The InUse test makes a second free of the same slot do nothing, so the pool never
            // gets it twice; actors below are guarded alike.
            if (b.InUse)
            {
                ForgetBullet(b);
                b.Reset();
                _bulletPool.Release(index);
            }
            return;
        }
        Actor? a = ActorAt(space, index);
        if (a == null || !a.InUse)
        {
            return;
        }
        // The id has to be read before Reset, while the Actor still describes the finished object.
        _byId.Remove(a.Id);
        a.Reset();
        UsedOf(space)[index] = false;
        PoolOf(space).Release(index);
    }
}

using RTSEngine.Simulation.Combat;

namespace RTSEngine.Simulation;

// Target search: a spatial hash per space with a chain per team, brought up to date at the start of
// each tick's behaviour pass; candidates are filtered by identify type and target type and ranked by the
// target type's choice. Units keep their target between the staggered re-scans.
public sealed partial class Sim
{
    /// <summary>Margin added to search radii: the largest building half-size plus movement since the rebuild.</summary>
    private const int SearchMargin = 48;
    /// <summary>Margin for searches that see no buildings: the largest unit radius plus movement since the rebuild.</summary>
    private const int UnitMargin = 16;

    private readonly SpatialHash[] _hash =
    [
        new(Spaces.AirCapacity, MaxTeams),
        new(Spaces.GroundCapacity, MaxTeams),
        new(Spaces.BuildingCapacity, MaxTeams),
    ];

    /// <summary>Compares every candidate with every searcher instead of using the spatial hash (benchmark baseline).</summary>
    public bool NaiveTargeting { get; set; }

    /// <summary>Target searches run so far, with the turret scans answered without one (benchmark figure: searches per tick).</summary>
    public long TargetSearches { get; private set; }

    /// <summary>Sizes the index for the map and its teams: searches look at no other team, so nothing else is indexed.</summary>
    private void ResizeSpatialIndex(int widthDots, int heightDots)
    {
        foreach (SpatialHash h in _hash)
        {
            h.Resize(widthDots, heightDots, TeamCount);
        }
    }

    /// <summary>The next object id when the index was brought up to date: while it holds, no slot has taken a new object since.</summary>
    private int _nextIdIndexed;

    /// <summary>Brings the index up to where every live object stands now: the positions the tick's searches measure movement from.</summary>
    private void RebuildSpatialIndex()
    {
        var none = default(SpatialHash.NoStep);
        RebuildSpatialIndex(ref none);
    }

    /// <summary>As <see cref="RebuildSpatialIndex()"/>, running <paramref name="step"/> on each object as the index pass reaches it.</summary>
    private void RebuildSpatialIndex<TStep>(ref TStep step)
        where TStep : struct, SpatialHash.ISlotStep
    {
        bool sameObjects = _nextId == _nextIdIndexed;
        if (!sameObjects)
        {
            // A new object may sit in a slot its space's index still holds another object in.
            foreach (SpatialHash h in _hash)
            {
                h.NotePlaced();
            }
        }
        _nextIdIndexed = _nextId;
        _hash[Spaces.Air].Update(Air, _airUsed, ref step, sameObjects);
        _hash[Spaces.Ground].Update(Ground, _groundUsed, ref step, sameObjects);
        _hash[Spaces.Building].Update(Buildings, _buildingUsed, ref step, sameObjects);
    }

    /// <summary>Lets the index's travel cover a unit's move (every change of a unit's position comes through here).</summary>
    private void NoteMoved(Actor a) => _hash[a.Space].NoteMove(a.Index, a.Team, a.DotX, a.DotY);

    /// <summary>Radius of an object's body in dots, for ranges measured to its edge.</summary>
    public int BodyRadius(Actor t) =>
        t.IsBuilding ? Math.Min(t.Footprint.NodeW, t.Footprint.NodeH) * MapGrid.DotsPerNode / 2 : UnitProperties[t.Property].Radius;

    /// <summary>Whether <paramref name="t"/> relates to a shooter of <paramref name="team"/> as the identify type asks.</summary>
    public static bool Identifies(int identify, int team, Actor t, Actor? self)
    {
        if (t == self)
        {
            return false;
        }
        bool ally = t.Team == team;
        return identify switch
        {
            IdentifyType.ToAlly => ally && t.HP < t.MaxHP,
            IdentifyType.ToBoth => !ally || t.HP < t.MaxHP,
            _ => !ally,
        };
    }

    /// <summary>Whether an impact of a bullet of <paramref name="team"/> reaches <paramref name="t"/>: allies whatever their HP.</summary>
    public static bool Reaches(int identify, int team, Actor t) => identify switch
    {
        IdentifyType.ToAlly => t.Team == team,
        IdentifyType.ToBoth => true,
        _ => t.Team != team,
    };

    /// <summary>Whether a target type lets a shooter of <paramref name="team"/> pick <paramref name="t"/> (alive, space, cloak, shock, tribe).</summary>
    public bool Admits(in TargetFilter f, int team, Actor t)
    {
        if (!t.IsAlive || !f.Sees(t.Space))
        {
            return false;
        }
        if (t.Cloaked && t.Team != team && !f.IncludeCloaked && t.Status.DetectedTicks == 0)
        {
            return false;
        }
        if (f.NotShocked && t.State == FsmState.ElectricShock)
        {
            return false;
        }
        if (f.HumansOnly)
        {
            int tribe = t.IsBuilding ? Tribe.Building : UnitProperties[t.Property].Tribe;
            return tribe is Tribe.Human or Tribe.ModernHuman;
        }
        return true;
    }

    /// <summary>
    /// Best target for a weapon within <paramref name="range"/> dots of (x, y), or null. The hash is
    /// searched in square rings around the searcher's cell; a nearest-first search stops at the first
    /// ring that cannot hold anything nearer than the best found so far.
    /// </summary>
    public Actor? FindTarget(Actor self, WeaponProperty w, int x, int y, int range)
    {
        TargetFilter f = TargetFilter.Of(w.TargetType);
        if (f.SpaceMask == 0 || range <= 0)
        {
            return null;
        }
        var best = Best.None;
        return Search(ref best, self, w, in f, x, y, range);
    }

    /// <summary>
    /// <see cref="FindTarget"/> for a filter that sees something and a positive range; the hash search
    /// also leaves in <paramref name="best"/> how near the slots it looked at were indexed.
    /// </summary>
    private Actor? Search(ref Best best, Actor self, WeaponProperty w, in TargetFilter f, int x, int y, int range)
    {
        TargetSearches++;
        if (NaiveTargeting)
        {
            for (int space = Spaces.Air; space <= Spaces.Building; space++)
            {
                if (f.Sees(space))
                {
                    Actor[] pool = SpaceActors(space);
                    for (int i = 0; i < pool.Length; i++)
                    {
                        Consider(ref best, self, w, in f, pool[i], x, y, range);
                    }
                }
            }
            return best.Actor;
        }
        const int Inner = 2;
        const int Clear = Inner * SpatialHash.CellSize;
        int reachable = ReachableTeams(self.Team, w.IdentifyType, in f, x, y, range, Clear, out bool mayBeNear);
        if (reachable == 0)
        {
            return null;
        }
        // Nearest-first searches look at the 5 × 5 cells around the searcher first: anything outside
        // them is at least two cells away, so a hit closer than that ends the search. When the teams'
        // bounds leave nothing that near, that first look cannot end it, and one look at the whole box
        // finds the same nearest (while every slot holds the object it was indexed with).
        SpatialHash h0 = _hash[Spaces.Ground];
        int ccx = h0.CellX(x), ccy = h0.CellY(y);
        int reachCells = (range + (f.Sees(Spaces.Building) ? SearchMargin : UnitMargin) + SpatialHash.CellSize - 1) >> SpatialHash.CellShift;
        if (f.Choice == TargetChoice.Nearest && reachCells > Inner && (mayBeNear || _nextId != _nextIdIndexed))
        {
            ScanBox(ref best, self, w, in f, reachable, x, y, range, ccx - Inner, ccx + Inner, ccy - Inner, ccy + Inner, skipInner: false, 0, 0);
            if (best.Actor != null && best.K1 <= (long)Clear * Clear)
            {
                return best.Actor;
            }
            ScanBox(ref best, self, w, in f, reachable, x, y, range, ccx - reachCells, ccx + reachCells, ccy - reachCells, ccy + reachCells,
                skipInner: true, ccx, ccy);
            return best.Actor;
        }
        ScanBox(ref best, self, w, in f, reachable, x, y, range, ccx - reachCells, ccx + reachCells, ccy - reachCells, ccy + reachCells,
            skipInner: false, 0, 0);
        return best.Actor;
    }

    /// <summary>
    /// The (space, team) pairs a search may find something in, a bit each (space × MaxTeams + team):
    /// spaces the filter sees, teams the identify type admits, with some object within reach of the
    /// team's bounds. <paramref name="mayBeNear"/>: some such team's bounds also come within
    /// <paramref name="near"/> dots of (x, y), with the same margin.
    /// </summary>
    private int ReachableTeams(int own, int identify, in TargetFilter f, int x, int y, int range, int near, out bool mayBeNear)
    {
        int reachable = 0;
        mayBeNear = false;
        int teams = ReachedTeams(identify, own);
        for (int space = Spaces.Air; space <= Spaces.Building; space++)
        {
            if (!f.Sees(space))
            {
                continue;
            }
            SpatialHash h = _hash[space];
            int margin = space == Spaces.Building ? SearchMargin : UnitMargin;
            long reach = range + margin, close = near + margin;
            long reach2 = reach * reach;
            for (int team = 0; team < TeamCount; team++)
            {
                if ((teams & (1 << team)) == 0)
                {
                    continue;
                }
                long d2 = h.TeamDistance2(team, x, y);
                if (d2 <= reach2)
                {
                    reachable |= 1 << (space * MaxTeams + team);
                    mayBeNear |= d2 <= close * close;
                }
            }
        }
        return reachable;
    }

    /// <summary>
    /// Considers every occupied cell of a box (optionally without the inner 5 × 5 around (icx, icy)) of
    /// the <paramref name="reachable"/> (space, team) pairs, noting the nearest indexed position of the
    /// slots it looks at.
    /// </summary>
    private void ScanBox(ref Best best, Actor self, WeaponProperty w, in TargetFilter f, int reachable, int x, int y, int range,
        int cx0, int cx1, int cy0, int cy1, bool skipInner, int icx, int icy)
    {
        SpatialHash h0 = _hash[Spaces.Ground];
        cx0 = Math.Max(0, cx0);
        cy0 = Math.Max(0, cy0);
        cx1 = Math.Min(h0.Cols - 1, cx1);
        cy1 = Math.Min(h0.Rows - 1, cy1);
        int words = h0.Words;
        for (int space = Spaces.Air; space <= Spaces.Building; space++)
        {
            if (((reachable >> (space * MaxTeams)) & ((1 << MaxTeams) - 1)) == 0)
            {
                continue;
            }
            Actor[] pool = SpaceActors(space);
            SpatialHash h = _hash[space];
            long reach = range + (space == Spaces.Building ? SearchMargin : UnitMargin);
            long reach2 = reach * reach;
            long near = long.MaxValue;
            for (int team = 0; team < TeamCount; team++)
            {
                if ((reachable & (1 << (space * MaxTeams + team))) == 0)
                {
                    continue;
                }
                for (int word = cx0 >> 6; word <= cx1 >> 6 && word < words; word++)
                {
                    ulong columns = SpatialHash.ColumnMask(word, cx0, cx1);
                    ulong inner = skipInner ? SpatialHash.ColumnMask(word, icx - 2, icx + 2) : 0;
                    for (int rowWord = cy0 >> 6; rowWord <= cy1 >> 6; rowWord++)
                    {
                        // Only the rows where the team has something.
                        ulong rows = h.TeamRows(team, rowWord, cy0, cy1);
                        while (rows != 0)
                        {
                            int cy = (rowWord << 6) + System.Numerics.BitOperations.TrailingZeroCount(rows);
                            rows &= rows - 1;
                            ulong bits = h.RowBits(cy, team, word) & columns;
                            if (skipInner && cy >= icy - 2 && cy <= icy + 2)
                            {
                                bits &= ~inner;
                            }
                            while (bits != 0)
                            {
                                int cx = (word << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                                bits &= bits - 1;
                                if (SpatialHash.CellDistance2(cx, cy, x, y) > reach2)
                                {
                                    continue;
                                }
                                for (int s = h.First(cx, cy, team); s >= 0; s = h.Next(s))
                                {
                                    // Cheap reject on the indexed position before touching the object.
                                    long d2 = h.Distance2(s, x, y);
                                    near = Math.Min(near, d2);
                                    if (d2 <= reach2)
                                    {
                                        Consider(ref best, self, w, in f, pool[s], x, y, range);
                                    }
                                }
                            }
                        }
                    }
                }
            }
            best.Note(space, near);
        }
    }

    private void Consider(ref Best best, Actor self, WeaponProperty w, in TargetFilter f, Actor t, int x, int y, int range)
    {
        long dx = t.DotX - x, dy = t.DotY - y;
        long d2 = dx * dx + dy * dy;
        long reach = range + (t.IsBuilding ? SearchMargin : UnitMargin);
        if (d2 > reach * reach || !t.InUse)
        {
            return;
        }
        if (!WithinBody(t, d2, range) || !Identifies(w.IdentifyType, self.Team, t, self) || !Admits(in f, self.Team, t))
        {
            return;
        }
        if (w.RangeMin > 0 && d2 < (long)w.RangeMin * w.RangeMin)
        {
            return;
        }
        long ratio = t.MaxHP > 0 ? (long)t.HP * 4096 / t.MaxHP : 0;
        (long k1, long k2) = f.Choice switch
        {
            TargetChoice.Weakest => (ratio, t.Id),
            TargetChoice.WeakestNear => (ratio, d2),
            _ => (d2, t.Id),
        };
        if (best.Actor == null || k1 < best.K1 || (k1 == best.K1 && (k2 < best.K2 || (k2 == best.K2 && t.Id < best.Actor.Id))))
        {
            best.Actor = t;
            best.K1 = k1;
            best.K2 = k2;
        }
    }

    /// <summary>Whether a target stands within <paramref name="range"/> of (x, y), measured to its body's edge.</summary>
    public bool InReach(Actor t, int x, int y, int range)
    {
        long dx = t.DotX - x, dy = t.DotY - y;
        return WithinBody(t, dx * dx + dy * dy, range);
    }

    /// <summary>Ranges up to this are decided by the radius bounds (the reach cannot overflow).</summary>
    private const int RadiusBoundsRange = 1 << 20;

    /// <summary>
    /// Whether a squared distance <paramref name="d2"/> lies within <paramref name="range"/> of the
    /// target's body edge. A unit's radius is looked up only when the distance falls between what the
    /// smallest and the largest radius reach.
    /// </summary>
    private bool WithinBody(Actor t, long d2, int range)
    {
        if (!t.IsBuilding && range >= -UnitProperty.MinRadius && range <= RadiusBoundsRange)
        {
            long far = range + UnitProperty.MaxRadius, near = range + UnitProperty.MinRadius;
            if (d2 > far * far)
            {
                return false;
            }
            if (d2 <= near * near)
            {
                return true;
            }
        }
        long reach = range + BodyRadius(t);
        return d2 <= reach * reach;
    }

    /// <summary>Every team's bit in a team mask of <see cref="CollectNear(int, int, int, int, int, Actor[])"/>.</summary>
    private const int AllTeams = (1 << MaxTeams) - 1;

    /// <summary>
    /// The teams <see cref="Reaches"/> lets an identify type of <paramref name="team"/> act on, a bit
    /// each: what a team mask of <see cref="CollectNear(int, int, int, int, int, Actor[])"/> or a
    /// search leaves out, <see cref="Reaches"/> would drop.
    /// </summary>
    private static int ReachedTeams(int identify, int team)
    {
        int own = (uint)team < MaxTeams ? 1 << team : 0;
        return identify switch
        {
            IdentifyType.ToAlly => own,
            IdentifyType.ToBoth => AllTeams,
            _ => AllTeams & ~own,
        };
    }

    /// <summary>
    /// Visits every object of the spaces in <paramref name="spaceMask"/> within <paramref name="radius"/>
    /// of (x, y) (to its body's edge), leaving out the chains of the teams outside
    /// <paramref name="teamMask"/>; the rest come in the order the search without a mask finds them.
    /// </summary>
    private int CollectNear(int spaceMask, int teamMask, int x, int y, int radius, Actor[] into)
    {
        if (_nextId != _nextIdIndexed)
        {
            // A slot may hold an object placed since the index was brought up to date, of another team
            // than its chain's: without the mask it is visited as before.
            teamMask = AllTeams;
        }
        int n = 0;
        for (int space = Spaces.Air; space <= Spaces.Building; space++)
        {
            if ((spaceMask & (1 << space)) == 0)
            {
                continue;
            }
            Actor[] pool = SpaceActors(space);
            SpatialHash h = _hash[space];
            int reach = radius + SearchMargin;
            int cx0 = h.CellX(x - reach), cx1 = h.CellX(x + reach);
            int cy0 = h.CellY(y - reach), cy1 = h.CellY(y + reach);
            for (int team = 0; team < TeamCount; team++)
            {
                if ((teamMask & (1 << team)) == 0)
                {
                    continue;
                }
                // Rows, then columns, in ascending order, visiting only the cells the team occupies.
                for (int rowWord = cy0 >> 6; rowWord <= cy1 >> 6; rowWord++)
                {
                    ulong rows = h.TeamRows(team, rowWord, cy0, cy1);
                    while (rows != 0)
                    {
                        int cy = (rowWord << 6) + System.Numerics.BitOperations.TrailingZeroCount(rows);
                        rows &= rows - 1;
                        for (int word = cx0 >> 6; word <= cx1 >> 6; word++)
                        {
                            ulong bits = h.RowBits(cy, team, word) & SpatialHash.ColumnMask(word, cx0, cx1);
                            while (bits != 0)
                            {
                                int cx = (word << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                                bits &= bits - 1;
                                for (int s = h.First(cx, cy, team); s >= 0 && n < into.Length; s = h.Next(s))
                                {
                                    Actor t = pool[s];
                                    if (t.IsAlive && InReach(t, x, y, radius))
                                    {
                                        into[n++] = t;
                                    }
                                }
                            }
                        }
                    }
                }
            }
        }
        return n;
    }

    private Actor[] SpaceActors(int space) => space switch
    {
        Spaces.Air => Air,
        Spaces.Ground => Ground,
        _ => Buildings,
    };

    private struct Best
    {
        public Actor? Actor;
        public long K1, K2;
        /// <summary>Squared distance to the nearest indexed position a hash search looked at, of a unit and of a building.</summary>
        public long NearUnit2, NearBuilding2;

        public static Best None => new() { NearUnit2 = long.MaxValue, NearBuilding2 = long.MaxValue };

        public void Note(int space, long near2)
        {
            if (space == Spaces.Building)
            {
                NearBuilding2 = Math.Min(NearBuilding2, near2);
            }
            else
            {
                NearUnit2 = Math.Min(NearUnit2, near2);
            }
        }
    }
}

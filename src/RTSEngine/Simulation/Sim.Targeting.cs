using RTSEngine.Simulation.Combat;

namespace RTSEngine.Simulation;

// Target search: a spatial hash per space with a chain per team, rebuilt at the start of each
// tick's behaviour pass; candidates are filtered by identify type and target type and ranked by the
// target type's choice. Units keep their target between the staggered re-scans.
public sealed partial class Sim
{
    /// <summary>Margin added to search radii: the largest building half-size plus movement since the rebuild.</summary>
    private const int SearchMargin = 48;

    private readonly SpatialHash[] _hash =
    [
        new(Spaces.AirCapacity, MaxTeams),
        new(Spaces.GroundCapacity, MaxTeams),
        new(Spaces.BuildingCapacity, MaxTeams),
    ];

    /// <summary>Compares every candidate with every searcher instead of using the spatial hash (benchmark baseline).</summary>
    public bool NaiveTargeting { get; set; }

    private void ResizeSpatialIndex(int widthDots, int heightDots)
    {
        foreach (SpatialHash h in _hash)
        {
            h.Resize(widthDots, heightDots);
        }
    }

    private void RebuildSpatialIndex()
    {
        IndexSpace(Air, _airUsed, _hash[Spaces.Air]);
        IndexSpace(Ground, _groundUsed, _hash[Spaces.Ground]);
        IndexSpace(Buildings, _buildingUsed, _hash[Spaces.Building]);
    }

    private static void IndexSpace(Actor[] actors, bool[] used, SpatialHash hash)
    {
        hash.Clear();
        for (int i = 0; i < actors.Length; i++)
        {
            if (used[i] && actors[i].IsAlive && (uint)actors[i].Team < MaxTeams)
            {
                hash.Insert(i, actors[i].Team, actors[i].DotX, actors[i].DotY);
            }
        }
    }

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

    /// <summary>Best target for a weapon within <paramref name="range"/> dots of (x, y), or null.</summary>
    public Actor? FindTarget(Actor self, WeaponProperty w, int x, int y, int range)
    {
        TargetFilter f = TargetFilter.Of(w.TargetType);
        if (f.SpaceMask == 0 || range <= 0)
        {
            return null;
        }
        var best = new Best();
        for (int space = Spaces.Air; space <= Spaces.Building; space++)
        {
            if (!f.Sees(space))
            {
                continue;
            }
            Actor[] pool = SpaceActors(space);
            if (NaiveTargeting)
            {
                for (int i = 0; i < pool.Length; i++)
                {
                    Consider(ref best, self, w, in f, pool[i], x, y, range);
                }
                continue;
            }
            SpatialHash h = _hash[space];
            int reach = range + SearchMargin;
            int cx0 = h.CellX(x - reach), cx1 = h.CellX(x + reach);
            int cy0 = h.CellY(y - reach), cy1 = h.CellY(y + reach);
            for (int team = 0; team < MaxTeams; team++)
            {
                if (!TeamMayMatch(w.IdentifyType, self.Team, team))
                {
                    continue;
                }
                for (int cy = cy0; cy <= cy1; cy++)
                {
                    for (int cx = cx0; cx <= cx1; cx++)
                    {
                        for (int s = h.First(cx, cy, team); s >= 0; s = h.Next(s))
                        {
                            Consider(ref best, self, w, in f, pool[s], x, y, range);
                        }
                    }
                }
            }
        }
        return best.Actor;
    }

    private static bool TeamMayMatch(int identify, int own, int team) => identify switch
    {
        IdentifyType.ToAlly => team == own,
        IdentifyType.ToBoth => true,
        _ => team != own,
    };

    private void Consider(ref Best best, Actor self, WeaponProperty w, in TargetFilter f, Actor t, int x, int y, int range)
    {
        if (!t.InUse || !Identifies(w.IdentifyType, self.Team, t, self) || !Admits(in f, self.Team, t))
        {
            return;
        }
        long dx = t.DotX - x, dy = t.DotY - y;
        long d2 = dx * dx + dy * dy;
        int reach = range + BodyRadius(t);
        if (d2 > (long)reach * reach)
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
            best = new Best { Actor = t, K1 = k1, K2 = k2 };
        }
    }

    /// <summary>Whether a target stands within <paramref name="range"/> of (x, y), measured to its body's edge.</summary>
    public bool InReach(Actor t, int x, int y, int range)
    {
        long dx = t.DotX - x, dy = t.DotY - y;
        long reach = range + BodyRadius(t);
        return dx * dx + dy * dy <= reach * reach;
    }

    /// <summary>Visits every object of the spaces in <paramref name="spaceMask"/> within <paramref name="radius"/> of (x, y) (to its body's edge).</summary>
    private int CollectNear(int spaceMask, int x, int y, int radius, Actor[] into)
    {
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
            for (int team = 0; team < MaxTeams; team++)
            {
                for (int cy = cy0; cy <= cy1; cy++)
                {
                    for (int cx = cx0; cx <= cx1; cx++)
                    {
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
        // Deterministic order independent of the hash layout: by space, then slot.
        Array.Sort(into, 0, n, SpaceSlotOrder.Instance);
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
    }

    private sealed class SpaceSlotOrder : IComparer<Actor>
    {
        public static readonly SpaceSlotOrder Instance = new();

        public int Compare(Actor? x, Actor? y) =>
            x!.Space != y!.Space ? x.Space.CompareTo(y.Space) : x.Index.CompareTo(y.Index);
    }
}

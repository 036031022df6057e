using RTSEngine.Simulation.Combat;

namespace RTSEngine.Simulation;

// A turret stands still, so when its scan finds nothing, the scan also tells the next ones how far off
// the searched teams' objects were indexed at the least. While the index's travel since cannot have
// brought any of them within reach, a scan would find nothing again, and the turret is answered
// without one.
public sealed partial class Sim
{
    /// <summary>The (space, team) pairs of the unit spaces and of the building space, a bit each (space × MaxTeams + team).</summary>
    private const int UnitPairs = AllTeams << (Spaces.Air * MaxTeams) | AllTeams << (Spaces.Ground * MaxTeams);
    private const int BuildingPairs = AllTeams << (Spaces.Building * MaxTeams);

    /// <summary>What each building slot's last empty scan found.</summary>
    private readonly TurretClearance[] _clearance = new TurretClearance[Spaces.BuildingCapacity];

    /// <summary>
    /// A turret's search from its centre at its weapon's range: what <see cref="FindTarget"/> finds,
    /// answered from the turret's last empty scan while that still holds.
    /// </summary>
    private Actor? TurretScan(Actor b, WeaponProperty w)
    {
        int range = w.RangeMax;
        // An object placed since the index was brought up to date is no part of its travel yet.
        if (NaiveTargeting || _nextId != _nextIdIndexed || (uint)b.Index >= (uint)_clearance.Length)
        {
            return FindTarget(b, w, b.DotX, b.DotY, range);
        }
        ref TurretClearance clearance = ref _clearance[b.Index];
        if (clearance.Id == b.Id && clearance.Range == range && clearance.TargetType == w.TargetType && clearance.Identify == w.IdentifyType &&
            StillClear(in clearance))
        {
            TargetSearches++;
            return null;
        }
        TargetFilter f = TargetFilter.Of(w.TargetType);
        if (f.SpaceMask == 0 || range <= 0)
        {
            return null;
        }
        var best = Best.None;
        Actor? found = Search(ref best, b, w, in f, b.DotX, b.DotY, range);
        if (found == null)
        {
            int pairs = SearchedPairs(f.SpaceMask, ReachedTeams(w.IdentifyType, b.Team));
            clearance = new TurretClearance
            {
                Id = b.Id,
                Range = range,
                TargetType = w.TargetType,
                Identify = w.IdentifyType,
                Pairs = pairs,
                TravelAtUpdate = Travel(pairs, atUpdate: true),
                Travel = Travel(pairs, atUpdate: false),
                TravelChanges = TravelChanges(),
                NearUnit2 = best.NearUnit2,
                NearBuilding2 = best.NearBuilding2,
            };
        }
        return found;
    }

    /// <summary>
    /// Whether a scan like an empty one finds nothing again. Every object of its pairs stands within
    /// their travel since of where the scan saw it indexed (or joined a team, which adds more travel
    /// than any reach). A unit is found only within the range plus its radius of where it stands, and a
    /// building (which does not move) only where it is indexed within the range plus the building
    /// margin; the positions the scan did not look at were indexed beyond its reach.
    /// </summary>
    private bool StillClear(in TurretClearance c)
    {
        long travel = TravelChanges() == c.TravelChanges ? c.Travel : Travel(c.Pairs, atUpdate: false);
        long moved = travel - c.TravelAtUpdate;
        bool units = (c.Pairs & UnitPairs) != 0;
        // The units the scan did not look at stood beyond range + UnitMargin.
        if (moved < 0 || moved > (units ? UnitMargin - UnitProperty.MaxRadius : 0))
        {
            return false;
        }
        long unitReach = c.Range + UnitProperty.MaxRadius + moved, buildingReach = c.Range + SearchMargin;
        return (!units || c.NearUnit2 > unitReach * unitReach) && ((c.Pairs & BuildingPairs) == 0 || c.NearBuilding2 > buildingReach * buildingReach);
    }

    /// <summary>The (space, team) pairs of the spaces in a mask and the teams in a mask.</summary>
    private static int SearchedPairs(int spaceMask, int teams)
    {
        int pairs = 0;
        for (int space = Spaces.Air; space <= Spaces.Building; space++)
        {
            if ((spaceMask & (1 << space)) != 0)
            {
                pairs |= teams << (space * MaxTeams);
            }
        }
        return pairs;
    }

    /// <summary>The summed travel of (space, team) pairs, now or when the index was last brought up to date.</summary>
    private long Travel(int pairs, bool atUpdate)
    {
        long travel = 0;
        while (pairs != 0)
        {
            int pair = System.Numerics.BitOperations.TrailingZeroCount(pairs);
            pairs &= pairs - 1;
            SpatialHash h = _hash[pair / MaxTeams];
            travel += atUpdate ? h.TravelAtUpdate(pair % MaxTeams) : h.Travel(pair % MaxTeams);
        }
        return travel;
    }

    /// <summary>How many times any travel grew: while it stays, so does every pair's.</summary>
    private long TravelChanges() => _hash[Spaces.Air].TravelChanges + _hash[Spaces.Ground].TravelChanges + _hash[Spaces.Building].TravelChanges;

    /// <summary>
    /// An empty scan of one building with one weapon's range, target type and identify type: the
    /// (space, team) pairs it searched, their summed travel at the index update it searched and when
    /// it ran, and the squared distances to the nearest unit and building position it looked at.
    /// </summary>
    private struct TurretClearance
    {
        public int Id, Range, TargetType, Identify, Pairs;
        public long TravelAtUpdate, Travel, TravelChanges;
        public long NearUnit2, NearBuilding2;
    }
}

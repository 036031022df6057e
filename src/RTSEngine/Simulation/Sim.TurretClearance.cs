using RTSEngine.Simulation.Combat;

namespace RTSEngine.Simulation;

// A turret stands still, so a scan of its that finds nothing tells its next scans how near, at most,
// the searched teams' objects were indexed. While the index's travel since cannot have brought any of
// them within reach, a scan would find nothing again, and the turret's scan is answered without one.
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
        TargetFilter f = TargetFilter.Of(w.TargetType);
        // An object placed since the index was brought up to date is no part of its travel yet.
        if (NaiveTargeting || f.SpaceMask == 0 || range <= 0 || _nextId != _nextIdIndexed || (uint)b.Index >= (uint)_clearance.Length)
        {
            return FindTarget(b, w, b.DotX, b.DotY, range);
        }
        int pairs = SearchedPairs(f.SpaceMask, ReachedTeams(w.IdentifyType, b.Team));
        ref TurretClearance clearance = ref _clearance[b.Index];
        if (clearance.Holds(b.Id, range, pairs, Travel(pairs, atUpdate: false)))
        {
            TargetSearches++;
            return null;
        }
        var best = Best.None;
        Actor? found = Search(ref best, b, w, in f, b.DotX, b.DotY, range);
        if (found == null)
        {
            clearance = new TurretClearance(b.Id, range, pairs, Travel(pairs, atUpdate: true), best.NearUnit2, best.NearBuilding2);
        }
        return found;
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

    /// <summary>
    /// An empty scan of one building at one range over some (space, team) pairs: their summed travel
    /// at the index update it searched, and the squared distances to the nearest unit and building
    /// position it looked at. The positions it did not look at were indexed beyond its reach.
    /// </summary>
    private readonly struct TurretClearance(int id, int range, int pairs, long travel, long nearUnit2, long nearBuilding2)
    {
        private readonly int _id = id, _range = range, _pairs = pairs;
        private readonly long _travel = travel, _nearUnit2 = nearUnit2, _nearBuilding2 = nearBuilding2;

        /// <summary>
        /// Whether a scan of the same building, range and pairs finds nothing, given the pairs' travel
        /// now. Every object of the pairs stands within the travel since of where the scan saw it
        /// indexed (or joined a team, which adds more travel than any reach). A unit is found only
        /// within its weapon's range plus its radius of where it stands, and a building (which does not
        /// move) only where it is indexed within the range plus the building margin.
        /// </summary>
        public bool Holds(int id, int range, int pairs, long travel)
        {
            if (id != _id || range != _range || pairs != _pairs)
            {
                return false;
            }
            long moved = travel - _travel;
            bool units = (pairs & UnitPairs) != 0;
            // The units the scan did not look at stood beyond range + UnitMargin.
            if (moved < 0 || moved > (units ? UnitMargin - UnitProperty.MaxRadius : 0))
            {
                return false;
            }
            long unitReach = range + UnitProperty.MaxRadius + moved, buildingReach = range + SearchMargin;
            return (!units || _nearUnit2 > unitReach * unitReach) && ((pairs & BuildingPairs) == 0 || _nearBuilding2 > buildingReach * buildingReach);
        }
    }
}

/*
 * Carries out client orders on buildings and reports their outcome through raised events rather
 * than return values; only the availability query answers directly. Names are resolved to property
 * indices first, where -1 means not found. FootprintFree is the placement test shared by the build
 * order and the query, and a successful build then occupies its footprint on the grid. The two
 * change orders find a building by its slot index and refuse one that is still in the Build state.
 */
namespace RTSEngine.Simulation;

// Buildings: placing one on a free footprint (or refusing it), and changing its property or weapon.
public sealed partial class Sim
{
    public void BuildBuilding(int team, string? name, string? weaponName, int x, int y, int direction)
    {
        int p = name == null ? -1 : UnitProperties.IndexOf(name);
        UnitProperty? prop = UnitProperties.Get(p);
        int weapon = string.IsNullOrEmpty(weaponName) ? -1 : WeaponProperties.IndexOf(weaponName);
        int cornerX = x - 32, cornerY = y - 32;
        // A null or empty weapon name means an unarmed building, but a non-empty name that is not
        // found refuses the order. The null test on prop must precede FootprintFree, which reads
        // it. Area tiles are checked for team 0 alone.
        bool ok = prop != null && prop.Space == Spaces.Building && (string.IsNullOrEmpty(weaponName) || weapon >= 0) &&
                  FootprintFree(cornerX, cornerY, prop, checkArea: team == 0);
        int ci = _buildingPool.Allocate();
        // With the pool full there is no slot to name in an event, so this outcome is only logged.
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
        // An unknown name leaves p at -1; the refused slot stores 0 instead of a negative index.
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
        // The centre of the dynamic area in 8.8 fixed point: for x = 100, origin 0 and a width of
        // 64 dots, 68 + 32 = 100, stored as 25600.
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
        // Far edges are exclusive: a start of 6 and width of 2 fit a grid 8 wide. This runs before
        // the loop so that no cell past the far edge is looked up.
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

    /// <summary>
    /// Here x and y are the corner itself, while BuildBuilding subtracts 32 first: a query at (68,
    /// 68) matches an order at (100, 100). Area tiles are checked whatever the team.
    /// </summary>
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
            // An index without an actor is reported as slot 0.
            Raise(EventCodes.NotExistBuilding, Spaces.Building, b != null ? buildingIndex : 0);
            return;
        }
        int w = weaponName == null ? -1 : WeaponProperties.IndexOf(weaponName);
        // A null name gives -1 and is refused, so this order cannot disarm a building.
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
        // Lost health is not restored: 500 HP drops to a new maximum of 300, while 200 HP stays
        // 200 under a maximum of 1000.
        b.HP = Math.Min(b.HP, b.MaxHP);
        Raise(EventCodes.CompleteChangeBuildingProperty, Spaces.Building, buildingIndex);
    }
}

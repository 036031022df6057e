/*
 * Applies the client's orders to units, keeps each team's selection and copies object records out
 * for the client. Orders by id, group or selection all end in OrderUnit, which edits the route and
 * decides whether the unit changes state now or later; the movement code then follows the route
 * tick by tick. Selections hold ids, not slots, and are looked up again at each use, so units that
 * have gone drop out by themselves. The record queries clear the caller's span first and leave it
 * zero when the slot is not in use.
 */
using System.Globalization;

namespace RTSEngine.Simulation;

// Orders to units and the selection and record queries the client makes.
public sealed unsafe partial class Sim
{
    // ---------------------------------------------------------------- orders

    public void HealingHP(int team, int space, int index, int hp, int percent)
    {
        Actor? a = ActorAt(space, index);
        if (a == null || !a.IsAlive || a.Team != team)
        {
            return;
        }
        // Flat and percentage healing add up in 64 bits to avoid overflow: hp 50 and 10 percent of
        // MaxHP 400 give 90, so a unit at 350 stops at 400. A negative sum counts as zero, so
        // healing cannot take HP away, and the event is raised even when nothing was gained.
        long gain = (long)hp + (long)a.MaxHP * percent / 100;
        a.HP = (int)Math.Clamp(a.HP + Math.Max(0, gain), 0, a.MaxHP);
        Raise(EventCodes.HealingHP, space, index);
    }

    public void RemoveUnit(int team, int space, int index)
    {
        Actor? a = ActorAt(space, index);
        if (a == null || !a.IsAlive || a.Team != team)
        {
            return;
        }
        FsmState old = a.State;
        // The state changes before any event is queued. Enqueue is used instead of Raise so that
        // no receiver runs between the exit of the old state and the entry of the new one.
        a.State = FsmState.RemoveUnit;
        if (old != FsmState.None)
        {
            Enqueue(EventCodes.Exit(old), space, index);
        }
        Enqueue(EventCodes.Entry(FsmState.RemoveUnit), space, index);
        if (a.IsBuilding)
        {
            // The footprint is taken off the grid before the building ends, so that paths can use
            // its nodes again.
            Grid?.Occupy(a.Footprint, -1);
        }
        End(a, EventCodes.Exit(FsmState.RemoveUnit));
    }

    /// <summary>Gives one unit a route: replacing or appending, in Move or AttackMove mode.</summary>
    public void OrderUnit(Actor a, RouteMode mode, int x, int y, bool append, int forcedTargetId = 0)
    {
        if (!a.IsAlive || a.IsBuilding)
        {
            return;
        }
        if (append)
        {
            // Must be asked before AppendRoute, which gives the unit a route. A unit that already
            // has one keeps its mode, and forcedTargetId is not used when appending.
            if (!a.HasRoute)
            {
                a.Mode = mode;
            }
            a.AppendRoute(x, y);
            // Only an idle unit needs a push; one that is busy keeps its state and has the point
            // stored in its route.
            if (a.State is FsmState.Stand or FsmState.Wait)
            {
                EnterState(a, RouteState(a));
            }
            return;
        }
        a.ClearRoute();
        a.Mode = mode;
        a.ForcedTargetId = forcedTargetId;
        a.AppendRoute(x, y);
        // Read only after mode and route are set. A unit already in the wanted state is not
        // entered again: its next move sees a different goal and plans a new path.
        FsmState want = RouteState(a);
        // A unit still spawning starts after its spawn exit; one fighting under attack-move keeps fighting.
        bool switchNow = a.State switch
        {
            FsmState.None or FsmState.Spawn => false,
            FsmState.Stand or FsmState.Wait or FsmState.Move or FsmState.AttackMove or FsmState.Retreat => a.State != want,
            _ => mode == RouteMode.Move && !IsUninterruptible(a.State),
        };
        if (switchNow)
        {
            EnterState(a, want);
        }
    }

    private static bool IsUninterruptible(FsmState s) => s is FsmState.ElectricShock or FsmState.Freezing or FsmState.Faint;

    public void OrderById(int team, int id, RouteMode mode, int x, int y, bool append, int forcedTargetId = 0)
    {
        Actor? a = FindById(id);
        // The team must match, so an order cannot move another team's unit. Whether it is alive is
        // left to OrderUnit.
        if (a != null && a.Team == team)
        {
            OrderUnit(a, mode, x, y, append, forcedTargetId);
        }
    }

    /// <summary>Orders a group to a destination in formation.</summary>
    public void OrderGroup(ReadOnlySpan<int> ids, int team, RouteMode mode, int x, int y, int forcedTargetId)
    {
        // The first pass counts the units that will obey, so the formation is sized for them
        // alone. Both passes must use the same test. An id given twice is counted twice, and its
        // later place replaces the earlier one.
        int n = 0;
        foreach (int id in ids)
        {
            Actor? a = FindById(id);
            if (a != null && a.Team == team && a.IsAlive && !a.IsBuilding)
            {
                n++;
            }
        }
        int j = 0;
        foreach (int id in ids)
        {
            Actor? a = FindById(id);
            if (a == null || a.Team != team || !a.IsAlive || a.IsBuilding)
            {
                continue;
            }
            (int ox, int oy) = FormationOffset(j++, n, 16);
            // Places are 16 dots apart whatever the units' size and are not tested against the
            // grid; MoveToward takes a blocked one to the nearest node it can reach.
            OrderUnit(a, mode, x + ox, y + oy, append: false, forcedTargetId);
        }
    }

    public void OrderSelection(int team, RouteMode mode, int x, int y, int forcedTargetId)
    {
        if ((uint)team >= MaxTeams)
        {
            return;
        }
        Selection s = _selections[team];
        // The ids are copied to the stack, ground before air, so a selection changed while the
        // orders run does not alter the group being ordered.
        Span<int> ids = stackalloc int[2 * MaxSelectedPerSpace];
        s.Ground.AsSpan(0, s.GroundCount).CopyTo(ids);
        s.Air.AsSpan(0, s.AirCount).CopyTo(ids[s.GroundCount..]);
        OrderGroup(ids[..(s.GroundCount + s.AirCount)], team, mode, x, y, forcedTargetId);
    }

    // ---------------------------------------------------------------- selection

    /// <summary>
    /// Counts live units of a team within a distance (air units tested 32 dots up the y axis), at most
    /// 20 per space nearest first; with checkSelect 1 they become the team's selection.
    /// </summary>
    public int SelectUnits(int x, int y, int team, int checkSelect, int distance)
    {
        if ((uint)team >= MaxTeams)
        {
            return 0;
        }
        Selection s = _selections[team];
        // Squared distances are compared, in 64 bits, which spares a square root per unit.
        long d2max = (long)distance * distance;
        int groundCount = PickNearest(Ground, x, y, team, d2max, 0);
        if (checkSelect == 1)
        {
            // Copied before the air search, because both searches use the same scratch arrays. An
            // empty result sets the count to 0 and so clears the selection; any checkSelect other
            // than 1 leaves it as it was.
            s.GroundCount = CopyPicked(groundCount, s.Ground);
        }
        int airCount = PickNearest(Air, x, y, team, d2max, AirHeight);
        if (checkSelect == 1)
        {
            s.AirCount = CopyPicked(airCount, s.Air);
        }
        return groundCount + airCount;
    }

    /// <summary>
    /// Keeps the nearest units sorted in _pickKeys and _pickActors while scanning, and returns how
    /// many there are. The result is valid only until the next call.
    /// </summary>
    private int PickNearest(Actor[] actors, int x, int y, int team, long d2max, int lift)
    {
        int n = 0;
        for (int i = 0; i < actors.Length; i++)
        {
            Actor a = actors[i];
            if (!a.IsAlive || a.Team != team)
            {
                continue;
            }
            long dx = a.DotX - x, dy = a.DotY + lift - y;
            long d2 = dx * dx + dy * dy;
            if (d2 > d2max)
            {
                continue;
            }
            // Distance and index share one key, so a plain compare orders by distance and then by
            // lower index: d2 = 25 at index 3 gives 26214403. The index must stay below 2^20 or it
            // would spill into the distance.
            long key = (d2 << 20) | (uint)a.Index;
            if (n == MaxSelectedPerSpace && key >= _pickKeys[n - 1])
            {
                continue;
            }
            // With room left the list grows by one; when full, the last and farthest entry is
            // given up. Larger keys then shift up until the new one fits.
            int k = n < MaxSelectedPerSpace ? n++ : n - 1;
            while (k > 0 && _pickKeys[k - 1] > key)
            {
                _pickKeys[k] = _pickKeys[k - 1];
                _pickActors[k] = _pickActors[k - 1];
                k--;
            }
            _pickKeys[k] = key;
            _pickActors[k] = a;
        }
        return n;
    }

    private int CopyPicked(int n, int[] into)
    {
        for (int i = 0; i < n; i++)
        {
            // Stores ids because a slot can pass to another unit, while CreateUnit hands out a new
            // id each time. The picked references are cleared on the way.
            into[i] = _pickActors[i]!.Id;
            _pickActors[i] = null;
        }
        return n;
    }

    /// <summary>Writes the container indices of the team's live selected units of one space; returns n ≤ 20.</summary>
    public int GetSelection(int team, int space, Span<int> into)
    {
        if ((uint)team >= MaxTeams)
        {
            return 0;
        }
        Selection s = _selections[team];
        // A space other than Air reads the ground list, but the space test below then lets through
        // only units that match, so asking for buildings gives 0.
        int[] ids = space == Spaces.Air ? s.Air : s.Ground;
        int count = space == Spaces.Air ? s.AirCount : s.GroundCount;
        int n = 0;
        for (int i = 0; i < count && n < into.Length; i++)
        {
            Actor? a = FindById(ids[i]);
            if (a != null && a.IsAlive && a.Space == space)
            {
                into[n++] = a.Index;
            }
        }
        return n;
    }

    public int SelectBuilding(int x, int y, int team, int checkSelect)
    {
        // The first match in slot order wins. The slot index is returned while the selection keeps
        // the id, and a miss returns -1 without clearing the building selected before.
        for (int i = 0; i < Buildings.Length; i++)
        {
            Actor b = Buildings[i];
            if (b.IsAlive && b.Team == team && b.Footprint.ContainsDot(x, y))
            {
                if (checkSelect == 1 && (uint)team < MaxTeams)
                {
                    _selections[team].BuildingId = b.Id;
                }
                return i;
            }
        }
        return -1;
    }

    // ---------------------------------------------------------------- queries

    public void GetUnitInfo(int space, int index, Span<int> v)
    {
        v.Clear();
        Actor? a = ActorAt(space, index);
        // Tests InUse, not IsAlive, so a unit that has ended can still be read until its slot is
        // freed. Zeros alone do not tell an empty slot from a unit whose values are zero.
        if (a == null || !a.InUse)
        {
            return;
        }
        v[UnitInfoSlot.Property] = a.Property;
        v[UnitInfoSlot.Rotation] = a.Rotation;
        v[UnitInfoSlot.TurretRotation] = a.TurretRotation;
        v[UnitInfoSlot.X] = a.DotX;
        v[UnitInfoSlot.Y] = a.DotY;
        v[UnitInfoSlot.Height] = a.Height;
        v[UnitInfoSlot.Team] = a.Team;
        v[UnitInfoSlot.Id] = a.Id;
        v[UnitInfoSlot.HP] = a.HP;
        v[UnitInfoSlot.User0] = a.User0;
        v[UnitInfoSlot.User1] = a.User1;
    }

    public void GetBuildingInfo(int index, Span<int> v)
    {
        v.Clear();
        Actor? a = ActorAt(Spaces.Building, index);
        if (a == null || !a.InUse)
        {
            return;
        }
        v[BuildingInfoSlot.Property] = a.Property;
        v[BuildingInfoSlot.Rotation] = a.Rotation;
        v[BuildingInfoSlot.X] = a.DotX;
        v[BuildingInfoSlot.Y] = a.DotY;
        v[BuildingInfoSlot.TurretRotation] = a.TurretRotation;
        v[BuildingInfoSlot.Team] = a.Team;
        v[BuildingInfoSlot.Id] = a.Id;
        v[BuildingInfoSlot.HP] = a.HP;
        v[BuildingInfoSlot.Weapon] = a.Weapon;
        // Without a weapon the aim and target entries stay zero.
        if (a.Weapon >= 0)
        {
            WeaponProperty? w = WeaponProperties.Get(a.Weapon);
            // An aim of all zeros counts as none, and the building's own position and the weapon's
            // start height are reported instead: at (300, 200) with start height 24 that gives
            // 300, 200, 24.
            bool aimed = a.AimX != 0 || a.AimY != 0 || a.AimHeight != 0;
            v[BuildingInfoSlot.AimX] = aimed ? a.AimX : a.DotX;
            v[BuildingInfoSlot.AimY] = aimed ? a.AimY : a.DotY;
            v[BuildingInfoSlot.AimHeight] = aimed ? a.AimHeight : w?.StartHeight ?? 0;
            v[BuildingInfoSlot.TargetX] = a.TargetX;
            v[BuildingInfoSlot.TargetY] = a.TargetY;
            v[BuildingInfoSlot.TargetHeight] = a.TargetHeight;
        }
    }

    public void GetBulletInfo(int index, Span<int> v)
    {
        v.Clear();
        // The range test must come first, as it guards the array access beside it.
        if ((uint)index >= Spaces.BulletCapacity || !Bullets[index].InUse)
        {
            return;
        }
        Bullet b = Bullets[index];
        v[BulletInfoSlot.Property] = b.Property;
        v[BulletInfoSlot.Angle] = b.Angle;
        v[BulletInfoSlot.Gradient] = b.Gradient;
        // The position is asked from the bullet and written straight into the span through the out
        // parameters.
        b.GetPosition(out v[BulletInfoSlot.X], out v[BulletInfoSlot.Y], out v[BulletInfoSlot.Height]);
        v[BulletInfoSlot.FinishX] = b.FinishX;
        v[BulletInfoSlot.FinishY] = b.FinishY;
        v[BulletInfoSlot.FinishHeight] = b.FinishHeight;
        v[BulletInfoSlot.Team] = b.Team;
    }

    public void GetUnitStatus(int space, int index, Span<int> v)
    {
        v.Clear();
        Actor? a = ActorAt(space, index);
        if (a == null || !a.InUse)
        {
            return;
        }
        v[UnitStatusSlot.MaxHP] = a.MaxHP;
        v[UnitStatusSlot.HP] = a.HP;
    }

    public void DebugUnit(int index)
    {
        Actor? a = ActorAt(Spaces.Ground, index);
        if (a == null || !a.InUse)
        {
            return;
        }
        // The invariant culture keeps the text the same on every machine. It goes out as a log
        // event, so it is dropped when no log receiver is set.
        LogText(string.Create(CultureInfo.InvariantCulture,
            $"ground {index}: id {a.Id} team {a.Team} property {a.Property} state {a.State} hp {a.HP}/{a.MaxHP} at ({a.DotX},{a.DotY})"));
    }
}

using System.Globalization;
using System.Text;

namespace RTSEngine.Simulation;

/// <summary>
/// One battle simulation: property tables, map, object pools, the event queue and the tick pipeline.
/// Events reach the client only inside <see cref="TickPlay"/>, in order and never nested: anything
/// raised outside it, or while a receiver runs, waits in the queue.
/// </summary>
public sealed unsafe partial class Sim
{
    public const int TickMicroseconds = 200_000;
    public const int MaxAccumulatorMicroseconds = 400_000;
    public const int AirHeight = 32;
    public const int MaxSearchesPerTick = 8;
    /// <summary>New path searches start in a tick only while fewer expansions than this were spent.</summary>
    public const int ExpansionBudgetPerTick = PathFinder.MaxExpansions;
    public const int MaxSelectedPerSpace = 20;
    public const int MaxTeams = 4;
    public const uint DefaultSeed = 0x2545F491u;
    /// <summary>Height of a skill strike's start when its weapon gives none.</summary>
    public const int DefaultStrikeHeight = 300;

    public readonly Receivers Receivers = new();
    public readonly PropertyTable<BulletProperty> BulletProperties = new();
    public readonly PropertyTable<WeaponProperty> WeaponProperties = new();
    public readonly PropertyTable<UnitProperty> UnitProperties = new();

    public readonly Actor[] Air = CreateActors(Spaces.Air, Spaces.AirCapacity);
    public readonly Actor[] Ground = CreateActors(Spaces.Ground, Spaces.GroundCapacity);
    public readonly Actor[] Buildings = CreateActors(Spaces.Building, Spaces.BuildingCapacity);
    public readonly Bullet[] Bullets = CreateBullets();
    private readonly SlotPool _airPool = new(Spaces.AirCapacity);
    private readonly SlotPool _groundPool = new(Spaces.GroundCapacity);
    private readonly SlotPool _buildingPool = new(Spaces.BuildingCapacity);
    private readonly SlotPool _bulletPool = new(Spaces.BulletCapacity);
    // Slot occupancy kept beside the pools so the per-tick passes skip free slots without touching them.
    private readonly bool[] _airUsed = new bool[Spaces.AirCapacity];
    private readonly bool[] _groundUsed = new bool[Spaces.GroundCapacity];
    private readonly bool[] _buildingUsed = new bool[Spaces.BuildingCapacity];
    private readonly bool[] _bulletUsed = new bool[Spaces.BulletCapacity];
    private readonly Dictionary<int, Actor> _byId = [];
    private readonly EventQueue _queue = new();
    private readonly List<PendingSpawn> _pending = [];
    private readonly List<ProductionOrder> _production = [];
    private readonly Selection[] _selections = [new(), new(), new(), new()];
    private readonly long[] _pickKeys = new long[MaxSelectedPerSpace];
    private readonly Actor?[] _pickActors = new Actor?[MaxSelectedPerSpace];

    private int _nextId = 1;
    private int _accumulator;
    private int _depth;
    private bool _draining;
    private bool _inTick;
    private int _searchesThisTick;
    private long _expansionsAtTickStart;

    public Sim(uint seed = DefaultSeed) => Random = new XorShift32(seed);

    public XorShift32 Random;
    public int Tick { get; private set; }
    public MapGrid? Grid { get; private set; }
    public PathFinder? Paths { get; private set; }
    public int TeamCount { get; private set; } = MaxTeams;

    /// <summary>True while a receiver runs (re-entrant calls queue their events).</summary>
    public bool InCallback => _depth > 0;
    public bool InTick => _inTick;

    // ---------------------------------------------------------------- life cycle and map

    public bool InitMap(int teamCount, int staticWidth, int staticHeight, int nodeWidth, int nodeHeight)
    {
        if (staticWidth <= 0 || staticHeight <= 0 || staticWidth > 256 || staticHeight > 256)
        {
            return false;
        }
        TeamCount = Math.Clamp(teamCount, 1, MaxTeams);
        // The client passes 0 for the dynamic size: the node grid is then 4 × the static grid.
        int w = nodeWidth > 0 ? nodeWidth : staticWidth * MapGrid.NodesPerStaticTile;
        int h = nodeHeight > 0 ? nodeHeight : staticHeight * MapGrid.NodesPerStaticTile;
        if (w > 1024 || h > 1024)
        {
            return false;
        }
        Grid = new MapGrid(staticWidth, staticHeight, w, h);
        Paths = new PathFinder(Grid);
        return true;
    }

    public void MapOnWeight(int x, int y) => Grid?.SetWeight(x, y, 1);

    public void MapMakeStaticPathNode() => Grid?.LabelComponents();

    public int GetWeight(int x, int y) => Grid?.GetWeight(x, y) ?? 0;

    public void SetStaticTileWeight(int x, int y, byte weight) => Grid?.SetArea(x, y, weight);

    public void GetStaticTileWeight(Span<byte> into4096)
    {
        if (Grid == null)
        {
            into4096.Clear();
            return;
        }
        Grid.FillStaticWeights(into4096);
    }

    // ---------------------------------------------------------------- registration

    public int RegisterBullet(string name, int[] record, string summonUnitName) =>
        BulletProperties.Register(name, new BulletProperty(name, record, summonUnitName));

    public int RegisterWeapon(string name, int[] record) =>
        WeaponProperties.Register(name, new WeaponProperty(name, record));

    public int RegisterUnit(string name, int[] record, int[] damageWeights) =>
        UnitProperties.Register(name, new UnitProperty(name, record, damageWeights));

    // ---------------------------------------------------------------- events

    /// <summary>Queues a numbered event; <paramref name="final"/> frees the slot after its dispatch.</summary>
    public void Enqueue(int code, int space, int index, bool final = false)
    {
        if ((uint)code > 127)
        {
            return;
        }
        _queue.Enqueue(new QueuedEvent { Kind = EventKind.Numbered, Code = code, Space = space, Index = index, Final = final });
    }

    /// <summary>Queues an event and dispatches the queue when the simulation is at the top of a tick.</summary>
    public void Raise(int code, int space, int index, bool final = false)
    {
        Enqueue(code, space, index, final);
        Flush();
    }

    public void LogText(string text, bool error = false)
    {
        _queue.Enqueue(new QueuedEvent { Kind = error ? EventKind.Error : EventKind.Log, Text = text });
        Flush();
    }

    /// <summary>Dispatches queued events unless called from outside a tick or from inside a receiver.</summary>
    public void Flush()
    {
        if (_inTick && _depth == 0)
        {
            Drain();
        }
    }

    private void Drain()
    {
        if (_draining)
        {
            return;
        }
        _draining = true;
        try
        {
            while (_queue.TryDequeue(out QueuedEvent e))
            {
                Dispatch(in e);
            }
        }
        finally
        {
            _draining = false;
        }
    }

    private void Dispatch(in QueuedEvent e)
    {
        _depth++;
        try
        {
            switch (e.Kind)
            {
                case EventKind.Numbered:
                    if (Receivers.Main != null)
                    {
                        Receivers.Main(e.Code, e.Space, e.Index);
                    }
                    break;
                default:
                    var fp = e.Kind == EventKind.Log ? Receivers.Log : Receivers.Error;
                    if (fp != null)
                    {
                        string text = e.Text ?? "";
                        int n = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
                        byte[] bytes = new byte[n];
                        int len = Encoding.UTF8.GetBytes(text, bytes);
                        bytes[len] = 0;
                        fixed (byte* p = bytes)
                        {
                            fp(Tick, p);
                        }
                    }
                    break;
            }
        }
        finally
        {
            _depth--;
        }
        if (e.Final)
        {
            Free(e.Space, e.Index);
        }
    }

    private void Free(int space, int index)
    {
        if (space == Spaces.Bullet)
        {
            Bullet b = Bullets[index];
            if (b.InUse)
            {
                b.Reset();
                _bulletUsed[index] = false;
                _bulletPool.Release(index);
            }
            return;
        }
        Actor? a = ActorAt(space, index);
        if (a == null || !a.InUse)
        {
            return;
        }
        _byId.Remove(a.Id);
        a.Reset();
        UsedOf(space)[index] = false;
        PoolOf(space).Release(index);
    }

    // ---------------------------------------------------------------- stepping

    /// <summary>
    /// Adds dt to the time accumulator and runs at most one tick (5 per second of dt). Events queued
    /// since the last call are dispatched first, also when no tick is due.
    /// </summary>
    public int TickPlay(float deltaTime)
    {
        if (_inTick)
        {
            LogText("TickPlay called from inside a receiver; ignored", error: true);
            return 0;
        }
        _inTick = true;
        try
        {
            Drain();
            if (deltaTime > 0 && float.IsFinite(deltaTime))
            {
                double micro = Math.Min(MaxAccumulatorMicroseconds, deltaTime * 1_000_000.0 + 0.5);
                _accumulator = Math.Min(MaxAccumulatorMicroseconds, _accumulator + (int)micro);
            }
            if (_accumulator < TickMicroseconds)
            {
                return 0;
            }
            _accumulator -= TickMicroseconds;
            RunTick();
            return 1;
        }
        finally
        {
            _inTick = false;
            _depth = 0;
        }
    }

    private void RunTick()
    {
        Tick++;
        _searchesThisTick = 0;
        _expansionsAtTickStart = Paths?.TotalExpansions ?? 0;
        if (Receivers.Tick != null)
        {
            _depth++;
            try
            {
                Receivers.Tick(Tick);
            }
            finally
            {
                _depth--;
            }
        }
        Drain();
        RunProduction();
        RunPendingSpawns();
        UpdateTimers(Air, _airUsed);
        UpdateTimers(Ground, _groundUsed);
        UpdateTimers(Buildings, _buildingUsed);
        UpdateStatusEffects();
        UpdateActors(Air, _airUsed);
        UpdateActors(Ground, _groundUsed);
        UpdateActors(Buildings, _buildingUsed);
        UpdateBullets();
        ReportDirect(Air, _airUsed);
        ReportDirect(Ground, _groundUsed);
        ReportDirect(Buildings, _buildingUsed);
        ReportBullets();
        Drain();
    }

    private void UpdateTimers(Actor[] actors, bool[] used)
    {
        for (int i = 0; i < actors.Length; i++)
        {
            if (!used[i])
            {
                continue;
            }
            Actor a = actors[i];
            if (!a.InUse || a.Ended)
            {
                continue;
            }
            a.StateTicks++;
            switch (a.State)
            {
                case FsmState.Spawn when a.StateTicks >= UnitProperties[a.Property].BornTicks:
                    FinishSpawn(a);
                    break;
                case FsmState.Build when a.StateTicks >= UnitProperties[a.Property].BuildTicks:
                    EnterState(a, OnBuildingReady(a));
                    break;
                case FsmState.Die when a.StateTicks >= UnitProperties[a.Property].DeathTicks:
                    End(a, EventCodes.Exit(FsmState.Die));
                    break;
                case FsmState.Collapse when a.StateTicks >= UnitProperties[a.Property].DeathTicks:
                    Grid?.Occupy(a.Footprint, -1);
                    End(a, EventCodes.Exit(FsmState.Collapse));
                    break;
            }
        }
    }

    private void FinishSpawn(Actor a)
    {
        // Between the spawn exit and the next entry the unit is in no state, so a removal made by the
        // 52 receiver raises no second spawn exit.
        a.State = FsmState.None;
        Raise(EventCodes.Exit(FsmState.Spawn), a.Space, a.Index);
        if (a.InUse && !a.Ended && a.State == FsmState.None)
        {
            EnterState(a, a.HasRoute ? RouteState(a) : FsmState.Stand);
        }
    }

    private void UpdateActors(Actor[] actors, bool[] used)
    {
        for (int i = 0; i < actors.Length; i++)
        {
            if (!used[i])
            {
                continue;
            }
            Actor a = actors[i];
            if (!a.IsAlive || a.State is FsmState.None or FsmState.Spawn or FsmState.Build)
            {
                continue;
            }
            if (UpdateCombat(a) || a.IsBuilding)
            {
                continue;
            }
            switch (a.State)
            {
                case FsmState.Stand or FsmState.Wait when a.HasRoute:
                    EnterState(a, RouteState(a));
                    break;
                case FsmState.Move or FsmState.AttackMove:
                    FollowRoute(a);
                    break;
            }
        }
    }

    private void ReportDirect(Actor[] actors, bool[] used)
    {
        for (int i = 0; i < actors.Length; i++)
        {
            if (!used[i])
            {
                continue;
            }
            Actor a = actors[i];
            if (!a.InUse || a.Ended)
            {
                continue;
            }
            var fp = Receivers.ForState(a.State);
            if (fp == null)
            {
                continue;
            }
            _depth++;
            try
            {
                fp(a.Space, a.Index, a.HP, a.DotX, a.DotY, a.Height, a.Rotation, a.TurretRotation);
            }
            finally
            {
                _depth--;
            }
            Drain();
        }
    }

    private void ReportBullets()
    {
        if (Receivers.Bullet == null)
        {
            return;
        }
        if (_bulletPool.FreeCount == Spaces.BulletCapacity)
        {
            return;
        }
        for (int i = 0; i < Bullets.Length; i++)
        {
            if (!_bulletUsed[i])
            {
                continue;
            }
            Bullet b = Bullets[i];
            if (!b.InUse || b.Ended)
            {
                continue;
            }
            _depth++;
            try
            {
                Receivers.Bullet(i, b.Angle, b.Gradient, b.X, b.Y, b.Height, b.FinishX, b.FinishY, b.FinishHeight);
            }
            finally
            {
                _depth--;
            }
            Drain();
        }
    }

    // ---------------------------------------------------------------- states

    public static bool IsMovingState(FsmState s) => s is FsmState.Move or FsmState.AttackMove or FsmState.TraceEnemy or FsmState.Retreat;

    public static FsmState RouteState(Actor a) => a.Mode == RouteMode.Move ? FsmState.Move : FsmState.AttackMove;

    /// <summary>
    /// Raises the old state's exit and the new state's entry. Receivers may act on the actor before this
    /// returns, so callers re-check its state afterwards.
    /// </summary>
    public void EnterState(Actor a, FsmState s)
    {
        FsmState old = a.State;
        a.State = s;
        a.StateTicks = 0;
        a.Translating = IsMovingState(s);
        if (old != FsmState.None)
        {
            Enqueue(EventCodes.Exit(old), a.Space, a.Index);
        }
        Raise(EventCodes.Entry(s), a.Space, a.Index);
    }

    /// <summary>Queues an object's final event; its slot is freed once that event has been dispatched.</summary>
    public void End(Actor a, int finalCode)
    {
        a.Ended = true;
        Raise(finalCode, a.Space, a.Index, final: true);
    }

    /// <summary>Starts dying (units) or collapsing (buildings); the final event follows after deathTime ticks.</summary>
    public void Kill(Actor a)
    {
        if (!a.IsAlive)
        {
            return;
        }
        a.HP = 0;
        EnterState(a, a.IsBuilding ? FsmState.Collapse : FsmState.Die);
    }

    // ---------------------------------------------------------------- movement

    public enum MoveResult { Moving, Arrived, Waiting }

    private void FollowRoute(Actor a)
    {
        if (!a.HasRoute)
        {
            EnterState(a, FsmState.Stand);
            return;
        }
        MoveResult r = MoveToward(a, a.RouteX[a.RouteHead], a.RouteY[a.RouteHead]);
        if (r == MoveResult.Arrived)
        {
            a.PopRoute();
            if (!a.HasRoute && a.State is FsmState.Move or FsmState.AttackMove)
            {
                EnterState(a, FsmState.Stand);
            }
        }
    }

    /// <summary>
    /// Moves an actor one tick toward a goal in dots: straight when the line is clear (and always for
    /// air units), else along an A* path; an unreachable goal ends at the nearest reachable node.
    /// </summary>
    public MoveResult MoveToward(Actor a, int goalX, int goalY)
    {
        int speed = UnitProperties[a.Property].MoveSpeed;
        if (a.PathCount == 0 || a.PathGoalX != goalX || a.PathGoalY != goalY || (Grid != null && a.Space == Spaces.Ground && a.PathVersion != Grid.Version && !PathStillClear(a)))
        {
            if (!PlanPath(a, goalX, goalY))
            {
                Halt(a);
                return MoveResult.Waiting;
            }
        }
        if (speed <= 0)
        {
            Halt(a);
            return MoveResult.Waiting;
        }
        int remaining = speed;
        while (remaining > 0 && a.PathHead < a.PathCount)
        {
            if (a.SegmentHead != a.PathHead && !StartSegment(a))
            {
                continue;
            }
            if (a.SegmentLeft <= remaining)
            {
                a.X = a.PathX[a.PathHead] << 8;
                a.Y = a.PathY[a.PathHead] << 8;
                remaining -= a.SegmentLeft;
                a.PathHead++;
            }
            else
            {
                a.X += (int)(((long)a.SegmentDirX * remaining) >> 16);
                a.Y += (int)(((long)a.SegmentDirY * remaining) >> 16);
                a.SegmentLeft -= remaining;
                remaining = 0;
            }
        }
        if (a.SegmentHead >= 0)
        {
            FaceAngle(a, a.SegmentAngle);
        }
        Resume(a);
        if (a.PathHead < a.PathCount)
        {
            return MoveResult.Moving;
        }
        if (a.PathPartial)
        {
            // End of a capped search's path: plan the rest from here next tick.
            a.PathCount = 0;
            return MoveResult.Moving;
        }
        return MoveResult.Arrived;
    }

    /// <summary>Sets up the straight segment to the current path point; false when already there (point consumed).</summary>
    private static bool StartSegment(Actor a)
    {
        long dx = ((long)a.PathX[a.PathHead] << 8) - a.X;
        long dy = ((long)a.PathY[a.PathHead] << 8) - a.Y;
        long dist = (long)Math.Sqrt((double)(dx * dx + dy * dy));
        if (dist == 0)
        {
            a.X = a.PathX[a.PathHead] << 8;
            a.Y = a.PathY[a.PathHead] << 8;
            a.PathHead++;
            return false;
        }
        a.SegmentHead = a.PathHead;
        a.SegmentDirX = (int)((dx << 16) / dist);
        a.SegmentDirY = (int)((dy << 16) / dist);
        a.SegmentLeft = (int)dist;
        a.SegmentAngle = Angle256(dx, dy);
        return true;
    }

    private bool PlanPath(Actor a, int goalX, int goalY)
    {
        a.SegmentHead = -1;
        a.PathGoalX = goalX;
        a.PathGoalY = goalY;
        a.PathPartial = false;
        if (a.Space != Spaces.Ground || Grid == null || Paths == null || Grid.LineClear(a.DotX, a.DotY, goalX, goalY))
        {
            a.PathX[0] = goalX;
            a.PathY[0] = goalY;
            a.PathHead = 0;
            a.PathCount = 1;
            a.PathVersion = Grid?.Version ?? 0;
            return true;
        }
        if (_searchesThisTick >= MaxSearchesPerTick || Paths.TotalExpansions - _expansionsAtTickStart >= ExpansionBudgetPerTick)
        {
            a.PathCount = 0;
            return false;
        }
        _searchesThisTick++;
        a.PathPartial = !Paths.Plan(a, a.DotX, a.DotY, goalX, goalY);
        a.PathVersion = Grid.Version;
        if (a.PathCount == 0)
        {
            // Nowhere to go: stay put and count the goal as reached so the route moves on.
            a.PathX[0] = a.DotX;
            a.PathY[0] = a.DotY;
            a.PathCount = 1;
        }
        return true;
    }

    private bool PathStillClear(Actor a)
    {
        int x = a.DotX, y = a.DotY;
        for (int i = a.PathHead; i < a.PathCount; i++)
        {
            if (!Grid!.LineClear(x, y, a.PathX[i], a.PathY[i]))
            {
                return false;
            }
            x = a.PathX[i];
            y = a.PathY[i];
        }
        a.PathVersion = Grid!.Version;
        return true;
    }

    private void Halt(Actor a)
    {
        if (a.Translating)
        {
            a.Translating = false;
            Raise(EventCodes.StopMoving, a.Space, a.Index);
        }
    }

    private void Resume(Actor a)
    {
        if (!a.Translating && IsMovingState(a.State))
        {
            a.Translating = true;
            Raise(EventCodes.StartMoving, a.Space, a.Index);
        }
    }

    /// <summary>Turns the body toward a direction at the unit's rotate velocity (0 = at once).</summary>
    public void Face(Actor a, int dx, int dy) => FaceAngle(a, Angle256(dx, dy));

    public void FaceAngle(Actor a, int target)
    {
        int rv = UnitProperties[a.Property].RotateVelocity;
        a.Rotation = rv <= 0 ? target : TurnToward(a.Rotation, target, rv);
    }

    /// <summary>Angle 0..255 with 0 = +y and 64 = +x.</summary>
    public static int Angle256(long dx, long dy) =>
        (int)Math.Round(Math.Atan2(dx, dy) * 128.0 / Math.PI) & 255;

    public static int TurnToward(int from, int to, int step)
    {
        int diff = ((to - from + 128) & 255) - 128;
        if (Math.Abs(diff) <= step)
        {
            return to & 255;
        }
        return (from + Math.Sign(diff) * step) & 255;
    }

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

    /// <summary>Creates a unit in Spawn state (event 50), or returns null when its space has no free slot.</summary>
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
        a.State = FsmState.Spawn;
        Raise(EventCodes.Entry(FsmState.Spawn), space, ci);
        return a;
    }

    public void SpawnSquad(int team, int x, int y, int direction, int user0, int user1, ReadOnlySpan<int> members)
    {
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

    // ---------------------------------------------------------------- orders

    public void HealingHP(int team, int space, int index, int hp, int percent)
    {
        Actor? a = ActorAt(space, index);
        if (a == null || !a.IsAlive || a.Team != team)
        {
            return;
        }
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
        a.State = FsmState.RemoveUnit;
        if (old != FsmState.None)
        {
            Enqueue(EventCodes.Exit(old), space, index);
        }
        Enqueue(EventCodes.Entry(FsmState.RemoveUnit), space, index);
        if (a.IsBuilding)
        {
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
            if (!a.HasRoute)
            {
                a.Mode = mode;
            }
            a.AppendRoute(x, y);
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
        if (a != null && a.Team == team)
        {
            OrderUnit(a, mode, x, y, append, forcedTargetId);
        }
    }

    /// <summary>Orders a group to a destination in formation.</summary>
    public void OrderGroup(ReadOnlySpan<int> ids, int team, RouteMode mode, int x, int y, int forcedTargetId)
    {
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
        long d2max = (long)distance * distance;
        int groundCount = PickNearest(Ground, x, y, team, d2max, 0);
        if (checkSelect == 1)
        {
            s.GroundCount = CopyPicked(groundCount, s.Ground);
        }
        int airCount = PickNearest(Air, x, y, team, d2max, AirHeight);
        if (checkSelect == 1)
        {
            s.AirCount = CopyPicked(airCount, s.Air);
        }
        return groundCount + airCount;
    }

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
            long key = (d2 << 20) | (uint)a.Index;
            if (n == MaxSelectedPerSpace && key >= _pickKeys[n - 1])
            {
                continue;
            }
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
        if (a == null || !a.InUse)
        {
            return;
        }
        v[0] = a.Property;
        v[1] = a.Rotation;
        v[2] = a.TurretRotation;
        v[3] = a.DotX;
        v[4] = a.DotY;
        v[5] = a.Height;
        v[6] = a.Team;
        v[7] = a.Id;
        v[8] = a.HP;
        v[9] = a.User0;
        v[10] = a.User1;
    }

    public void GetBuildingInfo(int index, Span<int> v)
    {
        v.Clear();
        Actor? a = ActorAt(Spaces.Building, index);
        if (a == null || !a.InUse)
        {
            return;
        }
        v[0] = a.Property;
        v[1] = a.Rotation;
        v[2] = a.DotX;
        v[3] = a.DotY;
        v[4] = a.TurretRotation;
        v[5] = a.Team;
        v[6] = a.Id;
        v[7] = a.HP;
        v[8] = a.Weapon;
        if (a.Weapon >= 0)
        {
            WeaponProperty? w = WeaponProperties.Get(a.Weapon);
            bool aimed = a.AimX != 0 || a.AimY != 0 || a.AimHeight != 0;
            v[9] = aimed ? a.AimX : a.DotX;
            v[10] = aimed ? a.AimY : a.DotY;
            v[11] = aimed ? a.AimHeight : w?.StartHeight ?? 0;
            v[12] = a.TargetX;
            v[13] = a.TargetY;
            v[14] = a.TargetHeight;
        }
    }

    public void GetBulletInfo(int index, Span<int> v)
    {
        v.Clear();
        if ((uint)index >= Spaces.BulletCapacity || !Bullets[index].InUse)
        {
            return;
        }
        Bullet b = Bullets[index];
        v[0] = b.Property;
        v[1] = b.Angle;
        v[2] = b.Gradient;
        v[3] = b.X;
        v[4] = b.Y;
        v[5] = b.Height;
        v[6] = b.FinishX;
        v[7] = b.FinishY;
        v[8] = b.FinishHeight;
        v[9] = b.Team;
    }

    public void GetUnitStatus(int space, int index, Span<int> v)
    {
        v.Clear();
        Actor? a = ActorAt(space, index);
        if (a == null || !a.InUse)
        {
            return;
        }
        v[0] = a.MaxHP;
        v[1] = a.HP;
    }

    public void DebugUnit(int index)
    {
        Actor? a = ActorAt(Spaces.Ground, index);
        if (a == null || !a.InUse)
        {
            return;
        }
        LogText(string.Create(CultureInfo.InvariantCulture,
            $"ground {index}: id {a.Id} team {a.Team} property {a.Property} state {a.State} hp {a.HP}/{a.MaxHP} at ({a.DotX},{a.DotY})"));
    }

    // ---------------------------------------------------------------- bullets

    /// <summary>
    /// Creates a bullet flying from start to finish (dots) and announces it with <paramref name="shotCode"/>;
    /// null when the bullet pool is full.
    /// </summary>
    public Bullet? CreateBullet(int property, int weapon, int team, int shooterId, int targetId, int shotCode,
        int sx, int sy, int sh, int fx, int fy, int fh)
    {
        int ci = _bulletPool.Allocate();
        if (ci < 0)
        {
            return null;
        }
        Bullet b = Bullets[ci];
        b.Reset();
        b.InUse = true;
        _bulletUsed[ci] = true;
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
        long flat = (long)Math.Sqrt((double)(dx * dx + dy * dy));
        b.Angle = dx == 0 && dy == 0 ? 0 : Angle256(dx, dy);
        b.Gradient = (int)Math.Round(-Math.Atan2(dh, flat) * 180.0 / Math.PI);
        BulletProperty p = BulletProperties[property];
        long dist = (long)Math.Sqrt((double)(dx * dx + dy * dy + dh * dh));
        b.FlightTicks = p.LifeTicks > 0 ? p.LifeTicks : p.MoveSpeed > 0 ? (int)Math.Max(1, ((dist << 8) + p.MoveSpeed - 1) / p.MoveSpeed) : 1;
        Raise(shotCode, Spaces.Bullet, ci);
        return b;
    }

    private void UpdateBullets()
    {
        if (_bulletPool.FreeCount == Spaces.BulletCapacity)
        {
            return;
        }
        for (int i = 0; i < Bullets.Length; i++)
        {
            if (!_bulletUsed[i])
            {
                continue;
            }
            Bullet b = Bullets[i];
            if (!b.InUse || b.Ended)
            {
                continue;
            }
            if (MoveBullet(b))
            {
                continue;
            }
            b.Age++;
            if (b.Age >= b.FlightTicks)
            {
                b.X = b.FinishX;
                b.Y = b.FinishY;
                b.Height = b.FinishHeight;
                Raise(EventCodes.BeHitted, Spaces.Bullet, i);
                OnBulletImpact(b);
                b.Ended = true;
                Raise(EventCodes.OnExitBullet, Spaces.Bullet, i, final: true);
                continue;
            }
            b.X = b.StartX + (int)((long)(b.FinishX - b.StartX) * b.Age / b.FlightTicks);
            b.Y = b.StartY + (int)((long)(b.FinishY - b.StartY) * b.Age / b.FlightTicks);
            b.Height = b.StartHeight + (int)((long)(b.FinishHeight - b.StartHeight) * b.Age / b.FlightTicks);
        }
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

    // ---------------------------------------------------------------- determinism

    /// <summary>FNV-1a hash of everything that decides the battle's future.</summary>
    public ulong StateHash()
    {
        ulong h = 14695981039346656037UL;
        void Mix(int v)
        {
            h ^= (uint)v;
            h *= 1099511628211UL;
        }
        Mix(Tick);
        Mix((int)Random.State);
        Mix(_nextId);
        foreach (Actor[] actors in new[] { Air, Ground, Buildings })
        {
            foreach (Actor a in actors)
            {
                if (!a.InUse)
                {
                    continue;
                }
                Mix(a.Index);
                Mix(a.Id);
                Mix(a.Team);
                Mix(a.Property);
                Mix((int)a.State);
                Mix(a.StateTicks);
                Mix(a.X);
                Mix(a.Y);
                Mix(a.HP);
                Mix(a.Rotation);
                Mix(a.TurretRotation);
                Mix(a.RouteCount - a.RouteHead);
                Mix(a.TargetId);
            }
        }
        foreach (Bullet b in Bullets)
        {
            if (b.InUse)
            {
                Mix(b.Index);
                Mix(b.Property);
                Mix(b.X);
                Mix(b.Y);
                Mix(b.Height);
                Mix(b.Age);
            }
        }
        return h;
    }

    private static Actor[] CreateActors(int space, int n)
    {
        var a = new Actor[n];
        for (int i = 0; i < n; i++)
        {
            a[i] = new Actor(space, i);
        }
        return a;
    }

    private static Bullet[] CreateBullets()
    {
        var b = new Bullet[Spaces.BulletCapacity];
        for (int i = 0; i < b.Length; i++)
        {
            b[i] = new Bullet(i);
        }
        return b;
    }

    private readonly record struct PendingSpawn(int Team, int Property, int X, int Y, int Direction, int User0, int User1);

    private readonly record struct ProductionOrder(int Team, int Tick, int Property, int X, int Y, int Direction);

    private sealed class Selection
    {
        public readonly int[] Ground = new int[MaxSelectedPerSpace];
        public readonly int[] Air = new int[MaxSelectedPerSpace];
        public int GroundCount;
        public int AirCount;
        public int BuildingId;
    }
}

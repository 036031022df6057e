using System.Runtime.CompilerServices;
using System.Text;

namespace RTSEngine.Simulation;

/// <summary>
/// One battle simulation: property tables, map, object pools, the event queue and the tick pipeline.
/// Events reach the client only inside <see cref="TickPlay"/>, in order and never nested: anything
/// raised outside it, or while a receiver runs, waits in the queue.
/// </summary>
public sealed unsafe partial class Sim
{
    public const long TickNanoseconds = 200_000_000;
    public const long MaxAccumulatorNanoseconds = 400_000_000;
    /// <summary>
    /// How early a tick may start. Frame times arrive as floats, so frames that add up to exactly one
    /// tick (5 × 0.04 s) may fall a few nanoseconds short; the remainder itself is kept exact.
    /// </summary>
    public const long TickSlackNanoseconds = 100_000;
    public const int AirHeight = 32;
    public const int MaxSearchesPerTick = 8;
    /// <summary>New path searches start in a tick only while fewer expansions than this were spent.</summary>
    public const int ExpansionBudgetPerTick = PathFinder.MaxExpansions;
    public const int MaxSelectedPerSpace = 20;
    /// <summary>Most teams a battle has: as many as the spatial index keeps chains for.</summary>
    public const int MaxTeams = Combat.SpatialHash.MaxTeams;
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
    public readonly Bullet[] Bullets;
    private readonly BulletClock _bulletClock = new();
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
    private long _accumulator;
    private int _depth;
    private bool _draining;
    private bool _inTick;
    private int _searchesThisTick;
    private long _expansionsAtTickStart;

    public Sim(uint seed = DefaultSeed)
    {
        Random = new XorShift32(seed);
        Bullets = CreateBullets(_bulletClock);
    }

    public XorShift32 Random;
    public int Tick { get; private set; }
    public MapGrid? Grid { get; private set; }
    public PathFinder? Paths { get; private set; }
    public int TeamCount { get; private set; } = MaxTeams;

    /// <summary>True while a receiver runs (re-entrant calls queue their events).</summary>
    public bool InCallback => _depth > 0;
    public bool InTick => _inTick;

    /// <summary>Numbered events dispatched so far (benchmark figure: events per tick).</summary>
    public long EventsDispatched { get; private set; }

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
        ResizeSpatialIndex(Grid.WidthDots, Grid.HeightDots);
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

    public int RegisterBullet(string name, int[] record, string summonUnitName)
    {
        int p = BulletProperties.Register(name, new BulletProperty(name, record, summonUnitName));
        // A property registered again may change the life of bullets already gliding.
        RelandGliding(p);
        return p;
    }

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
        _queue.EnqueueNumbered(code, space, index, final);
    }

    /// <summary>Queues an event and dispatches the queue when the simulation is at the top of a tick.</summary>
    public void Raise(int code, int space, int index, bool final = false)
    {
        if (CanSendAtOnce && (uint)code <= 127)
        {
            // Nothing waits and nothing dispatches: the event would be queued and taken straight back.
            // What its receiver raises is queued by the depth and follows, as the drain would send it.
            Send(code, space, index, final);
            Drain();
            return;
        }
        Enqueue(code, space, index, final);
        Flush();
    }

    /// <summary>At the top of a tick with nothing queued or dispatching: an event can go out without the queue.</summary>
    private bool CanSendAtOnce => _inTick && _depth == 0 && !_draining && _queue.Count == 0;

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

    // Called after every raised event and mostly with nothing queued: the check inlines into the
    // callers and the dispatch loop, with its exception guard, stays out of line.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Drain()
    {
        if (_queue.Count != 0 && !_draining)
        {
            DrainQueued();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DrainQueued()
    {
        _draining = true;
        try
        {
            // One event at a time: what a receiver raises goes to the end of the queue, after the
            // events already waiting.
            while (_queue.Count != 0)
            {
                if (_queue.TryDequeueNumbered(out int code, out int space, out int index, out bool final))
                {
                    Send(code, space, index, final);
                }
                else
                {
                    _queue.TryDequeue(out QueuedEvent e);
                    SendText(in e);
                }
            }
        }
        finally
        {
            _draining = false;
        }
    }

    /// <summary>Sends one numbered event to the main receiver, then frees the slot of a final one.</summary>
    private void Send(int code, int space, int index, bool final)
    {
        EventsDispatched++;
        ReportRoute route = Receivers.MainRoute;
        if (route != ReportRoute.None)
        {
            _depth++;
            try
            {
                // The managed receiver is called here, so that the unmanaged call's transition stays in CallMain.
                if (route == ReportRoute.Managed) Receivers.Managed!.OnMain(code, space, index);
                else Receivers.CallMain(code, space, index);
            }
            finally
            {
                _depth--;
            }
        }
        if (final)
        {
            Free(space, index);
        }
    }

    private void SendText(in QueuedEvent e)
    {
        bool error = e.Kind != EventKind.Log;
        if (!(error ? Receivers.HasError : Receivers.HasLog))
        {
            return;
        }
        _depth++;
        try
        {
            string text = e.Text ?? "";
            byte[] bytes;
            int len;
            if (_depth == 1)
            {
                // Receivers copy texts during the call and are never nested, so one buffer serves every
                // text; it still holds the last one, which a repeated constant text need not encode again.
                if (!ReferenceEquals(text, _bufferedText))
                {
                    _bufferedText = null;
                    _bufferedLength = Encode(text, TextBuffer(Encoding.UTF8.GetMaxByteCount(text.Length) + 1));
                    _bufferedText = text;
                }
                bytes = _textBuffer;
                len = _bufferedLength;
            }
            else
            {
                bytes = new byte[Encoding.UTF8.GetMaxByteCount(text.Length) + 1];
                len = Encode(text, bytes);
            }
            fixed (byte* p = bytes)
            {
                Receivers.CallText(error, Tick, new ReadOnlySpan<byte>(bytes, 0, len), p);
            }
        }
        finally
        {
            _depth--;
        }
    }

    private byte[] _textBuffer = new byte[256];
    // The text whose bytes the buffer holds, and their length (without the terminator).
    private string? _bufferedText;
    private int _bufferedLength;

    private byte[] TextBuffer(int length)
    {
        if (_textBuffer.Length < length)
        {
            _textBuffer = new byte[Math.Max(length, _textBuffer.Length * 2)];
        }
        return _textBuffer;
    }

    /// <summary>Writes a text as UTF-8 with a terminating NUL; the length without it.</summary>
    private static int Encode(string text, byte[] into)
    {
        int len = Encoding.UTF8.GetBytes(text, into);
        into[len] = 0;
        return len;
    }

    private void Free(int space, int index)
    {
        if (space == Spaces.Bullet)
        {
            Bullet b = Bullets[index];
            if (b.InUse)
            {
                ForgetBullet(b);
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
                // Nanoseconds keep the remainder of frame times that do not divide a tick (1/30 s).
                double nano = Math.Min(MaxAccumulatorNanoseconds, Math.Round(deltaTime * 1e9));
                _accumulator = Math.Min(MaxAccumulatorNanoseconds, _accumulator + (long)nano);
            }
            if (_accumulator < TickNanoseconds - TickSlackNanoseconds)
            {
                return 0;
            }
            _accumulator -= TickNanoseconds;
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
        if (Receivers.HasTick)
        {
            _depth++;
            try
            {
                Receivers.CallTick(Tick);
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
        UpdateBuildings();
        UpdateBullets();
        ReportObjects();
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
            // Spawn and build time count from the tick after creation, so an object created inside a
            // tick (tick receiver, production, a waiting squad member) gets as long as one placed between ticks.
            switch (a.State)
            {
                case FsmState.Spawn when Tick - a.BornTick >= UnitProperties[a.Property].BornTicks:
                    FinishSpawn(a);
                    break;
                case FsmState.Build when Tick - a.BornTick >= UnitProperties[a.Property].BuildTicks:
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
        // spawn-exit receiver raises no second spawn exit.
        a.State = FsmState.None;
        Raise(EventCodes.Exit(FsmState.Spawn), a.Space, a.Index);
        if (a.InUse && !a.Ended && a.State == FsmState.None)
        {
            // A stun that landed during the spawn starts now.
            EnterState(a, a.Status.ShockTicks > 0 ? FsmState.ElectricShock : a.HasRoute ? RouteState(a) : FsmState.Stand);
        }
        if (a.IsAlive && UnitProperties[a.Property].IsCloakable && !a.Cloaked)
        {
            a.Cloaked = true;
            Raise(EventCodes.StartCloakingMode, a.Space, a.Index);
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
            if (UpdateCombat(a))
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
        int entry = EventCodes.Entry(s);
        if (old != FsmState.None)
        {
            int exit = EventCodes.Exit(old);
            if (CanSendAtOnce && (uint)exit <= 127 && (uint)entry <= 127)
            {
                // The pair would be queued and taken straight back. The entry goes out right after the
                // exit, ahead of what the exit's receiver raised, as it stood ahead of it in the queue.
                Send(exit, a.Space, a.Index, final: false);
                Send(entry, a.Space, a.Index, final: false);
                Drain();
                return;
            }
            Enqueue(exit, a.Space, a.Index);
        }
        Raise(entry, a.Space, a.Index);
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
                Mix(a.BornTick);
                Mix(a.X);
                Mix(a.Y);
                Mix(a.HP);
                Mix(a.Rotation);
                Mix(a.TurretRotation);
                Mix(a.RouteCount - a.RouteHead);
                Mix(a.TargetId);
                Mix(a.ForcedTargetId);
                Mix(a.ShotCount);
                Mix(a.WeaponTimer);
                Mix(a.SecondTargetId);
                Mix(a.SecondTimer);
                Mix(a.SecondShotCount);
                Mix(a.Cloaked ? 1 : 0);
                Mix(a.Weapon);
                h = a.Status.Mix(h);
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
                Mix(b.TargetId);
                Mix(b.FinishX);
                Mix(b.FinishY);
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

    private static Bullet[] CreateBullets(BulletClock clock)
    {
        var b = new Bullet[Spaces.BulletCapacity];
        for (int i = 0; i < b.Length; i++)
        {
            b[i] = new Bullet(i, clock);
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

using System.Runtime.CompilerServices;
using System.Text;

namespace RTSEngine.Simulation;

/// <summary>
/// One battle simulation: property tables, map, object pools, the event queue and the tick pipeline.
/// Events reach the client only inside <see cref="TickPlay"/>, in order and never nested: anything
/// raised outside it, or while a receiver runs, waits in the queue.
/// </summary>
public sealed partial class Sim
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
    private readonly UnitTraitsCache _unitTraits = new();

    public readonly Actor[] Air = CreateActors(Spaces.Air, Spaces.AirCapacity);
    public readonly Actor[] Ground = CreateActors(Spaces.Ground, Spaces.GroundCapacity);
    public readonly Actor[] Buildings = CreateActors(Spaces.Building, Spaces.BuildingCapacity);
    public readonly Bullet[] Bullets;
    /// <summary>The flight records of the bullet slots, read by the report walk without the bullet objects.</summary>
    internal readonly BulletFlight[] Flights = new BulletFlight[Spaces.BulletCapacity];
    private readonly BulletClock _bulletClock = new();
    private readonly SlotPool _airPool = new(Spaces.AirCapacity);
    private readonly SlotPool _groundPool = new(Spaces.GroundCapacity);
    private readonly SlotPool _buildingPool = new(Spaces.BuildingCapacity);
    private readonly SlotPool _bulletPool = new(Spaces.BulletCapacity);
    // Slot occupancy kept beside the pools so the per-tick passes skip free slots without touching them.
    private readonly bool[] _airUsed = new bool[Spaces.AirCapacity];
    private readonly bool[] _groundUsed = new bool[Spaces.GroundCapacity];
    private readonly bool[] _buildingUsed = new bool[Spaces.BuildingCapacity];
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
        Bullets = CreateBullets(_bulletClock, Flights);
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

    public int RegisterWeapon(string name, int[] record)
    {
        _unitTraits.Renew();
        return WeaponProperties.Register(name, new WeaponProperty(name, record));
    }

    public int RegisterUnit(string name, int[] record, int[] damageWeights)
    {
        _unitTraits.Renew();
        return UnitProperties.Register(name, new UnitProperty(name, record, damageWeights));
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
        // Records may have changed since the last tick.
        _unitTraits.Renew();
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
        UpdateTimersAndIndex();
        UpdateStatusEffects();
        UpdateActors(Air, _airUsed);
        UpdateActors(Ground, _groundUsed);
        UpdateBuildings();
        UpdateBullets();
        ReportObjects();
        Drain();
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

    private static Bullet[] CreateBullets(BulletClock clock, BulletFlight[] flights)
    {
        var b = new Bullet[flights.Length];
        for (int i = 0; i < b.Length; i++)
        {
            b[i] = new Bullet(i, clock, flights);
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

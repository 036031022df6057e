using RTSEngine.Simulation.Combat;

namespace RTSEngine.Simulation;

/// <summary>How a unit treats enemies while it follows its route.</summary>
public enum RouteMode { Move, AttackMove }

/// <summary>
/// A unit or building in its space's pool. Slots are preallocated per simulation; an actor's record
/// stays readable (<see cref="InUse"/>) until its final event has been dispatched.
/// </summary>
public sealed class Actor
{
    public Actor(int space, int index)
    {
        Space = space;
        Index = index;
    }

    public int Space { get; }
    public int Index { get; }

    // Every per-tick pass reads the life flags, the state, team and position of each actor. The runtime
    // lays out 4-byte fields in declaration order but puts bools last, so the flags live in an int
    // declared beside State, X and Y: one cache line per actor for the common checks.
    private const int InUseBit = 1, EndedBit = 2, CloakedBit = 4;
    private int _flags;

    public FsmState State;
    // What a unit checks of its target (life, state, id, team, property, position) comes first, so it
    // spans as few cache lines as it can.
    public int Id;
    public int Team;
    public int Property;
    /// <summary>Position in dots, 8.8 fixed point.</summary>
    public int X, Y;
    public int StateTicks;
    /// <summary>Tick during (or after) which the object was created; its spawn or build time counts from the next tick.</summary>
    public int BornTick;
    public int Height;
    public int Rotation;
    /// <summary>Relative to the body for units, absolute for buildings.</summary>
    public int TurretRotation;
    public int HP, MaxHP;
    // Combat reads these every tick with the fields above: declared here, they share its cache lines.
    /// <summary>Unit id the player forced as target (0 = none); combat reads it.</summary>
    public int ForcedTargetId;
    /// <summary>Current target unit id (0 = none); combat owns it.</summary>
    public int TargetId;
    /// <summary>Shots of the current run (the cool time follows maxShootCount of them).</summary>
    public int ShotCount;
    /// <summary>Last aim offset and its angle, so a unit aiming at a still target computes no angle.</summary>
    public int AimDx = int.MinValue, AimDy, AimAngle;
    public int User0, User1;

    /// <summary>The slot holds this actor's record (live, dying, or waiting for its final event).</summary>
    public bool InUse
    {
        get => (_flags & InUseBit) != 0;
        set => _flags = value ? _flags | InUseBit : _flags & ~InUseBit;
    }

    /// <summary>The final event is queued: the simulation no longer updates it.</summary>
    public bool Ended
    {
        get => (_flags & EndedBit) != 0;
        set => _flags = value ? _flags | EndedBit : _flags & ~EndedBit;
    }

    public bool Cloaked
    {
        get => (_flags & CloakedBit) != 0;
        set => _flags = value ? _flags | CloakedBit : _flags & ~CloakedBit;
    }
    /// <summary>Whether a moving-state unit is translating (62/63 track changes).</summary>
    public bool Translating;

    public RouteMode Mode;
    public int[] RouteX = new int[8];
    public int[] RouteY = new int[8];
    public int RouteHead, RouteCount;

    /// <summary>Current path to <see cref="PathGoalX"/>/<see cref="PathGoalY"/> in dots (not fixed point).</summary>
    public int[] PathX = new int[8];
    public int[] PathY = new int[8];
    public int PathHead, PathCount;
    public int PathGoalX, PathGoalY;
    public int PathVersion;
    /// <summary>The path stops short of its goal (capped search): re-plan at its end.</summary>
    public bool PathPartial;

    /// <summary>The path point the current straight segment leads to (−1: to be set up), its unit
    /// direction in 1/65536, the distance left on it (8.8 dots) and its heading.</summary>
    public int SegmentHead = -1;
    public int SegmentDirX, SegmentDirY;
    public int SegmentLeft;
    public int SegmentAngle;

    /// <summary>Building: turret weapon index or −1; footprint corner in dots.</summary>
    public int Weapon = -1;
    public Footprint Footprint;
    public int AimX, AimY, AimHeight;
    public int TargetX, TargetY, TargetHeight;

    /// <summary>Combat state: the target object (checked against <see cref="TargetId"/>), the shot
    /// cycle, the guard post and the status effects.</summary>
    public Actor? Target;
    public int WeaponTimer;
    public bool FreshTarget;
    public bool HasPost;
    public int PostX, PostY;
    /// <summary>The second weapon's own target (checked against <see cref="SecondTargetId"/>), the tick
    /// it may fire next and its shots since the last cool time.</summary>
    public Actor? SecondTarget;
    public int SecondTargetId;
    public int SecondTimer;
    public int SecondShotCount;
    public readonly StatusEffects Status = new();
    /// <summary>Geometry of this actor's last shot: a unit firing again from the same spot at the same point reuses it.</summary>
    internal ShotGeometry LastShot;

    public int DotX => X >> 8;
    public int DotY => Y >> 8;
    public bool HasRoute => RouteHead < RouteCount;
    public bool IsBuilding => Space == Spaces.Building;

    /// <summary>Alive in the game's sense: not dying, collapsing or being removed.</summary>
    public bool IsAlive
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => (_flags & (InUseBit | EndedBit)) == InUseBit && State is not (FsmState.Die or FsmState.Collapse or FsmState.RemoveUnit or FsmState.BuildFail);
    }

    internal void Reset()
    {
        _flags = 0;
        Id = Team = Property = X = Y = Height = Rotation = TurretRotation = HP = MaxHP = User0 = User1 = 0;
        State = FsmState.None;
        StateTicks = BornTick = 0;
        Translating = false;
        Mode = RouteMode.Move;
        RouteHead = RouteCount = PathHead = PathCount = PathGoalX = PathGoalY = PathVersion = 0;
        SegmentHead = -1;
        ForcedTargetId = TargetId = 0;
        Weapon = -1;
        Footprint = default;
        AimX = AimY = AimHeight = TargetX = TargetY = TargetHeight = 0;
        Target = null;
        ShotCount = WeaponTimer = PostX = PostY = 0;
        SecondTarget = null;
        SecondTargetId = SecondTimer = SecondShotCount = 0;
        FreshTarget = HasPost = false;
        AimDx = int.MinValue;
        AimDy = AimAngle = 0;
        LastShot = default;
        Status.Clear();
    }

    internal void ClearRoute()
    {
        RouteHead = RouteCount = 0;
        PathHead = PathCount = 0;
        SegmentHead = -1;
    }

    internal void AppendRoute(int x, int y)
    {
        if (RouteHead > 0 && RouteHead == RouteCount)
        {
            RouteHead = RouteCount = 0;
        }
        if (RouteCount == RouteX.Length)
        {
            Array.Resize(ref RouteX, RouteX.Length * 2);
            Array.Resize(ref RouteY, RouteY.Length * 2);
        }
        RouteX[RouteCount] = x;
        RouteY[RouteCount] = y;
        RouteCount++;
    }

    internal void PopRoute()
    {
        RouteHead++;
        PathHead = PathCount = 0;
        SegmentHead = -1;
        if (RouteHead >= RouteCount)
        {
            RouteHead = RouteCount = 0;
        }
    }

    internal void SetPathCapacity(int n)
    {
        if (PathX.Length < n)
        {
            int size = Math.Max(n, PathX.Length * 2);
            PathX = new int[size];
            PathY = new int[size];
        }
    }
}

/// <summary>A bullet in flight; its record stays readable until its exit event (30) has been dispatched.</summary>
public sealed class Bullet
{
    public Bullet(int index) => Index = index;

    public int Index { get; }
    public bool InUse;
    public bool Ended;
    public int Property;
    public int Weapon;
    public int Team;
    public int ShooterId;
    public int TargetId;
    /// <summary>Event that announced it (15, 16, 18 or 19).</summary>
    public int ShotCode;
    public int StartX, StartY, StartHeight;
    public int X, Y, Height;
    public int FinishX, FinishY, FinishHeight;
    public int Angle, Gradient;
    public int Age, FlightTicks;
    /// <summary>Flat distance from start to finish at creation, in dots.</summary>
    internal long Flat;
    /// <summary>Combat: launch and damage type, the homing target, the shooter's bonus damage, the
    /// ticks between re-applications of an always-on beam, and whether the first impact happened.</summary>
    public int Launch = -1;
    public Actor? Target;
    public int BonusStr;
    public int ApplyEvery;
    public bool Applied;
    public bool Summons;
    public int ShooterSpace;
    /// <summary>Arc height at mid-flight for arrows and ballistic missiles (a quarter of the distance).</summary>
    public int Apex;

    internal void Reset()
    {
        Launch = -1;
        Target = null;
        BonusStr = ApplyEvery = ShooterSpace = Apex = 0;
        Applied = Summons = false;
        InUse = Ended = false;
        Property = Weapon = Team = ShooterId = TargetId = ShotCode = 0;
        StartX = StartY = StartHeight = X = Y = Height = FinishX = FinishY = FinishHeight = 0;
        Angle = Gradient = Age = FlightTicks = 0;
        Flat = 0;
    }
}

/// <summary>Fixed slot numbers with a FIFO free list, so freed slots are reused round-robin.</summary>
public sealed class SlotPool
{
    private readonly int[] _free;
    private int _head;
    private int _count;

    public SlotPool(int capacity)
    {
        _free = new int[capacity];
        for (int i = 0; i < capacity; i++)
        {
            _free[i] = i;
        }
        _count = capacity;
    }

    public int Capacity => _free.Length;
    public int FreeCount => _count;

    /// <summary>Takes the oldest free slot, or −1 when all are taken.</summary>
    public int Allocate()
    {
        if (_count == 0)
        {
            return -1;
        }
        int slot = _free[_head];
        // The ring indices wrap by a compare, not a division (the bullet pool takes and returns ~300 slots a tick).
        _head = _head + 1 == _free.Length ? 0 : _head + 1;
        _count--;
        return slot;
    }

    public void Release(int slot)
    {
        int tail = _head + _count;
        _free[tail >= _free.Length ? tail - _free.Length : tail] = slot;
        _count++;
    }
}

/// <summary>What a shot's offset (start to finish) decides: heading, gradient, flat and full distance.</summary>
internal struct ShotGeometry
{
    public long Dx, Dy, Dh;
    public long Flat, Dist;
    public int Angle, Gradient;
    public bool Valid;

    public static ShotGeometry Of(long dx, long dy, long dh)
    {
        long flat = (long)Math.Sqrt((double)(dx * dx + dy * dy));
        return new ShotGeometry
        {
            Dx = dx,
            Dy = dy,
            Dh = dh,
            Flat = flat,
            Dist = (long)Math.Sqrt((double)(dx * dx + dy * dy + dh * dh)),
            Angle = dx == 0 && dy == 0 ? 0 : Sim.Angle256(dx, dy),
            Gradient = (int)Math.Round(-Math.Atan2(dh, flat) * 180.0 / Math.PI),
            Valid = true,
        };
    }

    public readonly bool Matches(long dx, long dy, long dh) => Valid && Dx == dx && Dy == dy && Dh == dh;
}

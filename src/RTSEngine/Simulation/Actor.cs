using System.Runtime.CompilerServices;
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

    // The runtime lays out reference fields first, in declaration order, then 4-byte fields in
    // declaration order, bools and structs last. What the unit pass reads of every unit on every tick
    // (target, slot, flags, state, position, aim, the target ids and shot count, the last shot's line) is
    // declared as one run from the last reference on, so it spans as few cache lines as it can; what only orders, routes,
    // the second weapon and statuses use is declared before or after it.
    public int[] RouteX = new int[8];
    public int[] RouteY = new int[8];
    /// <summary>Current path to <see cref="PathGoalX"/>/<see cref="PathGoalY"/> in dots (not fixed point).</summary>
    public int[] PathX = new int[8];
    public int[] PathY = new int[8];
    /// <summary>The second weapon's own target (checked against <see cref="SecondTargetId"/>).</summary>
    public Actor? SecondTarget;
    public readonly StatusEffects Status = new();

    /// <summary>The target object (checked against <see cref="TargetId"/>).</summary>
    public Actor? Target;

    public int Space { get; }
    public int Index { get; }

    // Every per-tick pass reads the life flags, the state, team and position of each actor; bools would
    // go last, so the flags live in an int declared beside State, X and Y.
    private const int InUseBit = 1, EndedBit = 2, CloakedBit = 4, TranslatingBit = 8, FreshTargetBit = 16, ShotKeptBit = 32;
    private int _flags;

    public FsmState State;
    // What a unit checks of its target (life, state, id, team, property, position, hit points) comes
    // first, then what it reads of itself only.
    public int Id;
    public int Team;
    public int Property;
    /// <summary>Position in dots, 8.8 fixed point.</summary>
    public int X, Y;
    public int Height;
    public int HP, MaxHP;
    public int StateTicks;
    public int Rotation;
    /// <summary>Relative to the body for units, absolute for buildings.</summary>
    public int TurretRotation;
    /// <summary>Unit id the player forced as target (0 = none); combat reads it.</summary>
    public int ForcedTargetId;
    /// <summary>Current target unit id (0 = none); combat owns it.</summary>
    public int TargetId;
    /// <summary>Shots of the current run (the cool time follows maxShootCount of them).</summary>
    public int ShotCount;
    /// <summary>Last aim offset and its angle, so a unit aiming at a still target computes no angle.</summary>
    public int AimDx = int.MinValue, AimDy, AimAngle;
    /// <summary>
    /// Offset (start to finish) of the last shot and what it decided: heading, gradient and flat distance
    /// (read only while the kept bit is set). A unit firing again from the same spot at the same point
    /// reuses them; beside the aim, as a shot follows it.
    /// </summary>
    private int _shotDx, _shotDy, _shotDh;
    private uint _shotFlat;
    private int _shotAngle, _shotGradient;

    /// <summary>The slot holds this actor's record (live, dying, or waiting for its final event).</summary>
    public bool InUse
    {
        get => Flag(InUseBit);
        set => SetFlag(InUseBit, value);
    }

    /// <summary>The final event is queued: the simulation no longer updates it.</summary>
    public bool Ended
    {
        get => Flag(EndedBit);
        set => SetFlag(EndedBit, value);
    }

    /// <summary>In use and not ended: the passes still update and report it.</summary>
    public bool Live => (_flags & (InUseBit | EndedBit)) == InUseBit;

    public bool Cloaked
    {
        get => Flag(CloakedBit);
        set => SetFlag(CloakedBit, value);
    }
    /// <summary>Whether a moving-state unit is translating (<see cref="EventCodes.StartMoving"/> and <see cref="EventCodes.StopMoving"/> track changes).</summary>
    public bool Translating
    {
        get => Flag(TranslatingBit);
        set => SetFlag(TranslatingBit, value);
    }

    /// <summary>The target changed since the last shot (the first-shot sound plays).</summary>
    public bool FreshTarget
    {
        get => Flag(FreshTargetBit);
        set => SetFlag(FreshTargetBit, value);
    }

    /// <summary>Heading, gradient and flat distance of a shot from this actor over (dx, dy, dh): the last shot's when its offset was the same.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void ShotLine(long dx, long dy, long dh, out int angle, out int gradient, out long flat)
    {
        if ((_flags & ShotKeptBit) != 0 && _shotDx == dx && _shotDy == dy && _shotDh == dh)
        {
            angle = _shotAngle;
            gradient = _shotGradient;
            flat = _shotFlat;
            return;
        }
        NewShotLine(dx, dy, dh, out angle, out gradient, out flat);
    }

    /// <summary>Computes a shot's line and keeps it, unless an offset does not fit 32 bits.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void NewShotLine(long dx, long dy, long dh, out int angle, out int gradient, out long flat)
    {
        ShotGeometry g = ShotGeometry.Of(dx, dy, dh);
        angle = g.Angle;
        gradient = g.Gradient;
        flat = g.Flat;
        if (dx != (int)dx || dy != (int)dy || dh != (int)dh)
        {
            _flags &= ~ShotKeptBit;
            return;
        }
        _shotDx = (int)dx;
        _shotDy = (int)dy;
        _shotDh = (int)dh;
        // Flat offsets within 32 bits keep the flat distance below 2^32.
        _shotFlat = (uint)g.Flat;
        _shotAngle = g.Angle;
        _shotGradient = g.Gradient;
        _flags |= ShotKeptBit;
    }

    private bool Flag(int bit) => (_flags & bit) != 0;

    private void SetFlag(int bit, bool on) => _flags = on ? _flags | bit : _flags & ~bit;

    public RouteMode Mode;
    public int RouteHead, RouteCount;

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

    /// <summary>The weapon cycle of shooting on the move, and the guard post.</summary>
    public int WeaponTimer;
    public bool HasPost;
    public int PostX, PostY;
    /// <summary>The second weapon's target id, the tick it may fire next and its shots since the last cool time.</summary>
    public int SecondTargetId;
    public int SecondTimer;
    public int SecondShotCount;

    /// <summary>Tick during (or after) which the object was created; its spawn or build time counts from the next tick.</summary>
    public int BornTick;
    public int User0, User1;

    public int DotX => X >> 8;
    public int DotY => Y >> 8;
    public bool HasRoute => RouteHead < RouteCount;
    public bool IsBuilding => Space == Spaces.Building;

    /// <summary>States (bits by value, all below 32) in which an object no longer counts as alive.</summary>
    private const uint GoneStates = 1u << (int)FsmState.Die | 1u << (int)FsmState.Collapse | 1u << (int)FsmState.RemoveUnit | 1u << (int)FsmState.BuildFail;

    /// <summary>Alive in the game's sense: not dying, collapsing or being removed.</summary>
    public bool IsAlive
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => Live && (GoneStates >> (int)State & 1) == 0;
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
    public long Flat, Dist;
    public int Angle, Gradient;

    public static ShotGeometry Of(long dx, long dy, long dh)
    {
        long flat = (long)Math.Sqrt((double)(dx * dx + dy * dy));
        return new ShotGeometry
        {
            Flat = flat,
            Dist = (long)Math.Sqrt((double)(dx * dx + dy * dy + dh * dh)),
            Angle = dx == 0 && dy == 0 ? 0 : Sim.Angle256(dx, dy),
            Gradient = (int)Math.Round(-Math.Atan2(dh, flat) * 180.0 / Math.PI),
        };
    }
}

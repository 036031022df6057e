using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RTSEngine.Simulation;

namespace RTSEngine;

/// <summary>
/// The per-step reports of one tick, as a managed receiver takes them: either pushed to a visitor by
/// <see cref="Walk{TVisitor}"/>, or pulled with <see cref="MoveNext"/> until it returns false, reading
/// the current report from the properties. Unit and building reports come first (air, ground,
/// buildings, each in slot order), then bullet reports. While the receiver holds a report it is inside
/// the simulation's callback, so what it asks of the engine waits in the event queue; the walk
/// dispatches that before the next report, so events and reports reach the client in the order the
/// simulation makes them. Reports of slots served by pointer go out from within the walk at their
/// place. Reports the receiver leaves untaken are dropped.
/// </summary>
public ref struct ReportBatch
{
    // The phases are numbered as the spaces they walk.
    internal const int BulletPhase = Spaces.Bullet;
    internal const int Done = BulletPhase + 1;

    private readonly Sim? _sim;
    private readonly EventQueue? _queue;
    private readonly Receivers? _receivers;
    // The space being walked: its objects (bullets: their flight records), their occupancy and the
    // per-state routes (null outside it).
    internal Actor[]? Actors;
    internal BulletFlight[]? Flights;
    // The bullet pass of this tick (the report walk follows it).
    internal int BulletPass;
    internal bool[]? Used;
    internal StateRoute[]? Routes;
    // Pass position: the phase and the slot to look at next.
    internal int Phase;
    internal int Next;
    // A report was handed out and what it queued is not yet dispatched.
    internal bool Taken;
    // The report MoveNext took last (or the one report of a batch of one).
    private Report _current;

    internal ReportBatch(Sim sim, EventQueue queue)
    {
        _sim = sim;
        _queue = queue;
        _receivers = sim.Receivers;
    }

    /// <summary>True for a bullet report (<see cref="Angle"/> … <see cref="FinishHeight"/>), false for a unit or building report.</summary>
    public readonly bool IsBullet => _current.IsBullet;

    /// <summary>The per-step receiver of a unit or building report.</summary>
    public readonly DirectReceiver Receiver => _current.Receiver;

    public readonly int Space => _current.Space;

    public readonly int ContainerIndex => _current.ContainerIndex;

    public readonly int HP => _current.HP;

    public readonly int X => _current.X;

    public readonly int Y => _current.Y;

    public readonly int Height => _current.Height;

    public readonly int Rotation => _current.Rotation;

    public readonly int TurretRotation => _current.TurretRotation;

    public readonly int Angle => _current.Angle;

    public readonly int Gradient => _current.Gradient;

    public readonly int FinishX => _current.FinishX;

    public readonly int FinishY => _current.FinishY;

    public readonly int FinishHeight => _current.FinishHeight;

    /// <summary>
    /// True from handing a report to the receiver until the walk moves past it: inside a visitor's
    /// call, after it threw, and while a report taken by <see cref="MoveNext"/> is held.
    /// </summary>
    public readonly bool InReport => Taken;

    /// <summary>Moves to the next report for the managed receiver; false when the tick has none left.</summary>
    public bool MoveNext() => Walk(ref _current);

    /// <summary>
    /// Hands the rest of the tick's reports to <paramref name="visitor"/>, each from the object as it is
    /// when the walk reaches it. Returns true when the visitor stopped the walk (a later call goes on
    /// with the next report), false when the tick has none left. The position is kept before each
    /// report, so after a visitor throws, a later call also goes on with the next report.
    /// </summary>
    public bool Walk<TVisitor>(ref TVisitor visitor)
        where TVisitor : struct, IReportVisitor
    {
        if (_sim is null)
        {
            return WalkOne(ref visitor);
        }
        while (true)
        {
            // The common step: nothing to dispatch, and the walk is inside a space.
            if (!Taken || _queue!.Count == 0)
            {
                Taken = false;
                if (Actors is not null)
                {
                    if (!WalkActors(ref visitor))
                    {
                        return true;
                    }
                }
                else if (Flights is not null && !WalkBullets(ref visitor))
                {
                    return true;
                }
            }
            if (!MoveOn())
            {
                return false;
            }
        }
    }

    // Managed reports of the space being walked, up to a slot the slow step serves or the space's end;
    // false when the visitor stopped.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool WalkActors<TVisitor>(ref TVisitor visitor)
        where TVisitor : struct, IReportVisitor
    {
        Actor[] actors = Actors!;
        bool[] used = Used!;
        StateRoute[] routes = Routes!;
        // Each slot's object stands in the space and at the index of the slot.
        int space = Phase;
        // The live slots as LiveSlots.Next finds them (the occupancy is as long as the space), each
        // slot's object read once.
        for (int i = Next; (uint)i < (uint)used.Length; i++)
        {
            if (!used[i])
            {
                continue;
            }
            Actor a = actors[i];
            if (!a.Live)
            {
                continue;
            }
            StateRoute r = routes[(int)a.State];
            if (r.Route == ReportRoute.Managed)
            {
                Next = i + 1;
                Taken = true;
                if (!visitor.Unit(r.Receiver, space, i, a.HP, a.DotX, a.DotY, a.Height, a.Rotation, a.TurretRotation))
                {
                    return false;
                }
                Taken = false;
                // Read through the batch: a local copy of the queue gets no register, and its reload from
                // the stack held up every report.
                if (_queue!.Count != 0)
                {
                    Dispatch();
                }
            }
            else if (r.Route == ReportRoute.Pointer)
            {
                // The slow step calls it at its place.
                Next = i;
                return true;
            }
        }
        Next = used.Length;
        return true;
    }

    /// <inheritdoc cref="WalkActors"/>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool WalkBullets<TVisitor>(ref TVisitor visitor)
        where TVisitor : struct, IReportVisitor
    {
        BulletFlight[] flights = Flights!;
        Receivers receivers = _receivers!;
        EventQueue queue = _queue!;
        int pass = BulletPass;
        ref BulletFlight first = ref MemoryMarshal.GetArrayDataReference(flights);
        int end = flights.Length;
        // Held from here to the walk's end but while dispatching: a report is out exactly while the
        // visitor runs.
        Taken = true;
        for (int i = Next; (uint)i < (uint)end; i++)
        {
            ref BulletFlight f = ref Unsafe.Add(ref first, i);
            if (!f.Live)
            {
                continue;
            }
            if (receivers.BulletRoute != ReportRoute.Managed)
            {
                Next = i;
                Taken = false;
                return true;
            }
            Next = i + 1;
            f.GetPosition(pass, out int x, out int y, out int h);
            if (!visitor.Bullet(i, f.Angle, f.Gradient, x, y, h, f.FinishX, f.FinishY, f.FinishHeight))
            {
                return false;
            }
            if (queue.Count != 0)
            {
                Taken = false;
                Dispatch();
                Taken = true;
            }
        }
        Taken = false;
        Next = end;
        return true;
    }

    // A batch of the one report already in place.
    private bool WalkOne<TVisitor>(ref TVisitor visitor)
        where TVisitor : struct, IReportVisitor
    {
        if (Phase == Done)
        {
            return false;
        }
        Phase = Done;
        Taken = true;
        Report r = _current;
        bool more = r.IsBullet
            ? visitor.Bullet(r.ContainerIndex, r.Angle, r.Gradient, r.X, r.Y, r.Height, r.FinishX, r.FinishY, r.FinishHeight)
            : visitor.Unit(r.Receiver, r.Space, r.ContainerIndex, r.HP, r.X, r.Y, r.Height, r.Rotation, r.TurretRotation);
        Taken = !more;
        return !more;
    }

    // Dispatches, calls pointer-served slots and changes space, up to the next managed report; false when none is left.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool MoveOn() => _sim!.NextReport(ref this);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly void Dispatch() => _sim!.DrainBetweenReports();

    internal void SetDirect(DirectReceiver receiver, int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) =>
        _current.Unit(receiver, space, containerIndex, hp, x, y, height, rotation, turretRotation);

    internal void SetBullet(int containerIndex, int angle, int gradient, int x, int y, int height, int finishX, int finishY, int finishHeight) =>
        _current.Bullet(containerIndex, angle, gradient, x, y, height, finishX, finishY, finishHeight);

    // One report's values; as a visitor it keeps the report and stops the walk.
    private struct Report : IReportVisitor
    {
        public bool IsBullet;
        public DirectReceiver Receiver;
        public int Space;
        public int ContainerIndex;
        public int HP;
        public int X;
        public int Y;
        public int Height;
        public int Rotation;
        public int TurretRotation;
        public int Angle;
        public int Gradient;
        public int FinishX;
        public int FinishY;
        public int FinishHeight;

        public bool Unit(DirectReceiver receiver, int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation)
        {
            IsBullet = false;
            Receiver = receiver;
            Space = space;
            ContainerIndex = containerIndex;
            HP = hp;
            X = x;
            Y = y;
            Height = height;
            Rotation = rotation;
            TurretRotation = turretRotation;
            return false;
        }

        public bool Bullet(int containerIndex, int angle, int gradient, int x, int y, int height, int finishX, int finishY, int finishHeight)
        {
            IsBullet = true;
            Space = Spaces.Bullet;
            ContainerIndex = containerIndex;
            Angle = angle;
            Gradient = gradient;
            X = x;
            Y = y;
            Height = height;
            FinishX = finishX;
            FinishY = finishY;
            FinishHeight = finishHeight;
            return false;
        }
    }
}

/// <summary>A visitor that takes no report: walking with it drops the managed reports and serves the rest.</summary>
internal struct SkipReports : IReportVisitor
{
    public readonly bool Unit(DirectReceiver receiver, int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) => true;

    public readonly bool Bullet(int containerIndex, int angle, int gradient, int x, int y, int height, int finishX, int finishY, int finishHeight) => true;
}

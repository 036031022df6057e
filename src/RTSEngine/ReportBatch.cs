using System.Runtime.CompilerServices;
using RTSEngine.Simulation;

namespace RTSEngine;

/// <summary>
/// The per-step reports of one tick, as a managed receiver takes them: <see cref="MoveNext"/> until it
/// returns false, reading the current report from the properties. Unit and building reports come
/// first (air, ground, buildings, each in slot order), then bullet reports. While the receiver holds a
/// report it is inside the simulation's callback, so what it asks of the engine waits in the event
/// queue; the next <see cref="MoveNext"/> first dispatches that, so events and reports reach the
/// client in the order the simulation makes them. Reports of slots served by pointer go out from
/// within <see cref="MoveNext"/> at their place. Reports the receiver leaves untaken are dropped.
/// </summary>
/// <remarks>
/// The simulation reads the reports a stretch at a time into records and <see cref="MoveNext"/> steps
/// through them. A record read ahead stays valid while the receiver's calls leave the event queue
/// empty and register no receiver: everything that changes a reported object raises an event. Once
/// something waits, the next <see cref="MoveNext"/> dispatches it and reads the rest anew.
/// </remarks>
public ref struct ReportBatch
{
    // The phases are numbered as the spaces they read, so a record's space tells where to read on after it.
    internal const int BulletPhase = Spaces.Bullet;
    internal const int Done = BulletPhase + 1;

    private readonly Sim? _sim;
    private readonly ReportRecord[] _records;
    // What MoveNext checks before handing out a record read ahead.
    private readonly EventQueue? _queue;
    private readonly Receivers? _receivers;
    private ref ReportRecord _current;
    // Records read after the current one; whether the current one was handed out and not yet followed up.
    private int _left;
    private bool _held;
    // Where the simulation reads on: the phase (air, ground, buildings, bullets) and the slot to look at next.
    internal int Phase;
    internal int Next;
    // The receivers' routes as they were when the records were read.
    internal int RoutesVersion;

    internal ReportBatch(Sim sim, EventQueue queue, ReportRecord[] records)
    {
        _sim = sim;
        _queue = queue;
        _receivers = sim.Receivers;
        _records = records;
        _current = ref records[0];
    }

    /// <summary>A batch of the one report in <paramref name="one"/>[0].</summary>
    internal ReportBatch(ReportRecord[] one)
    {
        _records = one;
        _current = ref one[0];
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

    /// <summary>Moves to the next report for the managed receiver; false when the tick has none left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool MoveNext()
    {
        if (_left != 0 && _queue!.Count == 0 && _receivers!.RoutesVersion == RoutesVersion)
        {
            _left--;
            _current = ref Unsafe.Add(ref _current, 1);
            return true;
        }
        return MoveOn();
    }

    // Past the records read ahead, or something changed since they were read.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool MoveOn()
    {
        if (_sim is not null)
        {
            return _sim.NextReports(ref this);
        }
        // A batch of one: the report is in place.
        bool first = Phase != Done;
        Phase = Done;
        return first;
    }

    /// <summary>Whether a record was handed out; <see cref="Current"/> is then the last one.</summary>
    internal readonly bool Holds => _held;

    internal readonly ref readonly ReportRecord Current => ref _current;

    /// <summary>Hands out the first of the <paramref name="count"/> records just read (none: the pass is over).</summary>
    internal bool Start(int count, int routesVersion)
    {
        RoutesVersion = routesVersion;
        _held = count != 0;
        _left = Math.Max(count - 1, 0);
        _current = ref _records[0];
        return _held;
    }
}

/// <summary>One per-step report as read from its object: a unit's or building's, or a bullet's.</summary>
internal struct ReportRecord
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

    public void SetDirect(DirectReceiver receiver, int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation)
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
    }

    public void SetBullet(int containerIndex, int angle, int gradient, int x, int y, int height, int finishX, int finishY, int finishHeight)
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
    }
}

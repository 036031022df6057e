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
public ref struct ReportBatch
{
    // The phases are numbered as the spaces they walk.
    internal const int BulletPhase = Spaces.Bullet;
    internal const int Done = BulletPhase + 1;

    private readonly Sim? _sim;
    private readonly EventQueue? _queue;
    private readonly Receivers? _receivers;
    // The space being walked: its objects, their occupancy and the per-state routes (null outside it).
    internal Actor[]? Actors;
    internal Bullet[]? BulletObjects;
    internal bool[]? Used;
    internal StateRoute[]? Routes;
    // Pass position: the phase and the slot to look at next.
    internal int Phase;
    internal int Next;
    // A report was handed out and what it queued is not yet dispatched.
    internal bool Taken;

    internal ReportBatch(Sim sim, EventQueue queue)
    {
        _sim = sim;
        _queue = queue;
        _receivers = sim.Receivers;
    }

    /// <summary>True for a bullet report (<see cref="Angle"/> … <see cref="FinishHeight"/>), false for a unit or building report.</summary>
    public bool IsBullet { readonly get; private set; }

    /// <summary>The per-step receiver of a unit or building report.</summary>
    public DirectReceiver Receiver { readonly get; private set; }

    public int Space { readonly get; private set; }

    public int ContainerIndex { readonly get; private set; }

    public int HP { readonly get; private set; }

    public int X { readonly get; private set; }

    public int Y { readonly get; private set; }

    public int Height { readonly get; private set; }

    public int Rotation { readonly get; private set; }

    public int TurretRotation { readonly get; private set; }

    public int Angle { readonly get; private set; }

    public int Gradient { readonly get; private set; }

    public int FinishX { readonly get; private set; }

    public int FinishY { readonly get; private set; }

    public int FinishHeight { readonly get; private set; }

    /// <summary>Moves to the next report for the managed receiver; false when the tick has none left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool MoveNext()
    {
        // The common step: nothing to dispatch, and the next report is a managed one of the space being walked.
        if (!Taken || _queue!.Count == 0)
        {
            if (Actors is not null)
            {
                if (NextActor())
                {
                    return true;
                }
            }
            else if (BulletObjects is not null && NextBullet())
            {
                return true;
            }
        }
        return MoveOn();
    }

    // Dispatches, calls pointer-served slots and changes space.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool MoveOn()
    {
        if (_sim is not null)
        {
            return _sim.NextReport(ref this);
        }
        // A batch of the one report already in place.
        bool first = Phase != Done;
        Phase = Done;
        return first;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool NextActor()
    {
        Actor[] actors = Actors!;
        bool[] used = Used!;
        StateRoute[] routes = Routes!;
        for (int i = LiveSlots.Next(actors, used, Next); i >= 0; i = LiveSlots.Next(actors, used, i + 1))
        {
            Actor a = actors[i];
            StateRoute r = routes[(int)a.State];
            if (r.Route == ReportRoute.Managed)
            {
                Next = i + 1;
                Taken = true;
                SetDirect(r.Receiver, a.Space, a.Index, a.HP, a.DotX, a.DotY, a.Height, a.Rotation, a.TurretRotation);
                return true;
            }
            if (r.Route == ReportRoute.Pointer)
            {
                // The slow step calls it at its place.
                Next = i;
                return false;
            }
        }
        Next = actors.Length;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool NextBullet()
    {
        if (_receivers!.BulletRoute != ReportRoute.Managed)
        {
            return false;
        }
        Bullet[] bullets = BulletObjects!;
        int i = LiveSlots.Next(bullets, Used!, Next);
        if (i < 0)
        {
            Next = bullets.Length;
            return false;
        }
        Next = i + 1;
        Taken = true;
        Bullet b = bullets[i];
        SetBullet(i, b.Angle, b.Gradient, b.X, b.Y, b.Height, b.FinishX, b.FinishY, b.FinishHeight);
        return true;
    }

    internal void SetDirect(DirectReceiver receiver, int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation)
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

    internal void SetBullet(int containerIndex, int angle, int gradient, int x, int y, int height, int finishX, int finishY, int finishHeight)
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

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
    internal const int BulletPhase = 3;
    internal const int Done = 4;

    private readonly Sim? _sim;
    // Pass position: phase 0..2 the actor spaces, 3 bullets; Next is the slot to look at next.
    internal int Phase;
    internal int Next;
    // A report was handed out and what it queued is not yet dispatched.
    internal bool Taken;

    internal ReportBatch(Sim sim) => _sim = sim;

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
    public bool MoveNext()
    {
        if (_sim is not null)
        {
            return _sim.NextReport(ref this);
        }
        // A batch of the one report already in place.
        if (Phase == Done)
        {
            return false;
        }
        Phase = Done;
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
        Taken = true;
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
        Taken = true;
    }
}

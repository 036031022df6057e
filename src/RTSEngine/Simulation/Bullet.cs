using System.Runtime.CompilerServices;

namespace RTSEngine.Simulation;

/// <summary>
/// A bullet in flight; its record stays readable until its exit event (<see cref="EventCodes.OnExitBullet"/>)
/// has been dispatched. What the report walk reads of it every tick lives in its slot's
/// <see cref="BulletFlight"/>; the rest here.
/// </summary>
public sealed class Bullet
{
    private readonly BulletClock _clock;
    private readonly BulletFlight[] _flights;
    /// <summary>Age as stored: what the passes that move a bullet themselves (never a gliding one) read and write.</summary>
    internal int StoredAge;

    internal Bullet(int index, BulletClock clock, BulletFlight[] flights)
    {
        Index = index;
        _clock = clock;
        _flights = flights;
    }

    public int Index { get; }

    /// <summary>The slot's flight record.</summary>
    internal ref BulletFlight Flight
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => ref _flights[Index];
    }

    public bool InUse { get => Flight.InUse; set => Flight.InUse = value; }
    public bool Ended { get => Flight.Ended; set => Flight.Ended = value; }
    /// <summary>
    /// In a fixed flight that nothing steers: position and age follow from the bullet pass count, so
    /// the pass only visits the bullet on the tick it lands.
    /// </summary>
    internal bool Gliding => Flight.Gliding;
    public int Property;
    public int Weapon;
    public int Team;
    public int ShooterId;
    public int TargetId;
    /// <summary>Event that announced it: <see cref="EventCodes.Shoot"/>, <see cref="EventCodes.ShootImmediately"/>, <see cref="EventCodes.ShootSecondary"/> or <see cref="EventCodes.ShootTurret"/>.</summary>
    public int ShotCode;
    public int StartX { get => Flight.StartX; set => Flight.StartX = value; }
    public int StartY { get => Flight.StartY; set => Flight.StartY = value; }
    public int StartHeight { get => Flight.StartHeight; set => Flight.StartHeight = value; }
    public int FinishX { get => Flight.FinishX; set => Flight.FinishX = value; }
    public int FinishY { get => Flight.FinishY; set => Flight.FinishY = value; }
    public int FinishHeight { get => Flight.FinishHeight; set => Flight.FinishHeight = value; }
    public int Angle { get => Flight.Angle; set => Flight.Angle = value; }
    public int Gradient { get => Flight.Gradient; set => Flight.Gradient = value; }
    public int FlightTicks { get => Flight.FlightTicks; set => Flight.FlightTicks = value; }
    /// <summary>Gliding: the bullet pass that gave age 0.</summary>
    internal int AgeBase => Flight.AgeBase;
    /// <summary>Gliding: the bullet pass it lands (or expires) in.</summary>
    internal int LandPass;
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
    public int Apex { get => Flight.Apex; set => Flight.Apex = value; }
    internal int StoredX { get => Flight.StoredX; set => Flight.StoredX = value; }
    internal int StoredY { get => Flight.StoredY; set => Flight.StoredY = value; }
    internal int StoredHeight { get => Flight.StoredHeight; set => Flight.StoredHeight = value; }

    // Stored values inline into the passes; a gliding bullet's are computed out of line.
    public int Age
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Gliding ? _clock.PassOf(Index) - AgeBase : StoredAge;
        internal set => StoredAge = value;
    }

    public int X
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Gliding ? GlidingX() : StoredX;
        internal set => StoredX = value;
    }

    public int Y
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Gliding ? GlidingY() : StoredY;
        internal set => StoredY = value;
    }

    public int Height
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Gliding ? GlidingHeight() : StoredHeight;
        internal set => StoredHeight = value;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int GlidingX() => StartX + (int)(((long)(FinishX - StartX) * Fraction) >> 16);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int GlidingY() => StartY + (int)(((long)(FinishY - StartY) * Fraction) >> 16);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int GlidingHeight() => Flight.ArcHeight(Fraction);

    /// <summary>How far along the flight is, in 1/65536 (gliding: 0 <= age < flight ticks).</summary>
    private long Fraction => Flight.FractionAt(Age);

    /// <summary>X, Y and height at once (one flight fraction while gliding).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void GetPosition(out int x, out int y, out int height) => Flight.GetPosition(_clock.PassOf(Index), out x, out y, out height);

    /// <summary>Where a fixed flight is at fraction <paramref name="s"/> (in 1/65536): see <see cref="BulletFlight.PointAt"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PointAt(long s, out int x, out int y, out int height) => Flight.PointAt(s, out x, out y, out height);

    internal void Reset()
    {
        Flight = default;
        Launch = -1;
        Target = null;
        BonusStr = ApplyEvery = ShooterSpace = 0;
        Applied = Summons = false;
        Property = Weapon = Team = ShooterId = TargetId = ShotCode = 0;
        StoredAge = LandPass = 0;
        Flat = 0;
    }
}

/// <summary>
/// The bullet pass count and how far the running pass has got: a slot below the cursor has been
/// passed this tick. Outside the pass every slot has.
/// </summary>
public sealed class BulletClock
{
    public int Pass;
    public int Cursor = int.MaxValue;

    /// <summary>The last pass that reached <paramref name="index"/>.</summary>
    public int PassOf(int index) => index < Cursor ? Pass : Pass - 1;
}


using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace RTSEngine.Simulation;

/// <summary>
/// What the report walk reads of every bullet each tick: liveness, the flight and the stored position.
/// Kept by slot in one array (<see cref="Sim.Flights"/>), so the walk streams one small record a bullet
/// instead of visiting the bullet objects; the <see cref="Bullet"/> of the slot reads and writes it.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct BulletFlight
{
    // Start and finish lie side by side in this order: PointAt reads each triple as one vector.
    public int StartX, StartY, StartHeight;
    public int FinishX, FinishY, FinishHeight;
    public int Angle, Gradient;
    /// <summary>Arc height at mid-flight for arrows and ballistic missiles (a quarter of the distance).</summary>
    public int Apex;
    /// <summary>Age and position as stored: what the passes that move a bullet themselves (never a gliding one) read and write.</summary>
    public int StoredX, StoredY, StoredHeight;
    /// <summary>Gliding: the bullet pass that gave age 0.</summary>
    public int AgeBase;
    /// <summary>
    /// Gliding: ceil(2^32 / flight ticks) for flights of 2 to 255 ticks (exact for the ages below 256);
    /// else, and once the bullet no longer glides, 0.
    /// </summary>
    public uint Recip;
    public int FlightTicks;
    public bool InUse;
    public bool Ended;
    /// <summary>In a fixed flight that nothing steers: position and age follow from the bullet pass count.</summary>
    public bool Gliding;

    /// <summary>Taken and not ended: the passes and the report walk still serve it.</summary>
    public readonly bool Live
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => InUse && !Ended;
    }

    /// <summary>X, Y and height, given the last bullet pass that reached the slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void GetPosition(int pass, out int x, out int y, out int height)
    {
        if (Recip != 0)
        {
            // Gliding with a reciprocal (most flights): the fraction without the checks.
            PointAt(ReciprocalFraction(Recip, pass - AgeBase), out x, out y, out height);
            return;
        }
        if (!Gliding)
        {
            x = StoredX;
            y = StoredY;
            height = StoredHeight;
            return;
        }
        PointAt(FractionAt(pass - AgeBase), out x, out y, out height);
    }

    /// <summary>
    /// Where a fixed flight is at fraction <paramref name="s"/> (in 1/65536, 0 to 65536; any other by 64-bit
    /// products): on the line from start to finish, raised by the arc.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void PointAt(long s, out int x, out int y, out int height)
    {
        if ((ulong)s <= 65536)
        {
            // The three lines in one step, in 32-bit lanes alone: with delta = hi × 2^16 + lo (lo in 0..65535),
            // delta × s >> 16 = hi × s + (lo × s >>> 16), both products within 32 bits while s <= 65536, and
            // the sum wraps to the 64-bit result's low half. (No 64-bit lanes: a 64-bit s broadcast into a
            // multiply typed as 32-bit lanes was folded by the JIT on AVX-512 machines into an operand read
            // from the wrong stack slot.)
            ref int at = ref Unsafe.AsRef(in StartX);
            Vector128<int> start = Vector128.LoadUnsafe(ref at);
            Vector128<int> delta = Vector128.LoadUnsafe(ref at, 3) - start;
            Vector128<int> f = Vector128.Create((int)s);
            Vector128<int> line = start + (delta >> 16) * f + (((delta & Vector128.Create(0xFFFF)) * f) >>> 16);
            x = line.ToScalar();
            y = line.GetElement(1);
            height = line.GetElement(2) + Arc(s);
            return;
        }
        x = StartX + (int)(((long)(FinishX - StartX) * s) >> 16);
        y = StartY + (int)(((long)(FinishY - StartY) * s) >> 16);
        height = ArcHeight(s);
    }

    /// <summary>How far along a gliding flight is at <paramref name="age"/>, in 1/65536.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly long FractionAt(int age) => GlideFraction(Recip, age, FlightTicks);

    /// <summary>Height of a fixed flight at fraction <paramref name="s"/>: the straight line plus the arc.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly int ArcHeight(long s)
    {
        int h = StartHeight + (int)(((long)(FinishHeight - StartHeight) * s) >> 16);
        return h + Arc(s);
    }

    /// <summary>The arc's rise over the straight line at fraction <paramref name="s"/>: 4 × apex × s × (1 − s).</summary>
    // The apex is never negative, and a flight without one adds nothing: no branch on the kind of bullet.
    // (4 × apex × s × (65536 − s)) >> 32, the product below 2^63, is the unscaled product >> 30.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly int Arc(long s) => (int)(((long)Apex * s * (65536 - s)) >> 30);

    /// <summary>ceil(2^32 / flight) by flight, 0 for flights of 0 and 1 tick: a launch looks its flight up instead of dividing.</summary>
    private static readonly uint[] GlideReciprocals = GlideReciprocalTable(256);

    /// <summary>ceil(2^32 / flight) for flights of 2 to 255 ticks, else 0.</summary>
    public static uint GlideReciprocal(int flight)
    {
        uint[] table = GlideReciprocals;
        return (uint)flight < (uint)table.Length ? table[flight] : 0;
    }

    private static uint[] GlideReciprocalTable(int n)
    {
        var r = new uint[n];
        for (int d = 2; d < n; d++)
        {
            r[d] = (uint)(((1UL << 32) + (uint)d - 1) / (uint)d);
        }
        return r;
    }

    /// <summary>
    /// (age << 16) / flight for 0 <= age < flight: by the flight's reciprocal where it has one, 0 for the one
    /// age of a one-tick flight, and from 256 ticks on by dividing (no table to load: the rare path of the
    /// report walk then holds no call).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long GlideFraction(uint reciprocal, int age, int flight) =>
        reciprocal != 0 ? ReciprocalFraction(reciprocal, age) : flight < 256 ? 0 : ((long)age << 16) / flight;

    /// <summary>
    /// (age << 16) / flight by the flight's reciprocal (flights of 2 to 255 ticks, ages below the flight): the
    /// high half of the product, exact while age << 16 is below 2^24.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long ReciprocalFraction(uint reciprocal, int age) => (long)(((ulong)((uint)age << 16) * reciprocal) >> 32);
}

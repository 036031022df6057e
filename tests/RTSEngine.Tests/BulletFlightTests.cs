/*
 * Checks BulletFlight's gliding positions against a plain 64-bit formula. For each flight path the
 * test sets the duration and its reciprocal, then compares GetPosition, which takes a tick, and
 * PointAt, which takes a fraction in 1/65536, with Expected.
 */
using RTSEngine.Simulation;

namespace RTSEngine.Tests;

public class BulletFlightTests
{
    // Start, finish and apex: short and negative deltas, deltas that wrap 32 bits, no arc and the largest one.
    public static TheoryData<int, int, int, int, int, int, int> Flights => new()
    {
        { 0, 0, 0, 1000, -2000, 300, 0 },
        { 5000, 7000, 900, -3000, -100, 0, 1234 },
        { -1, 1, -1, 1, -1, 1, 1 },
        { int.MaxValue - 5, int.MinValue + 7, 1 << 30, int.MinValue + 3, int.MaxValue, -(1 << 30), int.MaxValue },
        { int.MinValue, int.MaxValue, int.MaxValue, int.MaxValue, int.MinValue, int.MinValue, int.MaxValue },
    };

    /// <summary>
    /// Deltas are subtracted as 32-bit values before widening, so in the fourth row x goes from
    /// int.MaxValue - 5 to int.MinValue + 3 as a step of 9 across the wrap.
    /// </summary>
    [Theory]
    [MemberData(nameof(Flights))]
    public void A_gliding_position_is_the_lerp_and_arc_at_the_exact_fraction_for_every_flight_and_age(
        int sx, int sy, int sh, int fx, int fy, int fh, int apex)
    {
        var f = new BulletFlight
        {
            StartX = sx, StartY = sy, StartHeight = sh,
            FinishX = fx, FinishY = fy, FinishHeight = fh,
            Apex = apex, Gliding = true, AgeBase = 1000,
        };
        foreach (int flight in Enumerable.Range(1, 256).Append(1000).Append(70_000))
        {
            f.FlightTicks = flight;
            // The reciprocal belongs to one duration, so it must be set again whenever FlightTicks
            // changes.
            f.Recip = BulletFlight.GlideReciprocal(flight);
            foreach (int age in flight <= 256 ? Enumerable.Range(0, flight) : [0, 1, 255, 256, flight / 2, flight - 1])
            {
                // The division rounds down: flight 3 at age 1 gives 65536 / 3 = 21845. Half way,
                // at 32768, the arc term equals Apex.
                long s = ((long)age << 16) / flight;
                (int x, int y, int h) expected = Expected(f, s);
                f.GetPosition(f.AgeBase + age, out int x, out int y, out int h);
                Assert.True(expected == (x, y, h), $"flight {flight} age {age}: {(x, y, h)}, expected {expected}");
                f.PointAt(s, out x, out y, out h);
                Assert.Equal(expected, (x, y, h));
            }
        }
        // The finish, and fractions past it (off the one-step path).
        foreach (long s in new long[] { 65536, 65537, 70_000 })
        {
            // At 65536 the arc is 0 and the result is the finish; beyond it the line runs on and a
            // positive apex gives an arc below 0.
            f.PointAt(s, out int ex, out int ey, out int eh);
            Assert.Equal(Expected(f, s), (ex, ey, eh));
        }
    }

    // Each coordinate on the line from start to finish, rounded down in 1/65536, the height raised by the arc.
    private static (int, int, int) Expected(BulletFlight f, long s) => (
        f.StartX + (int)(((long)(f.FinishX - f.StartX) * s) >> 16),
        f.StartY + (int)(((long)(f.FinishY - f.StartY) * s) >> 16),
        f.StartHeight + (int)(((long)(f.FinishHeight - f.StartHeight) * s) >> 16) + (int)((4L * f.Apex * s * (65536 - s)) >> 32));
}

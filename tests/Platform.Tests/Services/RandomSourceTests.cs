/*
 * Pins the behaviour of RandomSource: integer range edges, even spread, a repeatable sequence for
 * a given seed, and the bounds of the float and sphere draws. Each test builds its own generators
 * from fixed seeds, so a result cannot vary from run to run or depend on another test.
 */
using Platform.Services;

namespace Platform.Tests.Services;

public class RandomSourceTests
{
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(9, 3, 9)]
    [InlineData(-2, -2, -2)]
    public void Range_returns_the_minimum_for_empty_or_inverted_ranges(int a, int b, int expected)
    {
        var warnings = new List<string>();
        var r = new RandomSource(42, warnings.Add);
        Assert.Equal(expected, r.Range(a, b));
        // An inverted range such as (9, 3) warns once, while an empty one such as (5, 5) returns
        // its minimum silently.
        Assert.Equal(a > b ? 1 : 0, warnings.Count);
    }

    [Fact]
    public void Range_is_half_open_and_covers_every_value()
    {
        var r = new RandomSource(7);
        var counts = new int[4];
        for (int i = 0; i < 4000; i++)
        {
            int v = r.Range(10, 14);
            Assert.InRange(v, 10, 13);
            counts[v - 10]++;
        }

        // 4000 draws over four values average 1000 each; the fixed seed keeps the 150 margin from
        // failing by chance.
        Assert.All(counts, c => Assert.InRange(c, 850, 1150));
        Assert.Equal(int.MinValue, new RandomSource(1).Range(int.MinValue, int.MinValue + 1));
        // The width here is 4,294,967,295, which overflows an int, so the span has to be computed
        // in a wider or unsigned type.
        Assert.InRange(new RandomSource(3).Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void Same_seed_gives_the_same_sequence_on_every_run()
    {
        var r = new RandomSource(12345);
        int[] first = Enumerable.Range(0, 6).Select(_ => r.Range(0, 1000)).ToArray();
        // Fixed expectation (checked against an independent PCG32 implementation): a change of
        // generator or seeding would silently change every seeded run.
        Assert.Equal(new[] { 328, 736, 782, 566, 146, 879 }, first);
        var again = new RandomSource(12345);
        Assert.Equal(first, Enumerable.Range(0, 6).Select(_ => again.Range(0, 1000)).ToArray());
        Assert.NotEqual(first, Enumerable.Range(0, 6).Select(_ => new RandomSource(12346).Range(0, 1000)).ToArray());
    }

    [Fact]
    public void Float_ranges_and_unit_sphere_stay_in_bounds()
    {
        var r = new RandomSource(99);
        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(r.Range(-1.5f, 2.5f), -1.5f, 2.5f);
            Assert.InRange(r.Value, 0f, 1f);
            Assert.True(r.InsideUnitSphere().SqrMagnitude <= 1f);
        }
    }
}

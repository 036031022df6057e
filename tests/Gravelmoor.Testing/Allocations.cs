namespace Gravelmoor.Testing;

/// <summary>Bytes a piece of work allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// The least of three rounds of <paramref name="work"/>: a one-off runtime allocation (tiering, type loading)
    /// can land on the thread under heavy machine load, while an allocation the work itself makes shows in every round.
    /// </summary>
    public static long LeastOfThree(Action work)
    {
        long least = long.MaxValue;
        for (int round = 0; round < 3 && least != 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}

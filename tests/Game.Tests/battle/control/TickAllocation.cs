using Main;

namespace Gravelmoor.Tests.Battle.Control;

/// <summary>What engine ticks allocate on this thread, for the allocation guards of the battle controllers.</summary>
internal static class TickAllocation
{
    /// <summary>
    /// Bytes allocated by <paramref name="ticks"/> TickPlay(0.2) calls, the least of three rounds: a runtime-internal
    /// allocation can land on this thread once under heavy machine load, while one the ticks make shows in every round.
    /// </summary>
    public static long LeastOfThreeRounds(int ticks)
    {
        long allocated = long.MaxValue;
        for (int round = 0; round < 3 && allocated != 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < ticks; i++)
            {
                MainGameEngine.TickPlay(0.2f);
            }

            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return allocated;
    }
}

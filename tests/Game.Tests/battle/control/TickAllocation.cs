using Gravelmoor.Testing;
using Main;

namespace Gravelmoor.Tests.Battle.Control;

/// <summary>What engine ticks allocate on this thread, for the allocation guards of the battle controllers.</summary>
internal static class TickAllocation
{
    /// <summary>Bytes allocated by <paramref name="ticks"/> TickPlay(0.2) calls, the least of three rounds.</summary>
    public static long LeastOfThreeRounds(int ticks) => Allocations.LeastOfThree(() =>
    {
        for (int i = 0; i < ticks; i++)
        {
            MainGameEngine.TickPlay(0.2f);
        }
    });
}

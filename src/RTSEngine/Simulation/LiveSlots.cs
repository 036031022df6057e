using System.Runtime.CompilerServices;

namespace RTSEngine.Simulation;

/// <summary>Walks a pool's slots to the next object the passes still serve: taken, in use and not ended.</summary>
internal static class LiveSlots
{
    /// <summary>The first live slot at or after <paramref name="from"/>, or −1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Next(Actor[] actors, bool[] used, int from)
    {
        for (int i = from; (uint)i < (uint)actors.Length && i < used.Length; i++)
        {
            if (used[i] && actors[i].Live)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The first slot at or after <paramref name="from"/> whose bullet is live, or −1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Next(BulletFlight[] flights, int from)
    {
        for (int i = from; (uint)i < (uint)flights.Length; i++)
        {
            if (flights[i].Live)
            {
                return i;
            }
        }
        return -1;
    }
}

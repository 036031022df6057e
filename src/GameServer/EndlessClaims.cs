using Gravelmoor.Data;
using Gravelmoor.Network;

namespace GameServer;

/// <summary>An endless run as the server credits it: the wave, the kills (the ranking's score), the play time in engine ticks, the gold.</summary>
internal sealed record CreditedRun(int Wave, int Kills, int PlayTicks, int Gold);

/// <summary>
/// Bounds an endless report by the timetable of the endless mode: no wave before the timetable brings it,
/// no more kills than the volleys spawned so far hold, and, when the time since the run's start is known,
/// no more engine ticks than the fastest game speed runs in that time.
/// </summary>
internal static class EndlessClaims
{
    // Earliest tick of each volley (0-based, wave by wave) up to the last credited wave.
    private static readonly int[] VolleyTicks = Timetable();

    /// <summary>The most engine ticks a run can have played in this real time, at the fastest game speed.</summary>
    public static long FastestTicks(TimeSpan elapsed) =>
        elapsed <= TimeSpan.Zero ? 0 : (long)(elapsed.TotalSeconds * EndlessSchedule.TicksPerSecond * EndlessSchedule.FastestSpeed);

    /// <summary>The tick at which the run's wave count first shows <paramref name="wave"/> (wave 1 from the start).</summary>
    public static int WaveReachedTick(int wave) =>
        wave <= 1 ? 0 : VolleyTicks[(Math.Min(wave, ServerTables.MaxEndlessWave) - 1) * EndlessSchedule.VolleysPerWave - 1];

    /// <summary>
    /// The report credited: the claimed wave within the waves the timetable reaches in <paramref name="ticks"/>
    /// (null: no time bound), the kills within the enemies spawned by then and by that wave, the play time
    /// between the wave's earliest tick and <paramref name="ticks"/>, the gold within what the credited kills pay.
    /// </summary>
    public static CreditedRun Credit(ReqInfiniteWaveGameOverContent claim, long? ticks)
    {
        long limit = ticks ?? long.MaxValue;
        int wave = Math.Min(ServerTables.BoundedWave(claim.lastWave), HighestWave(limit));
        int volleys = Math.Min(VolleysBy(limit), wave * EndlessSchedule.VolleysPerWave);
        int kills = Math.Clamp(claim.totalDiedEnemyCount, 0, volleys * EndlessSchedule.Paths);
        int earliest = WaveReachedTick(wave);
        int playTicks = (int)Math.Clamp(claim.playTimeSec, earliest, Math.Min(limit, int.MaxValue));
        int gold = Math.Clamp(claim.rewardGold, 0, ServerTables.EndlessGoldCap(wave, kills));
        return new CreditedRun(wave, kills, playTicks, gold);
    }

    /// <summary>The highest wave the timetable shows by this tick: one more than the waves whose five volleys have all come.</summary>
    private static int HighestWave(long ticks) => Math.Min(1 + VolleysBy(ticks) / EndlessSchedule.VolleysPerWave, ServerTables.MaxEndlessWave);

    /// <summary>The volleys spawned by this tick.</summary>
    private static int VolleysBy(long ticks)
    {
        int index = Array.BinarySearch(VolleyTicks, (int)Math.Min(ticks, int.MaxValue));
        return index >= 0 ? index + 1 : ~index;
    }

    private static int[] Timetable()
    {
        var ticks = new int[ServerTables.MaxEndlessWave * EndlessSchedule.VolleysPerWave];
        int first = EndlessSchedule.FirstVolleyTick;
        int wait = EndlessSchedule.FirstWaitTicks;
        for (int wave = 0; wave < ServerTables.MaxEndlessWave; wave++)
        {
            for (int v = 0; v < EndlessSchedule.VolleysPerWave; v++)
            {
                ticks[wave * EndlessSchedule.VolleysPerWave + v] = first + v * EndlessSchedule.VolleyGapTicks;
            }

            // After the last volley: one gap, then the wave's wait.
            first += EndlessSchedule.VolleysPerWave * EndlessSchedule.VolleyGapTicks + wait;
            wait = Math.Max(wait - EndlessSchedule.WaitCutTicks, EndlessSchedule.ShortestWaitTicks);
        }

        return ticks;
    }
}

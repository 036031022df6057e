namespace Gravelmoor.Data;

/// <summary>
/// The endless mode's timetable in engine ticks, shared by the battle that runs it and the server that
/// checks its reports: the first volley at <see cref="FirstVolleyTick"/>, five volleys a wave on five
/// paths <see cref="VolleyGapTicks"/> apart, then a wait that shrinks by <see cref="WaitCutTicks"/> a
/// wave from <see cref="FirstWaitTicks"/> down to <see cref="ShortestWaitTicks"/>.
/// </summary>
public static class EndlessSchedule
{
    public const int FirstVolleyTick = 800;
    public const int FirstWaitTicks = 800;
    public const int ShortestWaitTicks = 300;
    public const int WaitCutTicks = 12;
    public const int VolleyGapTicks = 45;
    public const int Paths = 5;
    public const int VolleysPerWave = 5;

    /// <summary>Engine ticks a second at speed ×1: ten engine steps a frame, one tick each 0.2 s of game time they add up.</summary>
    public const int TicksPerSecond = 50;

    /// <summary>The fastest game speed the battle offers (×2).</summary>
    public const int FastestSpeed = 2;

    /// <summary>Waves above this one pay gold as this one does.</summary>
    public const int GoldWaveCap = 120;

    /// <summary>
    /// The gold of one kill at this wave is a draw of <c>Range(From, Below)</c>: from w / 20 + 1 up to
    /// below w / 5 + 1, with w the wave up to <see cref="GoldWaveCap"/>; <c>From</c> when the two meet.
    /// </summary>
    public static (int From, int Below) KillGold(int wave)
    {
        int w = Math.Min(wave, GoldWaveCap);
        return (w / 20 + 1, w / 5 + 1);
    }

    /// <summary>The most gold one kill can pay at this wave.</summary>
    public static int MostKillGold(int wave)
    {
        (int from, int below) = KillGold(wave);
        return Math.Max(from, below - 1);
    }
}

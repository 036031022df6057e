namespace Gravelmoor.Bench;

/// <summary>
/// When a warm-up's timed blocks show optimised code: the runtime compiled nothing during the last block,
/// its mean agrees with the block before within <see cref="Agreement"/>, it has fallen well below the first
/// block's (to <see cref="Fall"/> of it at most), and at least <see cref="FloorSeconds"/> have passed. The
/// first block is the first in which nothing was compiled: it times the unoptimised code itself, which the
/// optimised code beats about twice over (a block that still compiles is slowed by the compiler). Agreeing
/// blocks alone are not enough: on a busy core the background compiler runs late, and blocks of the
/// unoptimised code agree with each other.
/// </summary>
internal sealed class WarmUpGate
{
    public const double Agreement = 0.03;
    public const double Fall = 2.0 / 3.0;
    public const double FloorSeconds = 4;

    private double _first = double.NaN;
    private double _last = double.NaN;

    /// <summary>The last block met every test but the floor time.</summary>
    public bool Steady { get; private set; }

    /// <summary>Takes one block (its mean time a call, the methods compiled during it, the seconds since the start); true when the warm-up may stop.</summary>
    public bool Add(double mean, long compiled, double elapsedSeconds)
    {
        if (double.IsNaN(_first) && compiled == 0)
        {
            _first = mean;
        }

        Steady = compiled == 0 && Math.Abs(mean - _last) <= Agreement * Math.Min(mean, _last) && mean <= Fall * _first;
        _last = mean;
        return Steady && elapsedSeconds >= FloorSeconds;
    }
}

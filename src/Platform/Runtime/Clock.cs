namespace Platform;

/// <summary>
/// Frame time of a host. The host is stepped with a fixed dt (tests, the headless runner);
/// <see cref="DeltaTime"/> is dt × <see cref="TimeScale"/>. The time scale is global to the
/// host and survives scene changes.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    /// <summary>Multiplier of game time; 0 freezes scaled time (updates still run with delta 0).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or positive.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame (the step's dt).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started, up to and including this frame.</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble { get; private set; }

    /// <summary>Real seconds since the host started, up to and including this frame.</summary>
    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double UnscaledTimeAsDouble { get; private set; }

    /// <summary>Number of the current frame: 0 before the first step, 1 during the first.</summary>
    public long FrameCount { get; private set; }

    // Frame times and wait lengths are floats: each carries a rounding of up to 2^-24 of its size, and a
    // sum of frames carries at most that of the sum. A deadline gives way by a few of those, relative to
    // the wait's length, so a wait that ends on a frame boundary ends in that frame and never a frame early.
    private const double FloatSumSlack = 1.0 / (1 << 21);

    /// <summary>The clock reading at which a wait of <paramref name="seconds"/> from <paramref name="now"/> is over.</summary>
    internal static double Deadline(double now, float seconds) => now + seconds - (1e-9 + Math.Abs((double)seconds) * FloatSumSlack);

    internal void BeginFrame(float dt)
    {
        if (float.IsNaN(dt) || dt < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "A frame's dt must be zero or positive.");
        }

        FrameCount++;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * _timeScale;
        TimeAsDouble += DeltaTime;
        UnscaledTimeAsDouble += dt;
    }
}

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

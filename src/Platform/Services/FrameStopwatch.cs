namespace Platform.Services;

/// <summary>
/// Measures real (unscaled) host time between frames, in place of a machine stopwatch, so
/// that measured durations are the same on every run.
/// </summary>
public sealed class FrameStopwatch
{
    private readonly Clock _clock;
    private double _startedAt;
    private double _accumulated;

    public FrameStopwatch(Clock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
    }

    public bool IsRunning { get; private set; }

    public TimeSpan Elapsed => TimeSpan.FromSeconds(_accumulated + (IsRunning ? _clock.UnscaledTimeAsDouble - _startedAt : 0d));

    public long ElapsedMilliseconds => (long)Elapsed.TotalMilliseconds;

    public static FrameStopwatch StartNew(Clock clock)
    {
        var s = new FrameStopwatch(clock);
        s.Start();
        return s;
    }

    public void Start()
    {
        if (!IsRunning)
        {
            _startedAt = _clock.UnscaledTimeAsDouble;
            IsRunning = true;
        }
    }

    public void Stop()
    {
        if (IsRunning)
        {
            _accumulated += _clock.UnscaledTimeAsDouble - _startedAt;
            IsRunning = false;
        }
    }

    public void Reset()
    {
        _accumulated = 0d;
        IsRunning = false;
    }

    public void Restart()
    {
        Reset();
        Start();
    }
}

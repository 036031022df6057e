namespace Platform.Services;

/// <summary>The date and time of day; injected so that nothing reads the machine clock directly.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }

    /// <summary>Local time of the device.</summary>
    DateTime Now { get; }
}

/// <summary>The machine's clock; the one place that reads it.</summary>
public sealed class SystemWallClock : IWallClock
{
#pragma warning disable RS0030 // The single real-clock implementation.
    public DateTime UtcNow => DateTime.UtcNow;

    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}

/// <summary>A clock that only moves when told to; for tests and deterministic runs.</summary>
public sealed class ManualWallClock : IWallClock
{
    public ManualWallClock(DateTime utcNow, TimeSpan? localOffset = null)
    {
        UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        LocalOffset = localOffset ?? TimeSpan.Zero;
    }

    public DateTime UtcNow { get; set; }

    public TimeSpan LocalOffset { get; set; }

    public DateTime Now => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);

    public void Advance(TimeSpan by) => UtcNow += by;
}

namespace Platform;

/// <summary>Something a routine can wait for: a bundle load, an HTTP request.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    float Progress { get; }
}

/// <summary>Resume after this many seconds of scaled time (blocked while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after this many real seconds, regardless of the time scale.</summary>
public sealed class WaitUnscaledSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume at the end of the frame, after late updates and before layout and destroys.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resume in the first routine phase in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resume in the first routine phase in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

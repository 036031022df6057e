namespace Platform.Device;

/// <summary>The answer of the advertising-id query: the id, whether tracking is allowed, and an error text ("" when none).</summary>
public sealed record AdvertisingIdAnswer(string Id, bool TrackingEnabled, string Error);

/// <summary>The device's advertising identifier.</summary>
public interface IAdvertisingId
{
    /// <summary>Asks for the id; the answer may come later and on any thread, or never.</summary>
    void Request(Action<AdvertisingIdAnswer> answer);
}

/// <summary>Headless stand-in: answers with its scripted answer after a delay on the host's clock, or never.</summary>
public sealed class ScriptedAdvertisingId(Host host) : IAdvertisingId
{
    public const string ZeroId = "00000000-0000-0000-0000-000000000000";

    /// <summary>The scripted answer; null never answers.</summary>
    public AdvertisingIdAnswer? Answer { get; set; } = new("", false, "No advertising id on this device.");

    /// <summary>Seconds of the host's clock before the answer.</summary>
    public double DelaySeconds { get; set; }

    /// <summary>Answers from a pool thread, as a device may.</summary>
    public bool AnswerOnPoolThread { get; set; }

    public int Requests { get; private set; }

    public static ScriptedAdvertisingId WithId(Host host, string id) => new(host) { Answer = new AdvertisingIdAnswer(id, true, "") };

    public void Request(Action<AdvertisingIdAnswer> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        Requests++;
        if (Answer is not { } scripted)
        {
            return;
        }

        DeviceTimers.Of(host).After(DelaySeconds, () =>
        {
            if (AnswerOnPoolThread)
            {
                Task.Run(() => answer(scripted));
            }
            else
            {
                answer(scripted);
            }
        });
    }
}

/// <summary>The push-notification service.</summary>
public interface IPushNotifications
{
    /// <summary>Switches the automatic registration of the device's push token on or off.</summary>
    void SetAutoTokenRegistration(bool enabled);
}

/// <summary>Headless stand-in: records the switch (no token goes anywhere).</summary>
public sealed class RecordingPushNotifications : IPushNotifications
{
    public bool AutoTokenRegistration { get; private set; }

    public int Calls { get; private set; }

    public void SetAutoTokenRegistration(bool enabled)
    {
        AutoTokenRegistration = enabled;
        Calls++;
    }
}

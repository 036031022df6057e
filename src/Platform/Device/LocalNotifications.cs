namespace Platform.Device;

/// <summary>The small icons the platform offers for a reminder.</summary>
public enum NotificationIcon
{
    /// <summary>The application's default small icon.</summary>
    Default = 0,

    /// <summary>The platform's heart-shaped small icon.</summary>
    Heart = 1,

    Star = 2,

    Bell = 3,
}

/// <summary>One local reminder to deliver after <see cref="Delay"/> (a negative delay means it is already due).</summary>
public sealed record LocalNotification(
    int Id,
    TimeSpan Delay,
    string Title,
    string Text,
    string Ticker,
    bool Sound,
    bool Vibrate,
    bool Lights,
    NotificationIcon SmallIcon,
    Color SmallIconTint,
    string LargeIcon);

/// <summary>The device's local notifications of this application.</summary>
public interface ILocalNotifications
{
    /// <summary>Schedules a reminder; a reminder with the same id replaces the earlier one.</summary>
    void Schedule(LocalNotification notification);

    /// <summary>Cancels every scheduled reminder of the application.</summary>
    void CancelAll();
}

/// <summary>
/// Headless stand-in: keeps the scheduled reminders in memory, in scheduling order, and a log of every call.
/// A negative delay is kept as given (the device would deliver such a reminder at once).
/// </summary>
public sealed class RecordingLocalNotifications : ILocalNotifications
{
    private readonly List<LocalNotification> _scheduled = [];
    private readonly List<string> _calls = [];

    /// <summary>The reminders scheduled and not cancelled.</summary>
    public IReadOnlyList<LocalNotification> Scheduled => _scheduled;

    /// <summary>Every call in order: "Schedule {id}" or "CancelAll".</summary>
    public IReadOnlyList<string> Calls => _calls;

    public void Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        _scheduled.RemoveAll(n => n.Id == notification.Id);
        _scheduled.Add(notification);
        _calls.Add("Schedule " + notification.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void CancelAll()
    {
        _scheduled.Clear();
        _calls.Add("CancelAll");
    }
}

using Platform.Device;

/// <summary>The device's local notifications as the account schedules its reminders through them.</summary>
public static class LocalReminders
{
    /// <summary>The device service; the start-up sets the real one, headless runs keep the recorder.</summary>
    public static ILocalNotifications Service { get; set; } = new RecordingLocalNotifications();
}

/*
 * Checks the notification recorder through its interface: it holds the reminders still scheduled,
 * keyed by id, beside a separate history of calls that cancelling does not clear.
 */
using Platform.Device;

namespace Platform.Tests.Device;

public class LocalNotificationsTests
{
    private static LocalNotification Reminder(int id, double hours) => new(
        id, TimeSpan.FromHours(hours), "Free chest", "Open it now", "Ticker", Sound: true, Vibrate: true, Lights: true,
        NotificationIcon.Heart, Color.White, "app_icon");

    [Fact]
    public void Recorder_keeps_scheduled_reminders_replaces_by_id_and_cancels_all()
    {
        ILocalNotifications notifications = new RecordingLocalNotifications();
        var recorder = (RecordingLocalNotifications)notifications;

        notifications.Schedule(Reminder(1, 12));
        notifications.Schedule(Reminder(2, -1.5));
        notifications.Schedule(Reminder(1, 6));

        // Scheduling id 1 again drops its 12-hour entry and adds the 6-hour one at the end, so 2
        // now comes first.
        Assert.Equal([2, 1], recorder.Scheduled.Select(n => n.Id));
        // A negative delay is kept as given, neither refused nor raised to zero.
        Assert.Equal(TimeSpan.FromHours(-1.5), recorder.Scheduled[0].Delay);
        Assert.Equal(TimeSpan.FromHours(6), recorder.Scheduled[1].Delay);
        Assert.Equal("app_icon", recorder.Scheduled[1].LargeIcon);

        notifications.CancelAll();
        notifications.Schedule(Reminder(3, 1));

        Assert.Equal([3], recorder.Scheduled.Select(n => n.Id));
        Assert.Equal(["Schedule 1", "Schedule 2", "Schedule 1", "CancelAll", "Schedule 3"], recorder.Calls);
    }
}

using Platform;
using Platform.Device;
using Platform.Services;

/// <summary>
/// The free-reward clocks of the account: energy recharge and the waits of the normal chest, the free
/// energy and the unique chest, with their local reminders. Times come from the host's wall clock.
/// </summary>
public partial class UserInfo
{
    public const int ThunderChargeSeconds = 3600;

    /// <summary>Energy at which charging stops.</summary>
    public const int ThunderChargeLimit = 5;

    public static readonly TimeSpan FreeNormalGachaWait = TimeSpan.FromHours(12);
    public static readonly TimeSpan FreeThunderWait = TimeSpan.FromHours(6);
    public static readonly TimeSpan FreeUniqueGachaWait = TimeSpan.FromDays(3);

    /// <summary>Time left reported for a start text that cannot be read: the wait counts as passed.</summary>
    internal static readonly TimeSpan UnreadableStartTimeLeft = TimeSpan.FromSeconds(-1);

    private const string ReminderTitleKR = "브램블가드";
    private const string ReminderTitle = "Brambleguard";
    private const string ChestTextKR = "무료 보물상자가 기다리고 있습니다!";
    private const string ChestText = "A free treasure box is waiting!";
    private const string ThunderTextKR = "무료 이용권을 충전하세요!";
    private const string ThunderText = "Charge your free pass!";

    private static IWallClock Clock => Host.RequireCurrent().WallClock;

    /// <summary>Stamps the server's charge count with the current time.</summary>
    public void setThunderInfo(int elapsedTime)
    {
        thunderChargeElapsedTimeSrc = elapsedTime;
        startChargeTime = Clock.UtcNow;
        thunderChargeTimeSrc = ThunderChargeSeconds;
    }

    /// <summary>
    /// Brings the charge count up to now: adds the whole seconds since it was stamped, grants at most one
    /// unit per call, and clears the count once the energy is full. The stamp moves on by the seconds
    /// counted, so a second call without a new stamp (the lobby reopened) does not count them again.
    /// </summary>
    public void setChargeThunderTimer()
    {
        if (startChargeTime != default)
        {
            long seconds = (long)(Clock.UtcNow - startChargeTime).TotalSeconds;
            thunderChargeElapsedTimeSrc = (int)Math.Clamp(thunderChargeElapsedTimeSrc + seconds, int.MinValue, int.MaxValue);
            startChargeTime = startChargeTime.AddSeconds(seconds);
        }

        if (thunderChargeElapsedTimeSrc >= thunderChargeTimeSrc)
        {
            thunderChargeElapsedTimeSrc -= thunderChargeTimeSrc;
            thunder++;
        }

        if (thunder >= ThunderChargeLimit)
        {
            thunderChargeElapsedTimeSrc = 0;
        }
    }

    public TimeSpan getFreeNormalGachaTime() => TimeLeft(ref freeNormalGachaTime, FreeNormalGachaWait, nameof(freeNormalGachaTime));

    public TimeSpan getFreeThunderTime() => TimeLeft(ref freeThunderTime, FreeThunderWait, nameof(freeThunderTime));

    public TimeSpan getFreeUniqueGachaTime() => TimeLeft(ref freeUniqueGachaTime, FreeUniqueGachaWait, nameof(freeUniqueGachaTime));

    /// <summary>Marks each reward whose wait has passed as free; never takes a free reward back.</summary>
    public void calculateFreeTime()
    {
        if (getFreeNormalGachaTime() < TimeSpan.Zero)
        {
            freeNormalCount = 1;
        }

        if (getFreeThunderTime() < TimeSpan.Zero)
        {
            freeThunderCount = 1;
        }

        if (getFreeUniqueGachaTime() < TimeSpan.Zero)
        {
            freeUniqueCount = 1;
        }
    }

    public void registerAllLoaclNotification()
    {
        Reminders.CancelAll();
        registerFreeNomalGachaNoti();
        registerFreeUniqueGachaNoti();
        registerFreeThunderNoti();
    }

    public void registerFreeNomalGachaNoti()
    {
        if (freeNormalCount > 0)
        {
            return;
        }

        ScheduleReminder(getFreeNormalGachaTime(), ChestTextKR, ChestText);
    }

    public void registerFreeUniqueGachaNoti()
    {
        if (freeUniqueCount > 0)
        {
            return;
        }

        ScheduleReminder(getFreeUniqueGachaTime(), ChestTextKR, ChestText);
    }

    public void registerFreeThunderNoti()
    {
        if (freeThunderCount > 0 || thunder > ThunderChargeLimit - 1)
        {
            return;
        }

        ScheduleReminder(getFreeThunderTime(), ThunderTextKR, ThunderText);
    }

    /// <summary>Schedules a reminder in Korean on a Korean device, in English on any other.</summary>
    private void ScheduleReminder(TimeSpan timeLeft, string koreanText, string text)
    {
        bool korean = IsKoreanSystem();
        ScheduleCustom(timeLeft, korean ? ReminderTitleKR : ReminderTitle, korean ? koreanText : text);
    }

    /// <summary>Hands one reminder to the device; a negative delay means it is due already.</summary>
    public void ScheduleCustom(TimeSpan time, string title, string message)
    {
        int id = Host.RequireCurrent().Random.Range(0, int.MaxValue);
        Reminders.Schedule(new LocalNotification(
            id, time, title, message, "Ticker",
            Sound: true, Vibrate: true, Lights: true,
            NotificationIcon.Heart, Color.White, "app_icon"));
    }

    /// <summary>
    /// The device's local notifications, a system of the host; the device start-up sets the real one,
    /// a headless host gets the recording stand-in.
    /// </summary>
    private static ILocalNotifications Reminders =>
        Host.RequireCurrent().Systems.GetOrCreate<ILocalNotifications>(_ => new RecordingLocalNotifications());

    private static bool IsKoreanSystem() => Host.RequireCurrent().Application.SystemLanguage == SystemLanguage.Korean;

    /// <summary>
    /// Time left of a wait from its start text; an empty text starts the wait now. A text that cannot be
    /// read counts as a passed wait (logged), so the reward is not withheld and nothing throws.
    /// </summary>
    private static TimeSpan TimeLeft(ref string startText, TimeSpan wait, string field)
    {
        DateTime now = Clock.UtcNow;
        if (string.IsNullOrEmpty(startText))
        {
            startText = RewardTimes.Write(now);
        }

        if (!RewardTimes.TryRead(startText, out DateTime start))
        {
            Debug.LogWarning("Unreadable start time in " + field + ", the wait counts as passed: " + startText);
            return UnreadableStartTimeLeft;
        }

        // In ticks, so a start text near the end of the calendar cannot overflow.
        return TimeSpan.FromTicks(start.Ticks + wait.Ticks - now.Ticks);
    }
}

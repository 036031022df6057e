/*
 * Checks the account's time-based rewards against a clock that moves only when a test advances it.
 * One group covers the energy recharge, where setThunderInfo supplies the count and
 * setChargeThunderTimer adds the elapsed seconds. Another covers the free-reward waits, which are
 * computed from stored start texts and turned into counts by calculateFreeTime. The last group
 * records the local notifications that the account schedules from those same waits and counts.
 */
using Gravelmoor.Game.Tests.Account;
using Platform;
using Platform.Device;
using Platform.Services;

namespace Gravelmoor.Game.Tests.Timers;

public class RewardTimerTests
{
    private static readonly DateTime At10 = new(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A unit costs 3600 seconds: 3500 + 120 = 3620 grants one and keeps 20. Only one unit is
    /// granted per call, so 12600 seconds leave 9000 on the counter. Reaching 3600 exactly is
    /// enough. With 5 or more units nothing is charged and the counter drops to 0.
    /// </summary>
    [Theory]
    [InlineData(3500, 120, 0, 20, 1)]
    [InlineData(0, 3 * 3600 + 1800, 2, 9000, 3)]
    [InlineData(3000, 600, 4, 0, 5)]
    [InlineData(100, 59, 1, 159, 1)]
    [InlineData(100, 0, 6, 0, 6)]
    [InlineData(100, 59, 5, 0, 5)]
    public void Recharge_adds_whole_elapsed_seconds_and_grants_at_most_one_unit(int count, int secondsLater, int thunder, int expectedCount, int expectedThunder)
    {
        using var host = new AccountHost(At10);
        var account = new UserInfo { thunder = thunder };
        account.setThunderInfo(count);
        // The extra 900 ms must not count: 120.9 seconds add 120.
        host.Clock.Advance(TimeSpan.FromSeconds(secondsLater) + TimeSpan.FromMilliseconds(900));

        account.setChargeThunderTimer();

        Assert.Equal((expectedCount, expectedThunder, 3600), (account.thunderChargeElapsedTimeSrc, account.thunder, account.thunderChargeTimeSrc));
    }

    [Fact]
    public void A_second_fold_without_a_new_stamp_counts_only_the_seconds_since_the_first()
    {
        using var host = new AccountHost(At10);
        var account = new UserInfo { thunder = 2 };
        account.setThunderInfo(100);
        host.Clock.Advance(TimeSpan.FromSeconds(100));

        account.setChargeThunderTimer();
        // No time has passed since the previous call, so this one must add nothing. If the first
        // call did not move its reference time, the 100 seconds would be added twice and give 300.
        account.setChargeThunderTimer();
        Assert.Equal(200, account.thunderChargeElapsedTimeSrc);

        host.Clock.Advance(TimeSpan.FromSeconds(30));
        account.setChargeThunderTimer();
        Assert.Equal(230, account.thunderChargeElapsedTimeSrc);
    }

    [Fact]
    public void Waits_count_from_their_start_texts_and_passed_waits_make_rewards_free()
    {
        using var host = new AccountHost(At10);
        var account = new UserInfo
        {
            freeNormalGachaTime = RewardTimes.Write(At10 - TimeSpan.FromHours(12) - TimeSpan.FromMinutes(5)),
            freeThunderTime = "2026-03-01T08:00:00+02:00",
            freeUniqueGachaTime = "",
            freeUniqueCount = 1,
        };

        // The wait is 12 hours and began 12 hours and 5 minutes ago, so the time left is negative
        // instead of stopping at zero.
        Assert.Equal(TimeSpan.FromMinutes(-5), account.getFreeNormalGachaTime());
        // The offset counts: 08:00+02:00 is 06:00 UTC, 4 hours ago, which leaves 2 of the 6 hours.
        Assert.Equal(TimeSpan.FromHours(2), account.getFreeThunderTime());
        // An empty start text begins the wait now. This call also writes the start time that the
        // next line reads, so the order of the two matters.
        Assert.Equal(TimeSpan.FromDays(3), account.getFreeUniqueGachaTime());
        Assert.Equal("2026-03-01T10:00:00.0000000Z", account.freeUniqueGachaTime);

        account.calculateFreeTime();

        // The unique count stays 1 although its wait has just begun: calculateFreeTime does not
        // take back a reward that is already free.
        Assert.Equal((1, 0, 1), (account.freeNormalCount, account.freeThunderCount, account.freeUniqueCount));
    }

    /// <summary>
    /// Unlike an empty text, an unreadable one does not start a new wait. The reward becomes free
    /// and the stored text is left as it was.
    /// </summary>
    [Theory]
    [InlineData("not a date")]
    [InlineData("31/31/2026 25:00")]
    public void An_unreadable_start_text_counts_as_a_passed_wait(string text)
    {
        using var host = new AccountHost(At10);
        var account = new UserInfo { freeNormalGachaTime = text };

        Assert.True(account.getFreeNormalGachaTime() < TimeSpan.Zero);
        account.calculateFreeTime();
        Assert.Equal(1, account.freeNormalCount);
        Assert.Equal(text, account.freeNormalGachaTime);
    }

    [Fact]
    public void A_start_text_at_the_end_of_the_calendar_does_not_fail()
    {
        using var host = new AccountHost(At10);
        // Adding the three-day wait to this start would go beyond DateTime.MaxValue, where
        // DateTime arithmetic throws.
        var account = new UserInfo { freeUniqueGachaTime = "9999-12-31T23:59:59Z" };

        Assert.True(account.getFreeUniqueGachaTime() > TimeSpan.FromDays(365));
    }

    [Fact]
    public void All_reminders_are_cancelled_then_scheduled_with_the_time_left_even_when_negative()
    {
        using var host = new AccountHost(At10);
        var reminders = new RecordingLocalNotifications();
        // The recorder must be in place before the account registers its reminders, or the calls
        // would not reach it.
        host.Host.Systems.Set<ILocalNotifications>(reminders);
        var account = new UserInfo
        {
            thunder = 2,
            freeNormalGachaTime = RewardTimes.Write(At10 - TimeSpan.FromHours(13)),
            freeThunderTime = RewardTimes.Write(At10 - TimeSpan.FromHours(1)),
        };

        account.registerAllLoaclNotification();

        Assert.Equal("CancelAll", reminders.Calls[0]);
        // One cancel and three schedules.
        Assert.Equal(4, reminders.Calls.Count);
        // The order is normal box, unique box, energy: 12 - 13 = -1 hour, the full 3 days for a
        // wait without a start text, and 6 - 1 = 5 hours.
        Assert.Equal([TimeSpan.FromHours(-1), TimeSpan.FromDays(3), TimeSpan.FromHours(5)], reminders.Scheduled.Select(n => n.Delay));
        Assert.Equal(["A free treasure box is waiting!", "A free treasure box is waiting!", "Charge your free pass!"], reminders.Scheduled.Select(n => n.Text));
        Assert.All(reminders.Scheduled, n =>
        {
            Assert.Equal(("Brambleguard", "Ticker", "app_icon", NotificationIcon.Heart, Color.White), (n.Title, n.Ticker, n.LargeIcon, n.SmallIcon, n.SmallIconTint));
            Assert.True(n.Sound && n.Vibrate && n.Lights);
            Assert.InRange(n.Id, 0, int.MaxValue - 1);
        });
    }

    /// <summary>
    /// A reward that is already free drops its own reminder. The energy reminder is also dropped at
    /// 5 units, the level where recharging stops, but 4 units still get one.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 0, 1)]
    [InlineData(1, 1, 1, 0, 0)]
    [InlineData(0, 0, 1, 0, 2)]
    [InlineData(0, 0, 0, 5, 2)]
    [InlineData(0, 0, 0, 4, 3)]
    public void Free_rewards_and_full_energy_get_no_reminder(int freeNormal, int freeUnique, int freeThunder, int thunder, int expected)
    {
        using var host = new AccountHost(At10);
        var reminders = new RecordingLocalNotifications();
        host.Host.Systems.Set<ILocalNotifications>(reminders);
        var account = new UserInfo { freeNormalCount = freeNormal, freeUniqueCount = freeUnique, freeThunderCount = freeThunder, thunder = thunder };

        account.registerAllLoaclNotification();

        Assert.Equal(expected, reminders.Scheduled.Count);
    }

    [Fact]
    public void A_korean_device_gets_korean_reminders()
    {
        using var host = new AccountHost(At10, SystemLanguage.Korean);
        var reminders = new RecordingLocalNotifications();
        host.Host.Systems.Set<ILocalNotifications>(reminders);
        var account = new UserInfo { freeNormalCount = 1, freeUniqueCount = 1 };

        // Registers just the energy reminder, so a single entry is expected; its title and its
        // text both follow the device language.
        account.registerFreeThunderNoti();

        LocalNotification reminder = Assert.Single(reminders.Scheduled);
        Assert.Equal(("브램블가드", "무료 이용권을 충전하세요!"), (reminder.Title, reminder.Text));
    }
}

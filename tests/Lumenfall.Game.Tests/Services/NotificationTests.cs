/*
 * Checks the daily reminders from scheduling to display, by moving a manual clock and switching
 * the application's focus. Losing focus schedules three reminders, at 10:00, 14:00 and 19:00;
 * stepping the host while unfocused hands over those that are due; regaining focus cancels them.
 * Start must run first in these tests, because it boots the services and puts a recorder in place
 * of the desktop notifier. The last two tests go without it: one opens the service directly on a
 * damaged file, the other calls the date arithmetic alone.
 */
using Lumenfall.Game.Services.Notifications;

namespace Lumenfall.Game.Tests.Services;

public sealed class NotificationTests : ServiceTestBase
{
    /// <summary>
    /// Keeps each notification as one "title|text|icon" string and reports success, so tests can
    /// compare what was shown and in which order.
    /// </summary>
    private sealed class DesktopRecorder : IDesktopNotifier
    {
        public List<string> Shown { get; } = new();

        public bool Show(string title, string text, string icon)
        {
            Shown.Add($"{title}|{text}|{icon}");
            return true;
        }
    }

    private readonly DesktopRecorder desktop = new();

    private LocalNotificationService Notifications => Services.Notifications;

    /// <summary>
    /// The clock is set before booting, so the services start at the test's own time. The notifier
    /// can be replaced only after Boot has created the service.
    /// </summary>
    private void Start(DateTime at)
    {
        Host.Clock.Now = at;
        Boot();
        Notifications.Notifier = desktop;
        AndroidNotificationSender.Init(Host.World);
        Host.Step();
    }

    /// <summary>
    /// Sorted by id, so the result does not depend on the order in which the service stores its
    /// entries. A part such as "1:14 10:00:00" reads as id, day and time.
    /// </summary>
    private string FireTimes() => string.Join(" ", Notifications.Scheduled.OrderBy(n => n.Id).Select(n => $"{n.Id}:{n.FireTime:dd HH:mm:ss}"));

    // leaving at (day 14 of the month) | ids and fire times scheduled
    [Theory]
    [InlineData("09:59:00", "1:14 10:00:00 2:14 14:00:00 3:14 19:00:00")]
    [InlineData("10:00:00", "1:14 10:00:00 2:14 14:00:00 3:14 19:00:00")]
    [InlineData("10:01:00", "1:15 10:00:00 2:14 14:00:00 3:14 19:00:00")]
    [InlineData("20:00:00", "1:15 10:00:00 2:15 14:00:00 3:15 19:00:00")]
    [InlineData("23:59:59", "1:15 10:00:00 2:15 14:00:00 3:15 19:00:00")]
    public void LeavingTheApp_SchedulesTheThreeDailyReminders(string leaveAt, string expected)
    {
        Start(new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Local));
        Host.Clock.Now = DateTime.Parse("2026-03-14 " + leaveAt, System.Globalization.CultureInfo.InvariantCulture);

        Services.AppState.SetFocus(false);

        // A reminder due at the very moment of leaving still counts for that day: leaving at
        // 10:00:00 gives 1:14, leaving at 10:01:00 gives 1:15.
        Assert.Equal(expected, FireTimes());
        Assert.All(Notifications.Scheduled, n => Assert.Equal(TimeSpan.FromDays(1), n.Repeat));
        Assert.Equal(["icon_0", "icon_1", "icon_2"], Notifications.Scheduled.OrderBy(n => n.Id).Select(n => n.LargeIcon));
        var channel = Notifications.Channel!;
        Assert.Equal(("channel_id", "Default Channel", "Generic notifications", 4), (channel.Id, channel.Name, channel.Description, channel.Importance));
        Assert.False(channel.EnableVibration);
    }

    [Fact]
    public void ComingBack_CancelsEverything_AndLeavingAgainSchedulesFreshIds()
    {
        Start(new DateTime(2026, 3, 14, 9, 0, 0, DateTimeKind.Local));
        Services.AppState.SetFocus(false);
        Services.AppState.SetFocus(true);
        Assert.Empty(Notifications.Scheduled);
        Assert.Empty(AndroidNotificationSender._notificationInfos);

        Host.Clock.Now = new DateTime(2026, 3, 14, 15, 0, 0, DateTimeKind.Local);
        Services.AppState.SetFocus(false);
        // At 15:00 the first two times have passed and move to the 15th, while 19:00 is still
        // ahead on the 14th.
        Assert.Equal("1:15 10:00:00 2:15 14:00:00 3:14 19:00:00", FireTimes());
        // The counter holds the next free id. It is 4 after ids 1 to 3, and would be 7 had the
        // return to the application not reset it.
        Assert.Equal(4, AndroidNotificationSender._notificationId);

        // The schedule is kept in the data folder, so a service opened on it finds the same three.
        var reopened = new LocalNotificationService(DataDir);
        Assert.Equal(3, reopened.Scheduled.Count);
    }

    [Fact]
    public void WhileUnfocused_DueRemindersReachTheDesktop_AcrossMidnight_AndNeverWhileFocused()
    {
        Start(new DateTime(2026, 3, 14, 18, 0, 0, DateTimeKind.Local));
        Services.AppState.SetFocus(false);

        Host.Clock.Now = new DateTime(2026, 3, 14, 19, 0, 1, DateTimeKind.Local);
        Host.Step();
        Assert.Equal(["Daily surprise|🔥Relax and have an audio-visual feast🔥|icon_2"], desktop.Shown);

        // Past midnight into the next morning: the 10:00 reminder of the 15th, once, and 19:00 moved on a day.
        Host.Clock.Now = new DateTime(2026, 3, 15, 10, 0, 0, DateTimeKind.Local);
        Host.Step();
        // The second step at the same time shows that a reminder already delivered is not
        // delivered again.
        Host.Step();
        Assert.Equal(2, desktop.Shown.Count);
        Assert.Contains("Let your fingers dance", desktop.Shown[1], StringComparison.Ordinal);
        // Reminder 1 fired at exactly 10:00 and moved on to the 16th. Reminder 2 was scheduled
        // after 14:00 on the 14th, so it is still waiting for the 15th.
        Assert.Equal("1:16 10:00:00 2:15 14:00:00 3:15 19:00:00", FireTimes());

        Services.AppState.SetFocus(true);
        // Both the 14:00 and the 19:00 reminder would be due by now, so an unchanged count proves
        // the cancelling.
        Host.Clock.Now = new DateTime(2026, 3, 15, 19, 30, 0, DateTimeKind.Local);
        Host.Step();
        Assert.Equal(2, desktop.Shown.Count);
    }

    [Fact]
    public void TheNotificationThatOpenedTheApp_LeavesTheShade_WhenTheAppIsFocused()
    {
        Start(new DateTime(2026, 3, 14, 9, 0, 0, DateTimeKind.Local));
        Services.AppState.SetFocus(false);
        Host.Clock.Now = new DateTime(2026, 3, 14, 14, 0, 0, DateTimeKind.Local);
        Host.Step();
        // One step delivers both reminders that fell due since 9:00, not just the latest.
        Assert.Equal([1, 2], Notifications.Displayed.Order());

        // Has to be set before focus returns, since gaining focus is what takes this id out of the
        // displayed ones. Reminder 1 stays in the shade.
        Notifications.LastNotificationIntent = 2;
        Services.AppState.SetFocus(true);

        Assert.Equal([1], Notifications.Displayed);
        Assert.Empty(Notifications.Scheduled);
    }

    /// <summary>
    /// The sound fields of one entry, left without the closing brace so that a row can append a bad
    /// repeat or a second id of the wrong type.
    /// </summary>
    private const string GOOD = "{\"id\":1,\"channelId\":\"c\",\"title\":\"t\",\"text\":\"x\",\"smallIcon\":\"\",\"largeIcon\":\"\",\"fireTime\":\"2026-03-14T09:00:00\"";

    // A schedule that cannot be read is kept aside under a dated name and the player is told; the service starts empty.
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"scheduled\":[" + GOOD + ",\"repeatSeconds\":9223372036854775807}]}")]
    [InlineData("{\"scheduled\":[" + GOOD + ",\"repeatSeconds\":-9223372036854775808}]}")]
    [InlineData("{\"scheduled\":[" + GOOD + ",\"repeatSeconds\":0}]}")]
    [InlineData("{\"scheduled\":[{\"id\":1,\"channelId\":\"c\",\"title\":\"t\",\"text\":\"x\",\"smallIcon\":\"\",\"largeIcon\":\"\",\"fireTime\":null}]}")]
    [InlineData("{\"scheduled\":[" + GOOD + ",\"id\":\"one\"}]}")]
    [InlineData("{\"scheduled\":{}}")]
    [InlineData("{\"displayed\":[1.5]}")]
    [InlineData("{\"channel\":{\"id\":\"c\"}}")]
    public void ADamagedSchedule_IsKeptAside_AndThePlayerIsTold(string text)
    {
        Directory.CreateDirectory(DataDir);
        var path = Path.Combine(DataDir, LocalNotificationService.FILE_NAME);
        // The file must be there before the service is constructed, because the constructor reads
        // it.
        File.WriteAllText(path, text);
        var notices = new PlayerNotices();
        using var log = Log.Capture();
        var service = new LocalNotificationService(DataDir, null, new ManualClock(new DateTime(2026, 3, 14, 8, 0, 0)), notices);
        Assert.Empty(service.Scheduled);
        Assert.Null(service.Channel);
        Assert.False(File.Exists(path));
        // The suffix comes from the manual clock, 08:00:00 on 14 March 2026, and the text is kept
        // unchanged.
        Assert.Equal(text, File.ReadAllText(path + ".broken-20260314-080000"));
        Assert.Contains("reminder schedule", Assert.Single(notices.Posted), StringComparison.Ordinal);
    }

    [Fact]
    public void RepeatFarBehind_MovesOnInOneStepAndOnePastTheCalendarIsDropped()
    {
        var now = new DateTime(2026, 3, 14, 12, 0, 30);
        // More than 800 million one-second repeats lie between the two dates, so stepping through
        // them singly would stall. The result is strictly later than now: 12:00:30 is itself a
        // repeat time, yet 12:00:31 is returned.
        Assert.Equal(new DateTime(2026, 3, 14, 12, 0, 31), LocalNotificationService.NextAfter(new DateTime(2000, 1, 1), TimeSpan.FromSeconds(1), now));
        Assert.Equal(new DateTime(2026, 3, 15, 9, 0, 0), LocalNotificationService.NextAfter(new DateTime(2026, 3, 10, 9, 0, 0), TimeSpan.FromDays(1), now));
        // The start lies behind now, but adding 366 days would exceed what DateTime can hold, so
        // the answer is null and not an exception.
        Assert.Null(LocalNotificationService.NextAfter(DateTime.MaxValue.AddDays(-1), TimeSpan.FromDays(366), DateTime.MaxValue.AddHours(-1)));
    }
}

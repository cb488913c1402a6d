using Lumenfall.Game.Services.Notifications;

namespace Lumenfall.Game.Tests.Services;

public sealed class NotificationTests : ServiceTestBase
{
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

    private void Start(DateTime at)
    {
        Host.Clock.Now = at;
        Boot();
        Notifications.Notifier = desktop;
        AndroidNotificationSender.Init(Host.World);
        Host.Step();
    }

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
        Assert.Equal("1:15 10:00:00 2:15 14:00:00 3:14 19:00:00", FireTimes());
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
        Host.Step();
        Assert.Equal(2, desktop.Shown.Count);
        Assert.Contains("Let your fingers dance", desktop.Shown[1], StringComparison.Ordinal);
        Assert.Equal("1:16 10:00:00 2:15 14:00:00 3:15 19:00:00", FireTimes());

        Services.AppState.SetFocus(true);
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
        Assert.Equal([1, 2], Notifications.Displayed.Order());

        Notifications.LastNotificationIntent = 2;
        Services.AppState.SetFocus(true);

        Assert.Equal([1], Notifications.Displayed);
        Assert.Empty(Notifications.Scheduled);
    }

    [Fact]
    public void ADamagedSchedule_IsKeptAside()
    {
        Directory.CreateDirectory(DataDir);
        var path = Path.Combine(DataDir, LocalNotificationService.FILE_NAME);
        File.WriteAllText(path, "{ not json");
        var service = new LocalNotificationService(DataDir);
        Assert.Empty(service.Scheduled);
        Assert.Equal("{ not json", File.ReadAllText(path + ".bad"));
    }
}

/*
 * Checks how notification calls become entries in the schedule and how a due entry is fired. Each
 * test makes a PhoneSide, whose stepped clock starts at 09:40 UTC on 1 May 2024 unless told
 * otherwise, calls PhoneUtility and reads AndroidStandIns.Notifications. Delivery needs more: the
 * driver has to be started and the world stepped until the clock reaches the fire time. Refused
 * calls come in two kinds: an impossible date throws, while an unwritable folder or another
 * platform gives id 0, and both leave the schedule empty.
 */
using Tollmire.Engine;
using Tollmire.Host.Device;
using Tollmire.Platform;
using Tollmire.Platform.Notifications;
using Tollmire.Tests.Shared;

namespace Tollmire.Host.Tests.Device;

public class NotificationTests
{
    /// <summary>
    /// A time on the clock's default day. The offset is zero and PhoneSide uses UTC, so the hour
    /// given here is also the local hour.
    /// </summary>
    static DateTimeOffset At(int hour, int minute) => new(2024, 5, 1, hour, minute, 0, TimeSpan.Zero);

    [Fact]
    public void TheChannelIsRegisteredWithTheGamesSettingsAndOnlyWhenScriptsAsk()
    {
        using var phone = new PhoneSide();
        // Sending first shows that a send neither needs the channel nor creates it.
        PhoneUtility.SendNotification(2024, 5, 2, 8, 0, "sent without a channel");
        Assert.Null(AndroidStandIns.Notifications.GetChannel("minigame_tower_normal_channel"));

        PhoneUtility.RegisterNotificationChannel();
        var channel = AndroidStandIns.Notifications.GetChannel("minigame_tower_normal_channel");
        // Compares by value, so a property not named here has to be at its default as well.
        Assert.Equal(new NotificationChannel
        {
            Id = "minigame_tower_normal_channel", Name = "Default Channel", Description = "Generic notifications",
            Importance = NotificationImportance.High,
        }, channel);
    }

    [Fact]
    public void AOneOffNotificationHasNoTitleAndFiresAtTheGivenMinute()
    {
        using var phone = new PhoneSide();
        int id = PhoneUtility.SendNotification(2024, 5, 2, 8, 30, "Your towers miss you");
        var entry = Assert.Single(AndroidStandIns.Notifications.Scheduled);
        Assert.Equal(id, entry.Id);
        Assert.Equal("minigame_tower_normal_channel", entry.ChannelId);
        // The title is null here, while repeating notifications store an empty string.
        // RepeatInterval is not named, so it has to be at its default too.
        Assert.Equal(new LocalNotification { Title = null, Text = "Your towers miss you", FireTime = new DateTime(2024, 5, 2, 8, 30, 0) }, entry.Notification);
    }

    /// <summary>
    /// A negative hour means "every hour, from the current one": at 09:40, hour -1 and minute 15
    /// give a first time of 09:15, 25 minutes ago, repeating after 1 hour. Hour 0 is plain midnight
    /// with a 24 hour interval, so the switch to hourly is below zero, not at zero.
    /// </summary>
    [Theory]
    [InlineData(21, 0, 20, 30, "2024-05-01 20:30", 24)]  // already past today: left as it is
    [InlineData(9, 40, -1, 15, "2024-05-01 09:15", 1)]   // negative hour: hourly at :15 from this hour
    [InlineData(6, 0, 0, 0, "2024-05-01 00:00", 24)]
    public void RepeatingNotificationsStartTodayWithAnEmptyTitle(int nowHour, int nowMinute, int hour, int minute, string first, int everyHours)
    {
        using var phone = new PhoneSide(start: At(nowHour, nowMinute));
        PhoneUtility.SendRepeatNotification(hour, minute, "daily gift");
        var n = Assert.Single(AndroidStandIns.Notifications.Scheduled).Notification;
        Assert.Equal(("", "daily gift"), (n.Title, n.Text));
        Assert.Equal(DateTime.Parse(first), n.FireTime);
        Assert.Equal(TimeSpan.FromHours(everyHours), n.RepeatInterval);
    }

    [Fact]
    public void ARepeatingNotificationMayHaveATitle()
    {
        using var phone = new PhoneSide(start: At(9, 40));
        PhoneUtility.SendRepeatNotification(19, 0, "Tollmire", "Your daily reward is waiting");
        // A null title is stored as an empty string, the same as when no title is passed.
        PhoneUtility.SendRepeatNotification(-1, 5, null, "hourly");
        // The indexes below rely on the schedule listing entries in the order they were sent.
        var scheduled = AndroidStandIns.Notifications.Scheduled.Select(e => e.Notification).ToList();
        Assert.Equal(("Tollmire", "Your daily reward is waiting", new DateTime(2024, 5, 1, 19, 0, 0), TimeSpan.FromDays(1)),
            (scheduled[0].Title, scheduled[0].Text, scheduled[0].FireTime, scheduled[0].RepeatInterval));
        Assert.Equal(("", TimeSpan.FromHours(1)), (scheduled[1].Title, scheduled[1].RepeatInterval));
    }

    /// <summary>
    /// Each row breaks one field: month 13, 30 February, hour 24, minute 60.
    /// </summary>
    [Theory]
    [InlineData(2024, 13, 1, 10, 0)]
    [InlineData(2024, 2, 30, 10, 0)]
    [InlineData(2024, 5, 1, 24, 0)]
    [InlineData(2024, 5, 1, 10, 60)]
    public void ADateThatDoesNotExistIsAnErrorAndNothingIsScheduled(int year, int month, int day, int hour, int minute)
    {
        using var phone = new PhoneSide();
        Assert.Throws<ArgumentOutOfRangeException>(() => PhoneUtility.SendNotification(year, month, day, hour, minute, "x"));
        // The repeating call takes no date, so the arguments are bent to be invalid in each row:
        // the two date rows use 10:61, the hour row 24:61 and the minute row 10:60.
        Assert.ThrowsAny<ArgumentException>(() => PhoneUtility.SendRepeatNotification(hour == 24 ? 24 : 10, minute == 60 ? 60 : 61, "x"));
        Assert.Empty(AndroidStandIns.Notifications.Scheduled);
    }

    [Fact]
    public void CancelTakesOutOnlyThatNotification()
    {
        using var phone = new PhoneSide();
        int a = PhoneUtility.SendNotification(2024, 5, 2, 8, 0, "a");
        int b = PhoneUtility.SendNotification(2024, 5, 2, 9, 0, "b");
        PhoneUtility.CancelNotification(a);
        // Comparing the whole id list shows both that a is gone and that b stayed.
        Assert.Equal([b], AndroidStandIns.Notifications.Scheduled.Select(n => n.Id));
    }

    [Fact]
    public void AScheduledNotificationSurvivesARestartAndShowsAsAToastWhenDueWhileTheGameRuns()
    {
        using var phone = new PhoneSide(start: At(9, 40));
        PhoneUtility.RegisterNotificationChannel();
        int id = PhoneUtility.SendNotification(2024, 5, 1, 9, 45, "Wave 10 is ready");

        phone.NextRun();  // the process ends; the next run reads the schedule file
        var delivered = new List<int>();
        AndroidStandIns.Notifications.Delivered += n => delivered.Add(n.Id);
        PhoneSideDriver.Start();
        // The fire time is 300 s after the start. These 290 steps of one second reach 09:44:50, so
        // a delivery in this loop would be early.
        for (int i = 0; i < 4 * 60 + 50 && delivered.Count == 0; i++) phone.World.Step(1f);
        Assert.Empty(delivered);
        // Up to 20 more seconds, to 09:45:10, leave room for the due time and the check that
        // follows it.
        for (int i = 0; i < 20 && delivered.Count == 0; i++) phone.World.Step(1f);

        Assert.Equal([id], delivered);
        Assert.Equal("Wave 10 is ready", AndroidStandIns.Notifications.Toast?.Text);
    }

    [Fact]
    public void OnAReadOnlyDataFolderTheSendsGiveZeroAndNothingIsScheduled()
    {
        using var phone = new PhoneSide(start: At(9, 40));
        using var disk = new FullDisk();
        string data = Path.Combine(disk.Folder, "data");
        Directory.CreateDirectory(data);
        AndroidStandIns.DataFolder = data;
        // The folder is locked only after it has been created and set as the data folder, so the
        // notification calls are what meet the failure.
        disk.MakeReadOnly();

        PhoneUtility.RegisterNotificationChannel();
        Assert.True(PhoneUtility.SendNotification(2024, 5, 1, 9, 45, "Wave 10 is ready") == 0, disk.How);
        Assert.Equal(0, PhoneUtility.SendRepeatNotification(20, 30, "Daily gift"));

        Assert.Empty(AndroidStandIns.Notifications.Scheduled);
        // One error for each of the three calls: registering the channel, the one-off send and the
        // repeating send.
        Assert.Equal(3, phone.Errors.Count(e => e.StartsWith("[LocalNotifications] cannot write", StringComparison.Ordinal)));
        // Write access comes back before disk and phone are disposed, since clearing up may need
        // to change the folder.
        disk.MakeWritable();
    }

    [Fact]
    public void OffThePhoneNothingIsScheduledAndTheOtherSystemsOperationsDoNothing()
    {
        using var phone = new PhoneSide(Engine.Platform.Linux);
        PhoneUtility.RegisterNotificationChannel();
        Assert.Equal(0, PhoneUtility.SendNotification(2024, 5, 2, 8, 0, "x"));
        Assert.Equal(0, PhoneUtility.SendRepeatNotification(8, 0, "x"));
        PhoneUtility.ScheduleNotification("id", 2024, 5, 2, 8, 0, "x");
        PhoneUtility.ScheduleRepeatNotification("id", 8, 0, "x");
        Assert.Empty(AndroidStandIns.Notifications.Scheduled);
        // Not even an empty schedule file may be left behind.
        Assert.False(File.Exists(Path.Combine(phone.Data, LocalNotificationCenter.ScheduleFileName)));
    }

    /// <summary>
    /// An empty component, needed only because StartTask is called on one.
    /// </summary>
    sealed class TaskHost : Component { }

    /// <summary>
    /// The callback is never invoked, so a caller can learn that the check is over only from the
    /// task itself.
    /// </summary>
    [Fact]
    public void TheAuthorizationCheckEndsOneFrameAfterItStartsAndNeverCallsBack()
    {
        using var phone = new PhoneSide();
        var host = new SceneObject("host").AddComponent<TaskHost>();
        bool called = false;
        var task = host.StartTask(PhoneUtility.CheckNotificationAuthorization(_ => called = true));
        Assert.False(task.IsDone);
        phone.World.Step(0.016f);
        Assert.True(task.IsDone);
        Assert.False(called);
    }
}

/*
 * Checks LocalNotificationCenter through its schedule file, first on a working disk and then on
 * one that is full or read-only. A restart is played by building a second center on the same data
 * folder, so whatever it lists must have come from the file. Time moves only when a test advances
 * the SteppedClock, which starts at 09:00 UTC on 1 May 2024. SendNotification stores an entry, and
 * Update returns what has come due and sets the toast.
 */
using Tollmire.Engine.Logging;
using Tollmire.Platform.Notifications;
using Tollmire.Tests.Shared;

namespace Tollmire.Platform.Tests;

public sealed class LocalNotificationCenterTests : IDisposable
{
    readonly string data_ = Directory.CreateTempSubdirectory("tollmire-notify-").FullName;
    /// <summary>
    /// Shared by all centers a test opens, so a restarted one carries on at the same time.
    /// </summary>
    readonly SteppedClock clock_ = new(new DateTimeOffset(2024, 5, 1, 9, 0, 0, TimeSpan.Zero), TimeZoneInfo.Utc);
    static readonly NotificationChannel channel_ = new() { Id = "c", Name = "Default Channel", Importance = NotificationImportance.High };

    public void Dispose() => Directory.Delete(data_, recursive: true);

    LocalNotificationCenter Open()
    {
        var center = new LocalNotificationCenter(data_, clock_);
        center.RegisterNotificationChannel(channel_);
        return center;
    }

    /// <summary>
    /// Times are on the clock's start day and its zone is UTC, so At(10, 0) is due one hour after
    /// the start and At(9, 0) at once.
    /// </summary>
    static LocalNotification At(int hour, int minute, TimeSpan? repeat = null, string text = "come back")
        => new() { Text = text, FireTime = new DateTime(2024, 5, 1, hour, minute, 0), RepeatInterval = repeat };

    [Fact]
    public void AScheduledNotificationSurvivesARestartAndFiresInTheNextRun()
    {
        int id = Open().SendNotification(At(10, 0), "c");

        var restarted = Open();
        Assert.Equal(id, Assert.Single(restarted.Scheduled).Id);
        Assert.Equal(channel_, restarted.GetChannel("c"));
        Assert.Empty(restarted.Update());

        // Moves the clock to exactly 10:00: a notification is due at its fire time, not only after
        // it.
        clock_.Advance(TimeSpan.FromHours(1));
        Assert.Equal(id, Assert.Single(restarted.Update()).Id);
        Assert.Empty(restarted.Scheduled);
        Assert.Equal("come back", restarted.Toast?.Text);
        // A one-off that fired must be gone from the file too, or it would fire again after the
        // next restart.
        Assert.Empty(Open().Scheduled);
    }

    [Fact]
    public void IdsKeepCountingAcrossRestartsAndCancelRemovesOnlyThatOne()
    {
        var center = Open();
        int a = center.SendNotification(At(10, 0), "c");
        int b = center.SendNotification(At(11, 0), "c");
        var restarted = Open();
        int c = restarted.SendNotification(At(12, 0), "c");
        // The third id comes from the restarted center, so the counter has to be read back from
        // the file for it to be a + 2.
        Assert.Equal([a + 1, a + 2], new[] { b, c });

        restarted.CancelScheduledNotification(b);
        Assert.Equal([a, c], Open().Scheduled.Select(n => n.Id));
    }

    [Fact]
    public void ARepeatingNotificationWithAPastFirstTimeFiresOnceThenGoesOnFromItsNextTimeAhead()
    {
        var center = Open();
        center.SendNotification(At(8, 15, TimeSpan.FromHours(1)), "c");  // first time 45 minutes ago

        Assert.Single(center.Update());
        // The next time stays on the grid set by the first one: 08:15 plus whole hours, and the
        // first of these after 09:00 is 09:15.
        Assert.Equal(new DateTime(2024, 5, 1, 9, 15, 0), Assert.Single(center.Scheduled).NextFireTime);
        Assert.Empty(center.Update());

        clock_.Advance(TimeSpan.FromHours(3));  // 12:00: three hourly times passed unseen
        // The times 09:15, 10:15 and 11:15 give one notification, not three, and the next is
        // 12:15.
        Assert.Single(center.Update());
        Assert.Equal(new DateTime(2024, 5, 1, 12, 15, 0), Assert.Single(center.Scheduled).NextFireTime);
    }

    [Fact]
    public void TheToastStaysUpForAFewSecondsAndANotificationWithoutChannelIsNotShown()
    {
        var center = Open();
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            center.SendNotification(At(9, 0, text: "no channel"), "missing");
            // Update still returns the notification as fired; the unknown channel only keeps it
            // off the toast and leaves a log line.
            Assert.Single(center.Update());
            Assert.Null(center.Toast);
            Assert.True(log.Contains("no channel missing"));

            center.SendNotification(At(9, 0), "c");
            center.Update();
            Assert.NotNull(center.Toast);
            clock_.Advance(TimeSpan.FromSeconds(5));
            // No Update runs between the step and this read, so the toast's end depends on the
            // clock when Toast is read.
            Assert.Null(center.Toast);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void ADamagedScheduleFileIsSetAsideAndTheScheduleStartsEmpty()
    {
        // Has to be written before the center is built, since the constructor reads the schedule.
        File.WriteAllText(Path.Combine(data_, LocalNotificationCenter.ScheduleFileName), "{ not json");
        var center = new LocalNotificationCenter(data_, clock_);
        Assert.Empty(center.Scheduled);
        Assert.Equal("{ not json", File.ReadAllText(Path.Combine(data_, LocalNotificationCenter.ScheduleFileName + ".bad")));
        Assert.Equal(1, center.SendNotification(At(10, 0), "c"));
    }
}

/// <summary>
/// The schedule on a disk that is full or read-only: a notification that cannot be written is not
/// scheduled and its send gives 0 (the failure value), with one error line; nothing is left in the
/// folder; once the disk takes writes again, sending works and the ids go on where they were.
/// </summary>
public sealed class NotificationsOnAFullDiskTests : IDisposable
{
    readonly FullDisk disk_ = new();
    readonly CaptureLogSink log_ = new();
    readonly SteppedClock clock_ = new(new DateTimeOffset(2024, 5, 1, 9, 0, 0, TimeSpan.Zero), TimeZoneInfo.Utc);

    public NotificationsOnAFullDiskTests() => Log.AddSink(log_);

    public void Dispose()
    {
        Log.RemoveSink(log_);
        disk_.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANotificationTheScheduleCannotHoldIsNotScheduledAndItsSendGivesZero(bool readOnly)
    {
        string data = Path.Combine(disk_.Folder, "data");
        Directory.CreateDirectory(data);
        var center = new LocalNotificationCenter(data, clock_);
        center.RegisterNotificationChannel(new NotificationChannel { Id = "c", Name = "Default Channel" });
        int first = center.SendNotification(new LocalNotification { Text = "first", FireTime = new DateTime(2024, 5, 1, 10, 0, 0) }, "c");
        // Taken before the disk fails, to show later that the refused send left the stored text as
        // it was.
        string stored = File.ReadAllText(Path.Combine(data, LocalNotificationCenter.ScheduleFileName));
        if (readOnly) disk_.MakeReadOnly(); else disk_.Fill();

        int id = center.SendNotification(new LocalNotification { Text = "lost", FireTime = new DateTime(2024, 5, 1, 11, 0, 0) }, "c");

        Assert.True(id == 0, disk_.How);
        Assert.Equal([first], center.Scheduled.Select(n => n.Id));
        var error = Assert.Single(log_.Messages(LogLevel.Error), l => l.Contains(data, StringComparison.Ordinal));
        Assert.EndsWith("the notification \"lost\" is not scheduled", error);
        // Also proves that no half-written or temporary file stays beside the schedule.
        Assert.Equal([LocalNotificationCenter.ScheduleFileName], disk_.FilesIn(data));
        Assert.Equal(stored, File.ReadAllText(Path.Combine(data, LocalNotificationCenter.ScheduleFileName)));

        if (readOnly) disk_.MakeWritable(); else disk_.Free();
        int next = center.SendNotification(new LocalNotification { Text = "later", FireTime = new DateTime(2024, 5, 1, 12, 0, 0) }, "c");
        // The failed send must not use up an id, so the next one follows directly on the first.
        Assert.Equal(first + 1, next);
        Assert.Equal([first, next], new LocalNotificationCenter(data, clock_).Scheduled.Select(n => n.Id));
    }
}

using System.Text.Json;
using Tollmire.Engine;
using Tollmire.Engine.Logging;

namespace Tollmire.Platform.Notifications;

/// <summary>
/// The phone's local-notification package, simulated. Channels and scheduled notifications live in
/// the schedule file "notifications.json" in the data folder, written after every change, so that a
/// notification scheduled in one run still fires in the next. <see cref="Update"/> fires what has
/// fallen due and puts it up as a toast; the window draws <see cref="Toast"/>.
/// A first fire time that has already passed fires at the next update; a repeating notification then
/// goes on from its next time still ahead, without making up the ones it missed.
/// </summary>
public sealed class LocalNotificationCenter
{
    public const string ScheduleFileName = "notifications.json";
    static readonly TimeSpan toastTime_ = TimeSpan.FromSeconds(4);

    readonly string path_;
    readonly TimeProvider clock_;
    readonly object gate_ = new();
    readonly Dictionary<string, NotificationChannel> channels_ = [];
    readonly List<ScheduledNotification> scheduled_ = [];
    int nextId_ = 1;

    // Set when a damaged file could not be moved aside: this run then never writes over it.
    bool keepFile_;

    public LocalNotificationCenter(string dataFolder, TimeProvider clock)
    {
        path_ = Path.Combine(dataFolder, ScheduleFileName);
        clock_ = clock;
        Load();
    }

    /// <summary>Raised for each notification that fires, on the thread that calls <see cref="Update"/>.</summary>
    public event Action<ScheduledNotification>? Delivered;

    /// <summary>The latest fired notification while it is still on screen.</summary>
    public NotificationToast? Toast
    {
        get { lock (gate_) return toast_ != null && LocalNow < toast_.Until ? toast_ : null; }
    }
    NotificationToast? toast_;

    DateTime LocalNow => clock_.GetLocalNow().DateTime;

    public IReadOnlyList<ScheduledNotification> Scheduled { get { lock (gate_) return scheduled_.ToArray(); } }

    public NotificationChannel? GetChannel(string id) { lock (gate_) return channels_.GetValueOrDefault(id); }

    /// <summary>Adds the channel, or replaces the settings of the channel with the same id.</summary>
    public void RegisterNotificationChannel(NotificationChannel channel)
    {
        ArgumentException.ThrowIfNullOrEmpty(channel?.Id, nameof(channel));
        // Texts are kept as they will read back from the file.
        channel = channel with
        {
            Id = ScheduleFile.Storable(channel.Id)!,
            Name = ScheduleFile.Storable(channel.Name) ?? "",
            Description = ScheduleFile.Storable(channel.Description) ?? "",
        };
        lock (gate_)
        {
            channels_[channel.Id] = channel;
            if (!Save(out string problem))
                Log.Error("[LocalNotifications] cannot write {0} ({1}); channel {2} is registered for this run only", path_, problem, channel.Id);
        }
    }

    /// <summary>
    /// Schedules the notification through <paramref name="channelId"/> and returns its id; a notification
    /// is scheduled only once the schedule file holds it, so when the file cannot be written (a full or
    /// read-only disk) nothing is scheduled, one error line says so, and the result is 0.
    /// </summary>
    public int SendNotification(LocalNotification notification, string channelId)
    {
        if (notification.RepeatInterval is { } every && !ScheduleFile.IsRepeatInterval(every.TotalSeconds))
            throw new ArgumentOutOfRangeException(nameof(notification), "a repeat interval must lie between one second and ten years");
        ArgumentNullException.ThrowIfNull(channelId);
        notification = notification with { Title = ScheduleFile.Storable(notification.Title), Text = ScheduleFile.Storable(notification.Text) };
        lock (gate_)
        {
            if (nextId_ == int.MaxValue) throw new InvalidOperationException("the schedule has no notification ids left");
            var entry = new ScheduledNotification(nextId_++, ScheduleFile.Storable(channelId)!, notification, notification.FireTime);
            scheduled_.Add(entry);
            if (Save(out string problem)) return entry.Id;
            scheduled_.Remove(entry);
            nextId_--;
            Log.Error("[LocalNotifications] cannot write {0} ({1}); the notification \"{2}\" is not scheduled", path_, problem, notification.Text);
            return 0;
        }
    }

    /// <summary>Takes the notification out of the schedule; one already shown stays shown.</summary>
    public void CancelScheduledNotification(int id)
    {
        lock (gate_)
            if (scheduled_.RemoveAll(n => n.Id == id) > 0 && !Save(out string problem))
                Log.Error("[LocalNotifications] cannot write {0} ({1}); notification {2} is cancelled for this run only and may fire after a restart", path_, problem, id);
    }

    /// <summary>Fires every notification whose time has come; returns them in the order fired.</summary>
    public IReadOnlyList<ScheduledNotification> Update()
    {
        List<ScheduledNotification>? fired = null;
        lock (gate_)
        {
            DateTime now = LocalNow;
            for (int i = 0; i < scheduled_.Count; i++)
            {
                var entry = scheduled_[i];
                if (entry.NextFireTime > now) continue;
                (fired ??= []).Add(entry);
                if (entry.Notification.RepeatInterval is { } every)
                    scheduled_[i] = entry with { NextFireTime = NextAfter(entry.NextFireTime, every, now) };
                else
                    scheduled_.RemoveAt(i--);
            }
            if (fired == null) return [];
            if (!Save(out string problem))
                Log.Error("[LocalNotifications] cannot write {0} ({1}); the notifications that fired may fire again after a restart", path_, problem);
        }
        foreach (var entry in fired) Show(entry);
        return fired;
    }

    static DateTime NextAfter(DateTime time, TimeSpan every, DateTime now)
    {
        long missed = (now - time).Ticks / every.Ticks + 1;
        return time + TimeSpan.FromTicks(every.Ticks * missed);
    }

    void Show(ScheduledNotification entry)
    {
        if (GetChannel(entry.ChannelId) == null)
        {
            Log.Warning("[LocalNotifications] no channel {0}; notification {1} not shown", entry.ChannelId, entry.Id);
            return;
        }
        lock (gate_) toast_ = new NotificationToast(entry.Notification.Title, entry.Notification.Text, LocalNow + toastTime_);
        Log.Info("[LocalNotifications] notification {0} fired: {1}", entry.Id, entry.Notification.Text);
        Delivered?.Invoke(entry);
    }

    /// <summary>
    /// Reads the schedule file, all or nothing: a file that cannot be read, is not a schedule, or holds a
    /// value this package never writes is moved aside as "notifications.json.bad" with one warning, and
    /// the schedule starts empty. Nothing of a damaged file is used, and nothing of it is lost.
    /// </summary>
    void Load()
    {
        string text;
        try
        {
            if (!File.Exists(path_)) return;
            text = File.ReadAllText(path_);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(e.Message);
            return;
        }
        var file = ScheduleFile.Read(text, out string problem);
        if (file == null)
        {
            SetAside(problem);
            return;
        }
        foreach (var channel in file.Channels) channels_[channel.Id] = channel;
        foreach (var n in file.Notifications)
            scheduled_.Add(new ScheduledNotification(n.Id, n.ChannelId,
                new LocalNotification { Title = n.Title, Text = n.Text, FireTime = n.FireTime, RepeatInterval = n.RepeatSeconds is { } s ? TimeSpan.FromSeconds(s) : null },
                n.NextFireTime));
        nextId_ = Math.Max(file.NextId, file.Notifications.Select(n => n.Id + 1).DefaultIfEmpty(1).Max());
    }

    void SetAside(string problem)
    {
        string kept = path_ + ".bad";
        try
        {
            File.Move(path_, kept, overwrite: true);
            Log.Warning("[LocalNotifications] cannot read {0} ({1}); it is kept as {2} and the schedule starts empty", path_, problem, kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            keepFile_ = true;
            Log.Warning("[LocalNotifications] cannot read {0} ({1}) nor move it aside ({2}); the schedule starts empty and is not saved in this run", path_, problem, e.Message);
        }
    }

    /// <summary>
    /// Writes the whole schedule through a temporary file that then replaces the file, so a crash never
    /// leaves half a file; false, with the <paramref name="problem"/>, when it cannot be written.
    /// </summary>
    bool Save(out string problem)
    {
        problem = "";
        if (keepFile_)
        {
            problem = "the damaged schedule there could not be moved aside, so this run does not write over it";
            return false;
        }
        var file = new ScheduleFile
        {
            NextId = nextId_,
            Channels = [.. channels_.Values],
            Notifications = [.. scheduled_.Select(n => new StoredNotification
            {
                Id = n.Id, ChannelId = n.ChannelId, Title = n.Notification.Title, Text = n.Notification.Text,
                FireTime = n.Notification.FireTime, NextFireTime = n.NextFireTime,
                RepeatSeconds = n.Notification.RepeatInterval?.TotalSeconds,
            })],
        };
        try
        {
            TempFiles.WriteAllBytes(path_, JsonSerializer.SerializeToUtf8Bytes(file, ScheduleJson.Default.ScheduleFile));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }
}

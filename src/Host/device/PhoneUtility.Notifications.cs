using System.Collections;
using Tollmire.Platform;
using Tollmire.Platform.Notifications;

namespace Tollmire.Host.Device;

/// <summary>
/// Local reminders through the phone's notification package: one channel, one-off and repeating
/// notifications, cancel. The identifier-based operations exist for another phone system and do nothing.
/// Off Android nothing is scheduled and the sends return 0.
/// </summary>
public static partial class PhoneUtility
{
    const string NotificationChannelId = "minigame_tower_normal_channel";

    static LocalNotificationCenter Notifications => AndroidStandIns.Notifications;

    public static void RegisterNotificationChannel()
    {
        if (!IsAndroid) return;
        Notifications.RegisterNotificationChannel(new NotificationChannel
        {
            Id = NotificationChannelId,
            Name = "Default Channel",
            Description = "Generic notifications",
            Importance = NotificationImportance.High,
        });
    }

    /// <summary>A one-off notification without a title at the given local date and time; a date that does not exist throws.</summary>
    public static int SendNotification(int year, int month, int day, int hour, int minute, string content)
    {
        var fireTime = new DateTime(year, month, day, hour, minute, 0);
        if (!IsAndroid) return 0;
        return Notifications.SendNotification(new LocalNotification { Text = content, FireTime = fireTime }, NotificationChannelId);
    }

    /// <summary>
    /// Every day at <paramref name="hour"/>:<paramref name="minute"/> from today, or with a negative hour every
    /// hour at <paramref name="minute"/> from this hour. A first time already past is left as it is.
    /// </summary>
    public static int SendRepeatNotification(int hour, int minute, string content) => SendRepeatNotification(hour, minute, "", content);

    /// <summary>
    /// The same with a title, which the phone shows above the text (the form above leaves it empty);
    /// a null title is empty.
    /// </summary>
    public static int SendRepeatNotification(int hour, int minute, string? title, string content)
    {
        DateTime now = AndroidStandIns.Clock.GetLocalNow().DateTime;
        bool daily = hour >= 0;
        var first = new DateTime(now.Year, now.Month, now.Day, daily ? hour : now.Hour, minute, 0);
        if (!IsAndroid) return 0;
        return Notifications.SendNotification(new LocalNotification
        {
            Title = title ?? "",
            Text = content,
            FireTime = first,
            RepeatInterval = daily ? TimeSpan.FromDays(1) : TimeSpan.FromHours(1),
        }, NotificationChannelId);
    }

    public static void CancelNotification(int identifier)
    {
        if (IsAndroid) Notifications.CancelScheduledNotification(identifier);
    }

    /// <summary>Waits one frame and ends; the phone gives no answer here, so the callback is never called.</summary>
    public static IEnumerator CheckNotificationAuthorization(Action<bool>? callback)
    {
        yield return null;
    }

    public static void ScheduleRepeatNotification(string identifier, int hour, int minute, string content) { }

    public static void ScheduleNotification(string identifier, int year, int month, int day, int hour, int minute, string content) { }

    public static void RemoveScheduledNotification(string identifier) { }

    public static void RemoveDeliveredNotification(string identifier) { }
}

namespace Tollmire.Platform.Notifications;

/// <summary>A notification in the schedule, with the id the package gave it and the time it next fires.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, LocalNotification Notification, DateTime NextFireTime);

namespace Tollmire.Platform.Notifications;

/// <summary>How strongly a channel's notifications interrupt the user; the values are the phone's.</summary>
public enum NotificationImportance
{
    None = 0,
    Low = 2,
    Default = 3,
    High = 4,
}

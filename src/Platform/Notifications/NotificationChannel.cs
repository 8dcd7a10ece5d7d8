/*
 * Holds one channel's settings, kept in the schedule file and looked up by Id when a notification
 * fires; without a match no toast appears.
 */
namespace Tollmire.Platform.Notifications;

/// <summary>A notification channel: every notification is sent through one.</summary>
public sealed record NotificationChannel
{
    public required string Id { get; init; }
    public string Name { get; init; } = "";
    public string Description { get; init; } = "";
    /// <summary>
    /// Left unset, this is None, the zero value.
    /// </summary>
    public NotificationImportance Importance { get; init; }
    public bool CanBypassDnd { get; init; }
    public bool CanShowBadge { get; init; }
    public bool EnableLights { get; init; }
    public bool EnableVibration { get; init; }
}

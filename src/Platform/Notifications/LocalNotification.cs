namespace Tollmire.Platform.Notifications;

/// <summary>
/// A notification to schedule: shown at <see cref="FireTime"/> (local wall-clock time) and then,
/// when <see cref="RepeatInterval"/> is set, again after every interval.
/// </summary>
public sealed record LocalNotification
{
    /// <summary>Absent when no title was set; an empty title is a title.</summary>
    public string? Title { get; init; }
    public string? Text { get; init; }
    public DateTime FireTime { get; init; }
    public TimeSpan? RepeatInterval { get; init; }
}

namespace Tollmire.Platform.Notifications;

/// <summary>A notification that fell due while the game runs, shown in the window until <see cref="Until"/>.</summary>
public sealed record NotificationToast(string? Title, string? Text, DateTime Until);

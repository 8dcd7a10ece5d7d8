using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tollmire.Platform.Notifications;

/// <summary>
/// The stored form of the notification schedule, "notifications.json": the next id, the channels and
/// the scheduled notifications. <see cref="Read"/> accepts only what the package itself writes, so a
/// schedule it returns can be used without further checks.
/// </summary>
sealed class ScheduleFile
{
    const double MinRepeatSeconds = 1;
    const double MaxRepeatSeconds = 3650 * 86400.0;

    public int NextId { get; set; } = 1;
    public List<NotificationChannel> Channels { get; set; } = [];
    public List<StoredNotification> Notifications { get; set; } = [];

    /// <summary>A repeat interval the package keeps: one second to ten years, so that no step of it can overflow a date.</summary>
    public static bool IsRepeatInterval(double seconds) => seconds is >= MinRepeatSeconds and <= MaxRepeatSeconds;

    /// <summary>
    /// The text as the file keeps it: a lone surrogate, which the reader refuses, becomes U+FFFD, so that
    /// everything written reads back equal.
    /// </summary>
    public static string? Storable(string? text)
    {
        if (text == null) return null;
        char[]? fixedText = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            (fixedText ??= text.ToCharArray())[i] = '\uFFFD';
        }
        return fixedText == null ? text : new string(fixedText);
    }

    /// <summary>The schedule in <paramref name="text"/>, or null with the first <paramref name="problem"/> found; never throws.</summary>
    public static ScheduleFile? Read(string text, out string problem)
    {
        ScheduleFile? file;
        try
        {
            file = JsonSerializer.Deserialize(text, ScheduleJson.Default.ScheduleFile);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException or FormatException or OverflowException)
        {
            // Besides malformed JSON, the reader refuses lone surrogates and numbers its types cannot hold.
            problem = e.Message;
            return null;
        }
        problem = file == null ? "the file holds no schedule" : Problem(file) ?? "";
        return problem.Length == 0 ? file : null;
    }

    static string? Problem(ScheduleFile file)
    {
        if (file.Channels == null) return "Channels is not a list";
        if (file.Notifications == null) return "Notifications is not a list";
        if (file.NextId == int.MaxValue) return "NextId leaves no id to give";
        foreach (var channel in file.Channels)
        {
            if (channel == null || string.IsNullOrEmpty(channel.Id)) return "a channel has no Id";
            if (channel.Name == null || channel.Description == null) return $"channel {channel.Id} has no Name or Description";
            if (!Enum.IsDefined(channel.Importance)) return $"channel {channel.Id} has the unknown Importance {(int)channel.Importance}";
        }
        var ids = new HashSet<int>();
        foreach (var n in file.Notifications)
        {
            if (n == null) return "a notification is null";
            if (n.Id <= 0 || n.Id == int.MaxValue || !ids.Add(n.Id)) return $"the notification id {n.Id} is out of range or used twice";
            if (n.ChannelId == null) return $"notification {n.Id} has no ChannelId";
            if (n.RepeatSeconds is { } s && !IsRepeatInterval(s)) return $"notification {n.Id} repeats every {s} seconds";
        }
        return null;
    }
}

sealed class StoredNotification
{
    public int Id { get; set; }
    public string ChannelId { get; set; } = "";
    public string? Title { get; set; }
    public string? Text { get; set; }
    public DateTime FireTime { get; set; }
    public DateTime NextFireTime { get; set; }
    public double? RepeatSeconds { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(ScheduleFile))]
sealed partial class ScheduleJson : JsonSerializerContext;

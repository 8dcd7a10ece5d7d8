using System.Text.Json;
using Tollmire.Engine;
using Tollmire.Engine.Logging;

namespace Tollmire.Host.Device;

/// <summary>
/// The identifiers under which this deployment reports to its outside services. The built-in values
/// can be replaced by "services.json" in the package folder (a JSON object with the property names below).
/// The publishing app id is a credential: it is passed on as it is and never printed or logged.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";

    /// <summary>Crash-reporting app id: 10 lowercase hex digits.</summary>
    public string CrashReportAppId { get; init; } = "3f9a1c07be";

    /// <summary>Publishing app id, enciphered in the publishing SDK's own form: 140 Base64 characters.</summary>
    public string PublishingAppId { get; init; } =
        "pU3KGCUwux1tEyze1iN7LtkeP3IfyxlxF0SU1kk8nVw0YL4xIB5p/tqg7ui5mX9cfCmZ/a/lkyU81lSvTfrXFCegrrP+6SMvivIhH57kkcWxC+y1Vjv8Hm+TQn7LyP4pVeXNjkbcjtS3";

    /// <summary>Publishing channel code: 4 lowercase letters.</summary>
    public string ChannelCode { get; init; } = "tlmr";

    /// <summary>Rewarded-video ad slot: 9 decimal digits.</summary>
    public string RewardAdSlot { get; init; } = "947215380";

    static ServiceSettings? current_;

    /// <summary>The settings in force: read from the package folder on first use, the built-in values otherwise.</summary>
    public static ServiceSettings Current
    {
        get => current_ ??= Load(Path.Combine(Folders.Package, FileName));
        set => current_ = value;
    }

    /// <summary>The settings in <paramref name="path"/>; the built-in values where the file or a property is missing or unreadable.</summary>
    public static ServiceSettings Load(string path)
    {
        var defaults = new ServiceSettings();
        if (!File.Exists(path)) return defaults;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            return new ServiceSettings
            {
                CrashReportAppId = Text(root, nameof(CrashReportAppId)) ?? defaults.CrashReportAppId,
                PublishingAppId = Text(root, nameof(PublishingAppId)) ?? defaults.PublishingAppId,
                ChannelCode = Text(root, nameof(ChannelCode)) ?? defaults.ChannelCode,
                RewardAdSlot = Text(root, nameof(RewardAdSlot)) ?? defaults.RewardAdSlot,
            };
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            Log.Error("[ServiceSettings] cannot read {0}: {1}; using the built-in settings", path, e.Message);
            return defaults;
        }
    }

    static string? Text(JsonElement root, string name)
        => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString() : null;

    public override string ToString()
        => $"ServiceSettings(crash app {CrashReportAppId}, channel {ChannelCode}, ad slot {RewardAdSlot})";
}

using System.Text.Json;
using Tollmire.Engine.Logging;

namespace Tollmire.Platform.PubKit;

/// <summary>
/// The publishing SDK, simulated: start-up with a configuration, the runtime permission request,
/// analytics events appended as JSON lines to "pubkit_events.log" in the data folder, A/B values read
/// from "pubkit_ab.json" there (a JSON object; string values are given as they are, others as their
/// JSON text), and the rewarded-video ad manager. Callbacks come on the SDK's own thread.
/// </summary>
public sealed class PubKitService : IDisposable
{
    public const string EventLogFileName = "pubkit_events.log";
    public const string AbConfigFileName = "pubkit_ab.json";

    readonly string dataFolder_;
    readonly TimeProvider clock_;
    readonly SdkThread thread_ = new("PubKit");
    readonly object gate_ = new();
    Dictionary<string, string>? abValues_;
    PubKitConfig? config_;

    public PubKitService(string dataFolder, TimeProvider clock, RewardVideoOptions? adOptions = null)
    {
        dataFolder_ = dataFolder;
        clock_ = clock;
        AdManager = new RewardAdManager(this, thread_, clock, adOptions ?? new RewardVideoOptions());
    }

    public RewardAdManager AdManager { get; }
    public bool IsInitialised { get { lock (gate_) return config_ != null; } }
    public PubKitConfig? Config { get { lock (gate_) return config_; } }
    public bool PermissionsRequested { get; private set; }
    public string EventLogPath => Path.Combine(dataFolder_, EventLogFileName);

    public void Init(PubKitConfig config)
    {
        if (config.AppId.Length == 0) Log.Error("[PubKit] initialised without an app id: ads will not load on a phone");
        lock (gate_) config_ = config;
        Log.Info("[PubKit] started for {0}, channel {1}, login {2}", config.AppName, config.Channel, config.LoginMode);
    }

    /// <summary>A desktop grants storage and phone-state access without asking.</summary>
    public void RequestPermissionIfNecessary()
    {
        if (PermissionsRequested) return;
        PermissionsRequested = true;
        Log.Info("[PubKit] runtime permissions granted");
    }

    /// <summary>Appends one event as a JSON line; the parameters text is kept as given, whatever it holds.</summary>
    public void EventLog(string name, string json)
    {
        if (!IsInitialised)
        {
            Log.Warning("[PubKit] event {0} dropped: the SDK is not initialised", name);
            return;
        }
        string line = JsonSerializer.Serialize(new EventLine(clock_.GetUtcNow().ToString("O"), name, json), PubKitJson.Default.EventLine);
        try
        {
            lock (gate_)
            {
                Directory.CreateDirectory(dataFolder_);
                File.AppendAllText(EventLogPath, line + "\n");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[PubKit] cannot write {0}: {1}", EventLogPath, e.Message);
        }
    }

    /// <summary>The A/B value under <paramref name="key"/>, or <paramref name="defaultValue"/> when none is set.</summary>
    public string? GetAbConfig(string key, string? defaultValue)
    {
        lock (gate_)
        {
            abValues_ ??= LoadAbValues();
            return abValues_.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    Dictionary<string, string> LoadAbValues()
    {
        string path = Path.Combine(dataFolder_, AbConfigFileName);
        var values = new Dictionary<string, string>();
        if (!File.Exists(path)) return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file holds no JSON object");
            foreach (var item in doc.RootElement.EnumerateObject())
                values[item.Name] = item.Value.ValueKind == JsonValueKind.String ? item.Value.GetString()! : item.Value.GetRawText();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // InvalidOperationException: a name or text with a lone surrogate escape.
            Log.Error("[PubKit] cannot read A/B values from {0}: {1}", path, e.Message);
            values.Clear();  // all or nothing: every key gets its default
        }
        return values;
    }

    public void Dispose() => thread_.Dispose();
}

sealed record EventLine(string Time, string Event, string Params);

[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
[System.Text.Json.Serialization.JsonSerializable(typeof(EventLine))]
sealed partial class PubKitJson : System.Text.Json.Serialization.JsonSerializerContext;

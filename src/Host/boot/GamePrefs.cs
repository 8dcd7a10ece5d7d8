using Tollmire.Engine;
using Tollmire.Engine.Assets;
using System.Text.Json;
using Tollmire.Engine.Logging;
using Tollmire.Host.Resources;

namespace Tollmire.Host.Boot;

/// <summary>
/// The player's preferences: integers and texts by key, in memory until <see cref="Save"/> writes
/// the file "preferences" in the data folder. Main thread only.
/// </summary>
/// <remarks>
/// The file is one JSON object, always written pretty:
/// <code>{ "IntPrefs": { "key": 1, ... }, "StrPrefs": { "key": "text" or null, ... } }</code>
/// Members of each map keep their insertion order; strings follow the index's escaping (ASCII only).
/// </remarks>
public static class GamePrefs
{
    public sealed class PrefsData
    {
        public OrderedDictionary<string, int> IntPrefs = new(StringComparer.Ordinal);
        public OrderedDictionary<string, string?> StrPrefs = new(StringComparer.Ordinal);
    }

    public const string FileName = "preferences";

    /// <summary>A damaged preferences file is kept under this name beside it before anything overwrites it.</summary>
    public const string DamagedFileName = "preferences.bad";

    // The current game's preferences in memory (HostContext).
    static PrefsData data_
    {
        get => HostContext.Current.Prefs;
        set => HostContext.Current.Prefs = value;
    }

    public static string FilePath => Path.Combine(Folders.Data, FileName);

    public static int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return data_.IntPrefs.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        data_.IntPrefs[key] = value;
    }

    public static string? GetString(string key, string? defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return data_.StrPrefs.TryGetValue(key, out string? value) ? value : defaultValue;
    }

    public static void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        data_.StrPrefs[key] = value;
    }

    /// <summary>Replaces the data in memory with the file's; keeps it when there is no readable file.</summary>
    public static void Load()
    {
        string path = FilePath;
        Log.Info("Load gamePrefs path:{0}", path);
        if (!File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("GamePrefs can't read {0}: {1}", path, e.Message);
            return;
        }
        var data = Parse(text);
        if (data == null)
        {
            KeepDamaged(path);
            return;
        }
        data_ = data;
    }

    /// <summary>Copies a damaged file aside, so the next save cannot lose what it held.</summary>
    static void KeepDamaged(string path)
    {
        string kept = Path.Combine(Path.GetDirectoryName(path) ?? "", DamagedFileName);
        try
        {
            File.Copy(path, kept, overwrite: true);
            Log.Warning("GamePrefs ignored a damaged file: {0}; it is kept as {1}", path, kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("GamePrefs ignored a damaged file: {0}; it could not be kept as {1}: {2}", path, kept, e.Message);
        }
    }

    /// <summary>Writes the data to the file; the previous file stays whole if writing fails.</summary>
    public static bool Save()
    {
        string path = FilePath;
        Log.Info("Save gamePrefs path:{0}", path);
        try
        {
            StoredJson.WriteFileSafely(path, ToJson(data_));
            return true;
        }
        catch (Exception e)
        {
            Log.Error("GamePrefs Save Exception : " + e);
            return false;
        }
    }

    /// <summary>The stored text of <paramref name="data"/>, pretty form.</summary>
    public static string ToJson(PrefsData data)
    {
        var w = new JsonTextWriter(pretty: true);
        w.BeginObject();
        w.Name("IntPrefs");
        w.BeginObject();
        foreach (var (key, value) in data.IntPrefs) { w.Name(key); w.Number(value); }
        w.EndObject();
        w.Name("StrPrefs");
        w.BeginObject();
        foreach (var (key, value) in data.StrPrefs) { w.Name(key); w.String(value); }
        w.EndObject();
        w.EndObject();
        return w.ToString();
    }

    /// <summary>The data of a stored text, or null when it is not a preferences object.</summary>
    public static PrefsData? Parse(string text)
    {
        using var doc = StoredJson.TryParse(text);
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object) return null;
        var data = new PrefsData();
        try
        {
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                string name = StoredJson.Name(member);
                if (name == "IntPrefs" && StoredJson.IsObjectOrNull(member.Value, name))
                {
                    foreach (var p in member.Value.EnumerateObject()) data.IntPrefs[StoredJson.Name(p)] = StoredJson.Int32(p.Value, "IntPrefs");
                }
                else if (name == "StrPrefs" && StoredJson.IsObjectOrNull(member.Value, name))
                {
                    foreach (var p in member.Value.EnumerateObject()) data.StrPrefs[StoredJson.Name(p)] = StoredJson.Text(p.Value, "StrPrefs");
                }
            }
            return data;
        }
        catch (FormatException) { return null; }
    }

    /// <summary>Forgets every value in memory; the file is not touched.</summary>
    internal static void Reset() => data_ = new PrefsData();
}

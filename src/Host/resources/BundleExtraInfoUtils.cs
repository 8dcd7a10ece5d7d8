using Tollmire.Engine;
using Tollmire.Engine.Assets;
using System.Text.Json;
using Tollmire.Engine.Logging;

namespace Tollmire.Host.Resources;

/// <summary>
/// Finds and reads the bundle extra info. Its text is a JSON object whose members are the list
/// names, each an array of pack names, for example
/// <code>{ "CacheInScene": ["battle"], "CacheAllTime": ["common"], "NotCache": [] }</code>
/// A missing list stays null; a member that is not an array of strings makes the text unreadable.
/// </summary>
public static class BundleExtraInfoUtils
{
    public static string BundleExtraCacheInfoPath = "Assets/Editor/Bundle/BundleExtraInfo.txt";
    public static string BundleExtraPackageInfoPath = "Assets/Editor/Bundle/BundleExtraPackageInfo";
    public static string BundleExtraInfoName = "BundleExtraInfo";

    /// <summary>The text of the file at <paramref name="path"/>, else of the resource-folder asset; the empty text when neither exists.</summary>
    public static string GetBundleExtraText(string path)
    {
        string text = "";
        if (File.Exists(path))
        {
            text = File.ReadAllText(path);
            Log.Info("...Load BundleExtraInfo in path: {0}...", path);
        }
        else
        {
            string? asset = ResourceFolder.Load<TextAsset>(BundleExtraInfoName)?.Text;
            if (asset != null)
            {
                text = asset;
                Log.Info("...Load BundleExtraInfo in Resources...");
            }
        }
        if (text.Length == 0) Log.Info("...BundleExtraInfo not exist...");
        return text;
    }

    public static string GetBundleExtraCacheInfoText() => GetBundleExtraText(BundleExtraCacheInfoPath);

    public static List<T>? ArrayToList<T>(T[]? arr) => arr == null ? null : [.. arr];

    /// <summary>Named arrays of pack names, or null when the text is not such an object.</summary>
    internal static Dictionary<string, string[]?>? ParseLists(string text) => ParseLists(text, out _);

    /// <summary>As <see cref="ParseLists(string)"/>; <paramref name="error"/> then says what is wrong and where.</summary>
    internal static Dictionary<string, string[]?>? ParseLists(string text, out string? error)
    {
        using var doc = StoredJson.TryParse(text, out error);
        if (doc == null) return null;
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            error = "the lists must be one JSON object of named arrays";
            return null;
        }
        var lists = new Dictionary<string, string[]?>(StringComparer.Ordinal);
        try
        {
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                string name = StoredJson.Name(member);
                var names = StoredJson.TextArray(member.Value, name);
                lists[name] = names?.Where(n => n != null).Select(n => n!).ToArray();
            }
            return lists;
        }
        catch (FormatException e)
        {
            error = e.Message;
            return null;
        }
    }
}

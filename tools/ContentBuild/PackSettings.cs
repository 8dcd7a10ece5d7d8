using System.Text.Json;
using Tollmire.Host.Resources;

namespace Tollmire.ContentBuild;

/// <summary>The optional "pack.json" of a bundle folder: { "dependencies": ["other", ...] }.</summary>
public sealed record PackSettings(string[] Dependencies)
{
    public const string FileName = "pack.json";

    public static PackSettings Read(string path)
    {
        if (!File.Exists(path)) return new([]);
        using var doc = StoredJson.TryParse(File.ReadAllText(path), out string? error) ?? throw new InvalidDataException($"{path}: {error}");
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{path}: the settings must be one JSON object");
        if (!doc.RootElement.TryGetProperty("dependencies", out var d)) return new([]);
        if (d.ValueKind != JsonValueKind.Array || d.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
            throw new InvalidDataException($"{path}: \"dependencies\" must be an array of pack names");
        return new([.. d.EnumerateArray().Select(e => StoredJson.Text(e, "dependencies")!.ToLowerInvariant())]);
    }

    /// <summary>
    /// Every pack that <paramref name="pack"/> needs, its dependencies' dependencies included, nearest
    /// first: the index lists them all, so loading a pack loads everything its assets may refer to.
    /// </summary>
    public static string[] AllDependencies(string pack, Func<string, PackSettings> settingsOf)
    {
        var result = new List<string>();
        var queue = new Queue<string>(settingsOf(pack).Dependencies);
        while (queue.Count > 0)
        {
            var next = queue.Dequeue();
            if (next == pack || result.Contains(next)) continue;
            result.Add(next);
            foreach (var d in settingsOf(next).Dependencies) queue.Enqueue(d);
        }
        return [.. result];
    }
}

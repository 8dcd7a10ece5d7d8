using System.Text.Json;

namespace Tollmire.ContentBuild;

/// <summary>The optional "pack.json" of a bundle folder: { "dependencies": ["other", ...] }.</summary>
public sealed record PackSettings(string[] Dependencies)
{
    public const string FileName = "pack.json";

    public static PackSettings Read(string path)
    {
        if (!File.Exists(path)) return new([]);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        if (!doc.RootElement.TryGetProperty("dependencies", out var d)) return new([]);
        if (d.ValueKind != JsonValueKind.Array || d.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
            throw new InvalidDataException($"{path}: \"dependencies\" must be an array of pack names");
        return new([.. d.EnumerateArray().Select(e => e.GetString()!.ToLowerInvariant())]);
    }
}

using System.Text.Json;
using Tollmire.Engine.Logging;

namespace Tollmire.Engine.Assets;

/// <summary>
/// The asset kind of a file, by its extension, and its decoding:
/// ".png" a <see cref="Texture"/>; ".wav" a <see cref="SoundClip"/>; ".template" a <see cref="Template"/>
/// (see <see cref="ObjectTreeReader"/>); ".scene" a scene, not an asset; ".asset" a configuration asset,
/// a JSON object whose "type" names a reader registered with <see cref="ComponentRegistry.RegisterConfig"/>;
/// any other file a <see cref="TextAsset"/> with its raw bytes.
/// </summary>
internal static class AssetFiles
{
    public enum Kind { Text, Texture, Sound, Template, Config, Scene }

    public static Kind KindOf(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" or ".tga" or ".bmp" => Kind.Texture,
        ".wav" or ".ogg" => Kind.Sound,
        ".template" => Kind.Template,
        ".asset" => Kind.Config,
        ".scene" => Kind.Scene,
        _ => Kind.Text,
    };

    /// <summary>Whether a file of this kind can give an asset of type <paramref name="wanted"/>.</summary>
    public static bool MayGive(Kind kind, Type wanted) => kind switch
    {
        Kind.Text => wanted.IsAssignableFrom(typeof(TextAsset)),
        Kind.Texture => wanted.IsAssignableFrom(typeof(Texture)),
        Kind.Sound => wanted.IsAssignableFrom(typeof(SoundClip)),
        Kind.Template => wanted.IsAssignableFrom(typeof(Template)),
        Kind.Config => typeof(Asset).IsAssignableFrom(wanted),
        _ => false,
    };

    /// <summary>True for the kinds that build scene objects or call registered readers: those decode on the main thread.</summary>
    public static bool DecodesOnMainThread(Kind kind) => kind is Kind.Template or Kind.Config;

    /// <summary>Decodes file bytes; a damaged file is logged and gives null.</summary>
    public static Asset? Decode(string path, Kind kind, byte[] bytes, Func<string, Type, Asset?> loadReference)
    {
        // An asset that refers, directly or through others, to itself would be read forever.
        decoding_ ??= new HashSet<string>(StringComparer.Ordinal);
        if (!decoding_.Add(path))
        {
            Log.Error("[Assets] can't read {0}: it refers to itself", path);
            return null;
        }
        try
        {
            Asset asset = kind switch
            {
                Kind.Texture => PngDecoder.Decode(bytes),
                Kind.Sound => bytes.AsSpan().StartsWith("OggS"u8) ? OggDecoder.Decode(bytes) : WavDecoder.Decode(bytes),
                Kind.Template => new Template(ObjectTreeReader.ReadTemplate(Text(bytes), new AssetReadContext(path, loadReference))),
                Kind.Config => ReadConfig(Text(bytes), new AssetReadContext(path, loadReference)),
                _ => new TextAsset(bytes),
            };
            asset.Name = StemOf(path);
            return asset;
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or InvalidOperationException or ArgumentException)
        {
            Log.Error("[Assets] can't read {0}: {1}", path, e.Message);
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A reader that trips over a damaged file must not take the host down: the file is as unreadable.
            Log.Error("[Assets] can't read {0}: {1}", path, e);
            return null;
        }
        finally { decoding_.Remove(path); }
    }

    [ThreadStatic] static HashSet<string>? decoding_;

    /// <summary>
    /// Whether bytes would decode as a file of that name, without a bundle or folder to load its
    /// references from: textures and sounds are decoded, the JSON kinds parsed. A damaged file is one
    /// error line, as a load of it would log.
    /// </summary>
    public static bool Check(string path, Kind kind, byte[] bytes)
    {
        if (kind is Kind.Texture or Kind.Sound) return Decode(path, kind, bytes, static (_, _) => null) != null;
        if (kind is Kind.Text) return true;
        try
        {
            using var doc = JsonDocument.Parse(Text(bytes));
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return true;
            Log.Error("[Assets] can't read {0}: {1}", path, "it must be a JSON object");
        }
        catch (JsonException e) { Log.Error("[Assets] can't read {0}: not JSON: {1}", path, e.Message); }
        return false;
    }

    /// <summary>The file name without its last extension.</summary>
    public static string StemOf(string path)
    {
        string file = path[(path.LastIndexOfAny(['/', '\\']) + 1)..];
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>The path without the extension of its last segment.</summary>
    public static string WithoutExtension(string path)
    {
        int dot = path.LastIndexOf('.');
        return dot < 0 || dot < path.LastIndexOf('/') || dot == path.Length - 1 ? path : path[..dot];
    }

    static string Text(byte[] bytes) => System.Text.Encoding.UTF8.GetString(bytes);

    static Asset ReadConfig(string text, AssetReadContext context)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { throw new FormatException("not JSON: " + e.Message, e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("a configuration asset must be a JSON object");
            string type = AssetReadContext.String(doc.RootElement, "type") ?? throw new FormatException("a configuration asset needs a \"type\"");
            var reader = ComponentRegistry.FindConfig(type) ?? throw new FormatException($"unknown configuration type {type}");
            return reader(doc.RootElement, context);
        }
    }
}

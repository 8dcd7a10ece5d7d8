using System.Numerics;
using System.Text.Json;

namespace Tollmire.Engine.Assets;

/// <summary>
/// What a reader may use while an asset is built: loads of the assets it refers to (by resource
/// path, from the same bundle first), steps to run once the whole tree exists, and field helpers
/// that give a default for a missing member and throw <see cref="FormatException"/> for a wrong one.
/// </summary>
public sealed class AssetReadContext
{
    readonly Func<string, Type, Asset?> load_;
    readonly List<Action<SceneObject>> later_ = [];

    public AssetReadContext(string assetName, Func<string, Type, Asset?> load)
    {
        AssetName = assetName;
        load_ = load;
    }

    /// <summary>The name of the asset being read, for messages.</summary>
    public string AssetName { get; }

    /// <summary>The asset at a resource path (without extension), or null.</summary>
    public T? Load<T>(string path) where T : Asset => load_(path, typeof(T)) as T;

    /// <summary>Runs <paramref name="step"/> with the root once the tree is built, e.g. to resolve paths to objects.</summary>
    public void Later(Action<SceneObject> step) => later_.Add(step);

    internal void RunLater(SceneObject root)
    {
        foreach (var step in later_) step(root);
        later_.Clear();
    }

    public static float Float(JsonElement obj, string member, float fallback = 0) =>
        Member(obj, member, out var v) ? Finite(v, member) : fallback;

    /// <summary>A number that fits a float; 1e300 is as wrong as a string.</summary>
    static float Finite(JsonElement v, string member) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) ? f : throw Wrong(member, "a finite number");

    public static int Int(JsonElement obj, string member, int fallback = 0) =>
        Member(obj, member, out var v) ? (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw Wrong(member, "an integer")) : fallback;

    public static bool Bool(JsonElement obj, string member, bool fallback = false) =>
        Member(obj, member, out var v) ? v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Wrong(member, "true or false"),
        } : fallback;

    public static string? String(JsonElement obj, string member, string? fallback = null) =>
        Member(obj, member, out var v) ? (v.ValueKind == JsonValueKind.String ? Text(v, member) : throw Wrong(member, "a string")) : fallback;

    /// <summary>A string's text; one that holds a lone surrogate escape is a format error, not a crash.</summary>
    static string Text(JsonElement v, string member)
    {
        try { return v.GetString()!; }
        catch (InvalidOperationException) { throw Wrong(member, "a string of whole characters"); }
    }

    public static Vector3 Vector3(JsonElement obj, string member, Vector3 fallback = default)
    {
        if (!Member(obj, member, out var v)) return fallback;
        Span<float> xyz = stackalloc float[3];
        Numbers(v, member, xyz);
        return new Vector3(xyz[0], xyz[1], xyz[2]);
    }

    public static Vector2 Vector2(JsonElement obj, string member, Vector2 fallback = default)
    {
        if (!Member(obj, member, out var v)) return fallback;
        Span<float> xy = stackalloc float[2];
        Numbers(v, member, xy);
        return new Vector2(xy[0], xy[1]);
    }

    /// <summary>A colour as [r, g, b] or [r, g, b, a], components 0…1.</summary>
    public static Color Color(JsonElement obj, string member, Color fallback)
    {
        if (!Member(obj, member, out var v)) return fallback;
        int n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 0;
        Span<float> c = stackalloc float[4];
        c[3] = 1;
        if (n is not (3 or 4)) throw Wrong(member, "an array of 3 or 4 numbers");
        Numbers(v, member, c[..n]);
        return new Color(c[0], c[1], c[2], c[3]);
    }

    /// <summary>True when the member exists and is not null.</summary>
    public static bool Member(JsonElement obj, string member, out JsonElement value) =>
        obj.TryGetProperty(member, out value) && value.ValueKind != JsonValueKind.Null;

    static void Numbers(JsonElement v, string member, Span<float> into)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != into.Length) throw Wrong(member, $"an array of {into.Length} numbers");
        int i = 0;
        foreach (var item in v.EnumerateArray())
            into[i++] = Finite(item, member);
    }

    static FormatException Wrong(string member, string expected) => new($"\"{member}\" must be {expected}");
}

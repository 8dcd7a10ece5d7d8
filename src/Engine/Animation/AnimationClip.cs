using System.Text.Json;
using Tollmire.Engine.Assets;

namespace Tollmire.Engine.Animation;

/// <summary>A curve of a clip and where it applies: a child path under the animated object ("" for the object itself) and a property.</summary>
public sealed record ClipCurve(string Path, AnimatedProperty Property, Curve Curve);

/// <summary>An event of a clip: a name sent as a notification to the animated object when playback passes its time.</summary>
public sealed record ClipEvent(float Time, string Name, string? Argument);

/// <summary>
/// A clip of keyframed curves on transform and colour properties, with events at times. Stored as a
/// configuration asset:
/// <code>
/// { "type": "AnimationClip", "length": 1, "wrap": "Loop",
///   "curves": [ { "path": "Body", "property": "position.y", "keys": [[0, 0], [0.5, 0.2], [1, 0]] } ],
///   "events": [ { "time": 0.5, "name": "OnStep", "argument": "left" } ] }
/// </code>
/// "length" defaults to the last key's time; "wrap" is Once, Loop, PingPong or ClampForever.
/// </summary>
public sealed class AnimationClip : Asset
{
    public AnimationClip(IReadOnlyList<ClipCurve> curves, IReadOnlyList<ClipEvent>? events = null, float? length = null, WrapMode wrap = WrapMode.Once)
    {
        CurveArray = [.. curves];
        EventArray = events == null ? [] : [.. events.OrderBy(e => e.Time)];
        float end = 0;
        foreach (var c in curves) end = Math.Max(end, c.Curve.EndTime);
        Length = length ?? end;
        if (!(Length >= 0) || float.IsInfinity(Length)) throw new ArgumentException($"a clip's length must be 0 or more, not {Length}");
        Wrap = wrap;
    }

    public IReadOnlyList<ClipCurve> Curves => CurveArray;
    public IReadOnlyList<ClipEvent> Events => EventArray;

    // Arrays for the per-frame loops, which must not allocate enumerators.
    internal readonly ClipCurve[] CurveArray;
    internal readonly ClipEvent[] EventArray;
    public float Length { get; }
    public WrapMode Wrap { get; set; }

    internal static void Register() => ComponentRegistry.RegisterConfig("AnimationClip", static (s, _) => Read(s));

    public static AnimationClip Read(JsonElement s)
    {
        var curves = new List<ClipCurve>();
        if (AssetReadContext.Member(s, "curves", out var list))
            foreach (var c in Items(list, "curves"))
            {
                string property = AssetReadContext.String(c, "property") ?? throw new FormatException("a curve needs a \"property\"");
                if (!AnimatedProperties.TryParse(property, out var p)) throw new FormatException($"unknown animated property {property}");
                if (!AssetReadContext.Member(c, "keys", out var keys)) throw new FormatException("a curve needs \"keys\"");
                var frames = new List<Keyframe>();
                foreach (var k in Items(keys, "keys"))
                {
                    if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2) throw new FormatException("a key is [time, value]");
                    frames.Add(new Keyframe(Number(k[0]), Number(k[1])));
                }
                if (frames.Count == 0) throw new FormatException($"the curve of {property} has no keys");
                curves.Add(new ClipCurve(AssetReadContext.String(c, "path", "")!, p, new Curve(frames)));
            }
        var events = new List<ClipEvent>();
        if (AssetReadContext.Member(s, "events", out var evs))
            foreach (var e in Items(evs, "events"))
                events.Add(new ClipEvent(AssetReadContext.Float(e, "time"),
                    AssetReadContext.String(e, "name") ?? throw new FormatException("an event needs a \"name\""),
                    AssetReadContext.String(e, "argument")));
        float? length = AssetReadContext.Member(s, "length", out var len) ? Number(len) : null;
        var wrap = AssetReadContext.String(s, "wrap", "Once") switch
        {
            "Once" => WrapMode.Once,
            "Loop" => WrapMode.Loop,
            "PingPong" => WrapMode.PingPong,
            "ClampForever" => WrapMode.ClampForever,
            var other => throw new FormatException($"unknown wrap mode {other}"),
        };
        return new AnimationClip(curves, events, length, wrap);
    }

    static JsonElement.ArrayEnumerator Items(JsonElement list, string what) =>
        list.ValueKind == JsonValueKind.Array ? list.EnumerateArray() : throw new FormatException($"\"{what}\" must be a list");

    static float Number(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && float.IsFinite(e.GetSingle()) ? e.GetSingle() : throw new FormatException($"{e} is no finite number");
}

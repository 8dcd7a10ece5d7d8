namespace Tollmire.Engine.Animation;

/// <summary>One key of a curve: a value at a time in seconds.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>
/// A keyframed curve: values between two keys are interpolated linearly, values before the first key
/// or after the last are those keys' values. Keys are kept sorted by time.
/// </summary>
public sealed class Curve
{
    readonly Keyframe[] keys_;

    public Curve(IEnumerable<Keyframe> keys)
    {
        keys_ = [.. keys.OrderBy(k => k.Time)];
        if (keys_.Length == 0) throw new ArgumentException("a curve needs at least one key");
    }

    public IReadOnlyList<Keyframe> Keys => keys_;

    public float EndTime => keys_[^1].Time;

    /// <summary>The value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        var keys = keys_;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        return a.Value + (b.Value - a.Value) * ((time - a.Time) / (b.Time - a.Time));
    }
}

/*
 * Moves a value of type T between two ends through a getter and a setter, with the arithmetic
 * picked by type. The constructor stores the end and the duration; Begin reads the getter and
 * resolves the relative and from flags into the final start and end, and Apply then writes an
 * interpolated value through the setter. Begin therefore has to run before Apply, and SetRelative
 * and From must be called before Begin, where their flags are read.
 */
using System.Numerics;
using Tollmire.Engine;

namespace Tollmire.Tween;

/// <summary>Changes one value from its start (read when the tween first plays) to an end value.</summary>
public class Tweener<T> : Tween where T : struct
{
    /// <summary>
    /// Each closed type has its own copy, so the type switch runs once per T, not per frame. A T
    /// without a case makes this initializer throw.
    /// </summary>
    static readonly Func<T, T, float, T> Lerp = Interpolation.For<T>();
    readonly Func<T> getter_;
    readonly Action<T> setter_;
    T start_;
    T end_;
    bool relative_;
    bool from_;

    public Tweener(Func<T> getter, Action<T> setter, T end, float duration)
    {
        getter_ = getter;
        setter_ = setter;
        end_ = end;
        Duration = Math.Max(0, duration);
    }

    public T StartValue => start_;
    public T EndValue => end_;

    /// <summary>The end value is added to the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true) { relative_ = relative; return this; }

    /// <summary>Plays from the given value to the current one.</summary>
    public Tweener<T> From() { from_ = true; return this; }

    protected override void Begin()
    {
        var current = getter_();
        // The sum comes before the swap: with current 10 and end 3, relative plays 10 to 13, and
        // From on top of it plays 13 to 10.
        if (relative_) end_ = Interpolation.Add(current, end_);
        if (from_) (start_, end_) = (end_, current);
        else start_ = current;
    }

    /// <summary>
    /// Whole loops push the factor past 1: from 0 to 10, loop 2 at eased 0.5 gives 2.5 and writes
    /// 25.
    /// </summary>
    protected override void Apply(int incrementalLoop, float eased) =>
        setter_(Lerp(start_, end_, incrementalLoop + eased));
}

/// <summary>Unclamped interpolation and addition for the value kinds tweeners change.</summary>
public static class Interpolation
{
    public static Func<T, T, float, T> For<T>() where T : struct
    {
        // Held as object because the arms have different delegate types. The int arm rounds halves
        // to even, so 0 to 5 at 0.5 gives 2.
        object f = typeof(T) switch
        {
            var t when t == typeof(float) => (Func<float, float, float, float>)((a, b, x) => a + (b - a) * x),
            var t when t == typeof(double) => (Func<double, double, float, double>)((a, b, x) => a + (b - a) * x),
            var t when t == typeof(int) => (Func<int, int, float, int>)((a, b, x) => (int)MathF.Round(a + (b - a) * x)),
            var t when t == typeof(Vector2) => (Func<Vector2, Vector2, float, Vector2>)((a, b, x) => a + (b - a) * x),
            var t when t == typeof(Vector3) => (Func<Vector3, Vector3, float, Vector3>)((a, b, x) => a + (b - a) * x),
            var t when t == typeof(Vector4) => (Func<Vector4, Vector4, float, Vector4>)((a, b, x) => a + (b - a) * x),
            var t when t == typeof(Quaternion) => (Func<Quaternion, Quaternion, float, Quaternion>)((a, b, x) => Quaternion.Slerp(a, b, x)),
            var t when t == typeof(Color) => (Func<Color, Color, float, Color>)((a, b, x) =>
                new Color(a.r + (b.r - a.r) * x, a.g + (b.g - a.g) * x, a.b + (b.b - a.b) * x, a.a + (b.a - a.a) * x)),
            _ => throw new NotSupportedException($"No tweening for values of type {typeof(T).Name}"),
        };
        return (Func<T, T, float, T>)f;
    }

    /// <summary>The sum of two values (for rotations: <paramref name="b"/> applied after <paramref name="a"/>).</summary>
    public static T Add<T>(T a, T b) where T : struct => (a, b) switch
    {
        (float x, float y) => (T)(object)(x + y),
        (double x, double y) => (T)(object)(x + y),
        (int x, int y) => (T)(object)(x + y),
        (Vector2 x, Vector2 y) => (T)(object)(x + y),
        (Vector3 x, Vector3 y) => (T)(object)(x + y),
        (Vector4 x, Vector4 y) => (T)(object)(x + y),
        (Quaternion x, Quaternion y) => (T)(object)(y * x),
        (Color x, Color y) => (T)(object)new Color(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a),
        _ => a,
    };
}

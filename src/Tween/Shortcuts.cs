/*
 * Starts tweens on transforms and shape renderers. The plain shortcuts wrap a property in a getter
 * and a setter, build a Tweener or PathTweener and pass it through On, which sets the target. The
 * punch and shake shortcuts all go through Wave, which runs a number from 0 to 1 and writes the
 * property itself as a starting value plus a fading offset.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Rendering;

namespace Tollmire.Tween;

/// <summary>Tweens started straight on engine objects; each tween's target is the object, so it dies with it.</summary>
public static class Shortcuts
{
    static T On<T>(T tween, object target) where T : Tween { tween.Target = target; return tween; }

    /// <summary>
    /// The current position is passed as a function, so the tween and not this call decides when to
    /// read the start value.
    /// </summary>
    public static Tweener<Vector3> MoveTo(this Transform t, Vector3 end, float duration) =>
        On(new Tweener<Vector3>(() => t.Position, v => t.Position = v, end, duration), t);

    public static Tweener<Vector3> LocalMoveTo(this Transform t, Vector3 end, float duration) =>
        On(new Tweener<Vector3>(() => t.LocalPosition, v => t.LocalPosition = v, end, duration), t);

    /// <summary>
    /// Works on the Euler angles as a vector, not on a quaternion.
    /// </summary>
    public static Tweener<Vector3> RotateTo(this Transform t, Vector3 eulerEnd, float duration) =>
        On(new Tweener<Vector3>(() => t.Euler, v => t.Euler = v, eulerEnd, duration), t);

    public static Tweener<Vector3> LocalRotateTo(this Transform t, Vector3 eulerEnd, float duration) =>
        On(new Tweener<Vector3>(() => t.LocalEuler, v => t.LocalEuler = v, eulerEnd, duration), t);

    public static Tweener<Vector3> ScaleTo(this Transform t, Vector3 end, float duration) =>
        On(new Tweener<Vector3>(() => t.LocalScale, v => t.LocalScale = v, end, duration), t);

    public static Tweener<Vector3> ScaleTo(this Transform t, float end, float duration) => t.ScaleTo(new Vector3(end), duration);

    /// <summary>
    /// The path holds world positions and leaves out the start, which PathTweener reads from the
    /// transform when it begins.
    /// </summary>
    public static PathTweener PathTo(this Transform t, Vector3[] path, float duration, PathType type = PathType.Linear) =>
        On(new PathTweener(() => t.Position, v => t.Position = v, path, duration, type), t);

    /// <summary>Pushes the position by <paramref name="punch"/> and lets it spring back, <paramref name="vibrato"/> swings.</summary>
    public static Tween PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10) =>
        Wave(t, punch, duration, vibrato, () => t.LocalPosition, v => t.LocalPosition = v, random: false);

    /// <summary>
    /// The punch is added to the scale, not multiplied: 0.2 on a scale of 1 peaks at about 1.19
    /// with the default vibrato.
    /// </summary>
    public static Tween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10) =>
        Wave(t, punch, duration, vibrato, () => t.LocalScale, v => t.LocalScale = v, random: false);

    public static Tween PunchRotation(this Transform t, Vector3 punchDegrees, float duration, int vibrato = 10) =>
        Wave(t, punchDegrees, duration, vibrato, () => t.LocalEuler, v => t.LocalEuler = v, random: false);

    /// <summary>Shakes the position by up to <paramref name="strength"/>, settling back where it was.</summary>
    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10) =>
        Wave(t, strength, duration, vibrato, () => t.LocalPosition, v => t.LocalPosition = v, random: true);

    /// <summary>
    /// Each axis gets its own random share of its strength, so an axis with strength 0 stays still.
    /// </summary>
    public static Tween ShakeRotation(this Transform t, float duration, Vector3 strengthDegrees, int vibrato = 10) =>
        Wave(t, strengthDegrees, duration, vibrato, () => t.LocalEuler, v => t.LocalEuler = v, random: true);

    public static Tween ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10) =>
        Wave(t, strength, duration, vibrato, () => t.LocalScale, v => t.LocalScale = v, random: true);

    public static Tweener<Color> ColorTo(this ShapeRenderer r, Color end, float duration) =>
        On(new Tweener<Color>(() => r.Color, c => r.Color = c, end, duration), r);

    /// <summary>
    /// Sets alpha on a freshly read colour, so other changes to the colour survive.
    /// </summary>
    public static Tweener<float> FadeTo(this ShapeRenderer r, float alpha, float duration) =>
        On(new Tweener<float>(() => r.Color.a, a => { var c = r.Color; c.a = a; r.Color = c; }, alpha, duration), r);

    /// <summary>A decaying oscillation around the value the object had when the tween started.</summary>
    static Tween Wave(object target, Vector3 amount, float duration, int vibrato, Func<Vector3> get, Action<Vector3> set, bool random)
    {
        Vector3 origin = default;
        bool captured = false;
        // The seed comes from the target, so shaking the same object again repeats the same
        // directions.
        var rng = new Random(target.GetHashCode());
        Vector3 direction = amount;
        // No swing has this number, so the first step of a shake always draws a direction.
        int lastSwing = -1;
        var tween = new Tweener<float>(() => 0, p =>
        {
            // The origin is read at the first step, not when the tween is made, and then kept.
            // Every step writes origin plus offset, so whatever else moves this property during
            // the wave is overwritten.
            if (!captured) { origin = get(); captured = true; }
            float swings = Math.Max(1, vibrato) * p;
            // With vibrato 10, p = 0.37 gives 3.7 and so swing 3; a shake holds its direction
            // until the whole number changes.
            int swing = (int)swings;
            if (random && swing != lastSwing)
            {
                lastSwing = swing;
                direction = new Vector3(amount.X * (rng.NextSingle() * 2 - 1), amount.Y * (rng.NextSingle() * 2 - 1), amount.Z * (rng.NextSingle() * 2 - 1));
            }
            float decay = 1 - p;
            // A punch changes sides with each swing: with vibrato 10 it is at 0.95 of the amount
            // at p = 0.05 and at -0.85 at p = 0.15. A shake has no sine, so it jumps to each new
            // direction and only the decay shrinks it.
            float wave = random ? decay : MathF.Sin(swings * MathF.PI) * decay;
            set(p >= 1 ? origin : origin + direction * wave);
        }, 1, duration);
        // Swings and decay are worked out from p, so p must run evenly for the swings to take
        // equal time.
        tween.SetEase(Ease.Linear);
        tween.Target = target;
        return tween;
    }
}

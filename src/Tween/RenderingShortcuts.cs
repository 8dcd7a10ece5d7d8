/*
 * Builds tweens for materials and cameras from a getter, a setter, an end value and a duration. On
 * then records the object as the tween's target and hands the tween back for chaining. Camera
 * shake goes through the Transform shortcut instead and changes only the target.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Rendering;

namespace Tollmire.Tween;

/// <summary>Tweens started straight on materials (colour, fade, a named colour or float) and cameras (field of view, position, shake).</summary>
public static class RenderingShortcuts
{
    /// <summary>
    /// Generic so that the caller gets its own tween type back, not the base Tween.
    /// </summary>
    static T On<T>(T tween, object target) where T : Tween { tween.Target = target; return tween; }

    public static Tweener<Color> ColorTo(this SurfaceMaterial m, Color end, float duration) =>
        On(new Tweener<Color>(() => m.Color, c => m.Color = c, end, duration), m);

    public static Tweener<Color> ColorTo(this SurfaceMaterial m, string property, Color end, float duration) =>
        On(new Tweener<Color>(() => m.GetColor(property), c => m.SetColor(property, c), end, duration), m);

    /// <summary>
    /// Reads the whole colour again at each step and replaces only alpha, so changes made to red,
    /// green and blue meanwhile are kept.
    /// </summary>
    public static Tweener<float> FadeTo(this SurfaceMaterial m, float alpha, float duration) =>
        On(new Tweener<float>(() => m.Color.a, a => { var c = m.Color; c.a = a; m.Color = c; }, alpha, duration), m);

    public static Tweener<float> FloatTo(this SurfaceMaterial m, string property, float end, float duration) =>
        On(new Tweener<float>(() => m.GetFloat(property), v => m.SetFloat(property, v), end, duration), m);

    public static Tweener<float> FieldOfViewTo(this Camera c, float end, float duration) =>
        On(new Tweener<float>(() => c.FieldOfView, v => c.FieldOfView = v, end, duration), c);

    /// <summary>
    /// Works on the world position, while Shake moves the local one.
    /// </summary>
    public static Tweener<Vector3> MoveTo(this Camera c, Vector3 end, float duration) =>
        On(new Tweener<Vector3>(() => c.Transform.Position, v => c.Transform.Position = v, end, duration), c);

    /// <summary>Shakes the camera's position by up to <paramref name="strength"/>, settling back where it was.</summary>
    public static Tween Shake(this Camera c, float duration, Vector3 strength, int vibrato = 10)
    {
        var tween = c.Transform.ShakePosition(duration, strength, vibrato);
        // ShakePosition has set the Transform as target; this replaces it with the camera, to
        // match the other camera tweens here.
        tween.Target = c;
        return tween;
    }
}

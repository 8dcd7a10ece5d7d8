using Tollmire.Engine;
using Tollmire.Engine.UI;

namespace Tollmire.Tween;

/// <summary>
/// Fading and colouring tweens started straight on user-interface objects: images, labels and every
/// other graphic (their colour, not the state tint their widget sets), and groups (their opacity, which
/// fades a whole panel). Each tween's target is the object, so it dies with it.
/// </summary>
public static class UiShortcuts
{
    static T On<T>(T tween, object target) where T : Tween { tween.Target = target; return tween; }

    public static Tweener<Color> ColorTo(this Graphic g, Color end, float duration) =>
        On(new Tweener<Color>(() => g.Color, c => g.Color = c, end, duration), g);

    public static Tweener<float> FadeTo(this Graphic g, float alpha, float duration) =>
        On(new Tweener<float>(() => g.Color.a, a => { var c = g.Color; c.a = a; g.Color = c; }, alpha, duration), g);

    public static Tweener<float> FadeTo(this UIGroup group, float alpha, float duration) =>
        On(new Tweener<float>(() => group.Alpha, a => group.Alpha = a, alpha, duration), group);
}

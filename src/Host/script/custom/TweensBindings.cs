using System.Numerics;
using Tollmire.Engine;
using Tollmire.Script;
using Tollmire.Script.Binding;
using Tollmire.Script.Delegates;
using Tollmire.Tween;
using static Tollmire.Script.Native.LuaApi;
using TweenBase = Tollmire.Tween.Tween;

namespace Tollmire.Host.Script.Custom;

/// <summary>
/// Script surface of the global tween control, Tollmire.Tween.Tweens: To with a script getter and setter,
/// sequences, delayed calls, and control of tweens by target or id.
/// </summary>
internal static class TweensBindings
{
    public static void Register(LuaBinder b)
    {
        // The tweeners To makes for the two value kinds that have no shortcut of their own.
        TweenBindings.Tweener<Quaternion>(b, "QuaternionTweener");
        TweenBindings.Tweener<Vector4>(b, "Vector4Tweener");
        Control(b);
    }

    static void Control(LuaBinder b) => b.Static("Tollmire.Tween.Tweens")
        .Raw("To", L => To(b, L), typeof(ToForm<float>), typeof(ToForm<Vector2>), typeof(ToForm<Vector3>), typeof(ToForm<Vector4>), typeof(ToForm<Quaternion>), typeof(ToForm<Color>))
        .Static("Sequence", () => Tweens.Sequence())
        .Static("DelayedCall", (float seconds, Action? callback) => Tweens.DelayedCall(seconds, TweenBindings.Need(callback, "Tweens.DelayedCall", "a function")))
        .Static("Kill", (object? key) => TweenKeys.Of(key, "Kill") is { } k ? Tweens.Kill(k) : 0)
        .Static("Kill", (object? key, bool complete) => TweenKeys.Of(key, "Kill") is { } k ? Tweens.Kill(k, complete) : 0)
        .Static("Pause", (object? key) => TweenKeys.Of(key, "Pause") is { } k ? Tweens.Pause(k) : 0)
        .Static("Play", (object? key) => TweenKeys.Of(key, "Play") is { } k ? Tweens.Play(k) : 0)
        .Static("Complete", (object? key) => TweenKeys.Of(key, "Complete") is { } k ? Tweens.Complete(k) : 0)
        .Static("IsTweening", (object? key) => TweenKeys.Of(key, "IsTweening") is { } k && Tweens.IsTweening(k))
        .Static("KillAll", () => Tweens.KillAll())
        .Static("KillAll", (bool complete) => Tweens.KillAll(complete))
        .StaticReadOnly("TotalActive", () => Tweens.TotalActive);

    /// <summary>
    /// To(getter, setter, end, duration): a tweener of the end value's kind (a number, Vector2, Vector3,
    /// Vector4, Quaternion or Color), reading its start through the script getter and writing each value through the script setter.
    /// </summary>
    /// <summary>The forms of To, for tools: one per kind of value.</summary>
    delegate TweenBase ToForm<V>(Func<V> getter, Action<V> setter, V end, float duration);

    static int To(LuaBinder b, nint L)
    {
        if (lua_gettop(L) != 4 || lua_type(L, 4) != TNumber) throw new ScriptException("No matched override function To to call");
        float duration = (float)Arg.Number(L, 4);
        object? end = lua_type(L, 3) switch
        {
            TNumber => (float)Arg.Number(L, 3),
            TTable => b.ReadAny(L, 3),
            _ => null,
        };
        TweenBase tween = end switch
        {
            float v => Tweens.To(Getter<float>(b, L), Setter<float>(b, L), v, duration),
            Vector2 v => Tweens.To(Getter<Vector2>(b, L), Setter<Vector2>(b, L), v, duration),
            Vector3 v => Tweens.To(Getter<Vector3>(b, L), Setter<Vector3>(b, L), v, duration),
            Color v => Tweens.To(Getter<Color>(b, L), Setter<Color>(b, L), v, duration),
            Vector4 v => Tweens.To(Getter<Vector4>(b, L), Setter<Vector4>(b, L), v, duration),
            Quaternion v => Tweens.To(Getter<Quaternion>(b, L), Setter<Quaternion>(b, L), v, duration),
            ScriptRef r => Unmatched(r),
            _ => Unmatched(null),
        };
        b.PushObject(L, tween);
        return 1;
    }

    static TweenBase Unmatched(ScriptRef? r)
    {
        r?.Release();
        throw new ScriptException("No matched override function To to call");
    }

    static Func<V> Getter<V>(LuaBinder b, nint L) =>
        b.Functions.ReadDelegate<Func<V>>(L, 1, out _) ?? throw new ScriptException($"Tweens.To needs a getter function () -> {typeof(V).Name} as argument 1");

    static Action<V> Setter<V>(LuaBinder b, nint L) =>
        b.Functions.ReadDelegate<Action<V>>(L, 2, out _) ?? throw new ScriptException($"Tweens.To needs a setter function ({typeof(V).Name}) as argument 2");
}

/// <summary>
/// Tween ids and targets as scripts give them. Lua numbers become doubles, so SetId(2) and Kill(2.0) find
/// the same tweens; texts, booleans, host objects and functions keep their identity. A Lua table is
/// refused: it would cross as a new host reference on every call and never match. Looking tweens up by
/// nil finds none (the library's lookup would take it as "every tween").
/// </summary>
internal static class TweenKeys
{
    public static object? Of(object? value, string member) => value switch
    {
        long n => (double)n,
        ScriptTable t => Refuse(t, member),
        _ => value,
    };

    static object Refuse(ScriptTable t, string member)
    {
        t.Release();
        throw new ScriptException($"{member}: a tween id or target must be a number, text, boolean, function or host object, not a table");
    }
}

using System.Numerics;
using Tollmire.Engine;
using Tollmire.Script;
using Tollmire.Script.Binding;
using Tollmire.Tween;
using TweenBase = Tollmire.Tween.Tween;

namespace Tollmire.Host.Script.Custom;

/// <summary>
/// Script surface of the tweening library under Tollmire.Tween: the loop-type and ease enumerations, the
/// tween base with its settings, controls, state and callback slots, the typed tweeners, the path tweener
/// and the sequence. Settings return the tween, so scripts chain them: t:SetEase(Ease.Linear):SetLoops(2).
/// Callback slots are write-only and take script functions (or {"+=", f} to add one).
/// </summary>
internal static class TweenBindings
{
    const string Ns = "Tollmire.Tween.";

    public static void RegisterLoopType(LuaBinder b) => b.Enum<LoopType>(Ns + "LoopType");

    public static void RegisterEase(LuaBinder b) => b.Enum<Ease>(Ns + "Ease");

    public static void RegisterTween(LuaBinder b) => b.Type<TweenBase>(Ns + "Tween")
        .Method("SetEase", (TweenBase t, Ease ease) => t.SetEase(ease))
        .Method("SetEase", (TweenBase t, Func<float, float, float, float, float>? custom) =>
            t.SetEase(Need(custom, "SetEase", "an ease function (elapsed, duration, overshoot, period) -> progress")))
        .Method("SetLoops", (TweenBase t, int loops) => t.SetLoops(loops))
        .Method("SetLoops", (TweenBase t, int loops, LoopType type) => t.SetLoops(loops, type))
        .Method("SetDelay", (TweenBase t, float seconds) => t.SetDelay(seconds))
        .Method("SetUpdate", (TweenBase t, bool realTime) => t.SetUpdate(realTime))
        .Method("SetAutoKill", (TweenBase t, bool autoKill) => t.SetAutoKill(autoKill))
        .Method("SetId", (TweenBase t, object? id) => t.SetId(TweenKeys.Of(id, "SetId")))
        .Method("SetTarget", (TweenBase t, object? target) => t.SetTarget(TweenKeys.Of(target, "SetTarget")))
        .Method("OnCompleteDo", (TweenBase t, Action? action) => t.OnCompleteDo(Need(action, "OnCompleteDo", "a function")))
        .Method("Play", t => t.Play())
        .Method("Pause", t => t.Pause())
        .Method("TogglePause", t => t.TogglePause())
        .Method("Kill", t => t.Kill())
        .Method("Kill", (TweenBase t, bool complete) => t.Kill(complete))
        .Method("Complete", t => t.Complete())
        .Method("Restart", t => t.Restart())
        .Method("Goto", (TweenBase t, float position) => t.Goto(position))
        .ReadOnly("duration", t => t.Duration)
        .ReadOnly("fullDuration", t => t.FullDuration)
        .ReadOnly("elapsed", t => t.Elapsed)
        .ReadOnly("delay", t => t.Delay)
        .ReadOnly("loops", t => t.Loops)
        .ReadOnly("loopType", t => t.LoopType)
        .ReadOnly("ease", t => t.Ease)
        .ReadOnly("useRealTime", t => t.UseRealTime)
        .ReadOnly("autoKill", t => t.AutoKill)
        .ReadOnly("id", t => t.Id)
        .ReadOnly("target", t => t.Target)
        .ReadOnly("isStarted", t => t.IsStarted)
        .ReadOnly("isPlaying", t => t.IsPlaying)
        .ReadOnly("isComplete", t => t.IsComplete)
        .ReadOnly("isActive", t => t.IsActive)
        .ReadOnly("completedLoops", t => t.CompletedLoops)
        .Callback<Action>("OnStart", t => t.OnStart, (t, v) => t.OnStart = v)
        .Callback<Action>("OnPlay", t => t.OnPlay, (t, v) => t.OnPlay = v)
        .Callback<Action>("OnPause", t => t.OnPause, (t, v) => t.OnPause = v)
        .Callback<Action>("OnUpdate", t => t.OnUpdate, (t, v) => t.OnUpdate = v)
        .Callback<Action>("OnStepComplete", t => t.OnStepComplete, (t, v) => t.OnStepComplete = v)
        .Callback<Action>("OnComplete", t => t.OnComplete, (t, v) => t.OnComplete = v)
        .Callback<Action>("OnKill", t => t.OnKill, (t, v) => t.OnKill = v);

    public static void RegisterSequence(LuaBinder b) => b.Type<Sequence>(Ns + "Sequence").Base<TweenBase>()
        .Ctor(() => new Sequence())
        .Method("Append", (Sequence s, TweenBase? t) => s.Append(NeedTween(t, "Append")))
        .Method("Join", (Sequence s, TweenBase? t) => s.Join(NeedTween(t, "Join")))
        .Method("Insert", (Sequence s, float at, TweenBase? t) => s.Insert(at, NeedTween(t, "Insert")))
        .Method("Prepend", (Sequence s, TweenBase? t) => s.Prepend(NeedTween(t, "Prepend")))
        .Method("AppendInterval", (Sequence s, float seconds) => s.AppendInterval(seconds))
        .Method("AppendCallback", (Sequence s, Action? callback) => s.AppendCallback(Need(callback, "AppendCallback", "a function")))
        .Method("InsertCallback", (Sequence s, float at, Action? callback) => s.InsertCallback(at, Need(callback, "InsertCallback", "a function")));

    public static void RegisterFloatTweener(LuaBinder b) => Tweener<float>(b, "FloatTweener");

    /// <summary>Also the rotation tweener: RotateTo and LocalRotateTo make Euler-angle tweeners of this same host type.</summary>
    public static void RegisterVector3Tweener(LuaBinder b) => Tweener<Vector3>(b, "Vector3Tweener");

    public static void RegisterColorTweener(LuaBinder b) => Tweener<Color>(b, "ColorTweener");

    public static void RegisterVector2Tweener(LuaBinder b) => Tweener<Vector2>(b, "Vector2Tweener");

    /// <summary>The path tweener and the path kind it takes (PathType.Linear, PathType.CatmullRom).</summary>
    public static void RegisterPathTweener(LuaBinder b)
    {
        b.Enum<PathType>(Ns + "PathType");
        b.Type<PathTweener>(Ns + "PathTweener").Base<TweenBase>()
            .ReadOnly("pathType", t => t.PathType)
            .Callback<Action<int>>("OnWaypointChange", t => t.OnWaypointChange, (t, v) => t.OnWaypointChange = v);
    }

    internal static void Tweener<V>(LuaBinder b, string name) where V : struct =>
        b.Type<Tweener<V>>(Ns + name).Base<TweenBase>()
            .ReadOnly("startValue", t => t.StartValue)
            .ReadOnly("endValue", t => t.EndValue)
            .Method("SetRelative", t => t.SetRelative())
            .Method("SetRelative", (Tweener<V> t, bool relative) => t.SetRelative(relative))
            .Method("From", t => t.From());

    static TweenBase NeedTween(TweenBase? t, string member) => t ?? throw new ScriptException($"Sequence.{member} needs a tween, got nil");

    /// <summary>
    /// The callback, or a clear script error when the script passed nil or a function that the binding layer
    /// could not turn into this callback shape (one already used as a callback of another shape).
    /// </summary>
    internal static D Need<D>(D? callback, string member, string what) where D : Delegate =>
        callback ?? throw new ScriptException($"{member} needs {what}");
}

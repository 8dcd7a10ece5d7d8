/*
 * Builds tweens for common value types and acts on active ones by key. Kill, Pause, Play, Complete
 * and KillAll go through ForEach, which walks the list TweenRunner keeps for the current world,
 * picks active tweens with Matches and returns how many it acted on. IsTweening reads the same
 * list directly and changes nothing.
 */
using System.Numerics;
using Tollmire.Engine;

namespace Tollmire.Tween;

/// <summary>Global control of tweens: make them, and kill, pause or play them by target or id.</summary>
public static class Tweens
{
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) => new(getter, setter, end, duration);
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => new(getter, setter, end, duration);
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => new(getter, setter, end, duration);
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) => new(getter, setter, end, duration);
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) => new(getter, setter, end, duration);
    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) => new(getter, setter, end, duration);

    public static Sequence Sequence() => new();

    /// <summary>A tween that does nothing for <paramref name="seconds"/> and then calls <paramref name="callback"/>.</summary>
    public static Tween DelayedCall(float seconds, Action callback)
    {
        // Both lambdas capture this local, so the tween has a value to move and writes nothing
        // else; only its duration and completion matter.
        float dummy = 0;
        var t = new Tweener<float>(() => dummy, v => dummy = v, 1, seconds);
        t.SetEase(Ease.Linear);
        t.OnComplete += callback;
        return t;
    }

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => ForEach(targetOrId, t => t.Kill(complete));
    public static int Pause(object targetOrId) => ForEach(targetOrId, static t => t.Pause());
    public static int Play(object targetOrId) => ForEach(targetOrId, static t => t.Play());
    public static int Complete(object targetOrId) => ForEach(targetOrId, static t => t.Complete());

    /// <summary>
    /// A paused tween does not count here, though TotalActive includes it.
    /// </summary>
    public static bool IsTweening(object targetOrId)
    {
        foreach (var t in TweenRunner.All)
            if (t.IsActive && t.IsPlaying && Matches(t, targetOrId)) return true;
        return false;
    }

    public static int KillAll(bool complete = false) => ForEach(null, t => t.Kill(complete));

    /// <summary>Tweens that are alive (playing or paused).</summary>
    public static int TotalActive => TweenRunner.Count;

    /// <summary>
    /// A null key matches every tween. Equals compares by value, so a boxed id 7 finds a tween
    /// whose Id is another boxed 7.
    /// </summary>
    static bool Matches(Tween t, object? key) => key == null || Equals(t.Target, key) || Equals(t.Id, key);

    static int ForEach(object? key, Action<Tween> action)
    {
        int n = 0;
        // The copy lets an action add or remove tweens without breaking the enumeration. IsActive
        // is read at each tween's turn, so one killed by an earlier action is neither acted on nor
        // counted.
        foreach (var t in TweenRunner.All.ToArray())
            if (t.IsActive && Matches(t, key)) { action(t); n++; }
        return n;
    }
}

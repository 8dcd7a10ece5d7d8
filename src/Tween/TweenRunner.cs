using Tollmire.Engine;

namespace Tollmire.Tween;

/// <summary>
/// Drives every playing tween once per frame from a hidden, persistent scene object, in game time or
/// real time per tween. Killed tweens and tweens whose target was destroyed leave the list.
/// </summary>
public sealed class TweenRunner : Component
{
    static TweenRunner? instance_;
    readonly List<Tween> tweens_ = new(256);

    public static int Count => Instance.tweens_.Count(static t => t.IsActive);

    internal static TweenRunner Instance
    {
        get
        {
            if (instance_ == null || instance_.IsDestroyed || instance_.World != World.Current)
            {
                var host = new SceneObject("TWEENS") { Flags = ObjectFlags.UnlistedUnsaved };
                host.KeepAcrossSceneLoads();
                instance_ = host.AddComponent<TweenRunner>();
            }
            return instance_;
        }
    }

    internal static void Add(Tween tween) => Instance.tweens_.Add(tween);
    internal static void Remove(Tween tween) => Instance.tweens_.Remove(tween);

    internal static IReadOnlyList<Tween> All => Instance.tweens_;

    protected override void OnFrame()
    {
        float scaled = Time.Delta, real = Time.UnscaledDelta;
        bool anyGone = false;
        // Index loop: tweens made during an update start in the next frame.
        int count = tweens_.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens_[i];
            if (t.IsActive && t.TargetIsGone()) t.Kill();
            if (!t.IsActive) { anyGone = true; continue; }
            try { t.Advance(t.UseRealTime ? real : scaled); }
            catch (Exception e)
            {
                Engine.Logging.Log.Error("Tween failed and was killed: {0}", e);
                t.Kill();
            }
            if (!t.IsActive) anyGone = true;
        }
        if (anyGone) tweens_.RemoveAll(static t => !t.IsActive);
    }
}

using System.Runtime.CompilerServices;
using Tollmire.Engine;

namespace Tollmire.Tween;

/// <summary>
/// Drives every playing tween once per frame from a hidden, persistent scene object, in game time or
/// real time per tween. Killed tweens and tweens whose target was destroyed leave the list.
/// </summary>
public sealed class TweenRunner : Component
{
    // One runner per world (worlds side by side, as tests run them, never drive each other's tweens);
    // the last one handed out is kept at hand, read into a local so a thread beside this one that
    // replaces it changes nothing here.
    static readonly ConditionalWeakTable<World, TweenRunner> runners_ = new();
    static TweenRunner? last_;
    readonly List<Tween> tweens_ = new(256);

    public static int Count => Instance.tweens_.Count(static t => t.IsActive);

    /// <summary>The current world's runner, made (on a hidden object kept across scene loads) on first use.</summary>
    internal static TweenRunner Instance
    {
        get
        {
            var world = World.Current;
            var last = last_;
            if (last != null && last.World == world && !last.IsDestroyed) return last;
            if (!runners_.TryGetValue(world, out var runner) || runner.IsDestroyed)
            {
                var host = new SceneObject(world, "TWEENS") { Flags = ObjectFlags.UnlistedUnsaved };
                host.KeepAcrossSceneLoads();
                runner = host.AddComponent<TweenRunner>();
                runners_.AddOrUpdate(world, runner);
            }
            last_ = runner;
            return runner;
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

/*
 * Checks how a single Effect runs: when it ends, when its callback fires, and how it is placed,
 * scaled and sorted. Pooled makes a path ready and returns an effect handed out by EffectManager;
 * the tests then step the world by frames of known length and read the active flag. The time given
 * at hand-out picks the mode: a positive time runs on a clock, 0 is a one-shot that waits for its
 * particles, and LOOP_TIME plays until released.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Particles;
using Tollmire.Engine.Rendering;
using Tollmire.Host.Battle;
using static Tollmire.Host.Tests.Battle.BattleWorld;

namespace Tollmire.Host.Tests.Battle;

public class EffectTests : IDisposable
{
    readonly BattleWorld w_ = new();
    public void Dispose() => w_.Dispose();

    /// <summary>A pooled effect of a ready path, handed out now.</summary>
    Effect Pooled(string path, float time, SceneObject? template = null)
    {
        AddEffectConfig(path, template ?? EffectTemplate("fx"));
        // The preload and two frames make the path ready, so Generate runs its callback before it
        // returns and made is set. On a path still loading, this method would return null.
        w_.Pool.PreloadEffectPrefabs([path], null);
        w_.Step(2);
        Effect? made = null;
        EffectManager.Generate(null, Vector3.Zero, Quaternion.Identity, path, time, e => made = e);
        return made!;
    }

    /// <summary>
    /// 2.5 s at 0.125 s per frame is 20 frames, and 0.125 is exact in binary, so the sum has no
    /// rounding error. After 20 frames the time is reached but not passed; frame start + 21 ends
    /// the effect.
    /// </summary>
    [Fact]
    public void TimedEffectIsOverInTheFirstFrameAfterItsTime()
    {
        var effect = Pooled("fx/timed", 2.5f);
        var finished = new List<int>();
        effect.eventCallBack = (e, type) => finished.Add(w_.World.FrameCount);
        w_.Step(1, 0.125f); // a new instance's clock starts at its first activation
        int start = w_.World.FrameCount;
        w_.Step(20, 0.125f); // exactly 2.5 s
        Assert.Empty(finished);
        Assert.True(effect.SceneObject.ActiveFlag);
        w_.Step(1, 0.125f);
        Assert.Equal([start + 21], finished);
        Assert.False(effect.SceneObject.ActiveFlag);
        // An effect that has been given back holds no identifier.
        Assert.Equal(0, effect.gid);

        // Switched on again, it restarts its clock.
        effect.SceneObject.SetActive(true);
        // The callback is still attached after the first end, so the same list also records the
        // second one; it is emptied to compare that one alone.
        finished.Clear();
        start = w_.World.FrameCount;
        w_.Step(20, 0.125f);
        Assert.Empty(finished);
        w_.Step(1, 0.125f);
        Assert.Equal([start + 21], finished);
    }

    /// <summary>
    /// 200 frames of 0.1 s are 20 s of play without an end. A release by the holder switches the
    /// effect off but does not raise the callback.
    /// </summary>
    [Fact]
    public void LoopingEffectEndsOnlyWhenReleased()
    {
        var effect = Pooled("fx/loop", Effect.LOOP_TIME);
        Assert.True(effect.keepLooping);
        bool finished = false;
        effect.eventCallBack = (_, _) => finished = true;
        w_.Step(200);
        Assert.False(finished);
        effect.Destroy();
        Assert.False(effect.SceneObject.ActiveFlag);
        Assert.False(finished);
    }

    /// <summary>
    /// Time 0 sets no clock. The particles need 0.5 / 0.1 = 5 frames, and the range allows one
    /// frame either side.
    /// </summary>
    [Fact]
    public void OneShotEndsWhenItsParticlesHaveDied()
    {
        var effect = Pooled("fx/once", 0, EffectTemplate("sparks", lifetime: 0.5f));
        Assert.True(effect.isOneShot);
        int frames = w_.StepUntil(() => !effect.SceneObject.ActiveFlag);
        Assert.InRange(frames, 4, 6); // particles of 0.5 s at 0.1 s per frame
    }

    [Fact]
    public void StoppedGameTimeEndsUnscaledOneShotsButNeverTimedEffects()
    {
        var config = AddEffectConfig("fx/unscaled", EffectTemplate("sparks", lifetime: 0.5f));
        config.unscaleTime = true;
        var timed = Pooled("fx/timed", 1f);
        var once = Pooled("fx/unscaled", 0);
        w_.Step(); // first activation switches the emitters to unscaled time
        w_.World.TimeScale = 0;
        // In running game time these 30 frames would be 3 s, well past the timed effect's 1 s. At
        // scale 0 its clock stands still, so it stays on.
        w_.Step(30);
        Assert.False(once.SceneObject.ActiveFlag);
        Assert.True(timed.SceneObject.ActiveFlag);
    }

    /// <summary>
    /// The effect is built with Clone and AddComponent instead of being handed out by the pool, so
    /// it has no queue to return to. Its end leaves the object inactive but not destroyed, ready to
    /// be switched on again.
    /// </summary>
    [Fact]
    public void EffectWithoutAPoolOnlySwitchesOff()
    {
        var obj = SceneObject.Clone(EffectTemplate("own"));
        var effect = obj.AddComponent<Effect>();
        effect.Initialize(null, Vector3.One, Quaternion.Identity, null, 0);
        w_.Step();
        Assert.False(obj.ActiveFlag);
        Assert.False(obj.IsDestroyed);
        // Switching it on again restarts it.
        obj.SetActive(true);
        w_.Step();
        Assert.False(obj.ActiveFlag);
    }

    /// <summary>
    /// The config's 5 plus the requested 10 gives 15 on both renderers, the root's and the child's,
    /// so the whole tree has to be covered. The layer is passed by name and compared with the value
    /// SortingLayers.Define returns for it.
    /// </summary>
    [Fact]
    public void SetSortingAddsTheConfigOffsetOnEveryParticleRenderer()
    {
        var template = EffectTemplate("fx", lifetime: 1);
        var child = SceneObject.CreateTemplate("child");
        child.AddComponent(new ParticleEmitter());
        child.AddComponent(new ParticleRenderer());
        child.Transform.SetParent(template.Transform);
        AddEffectConfig("fx/sorted", template, sortingOrder: 5);
        w_.Pool.PreloadEffectPrefabs(["fx/sorted"], null);
        w_.Step(2);
        Effect? effect = null;
        EffectManager.Generate(null, Vector3.Zero, Quaternion.Identity, "fx/sorted", 1, e => effect = e);

        effect!.SetSorting("Effects", 10);
        var renderers = new List<ParticleRenderer>();
        effect.SceneObject.GetComponentsInTree(renderers);
        Assert.Equal(2, renderers.Count);
        Assert.All(renderers, r => Assert.Equal((SortingLayers.Define("Effects"), 15), (r.SortingLayer, r.SortingOrder)));
    }

    [Fact]
    public void InitializePlacesInTheWorldOrAtTheTemplatesOffset()
    {
        var template = EffectTemplate("fx");
        template.Transform.LocalPosition = V(0, 2, 0);
        template.Transform.LocalScale = V(3, 3, 3);
        var effect = Pooled("fx/placed", 1, template);
        var parent = new SceneObject("tower");
        parent.Transform.Position = V(10, 0, 0);

        // Without a position the effect is attached to the parent and keeps the template's local
        // offset: (10, 0, 0) + (0, 2, 0) = (10, 2, 0).
        effect.Initialize(parent, template, 1);
        Assert.Same(parent.Transform, effect.Transform.Parent);
        Assert.Equal(V(10, 2, 0), effect.Transform.Position);

        // With a position the effect stands in world space and leaves its former parent, even
        // though a parent is passed. The scale still comes from the template.
        effect.Initialize(parent, V(1, 1, 1), Quaternion.Identity, template, 0);
        Assert.Null(effect.Transform.Parent);
        Assert.Equal(V(1, 1, 1), effect.Transform.Position);
        Assert.Equal(V(3, 3, 3), effect.Transform.LocalScale);
        // SetScale replaces the scale rather than multiplying it: 2, not 3 × 2 = 6.
        effect.SetScale(2);
        Assert.Equal(V(2, 2, 2), effect.Transform.LocalScale);
    }
}

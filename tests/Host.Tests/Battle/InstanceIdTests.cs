using System.Numerics;
using Tollmire.Engine;
using Tollmire.Host.Battle;
using static Tollmire.Host.Tests.Battle.BattleWorld;

namespace Tollmire.Host.Tests.Battle;

/// <summary>
/// The identifier counter shared by effects and projectiles, driven to its wrap: after the largest
/// identifier it goes on from 1, never hands out 0 or a negative one, and skips identifiers still live.
/// </summary>
public class InstanceIdTests : IDisposable
{
    readonly BattleWorld w_ = new();
    readonly List<Effect?> made_ = [];

    public void Dispose() => w_.Dispose();

    Effect Generate()
    {
        int before = made_.Count;
        EffectManager.Generate(null, Vector3.Zero, Quaternion.Identity, "fx/a", Effect.LOOP_TIME, e => made_.Add(e));
        if (made_.Count == before) w_.StepUntil(() => made_.Count > before);
        return made_[^1]!;
    }

    Bullet Shoot()
    {
        Bullet? fired = null;
        EffectManager.GenerateBullet("bullet/a", null, V(0, 0, 0), V(0, 0, 100), new BulletProperty(1, 0, 0.01f, 0),
            (_, _) => { }, null, b => fired = b);
        return fired ?? throw new InvalidOperationException("the projectile was not fired inside the call");
    }

    [Fact]
    public void AfterTheLargestIdentifierTheCounterGoesOnFromOneSkippingLiveInstances()
    {
        AddEffectConfig("fx/a", EffectTemplate("a"));
        ConfigLoads.AddMemoryAsset("bullet/a", new BulletConfig { Name = "a", flyEffectPrefab = EffectTemplate("trail") });
        w_.Pool.PreloadBulletPrefabs(["bullet/a"], null);
        w_.Step(2);

        // 1 and 2 stay live across the wrap: an effect and a projectile in flight.
        w_.Pool.SetNextInstanceIdForTests(1);
        var liveEffect = Generate();
        var liveBullet = Shoot();
        Assert.Equal((1, 2), (liveEffect.gid, liveBullet.gid));

        w_.Pool.SetNextInstanceIdForTests(int.MaxValue - 1);
        var beforeWrap = Generate();
        var lastBullet = Shoot();
        var afterWrap = Generate();
        var next = Shoot();
        Assert.Equal([int.MaxValue - 1, int.MaxValue, 3, 4], new[] { beforeWrap.gid, lastBullet.gid, afterWrap.gid, next.gid });
        Assert.Same(liveEffect, EffectManager.GetEffect(1));
        Assert.Same(liveBullet, EffectManager.GetBullet(2));

        // Giving back unregisters every identifier, those handed out after the wrap too.
        int[] effectIds = [liveEffect.gid, beforeWrap.gid, afterWrap.gid];
        foreach (var id in effectIds) EffectManager.Destroy(id);
        foreach (var id in new[] { liveBullet.gid, lastBullet.gid, next.gid }) EffectManager.DestroyBullet(id);
        Assert.All(effectIds, id => Assert.Null(EffectManager.GetEffect(id)));
        Assert.Null(EffectManager.GetBullet(2));
        Assert.Null(EffectManager.GetBullet(int.MaxValue));

        // A reused instance gets a fresh identifier; its old ones reach nothing.
        var reused = Generate();
        Assert.Contains(reused, new[] { liveEffect, beforeWrap, afterWrap });
        Assert.Equal(5, reused.gid);
        Assert.All(effectIds, id => Assert.Null(EffectManager.GetEffect(id)));
        Assert.Empty(w_.Errors);
    }

    [Fact]
    public void AnIdentifierAScriptChangedUnregistersNoOtherInstance()
    {
        AddEffectConfig("fx/a", EffectTemplate("a"));
        var first = Generate();
        var second = Generate();
        int secondId = second.gid;
        first.gid = secondId; // scripts may write the field
        EffectManager.Instance.DestroyEffect(first, false);
        Assert.Same(second, EffectManager.GetEffect(secondId));
        Assert.Equal(0, first.gid);
    }
}

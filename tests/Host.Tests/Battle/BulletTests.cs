using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Rendering;
using Tollmire.Host.Battle;
using static Tollmire.Host.Tests.Battle.BattleWorld;

namespace Tollmire.Host.Tests.Battle;

public class BulletTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the world and both lists start
    /// fresh and Dispose runs after each one.
    /// </summary>
    readonly BattleWorld w_ = new();
    /// <summary>
    /// Entries read "frame:id:name", with the identifier as the callback received it and the name
    /// of the object reported as hit.
    /// </summary>
    readonly List<string> hits_ = [];
    readonly List<Bullet> fired_ = [];

    public void Dispose() => w_.Dispose();

    /// <summary>
    /// A flight template with a LineRenderer makes the shot a beam: it stays at its start and draws
    /// a line to the target instead of travelling.
    /// </summary>
    static SceneObject Beam()
    {
        var template = SceneObject.CreateTemplate("beam");
        template.AddComponent(new LineRenderer());
        return template;
    }

    /// <summary>A ready projectile path with the given templates.</summary>
    string Path(string name, bool fire = true, bool fly = true, bool hit = true, SceneObject? flyTemplate = null)
    {
        var path = "bullet/" + name;
        ConfigLoads.AddMemoryAsset(path, new BulletConfig
        {
            Name = name,
            fireEffectPrefab = fire ? EffectTemplate("muzzle", lifetime: 0.2f) : null,
            flyEffectPrefab = fly ? flyTemplate ?? EffectTemplate("trail") : null,
            hitEffectPrefab = hit ? EffectTemplate("impact", lifetime: 0.3f) : null,
        });
        // Preloading and two steps finish the load here, so a later Shoot on this path is served
        // inside the call and tests may read fired_ straight after it.
        w_.Pool.PreloadBulletPrefabs([path], null);
        w_.Step(2);
        return path;
    }

    /// <summary>
    /// The tests use the values of BulletProperty in the order speed, gravity, hit distance and
    /// flight time. Where a time is given with speed 0, the speed is worked out from it and written
    /// into the record.
    /// </summary>
    void Shoot(string path, Vector3 from, Vector3 to, BulletProperty prop, Transform? target = null, Transform? owner = null) =>
        EffectManager.GenerateBullet(path, owner, from, to, prop, (id, t) => hits_.Add($"{w_.World.FrameCount}:{id}:{t.SceneObject.Name}"), target, b => fired_.Add(b));

    static Transform Thing(string name, Vector3 at)
    {
        var t = new SceneObject(name).Transform;
        t.Position = at;
        return t;
    }

    [Fact]
    public void ArcLandsOnThePointsHeightWhenItsTimeIsUp()
    {
        var path = Path("arc");
        // The speed comes from the horizontal distance: 10 units in 1 s gives 10, while the full
        // distance with the 2 units of height would give about 10.2.
        var prop = new BulletProperty(0, 9.8f, 0.001f, 1);
        int start = w_.World.FrameCount;
        Shoot(path, V(0, 2, 0), V(10, 0, 0), prop);
        Assert.Equal(10f, prop.speed, 4); // written back into the shared record
        var bullet = fired_.Single();

        // Steps of 0.125 s are exact in binary, so four of them make exactly 0.5 s and no rounding
        // can shift the landing frame.
        w_.Step(4, 0.125f);
        // Half-way: y = 2 + 2.9 t - 4.9 t² at t = 0.5.
        Assert.Equal(2 + 2.9f * 0.5f - 4.9f * 0.25f, bullet.Transform.Position.Y, 3);
        Assert.Equal(5f, bullet.Transform.Position.X, 3);
        Assert.Empty(hits_);
        w_.Step(4, 0.125f);
        // Eight steps of 0.125 s make the full second. Without a target the projectile reports
        // itself, under the name of its configuration.
        Assert.Equal([$"{start + 8}:{bullet.gid}:arc"], hits_);
        Assert.Equal(V(10, 0, 0), bullet.Transform.Position);
    }

    [Fact]
    public void TimedStraightShotTakesItsSpeedFromTheDistance()
    {
        var path = Path("straight");
        // 20 units in 2 s give a speed of 10, so after four steps of 0.25 s the shot is half-way,
        // at x = 10.
        var prop = new BulletProperty(0, 0, 0.01f, 2);
        Shoot(path, V(0, 0, 0), V(20, 0, 0), prop);
        Assert.Equal(10f, prop.speed, 4);
        w_.Step(4, 0.25f);
        Assert.Equal(V(10, 0, 0), fired_[0].Transform.Position);
        Assert.Equal(0f, fired_[0].Transform.Position.Y);
    }

    [Fact]
    public void NegativeGravitySpeedsTheShotUp()
    {
        var path = Path("accel");
        Shoot(path, V(0, 0, 0), V(1000, 0, 0), new BulletProperty(5, -4, 0.01f, 0));
        w_.Step(1, 0.5f); // step speed 5 + 4 × 0.5 = 7 for half a second
        // The speed is raised before the move, so the first step covers 7 × 0.5 = 3.5 and the
        // second adds 9 × 0.5 = 4.5, which makes 8.
        Assert.Equal(3.5f, fired_[0].Transform.Position.X, 3);
        w_.Step(1, 0.5f); // then 5 + 4 × 1 = 9
        Assert.Equal(8f, fired_[0].Transform.Position.X, 3);
    }

    [Fact]
    public void HomingShotFollowsItsTargetAndReportsIt()
    {
        var path = Path("homing");
        var target = Thing("unit", V(10, 0, 0));
        Shoot(path, V(0, 0, 0), V(10, 0, 0), new BulletProperty(20, 0, 0.1f, 0), target);
        w_.Step();
        // At speed 20 the first frame covers 2 units, so the target moves away while the shot is
        // still on its way and the shot has to turn.
        target.Position = V(10, 0, 10);
        w_.StepUntil(() => hits_.Count > 0);
        Assert.EndsWith(":unit", hits_[0]);
        // 0.1 is the hit distance given above: the hit counts as soon as the shot is that near,
        // not only on the exact point.
        Assert.True(Vector3.Distance(fired_[0].Transform.Position, target.Position) <= 0.1f);
    }

    [Fact]
    public void HomingArcWhoseTargetDisappearsLandsOnItsLastPosition()
    {
        var path = Path("lost");
        var target = Thing("unit", V(10, 0, 0));
        Shoot(path, V(0, 0, 0), V(10, 0, 0), new BulletProperty(10, 9.8f, 0.01f, 1), target);
        w_.Step(3);
        target.Position = V(6, 0, 3);
        // The projectile needs a frame with the target at its new place; otherwise (6, 0, 3) would
        // not be the last position it had seen before the target goes.
        w_.Step();
        SceneObject.Destroy(target.SceneObject);
        w_.StepUntil(() => hits_.Count > 0);
        Assert.EndsWith(":lost", hits_[0]); // no target: the projectile reports itself
        Assert.True(Vector3.Distance(V(6, 0, 3), fired_[0].Transform.Position) <= 0.01f);
    }

    /// <summary>
    /// A projectile destroyed in flight leaves nothing behind: the pool forgets it, its muzzle effect
    /// hanging under the shooter goes with it, and its hit never comes.
    /// </summary>
    [Fact]
    public void AShotDestroyedInFlightTakesItsEffectsAndItsRecordWithIt()
    {
        var path = Path("gone");
        var tower = Thing("tower", V(0, 1, 0));
        var target = Thing("unit", V(30, 0, 0));
        Shoot(path, V(0, 2, 0), V(30, 0, 0), new BulletProperty(5, 0, 0.1f, 1), target, tower);
        w_.Step();
        var shot = fired_.Single();
        int gid = shot.gid;
        Assert.Same(shot, EffectManager.GetBullet(gid));
        var muzzle = tower.Children.Single(c => c.SceneObject.GetComponent<Effect>() != null).SceneObject;

        SceneObject.Destroy(shot.SceneObject);
        w_.Step(20);
        Assert.Null(EffectManager.GetBullet(gid));
        Assert.True(muzzle.IsDestroyed, "the muzzle effect under the shooter outlived its projectile");
        Assert.Empty(hits_);
    }

    [Fact]
    public void BeamHitsWhenItsTimeHasPassedAndDrawsFromShooterToTarget()
    {
        var path = Path("beam", flyTemplate: Beam());
        var tower = Thing("tower", V(0, 1, 0));
        var target = Thing("unit", V(8, 0, 0));
        int start = w_.World.FrameCount;
        // The flight time is 0.5 s, which is four steps of 0.125 s: after three, at 0.375 s, no
        // hit may be reported yet.
        Shoot(path, V(0, 1, 0), V(8, 0, 0), new BulletProperty(0, 0, 0.5f, 0.5f), target, tower);
        var line = fired_[0].SceneObject.GetComponentInTree<LineRenderer>()!;
        Assert.Equal(2, line.PositionCount);
        target.Position = V(8, 0, 2);
        w_.Step(3, 0.125f);
        // The end of the line follows the target to its new position, while the start stays at the
        // tower.
        Assert.Equal(V(8, 0, 2), line.GetPosition(1));
        Assert.Equal(V(0, 1, 0), line.GetPosition(0));
        Assert.Empty(hits_);
        w_.Step(1, 0.125f);
        Assert.Equal([$"{start + 4}:{fired_[0].gid}:unit"], hits_);
        Assert.Equal(V(0, 1, 0), fired_[0].Transform.Position); // a beam does not move
    }

    [Fact]
    public void BeamWithItsTargetInRangeHitsAtTheFirstFrame()
    {
        var path = Path("beam", flyTemplate: Beam());
        int start = w_.World.FrameCount;
        // The target is 0.2 away and the hit distance is 0.5, so the beam need not wait for its 5
        // s.
        Shoot(path, V(0, 0, 0), V(0.2f, 0, 0), new BulletProperty(0, 0, 0.5f, 5), Thing("unit", V(0.2f, 0, 0)));
        w_.Step();
        Assert.Equal([$"{start + 1}:{fired_[0].gid}:unit"], hits_);
    }

    [Fact]
    public void WithoutFlightTheHitIsReportedInsideTheRequest()
    {
        var path = Path("instant", fly: false);
        var target = Thing("unit", V(5, 0, 0));
        Shoot(path, V(0, 0, 0), V(5, 0, 0), new BulletProperty(1, 0, 0, 0), target);
        var bullet = fired_.Single();
        // No step lies between the request and this check, so the frame in the report is the
        // current one. The identifier is not yet 0, because the impact is still to play.
        Assert.Equal([$"{w_.World.FrameCount}:{bullet.gid}:unit"], hits_);
        Assert.True(bullet.gid > 0); // still registered while its impact plays on the target

        w_.StepUntil(() => bullet.gid == 0); // the impact finished: given back
        Assert.False(bullet.SceneObject.ActiveFlag);
    }

    /// <summary>
    /// The impact plays under the target, so it cannot report its end once the target is switched
    /// off or destroyed. The projectile must come back all the same, or it would stay registered
    /// and be lost to the queue.
    /// </summary>
    [Theory]
    [InlineData("switched off")]
    [InlineData("destroyed")]
    public void ImpactThatCanNoLongerFinishGivesTheProjectileBack(string fate)
    {
        var path = Path("lost", fly: false);
        var target = Thing("unit", V(5, 0, 0));
        Shoot(path, V(0, 0, 0), V(5, 0, 0), new BulletProperty(1, 0, 0, 0), target);
        var bullet = fired_.Single();
        int id = bullet.gid;
        if (fate == "destroyed") SceneObject.Destroy(target.SceneObject);
        else target.SceneObject.SetActive(false); // the impact hangs under it and stops with it

        // 100 frames are 10 s, far longer than the 0.3 s that the impact's particles live.
        w_.Step(100);
        Assert.Null(EffectManager.GetBullet(id));
        Assert.Equal(0, bullet.gid);
        Shoot(path, V(0, 0, 0), V(5, 0, 0), new BulletProperty(1, 0, 0, 0), Thing("next", V(5, 0, 0)));
        Assert.Same(bullet, fired_[1]); // back in the queue
        w_.StepUntil(() => bullet.gid == 0); // and its impact plays and finishes on the new target
    }

    [Fact]
    public void WithoutImpactTheProjectileIsBackBeforeTheHitReport()
    {
        var path = Path("plain", fly: false, hit: false);
        Shoot(path, V(0, 0, 0), V(5, 0, 0), new BulletProperty(1, 0, 0, 0));
        // The identifier in the report is 0: with no impact to wait for, the projectile is given
        // back first and the callback runs after that.
        Assert.Equal([$"{w_.World.FrameCount}:0:plain"], hits_);
        Assert.False(fired_[0].SceneObject.ActiveFlag);
    }

    [Fact]
    public void ScriptStopPlaysTheImpactWhereTheShotWasHeadingWithoutAHitReport()
    {
        var path = Path("stopped");
        Shoot(path, V(0, 0, 0), V(50, 0, 0), new BulletProperty(1, 0, 0.01f, 0));
        w_.Step();
        fired_[0].Stop();
        // The shot has covered about 0.1 of its 50 units, yet the impact appears at the end point.
        // It is looked up as a child of the projectile, since there is no target to hang it under.
        var impact = fired_[0].SceneObject.Transform.Children.Select(c => c.SceneObject).Single(o => o.Name == "impact");
        Assert.True(impact.ActiveFlag);
        Assert.True(Vector3.Distance(V(50, 0, 0), impact.Transform.Position) < 1e-4f);
        // Once the impact has finished the projectile is given back, and even then no hit is
        // reported.
        w_.StepUntil(() => fired_[0].gid == 0);
        Assert.Empty(hits_);
    }

    [Fact]
    public void GivenBackProjectileIsReusedForTheNextShotWithoutCloning()
    {
        var path = Path("reuse", fly: false, hit: false);
        Shoot(path, V(0, 0, 0), V(1, 0, 0), new BulletProperty(1, 0, 0, 0));
        var first = fired_[0];
        // Counted after the first shot, so an equal count after the second proves that nothing was
        // cloned for it.
        int objects = CountObjects();
        var prop = new BulletProperty(3, 0, 0, 0);
        Shoot(path, V(5, 0, 0), V(6, 0, 0), prop);
        Assert.Same(first, fired_[1]);
        Assert.Equal(objects, CountObjects());
        Assert.Equal(["0", "0"], hits_.Select(h => h.Split(':')[1]));
    }

    /// <summary>
    /// The projectile is given back twice here, once by DestroyAllBullet and once by its impact. If
    /// both put it in the queue, the two later shots would receive the same object.
    /// </summary>
    [Fact]
    public void ReleasedProjectileIsNotQueuedTwiceWhenItsImpactFinishesLater()
    {
        var path = Path("twice", fly: false);
        var target = Thing("unit", V(5, 0, 0));
        Shoot(path, V(0, 0, 0), V(5, 0, 0), new BulletProperty(1, 0, 0, 0), target);
        var bullet = fired_[0];
        int id = bullet.gid;
        EffectManager.DestroyAllBullet();
        Assert.Null(EffectManager.GetBullet(id));
        Assert.False(bullet.SceneObject.ActiveFlag);
        w_.Step(10); // the impact under the target finishes and gives the projectile back again

        Shoot(path, V(0, 0, 0), V(5, 0, 0), new BulletProperty(1, 0, 0, 0), target);
        Shoot(path, V(0, 0, 0), V(5, 0, 0), new BulletProperty(1, 0, 0, 0), target);
        Assert.Same(bullet, fired_[1]);
        Assert.NotSame(bullet, fired_[2]);
    }

    [Fact]
    public void AReusedProjectileHasALargerIdentifierAndFliesTheNewShot()
    {
        var path = Path("again");
        var first = Thing("first", V(2, 0, 0));
        Shoot(path, V(0, 0, 0), V(2, 0, 0), new BulletProperty(10, 0, 0.01f, 0), first);
        var bullet = fired_[0];
        int firstId = bullet.gid;
        w_.StepUntil(() => bullet.gid == 0);  // hit, impact played, given back
        EffectManager.Generate(null, Vector3.Zero, Quaternion.Identity, "fx/other", 1, null);  // the counter is shared with effects
        AddEffectConfig("fx/other", EffectTemplate("other"));
        w_.Step(2);

        var other = new List<string>();
        var second = Thing("second", V(0, 0, 5));
        EffectManager.GenerateBullet(path, null, V(0, 0, 0), V(0, 0, 5), new BulletProperty(2, 0, 0.01f, 0),
            (id, t) => other.Add($"{id}:{t.SceneObject.Name}"), second, b => fired_.Add(b));
        Assert.Same(bullet, fired_[1]);
        // With a counter of their own, projectiles would go on with firstId + 1; a larger value
        // shows that other objects drew numbers in between.
        Assert.True(bullet.gid > firstId + 1);
        Assert.Same(bullet, EffectManager.GetBullet(bullet.gid));
        Assert.Null(EffectManager.GetBullet(firstId));

        w_.Step();  // the new speed, towards the new target
        // Speed 2 for 0.1 s gives 0.2 along z; the old shot had speed 10 along x, so anything left
        // over from it would show here.
        Assert.True(Vector3.Distance(V(0, 0, 0.2f), bullet.Transform.Position) < 1e-4f);
        int secondId = bullet.gid;
        w_.StepUntil(() => other.Count == 1);
        Assert.Equal([$"{secondId}:second"], other);
        Assert.Single(hits_);  // the first shot's callback heard only its own hit
    }

    [Fact]
    public void DestroyAllBulletTakesBackEveryShotInFlight()
    {
        var path = Path("volley");
        for (int i = 0; i < 3; i++) Shoot(path, V(0, 0, i), V(100, 0, i), new BulletProperty(1, 0, 0.01f, 0));
        var other = Path("volley2", fire: false);
        Shoot(other, V(0, 0, 9), V(100, 0, 9), new BulletProperty(1, 0, 0.01f, 0), Thing("unit", V(100, 0, 9)));
        w_.Step(3);
        // The identifiers are copied as numbers because giving the projectiles back sets their gid
        // to 0.
        int[] ids = [.. fired_.Select(b => b.gid)];
        Assert.Equal(4, ids.Distinct().Count(id => id > 0));

        EffectManager.DestroyAllBullet();
        Assert.All(ids, id => Assert.Null(EffectManager.GetBullet(id)));
        Assert.All(fired_, b => Assert.Equal((0, false), (b.gid, b.SceneObject.ActiveFlag)));
        Assert.All(fired_, b => Assert.Same(w_.Effects, b.Transform.Parent));
        w_.Step(200);
        Assert.Empty(hits_);  // none of them flies on

        // Each path's queue holds its own projectiles, each once.
        for (int i = 0; i < 4; i++) Shoot(path, V(0, 0, 0), V(100, 0, 0), new BulletProperty(1, 0, 0.01f, 0));
        // fired_ holds the first volley at 0 to 2, the shot of the other path at 3 and the new
        // ones from 4. Shots 4 to 6 must be the first three again, in whatever order, and shot 7
        // must be a new object, as the queue is then empty.
        Assert.Equal(fired_.Take(3).ToHashSet(), fired_.Skip(4).Take(3).ToHashSet());
        Assert.DoesNotContain(fired_[7], fired_.Take(4));
    }

    /// <summary>
    /// The two cases lie on either side of the idle limit: after 41 s the seven queued projectiles
    /// are cut to four, after 39 s all seven stay.
    /// </summary>
    [Theory]
    [InlineData(41, 4)]
    [InlineData(39, 7)]
    public void IdleProjectileCachesAreTrimmedToFourWhenACacheIsAdded(int idleSeconds, int kept)
    {
        var slow = Path("idle");
        for (int i = 0; i < 7; i++) Shoot(slow, V(0, 0, 0), V(100, 0, 0), new BulletProperty(1, 0, 0.01f, 0));
        var queued = fired_.ToArray();
        foreach (var b in queued) EffectManager.DestroyBullet(b.gid);
        Assert.All(queued, b => Assert.False(b.SceneObject.ActiveFlag));

        w_.Step(idleSeconds, 1f);
        ConfigLoads.AddMemoryAsset("bullet/new", new BulletConfig { Name = "new" });
        Shoot("bullet/new", V(0, 0, 0), V(1, 0, 0), new BulletProperty(1, 0, 0, 0));  // a cache is added
        w_.Step();
        Assert.Equal(kept, queued.Count(b => !b.SceneObject.IsDestroyed));
        // They were released in array order, so the newest are at the end: with 4 kept, the first
        // 3 are skipped.
        Assert.All(queued.Skip(7 - kept), b => Assert.False(b.SceneObject.IsDestroyed));  // the most recently released stay
    }

    [Fact]
    public void NewPathFiresInALaterFrameAndUnknownIdsDoNothing()
    {
        ConfigLoads.AddMemoryAsset("bullet/late", new BulletConfig { Name = "late", flyEffectPrefab = EffectTemplate("trail") });
        Shoot("bullet/late", V(0, 0, 0), V(5, 0, 0), new BulletProperty(1, 0, 0.01f, 0));
        // This path was not preloaded, so the request waits for its load and nothing is fired
        // inside the call.
        Assert.Empty(fired_);
        w_.StepUntil(() => fired_.Count == 1);
        EffectManager.DestroyBullet(9999);
        Assert.True(fired_[0].SceneObject.ActiveFlag);
        EffectManager.DestroyBullet(fired_[0].gid);
        Assert.False(fired_[0].SceneObject.ActiveFlag);
    }

    [Fact]
    public void SixteenthCacheReleasesTheLeastRecentlyUsed()
    {
        var paths = Enumerable.Range(0, 16).Select(i => $"bullet/{i}").ToArray();
        foreach (var p in paths) ConfigLoads.AddMemoryAsset(p, new BulletConfig { Name = p, flyEffectPrefab = EffectTemplate("trail") });
        Shoot(paths[0], V(0, 0, 0), V(100, 0, 0), new BulletProperty(1, 0, 0.01f, 0));
        w_.StepUntil(() => fired_.Count == 1);
        var live = fired_[0];
        // Two seconds pass so that the first path has clearly the oldest use when the other
        // fifteen bring the number of caches to sixteen.
        w_.Step(20);
        foreach (var p in paths.Skip(1)) Shoot(p, V(0, 0, 0), V(100, 0, 0), new BulletProperty(1, 0, 0.01f, 0));
        w_.StepUntil(() => fired_.Count == 16);

        EffectManager.DestroyBullet(live.gid);
        // Destruction takes effect at the end of a frame, so a step is needed before it can be
        // seen.
        w_.Step();
        Assert.True(live.SceneObject.IsDestroyed); // its cache was released: destroyed, not queued
    }

    [Fact]
    public void MissingConfigIsReportedOnTheSecondRequest()
    {
        Shoot("bullet/none", V(0, 0, 0), V(1, 0, 0), new BulletProperty(1, 0, 0, 0));
        w_.Step(3);
        Assert.Empty(fired_);
        Assert.Empty(w_.Errors);
        // The first request only finds out, without a log entry, that the configuration is
        // missing. The second logs the error inside the call, so no step is needed before the
        // check.
        Shoot("bullet/none", V(0, 0, 0), V(1, 0, 0), new BulletProperty(1, 0, 0, 0));
        Assert.Equal(["The cache path : bullet/none  prefab is missing!!!!"], w_.Errors);
    }

    /// <summary>
    /// Walks every tree from the world's roots without looking at the active flag, so switched-off
    /// objects waiting in a queue are counted too.
    /// </summary>
    int CountObjects()
    {
        int n = 0;
        void Count(Transform t) { n++; foreach (var c in t.Children) Count(c); }
        foreach (var r in w_.World.Roots) Count(r);
        return n;
    }
}

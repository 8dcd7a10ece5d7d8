/*
 * Runs a simple model of the pool beside the real one and compares the two. The churn test draws
 * 3000 random operations on effects or projectiles, applies each to the pool and to an Expected
 * record, and then looks up the identifiers handed out so far in both. Request predicts the pool's
 * answer from the record before it calls the pool, and GiveBack returns an instance by identifier.
 * Objects destroyed while live stay in the record until the next Step, which ends the frame. The
 * last test plays one destroyed projectile through the queue in a fixed order.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Host.Battle;
using static Tollmire.Host.Tests.Battle.BattleWorld;

namespace Tollmire.Host.Tests.Battle;

/// <summary>
/// Effects and projectiles churned through the one pool, every answer checked against the rule:
/// <c>GetEffect(id)</c> and <c>GetBullet(id)</c> give the instance handed out under that identifier until it
/// is given back or its object is destroyed (at the end of that frame), and none otherwise; a request
/// gets the oldest queued instance of its path whose object still exists (a destroyed one is dropped, an
/// effect's with an error line), else a new instance, else none when the path's limit is reached.
/// </summary>
public class PoolChurnTests : IDisposable
{
    const string Stale = "THERE SOME BIG PROBLEM IN CACHE : {0}  has been destroyed but IN QUEUE!!!!";
    const int Limit = 3;
    static readonly string[] EffectPaths = ["fx/a", "fx/limited"];
    static readonly string[] BulletPaths = ["bullet/a", "bullet/b"];

    readonly BattleWorld w_ = new();

    public void Dispose() => w_.Dispose();

    /// <summary>What the rule says of one kind, kept from the operations alone.</summary>
    sealed class Expected(bool isEffect)
    {
        public readonly bool IsEffect = isEffect;
        public readonly Dictionary<int, PooledComponent> Live = [];
        public readonly HashSet<int> Dying = [];
        /// <summary>
        /// Filled when an instance is handed out and never emptied, so absence from it means the
        /// pool has not given out that instance before.
        /// </summary>
        public readonly Dictionary<PooledComponent, string> PathOf = [];
        public readonly Dictionary<string, Queue<PooledComponent>> Queued = [];
        /// <summary>
        /// Kept for the whole run, because a destroyed instance may wait in a queue for many
        /// operations before a request reaches it.
        /// </summary>
        public readonly HashSet<PooledComponent> Dead = [];

        public Queue<PooledComponent> QueueOf(string path) =>
            Queued.TryGetValue(path, out var q) ? q : Queued[path] = new Queue<PooledComponent>();

        /// <summary>
        /// Leaves out instances destroyed in this frame, so the churn gives back only those whose
        /// object still exists. The result is a new array, so Live may change while it is in use.
        /// </summary>
        public int[] Givable => [.. Live.Keys.Where(id => !Dying.Contains(id))];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryLookupAndRequestFollowsTheRuleUnderChurn(int seed)
    {
        // The slice cuts off the folder: "fx/limited"[3..] gives "limited", and [7..] does the
        // same for "bullet/a".
        foreach (var path in EffectPaths) AddEffectConfig(path, EffectTemplate(path[3..]));
        foreach (var path in BulletPaths)
            ConfigLoads.AddMemoryAsset(path, new BulletConfig { Name = path[7..], flyEffectPrefab = EffectTemplate("trail") });
        w_.Pool.SetMaxEffectCount("fx/limited", Limit);
        w_.Pool.PreloadEffectPrefabs(EffectPaths, null);
        w_.Pool.PreloadBulletPrefabs(BulletPaths, null);
        // Lets the preloads finish: Request reads its answer as soon as the call returns, so the
        // callback has to run inside the call.
        w_.Step(2);

        var effects = new Expected(isEffect: true);
        var bullets = new Expected(isEffect: false);
        var random = new Random(seed);
        var expectedErrors = new List<string>();
        int lastId = 0;

        for (int op = 0; op < 3000; op++)
        {
            var kind = random.Next(2) == 0 ? effects : bullets;
            // Of ten equal draws, 0 to 3 request, 4 and 5 give back, 6 uses an identifier that is
            // not live, 7 destroys a live object, 8 a queued one, and 9 ends the frame.
            switch (random.Next(10))
            {
                case < 4:
                    var paths = kind.IsEffect ? EffectPaths : BulletPaths;
                    if (Request(kind, paths[random.Next(paths.Length)], expectedErrors) is { } got)
                    {
                        // Both kinds share lastId, so effects and projectiles must draw from one
                        // rising sequence.
                        Assert.True(got.gid > lastId, "identifiers grow");
                        lastId = got.gid;
                    }
                    break;
                case < 6:
                    // The pattern matches only a non-empty array, so the random index below has an
                    // element to hit.
                    if (kind.Givable is [_, ..] givable)
                    {
                        int id = givable[random.Next(givable.Length)];
                        var item = kind.Live[id];
                        GiveBack(kind, id);
                        kind.Live.Remove(id);
                        kind.QueueOf(kind.PathOf[item]).Enqueue(item);
                    }
                    break;
                case 6:
                    // An identifier given back already, never handed out, or the other kind's: nothing happens.
                    int stale = random.Next(1, lastId + 2);
                    // The draw's upper bound is exclusive: with lastId 7 it gives 1 to 8, where 8
                    // has not been handed out yet.
                    if (!kind.Live.ContainsKey(stale)) GiveBack(kind, stale);
                    break;
                case 7:
                    if (kind.Givable is [_, ..] live)
                    {
                        int id = live[random.Next(live.Length)];
                        SceneObject.Destroy(kind.Live[id].SceneObject); // unregistered at the end of the frame
                        // The identifier stays in Live until the next Step, so lookups must still
                        // find it and it still counts towards its path's limit.
                        kind.Dying.Add(id);
                        kind.Dead.Add(kind.Live[id]);
                    }
                    break;
                case 8:
                    // Dead instances are filtered out so that none is destroyed twice. The one
                    // picked stays in its queue, for Request to drop when it comes to the front.
                    if (kind.Queued.Values.SelectMany(q => q).Where(i => !kind.Dead.Contains(i)).ToArray() is [_, ..] queued)
                    {
                        var item = queued[random.Next(queued.Length)];
                        SceneObject.Destroy(item.SceneObject);
                        kind.Dead.Add(item);
                    }
                    break;
                default:
                    w_.Step();
                    foreach (var k in new[] { effects, bullets })
                    {
                        foreach (var id in k.Dying) k.Live.Remove(id);
                        k.Dying.Clear();
                    }
                    break;
            }
            for (int id = 1; id <= lastId + 1; id++)
            {
                // An identifier missing from Live gives null here, so one belonging to an effect
                // must find no projectile, and the reverse.
                Assert.Same(effects.Live.GetValueOrDefault(id), EffectManager.GetEffect(id));
                Assert.Same(bullets.Live.GetValueOrDefault(id), EffectManager.GetBullet(id));
            }
        }
        // Guards against a run that passes by doing too little: it needs a stale-queue error and
        // more than 20 distinct instances of each kind.
        Assert.True(expectedErrors.Count > 0 && effects.PathOf.Count > 20 && bullets.PathOf.Count > 20, "the churn reached every case");
        Assert.True(bullets.Dead.Count > 0 && effects.Live.Values.Count(e => effects.PathOf[e] == "fx/limited") > 0);
        Assert.Equal(expectedErrors, w_.Errors);
    }

    /// <summary>Asks the pool for an instance of <paramref name="path"/> and checks it against the rule.</summary>
    static PooledComponent? Request(Expected kind, string path, List<string> expectedErrors)
    {
        var queue = kind.QueueOf(path);
        // Only the front of the queue is cleared. A dead instance behind a living one stays, and
        // its error line is expected from a later request.
        while (queue.Count > 0 && kind.Dead.Contains(queue.Peek()))
        {
            queue.Dequeue();
            if (kind.IsEffect) expectedErrors.Add(Stale.Replace("{0}", path));
        }
        var fromQueue = queue.Count > 0 ? queue.Dequeue() : null;
        // Queued instances do not count here but dying ones do: with two live and one dying at
        // limit 3, a request that finds the queue empty gets none until the next Step.
        bool mayMake = path != "fx/limited" || kind.Live.Values.Count(i => kind.PathOf[i] == path) < Limit;

        PooledComponent? got = null;
        if (kind.IsEffect)
            EffectManager.Generate(null, Vector3.Zero, Quaternion.Identity, path, Effect.LOOP_TIME, e => got = e);
        else
            EffectManager.GenerateBullet(path, null, Vector3.Zero, V(0, 0, 1000), new BulletProperty(1, 0, 0.01f, 0), null, null, b => got = b);

        if (fromQueue != null) Assert.Same(fromQueue, got);
        else if (mayMake) Assert.True(got != null && !kind.PathOf.ContainsKey(got), "a new instance");
        else Assert.Null(got);
        if (got == null) return null;
        // Recorded only after the checks above, which take absence from PathOf as the sign of a
        // new instance.
        kind.PathOf[got] = path;
        kind.Live[got.gid] = got;
        return got;
    }

    static void GiveBack(Expected kind, int id)
    {
        if (kind.IsEffect) EffectManager.Destroy(id);
        else EffectManager.DestroyBullet(id);
    }

    [Fact]
    public void DestroyedQueuedProjectileIsSkippedSilentlyAndTheNextIsFired()
    {
        ConfigLoads.AddMemoryAsset("bullet/a", new BulletConfig { Name = "a", flyEffectPrefab = EffectTemplate("trail") });
        w_.Pool.PreloadBulletPrefabs(["bullet/a"], null);
        w_.Step(2);
        var fired = new List<Bullet>();
        void Shoot() => EffectManager.GenerateBullet("bullet/a", null, Vector3.Zero, V(0, 0, 1000),
            new BulletProperty(1, 0, 0.01f, 0), null, null, fired.Add);
        Shoot();
        Shoot();
        var (dead, next) = (fired[0], fired[1]);
        EffectManager.DestroyBullet(dead.gid);
        EffectManager.DestroyBullet(next.gid);
        // Given back first, this one is at the head of the queue, so the next shot has to pass
        // over it.
        SceneObject.Destroy(dead.SceneObject);

        Shoot();
        Assert.Same(next, fired[2]);
        // The queue is empty by now, so this shot shows that the dropped instance does not come
        // back.
        Shoot();
        Assert.NotSame(dead, fired[3]);
        Assert.Empty(w_.Errors);
    }
}

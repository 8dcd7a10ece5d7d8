using Tollmire.Engine;

namespace Tollmire.Host;

public sealed partial class EffectManager
{
    /// <summary>What the effect and projectile caches share: the path they serve, the load flag and the time of last use.</summary>
    public class CacheBase
    {
        public string effectPath = "";
        public bool loading;

        /// <summary>Scaled game time of the cache's last use.</summary>
        public float createTime;

        public virtual void Release()
        {
            loading = false;
            createTime = 0;
        }
    }

    /// <summary>One effect path: its config and the switched-off effects ready for reuse.</summary>
    public sealed class XEffectCache : CacheBase
    {
        public EffectConfig? config;
        public Queue<Effect>? queue;

        public override void Release()
        {
            DestroyQueued(queue);
            queue = null;
            base.Release();
        }
    }

    /// <summary>One projectile path: its config and the switched-off projectiles ready for reuse.</summary>
    public sealed class BulletCache : CacheBase
    {
        public BulletConfig? config;
        public Queue<Bullet>? queue;

        public override void Release()
        {
            DestroyQueued(queue);
            queue = null;
            base.Release();
        }
    }

    /// <summary>The first cache serving <paramref name="path"/>; finding it counts as a use.</summary>
    static T? TryGetCache<T>(List<T> list, string path) where T : CacheBase
    {
        for (int i = 0; i < list.Count; i++)
        {
            var cache = list[i];
            if (string.Equals(cache.effectPath, path, StringComparison.Ordinal))
            {
                cache.createTime = Now;
                return cache;
            }
        }
        return null;
    }

    /// <summary>
    /// Adds a cache; when <paramref name="maxCount"/> are kept, the one used least recently (comparing whole
    /// seconds, so uses less than a second apart count as equal) is released and replaced.
    /// </summary>
    static void AddCache<T>(List<T> list, int maxCount, string path, T cache) where T : CacheBase
    {
        cache.createTime = Now;
        cache.effectPath = path;
        if (list.Count < maxCount)
        {
            list.Add(cache);
            return;
        }
        int oldest = 0;
        for (int i = 1; i < list.Count; i++)
            if ((int)(list[i].createTime - list[oldest].createTime) < 0) oldest = i;
        list[oldest].Release();
        list[oldest] = cache;
    }

    static void RemoveCache<T>(List<T> list, T cache) where T : CacheBase => list.Remove(cache);

    /// <summary>Trims the queue of every cache idle for more than <paramref name="threshold"/> seconds to <paramref name="keep"/> entries.</summary>
    static void TrimIdleQueues<TCache, TItem>(List<TCache> list, float threshold, int keep, Func<TCache, Queue<TItem>?> queueOf)
        where TCache : CacheBase where TItem : Component
    {
        float now = Now;
        foreach (var cache in list)
        {
            var queue = queueOf(cache);
            if (now - cache.createTime <= threshold || queue == null) continue;
            DropGone(queue);
            // The longest-queued go first; the most recently released stay.
            while (queue.Count > keep)
            {
                var item = queue.Dequeue();
                SceneObject.Destroy(item.SceneObject);
            }
        }
    }

    /// <summary>Takes every entry out of a queue and destroys the objects that still exist.</summary>
    static void DestroyQueued<T>(Queue<T>? queue) where T : Component
    {
        if (queue == null) return;
        while (queue.Count > 0)
        {
            var item = queue.Dequeue();
            if (Exists(item)) SceneObject.Destroy(item.SceneObject);
        }
    }

    /// <summary>Removes entries whose objects were destroyed elsewhere, keeping the order of the others.</summary>
    static void DropGone<T>(Queue<T> queue) where T : Component
    {
        for (int n = queue.Count; n > 0; n--)
        {
            var item = queue.Dequeue();
            if (Exists(item)) queue.Enqueue(item);
        }
    }

    /// <summary>An object marked for destruction at the end of the frame is as good as gone: it is never handed out or queued.</summary>
    static bool Exists(Component? c) => c != null && !c.IsDestroyed && !c.SceneObject.IsDestroyedOrQueued;

    static float Now => (float)World.Current.GameTime;
}

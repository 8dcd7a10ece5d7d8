using Tollmire.Engine;
using Tollmire.Engine.Assets;

namespace Tollmire.Host.Battle;

public sealed partial class EffectManager
{
    /// <summary>What every cache keeps: the path it serves, the load flag and the time of last use.</summary>
    public class CacheBase
    {
        public string effectPath = "";
        public bool loading;

        /// <summary>Scaled game time of the cache's last use: set when it is added and by every lookup.</summary>
        public float createTime;

        public virtual void Release()
        {
            loading = false;
            createTime = 0;
        }
    }

    /// <summary>One path: its config and the switched-off instances ready for reuse, oldest first.</summary>
    public class Cache<TConfig, TItem> : CacheBase where TConfig : Asset where TItem : PooledComponent
    {
        public TConfig? config;
        public Queue<TItem>? queue;

        /// <summary>Destroys every queued instance and drops the queue; the config stays referenced.</summary>
        public override void Release()
        {
            DestroyQueued(queue);
            queue = null;
            base.Release();
        }
    }

    /// <summary>One effect path.</summary>
    public sealed class XEffectCache : Cache<EffectConfig, Effect>;

    /// <summary>One projectile path.</summary>
    public sealed class BulletCache : Cache<BulletConfig, Bullet>;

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

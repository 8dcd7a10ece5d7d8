using System.Collections;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;

namespace Tollmire.Host.Battle;

public sealed partial class EffectManager
{
    /// <summary>
    /// The pool of one kind of instance, effects or projectiles: the caches by path (at most
    /// <c>maxCacheCount</c>, the least recently used released first), the live instances by identifier,
    /// and the rules both kinds share. A request takes the oldest queued instance; an entry whose object
    /// was destroyed elsewhere is dropped (with <c>staleEntryMessage</c>, when the kind has one) and the
    /// next is tried; only an empty queue makes a new instance, through <c>make</c>. Whenever a cache is
    /// added, the queues of caches idle for more than <c>queueTimeThreshold</c> seconds are trimmed to
    /// <c>maxQueueCount</c>. <c>registered</c> and <c>unregistered</c> hear of each path's live instances
    /// coming and going (the effects' per-path limits count them). The live map is what answers lookups
    /// by identifier: an instance is in it from its hand-out until it is given back or its object is
    /// destroyed. <c>PoolChurnTests</c> holds every lookup and request to these rules under churn.
    /// </summary>
    sealed class Pool<TCache, TConfig, TItem>(EffectManager owner, int maxCacheCount, int maxQueueCount, float queueTimeThreshold,
        string missingConfigMessage, string? staleEntryMessage, Func<string, TConfig, TItem?> make,
        Action<string>? registered = null, Action<string>? unregistered = null)
        where TCache : Cache<TConfig, TItem>, new() where TConfig : Asset where TItem : PooledComponent
    {
        readonly List<TCache> _cacheList = [];
        readonly Dictionary<int, TItem> _map = [];

        public TItem? Get(int id) => _map.GetValueOrDefault(id);

        public bool IsRegistered(int id) => _map.ContainsKey(id);

        /// <summary>The first cache serving <paramref name="path"/>; finding it counts as a use.</summary>
        public TCache? TryGetCache(string path)
        {
            for (int i = 0; i < _cacheList.Count; i++)
            {
                var cache = _cacheList[i];
                if (string.Equals(cache.effectPath, path, StringComparison.Ordinal))
                {
                    cache.createTime = Now;
                    return cache;
                }
            }
            return null;
        }

        /// <summary>
        /// Adds a cache; when <c>maxCacheCount</c> are kept, the one used least recently (comparing whole
        /// seconds, so uses less than a second apart count as equal) is released and replaced. Then trims
        /// the idle queues.
        /// </summary>
        public void AddCache(string path, TCache cache)
        {
            cache.createTime = Now;
            cache.effectPath = path;
            if (_cacheList.Count < maxCacheCount)
            {
                _cacheList.Add(cache);
            }
            else
            {
                int oldest = 0;
                for (int i = 1; i < _cacheList.Count; i++)
                    if ((int)(_cacheList[i].createTime - _cacheList[oldest].createTime) < 0) oldest = i;
                _cacheList[oldest].Release();
                _cacheList[oldest] = cache;
            }
            ReleaseQueuesByTimeThreshold();
        }

        /// <summary>The frame task of a request: loads a new path (or waits for its load), then hands out an instance.</summary>
        public IEnumerator Request(string path, Action<TCache, TItem?> callback)
        {
            var cache = TryGetCache(path);
            if (cache == null)
            {
                var added = new TCache { loading = true };
                cache = added;
                AddCache(path, added);
                yield return ConfigLoads.Load(path, typeof(TConfig), asset =>
                {
                    added.queue = new Queue<TItem>();
                    added.config = asset as TConfig;
                    added.loading = false;
                });
            }
            while (cache.loading) yield return null;
            var item = cache.config != null ? Generate(path, cache) : null;
            callback(cache, item);
        }

        /// <summary>Hands out the oldest queued instance that still exists, or makes one; none when it cannot.</summary>
        public TItem? Generate(string path, TCache cache)
        {
            var queue = cache.queue;
            while (queue is { Count: > 0 })
            {
                var queued = queue.Dequeue();
                if (!Exists(queued))
                {
                    if (staleEntryMessage != null) Log.Error(staleEntryMessage, path);
                    continue;
                }
                queued.inQueue_ = false;
                queued.SceneObject.SetActive(true);
                Register(queued);
                return queued;
            }
            var config = cache.config;
            if (config == null)
            {
                Log.Error(missingConfigMessage, path);
                _cacheList.Remove(cache); // not released: the next request loads the path again
                return null;
            }
            var made = make(path, config);
            if (made == null) return null;
            made.resPath = path;
            Register(made);
            return made;
        }

        /// <summary>
        /// Takes an instance back: queued, switched off under the container, when its path still has a
        /// cache; destroyed otherwise. <paramref name="destroyed"/> comes from an instance whose object is
        /// being destroyed and only unregisters it. An instance already queued is not queued again.
        /// </summary>
        public void GiveBack(TItem item, bool destroyed)
        {
            if (item == null || (!destroyed && !Exists(item))) return;
            if (!destroyed) QueueOrDestroy(item);
            // Only this instance's own registration goes: an identifier a script changed unregisters nobody else.
            if (item.gid != 0)
            {
                if (_map.TryGetValue(item.gid, out var registered) && registered == item) Unregister(item);
                item.gid = 0;
            }
        }

        public void GiveBack(int id)
        {
            if (_map.TryGetValue(id, out var item) && Exists(item)) GiveBack(item, false);
        }

        /// <summary>Takes back every registered instance.</summary>
        public void GiveBackAll()
        {
            foreach (var item in _map.Values)
            {
                if (Exists(item)) QueueOrDestroy(item);
                unregistered?.Invoke(item.resPath);
                item.gid = 0;
            }
            _map.Clear();
        }

        /// <summary>The preload: marks and loads every path not already loading, then fills each still-kept cache.</summary>
        public IEnumerator Preload(string[]? resList, Action<bool>? callback)
        {
            var loadList = new List<string>();
            foreach (var path in resList ?? [])
            {
                if (path == null) continue;
                var cache = TryGetCache(path);
                if (cache == null)
                {
                    cache = new TCache();
                    AddCache(path, cache);
                }
                if (cache.loading) continue;
                cache.loading = true;
                loadList.Add(path);
            }
            Asset?[] results = [];
            yield return ConfigLoads.LoadMulti([.. loadList], loaded => results = loaded);
            for (int i = 0; i < results.Length && i < loadList.Count; i++)
            {
                var cache = TryGetCache(loadList[i]);
                if (cache == null) continue;
                cache.config = results[i] as TConfig;
                cache.queue = new Queue<TItem>();
                cache.loading = false;
            }
            callback?.Invoke(true);
        }

        /// <summary>Destroys every queued instance; caches, configs and live instances stay.</summary>
        public void DestroyQueues()
        {
            foreach (var cache in _cacheList) DestroyQueued(cache.queue);
        }

        /// <summary>Forgets every cache and registration; queued and live instances are the caller's to deal with.</summary>
        public void Forget()
        {
            _cacheList.Clear();
            _map.Clear();
        }

        void Register(TItem item)
        {
            item.gid = owner.NextInstanceId();
            _map[item.gid] = item;
            registered?.Invoke(item.resPath);
        }

        void Unregister(TItem item)
        {
            _map.Remove(item.gid);
            unregistered?.Invoke(item.resPath);
        }

        void QueueOrDestroy(TItem item)
        {
            if (item.inQueue_) return;
            var cache = TryGetCache(item.resPath);
            if (cache != null && owner.Pooling)
            {
                (cache.queue ??= new Queue<TItem>()).Enqueue(item);
                item.inQueue_ = true;
                item.Transform.SetParent(owner.LiveContainer, keepWorldPose: false);
                item.SceneObject.SetActive(false);
            }
            else
            {
                SceneObject.Destroy(item.SceneObject);
            }
        }

        /// <summary>Trims the queue of every cache idle for more than the threshold; the longest queued go first.</summary>
        void ReleaseQueuesByTimeThreshold()
        {
            float now = Now;
            foreach (var cache in _cacheList)
            {
                var queue = cache.queue;
                if (now - cache.createTime <= queueTimeThreshold || queue == null) continue;
                DropGone(queue);
                while (queue.Count > maxQueueCount) SceneObject.Destroy(queue.Dequeue().SceneObject);
            }
        }
    }
}

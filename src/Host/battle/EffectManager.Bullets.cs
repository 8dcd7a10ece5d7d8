using System.Collections;
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Logging;

namespace Tollmire.Host;

public sealed partial class EffectManager
{
    /// <summary>
    /// Makes or reuses a projectile of <paramref name="path"/>, places it at <paramref name="position"/> and
    /// fires it. For a loaded path everything, <paramref name="loadDone"/> included, happens inside the call;
    /// for a new path in a later frame. When no projectile results the shot is dropped silently.
    /// </summary>
    public static void GenerateBullet(string path, Transform? owner, Vector3 position, Vector3 dest, BulletProperty property,
        Action<int, Transform>? callback, Transform? hitTarget, Action<Bullet>? loadDone)
    {
        ArgumentNullException.ThrowIfNull(property);
        var manager = Instance;
        var cache = manager.TryGetBulletCache(path);
        if (cache != null && !cache.loading)
        {
            // A loaded path is served inside the call, without a frame task or a closure.
            FireNew(manager.GenerateBullet(path, cache), owner, position, dest, property, callback, hitTarget, loadDone);
            return;
        }
        manager.GenerateBulletLater(path, owner, position, dest, property, callback, hitTarget, loadDone);
    }

    // Its own method, so that the closure is not made on the served-at-once path.
    void GenerateBulletLater(string path, Transform? owner, Vector3 position, Vector3 dest, BulletProperty property,
        Action<int, Transform>? callback, Transform? hitTarget, Action<Bullet>? loadDone) =>
        Coroutines.Run(GetBullet(path, bullet => FireNew(bullet, owner, position, dest, property, callback, hitTarget, loadDone)));

    public static Bullet? GetBullet(int id) => Instance._bulletMap.GetValueOrDefault(id);

    public static void DestroyBullet(int id) => Instance.DestroyBulletById(id);

    public void DestroyBulletById(int id)
    {
        if (_bulletMap.TryGetValue(id, out var bullet) && Exists(bullet)) DestroyBullet(bullet, false);
    }

    /// <summary>
    /// Takes a projectile back: queued, switched off under the container, when its path still has a cache;
    /// destroyed otherwise. <paramref name="destroyed"/> only unregisters. A queued projectile is not queued again.
    /// </summary>
    public void DestroyBullet(Bullet bullet, bool destroyed)
    {
        if (bullet == null || (!destroyed && !Exists(bullet))) return;
        if (!destroyed) QueueOrDestroy(bullet);
        if (bullet.gid != 0)
        {
            if (_bulletMap.TryGetValue(bullet.gid, out var registered) && registered == bullet) _bulletMap.Remove(bullet.gid);
            bullet.gid = 0;
        }
    }

    /// <summary>Takes back every registered projectile, in flight or waiting for its impact effect.</summary>
    public static void DestroyAllBullet()
    {
        var manager = Instance;
        foreach (var bullet in manager._bulletMap.Values)
        {
            if (Exists(bullet)) manager.QueueOrDestroy(bullet);
            bullet.gid = 0;
        }
        manager._bulletMap.Clear();
    }

    public void PreloadBulletPrefabs(string[]? resList, Action<bool>? callback) =>
        Coroutines.Run(PreloadTask(resList, TryGetBulletCache, AddBulletCache, static (cache, asset) =>
        {
            cache.config = asset as BulletConfig;
            cache.queue = new Queue<Bullet>();
        }, callback));

    static void FireNew(Bullet? bullet, Transform? owner, Vector3 position, Vector3 dest, BulletProperty property,
        Action<int, Transform>? callback, Transform? hitTarget, Action<Bullet>? loadDone)
    {
        if (bullet == null) return;
        bullet.Transform.Position = position;
        bullet.Transform.Rotation = Quaternion.Identity;
        bullet.Fire(owner, dest, property, hitTarget, callback);
        if (loadDone == null) return;
        try { loadDone(bullet); }
        catch (Exception e) { Log.Error("EffectManager.GenerateBullet load callback failed: {0}", e); }
    }

    IEnumerator GetBullet(string bulletPath, Action<Bullet?> callback)
    {
        var cache = TryGetBulletCache(bulletPath);
        if (cache == null)
        {
            var added = new BulletCache { loading = true };
            cache = added;
            AddBulletCache(bulletPath, added);
            yield return ConfigLoads.Load(bulletPath, typeof(BulletConfig), asset =>
            {
                added.queue = new Queue<Bullet>();
                added.config = asset as BulletConfig;
                added.loading = false;
            });
        }
        while (cache.loading) yield return null;
        var bullet = cache.config != null ? GenerateBullet(bulletPath, cache) : null;
        callback(bullet);
    }

    Bullet? GenerateBullet(string bulletPath, BulletCache cache)
    {
        var queue = cache.queue;
        while (queue is { Count: > 0 })
        {
            var queued = queue.Dequeue();
            if (!Exists(queued)) continue; // destroyed elsewhere: dropped, the next entry is tried
            queued.inQueue_ = false;
            queued.SceneObject.SetActive(true);
            AddBulletMap(queued);
            return queued;
        }
        var config = cache.config;
        if (config == null)
        {
            Log.Error("The cache path : {0}  prefab is missing!!!!", bulletPath);
            RemoveCache(_bulletCacheList, cache);
            return null;
        }
        var obj = new SceneObject(config.Name);
        Bullet? bullet;
        try { bullet = obj.AddComponent<Bullet>(); }
        catch (Exception) { bullet = null; }
        if (bullet == null)
        {
            Log.Error("effect prefab must have Bullet Component. {0}", bulletPath);
            SceneObject.Destroy(obj);
            return null;
        }
        bullet.InitConfig(config);
        obj.KeepAcrossSceneLoads();
        bullet.resPath = bulletPath;
        AddBulletMap(bullet);
        return bullet;
    }

    void AddBulletMap(Bullet bullet)
    {
        if (bullet == null) return;
        bullet.gid = NextInstanceId();
        _bulletMap[bullet.gid] = bullet;
    }

    void QueueOrDestroy(Bullet bullet)
    {
        if (bullet.inQueue_) return;
        var cache = TryGetBulletCache(bullet.resPath);
        if (cache != null && Pooling)
        {
            (cache.queue ??= new Queue<Bullet>()).Enqueue(bullet);
            bullet.inQueue_ = true;
            bullet.Transform.SetParent(LiveContainer, keepWorldPose: false);
            bullet.SceneObject.SetActive(false);
        }
        else
        {
            SceneObject.Destroy(bullet.SceneObject);
        }
    }

    void AddBulletCache(string path, BulletCache cache)
    {
        AddCache(_bulletCacheList, _maxBulletCacheCount, path, cache);
        ReleaseAllBulletQueueInCacheByTimeThreshold();
    }

    BulletCache? TryGetBulletCache(string path) => TryGetCache(_bulletCacheList, path);

    void ReleaseAllBulletQueueInCacheByTimeThreshold() =>
        TrimIdleQueues(_bulletCacheList, _bulletQueueTimeThreshold, _maxBullectQueueCount, static c => c.queue);
}

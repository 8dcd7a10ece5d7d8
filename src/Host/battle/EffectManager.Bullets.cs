using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Host.Boot;

namespace Tollmire.Host.Battle;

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
        var cache = manager.bullets_.TryGetCache(path);
        if (cache != null && !cache.loading)
        {
            // A loaded path is served inside the call, without a frame task or a closure.
            FireNew(manager.bullets_.Generate(path, cache), owner, position, dest, property, callback, hitTarget, loadDone);
            return;
        }
        manager.GenerateBulletLater(path, owner, position, dest, property, callback, hitTarget, loadDone);
    }

    // Its own method, so that the closure is not made on the served-at-once path.
    void GenerateBulletLater(string path, Transform? owner, Vector3 position, Vector3 dest, BulletProperty property,
        Action<int, Transform>? callback, Transform? hitTarget, Action<Bullet>? loadDone) =>
        Coroutines.Run(bullets_.Request(path, (_, bullet) => FireNew(bullet, owner, position, dest, property, callback, hitTarget, loadDone)));

    public static Bullet? GetBullet(int id) => Instance.bullets_.Get(id);

    public static void DestroyBullet(int id) => Instance.DestroyBulletById(id);

    public void DestroyBulletById(int id) => bullets_.GiveBack(id);

    /// <summary>
    /// Takes a projectile back: queued, switched off under the container, when its path still has a cache;
    /// destroyed otherwise. <paramref name="destroyed"/> only unregisters. A queued projectile is not queued again.
    /// </summary>
    public void DestroyBullet(Bullet bullet, bool destroyed) => bullets_.GiveBack(bullet, destroyed);

    /// <summary>Takes back every registered projectile, in flight or waiting for its impact effect.</summary>
    public static void DestroyAllBullet() => Instance.bullets_.GiveBackAll();

    public void PreloadBulletPrefabs(string[]? resList, Action<bool>? callback) => Coroutines.Run(bullets_.Preload(resList, callback));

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

    /// <summary>A new projectile: an empty object carrying a <see cref="Bullet"/> with the effects of its config.</summary>
    static Bullet? MakeBullet(string bulletPath, BulletConfig config)
    {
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
        return bullet;
    }
}

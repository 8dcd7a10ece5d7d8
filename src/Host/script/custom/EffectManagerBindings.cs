/*
 * Gives scripts the game's shared EffectManager. Preloading, limits and cache clearing are
 * instance methods, reached through the constructor or Instance, while generating, looking up and
 * destroying effects and bullets are static functions that identify them by integer id.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Host.Battle;
using Tollmire.Script;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Custom;

/// <summary>Script surface of <see cref="EffectManager"/>, the effect and projectile pools.</summary>
internal static class EffectManagerBindings
{
    /// <summary>
    /// Generate takes four arguments, or six when position and rotation follow the owner.
    /// GenerateBullet takes two callbacks: callback has the same type as the one in Bullet's Fire,
    /// and loadDone receives the bullet, which may be null. The constructor and Instance are
    /// lambdas, so EffectManager.Instance is read when a script asks for it and not during
    /// registration.
    /// </summary>
    public static void Register(LuaBinder b) => b.Type<EffectManager>("EffectManager")
        // The pools are one per game: constructing one gives that one.
        .Ctor(() => EffectManager.Instance)
        .Method("InitialCacheStrategy", x => x.InitialCacheStrategy())
        .Method("PreloadEffectPrefabs", (EffectManager x, string[]? resList, Action<bool>? callback) => x.PreloadEffectPrefabs(resList, callback))
        .Method("PreloadBulletPrefabs", (EffectManager x, string[]? resList, Action<bool>? callback) => x.PreloadBulletPrefabs(resList, callback))
        .Method("SetMaxEffectCount", (EffectManager x, string effectPath, int maxCount) => x.SetMaxEffectCount(effectPath, maxCount))
        .Method("ClearCache", x => x.ClearCache())
        .Method("ClearQueueInCache", x => x.ClearQueueInCache())
        .Static("Destroy", (int effectId) => EffectManager.Destroy(effectId))
        .Static("Generate", (SceneObject? parent, string effectPath, float time, Action<Effect?>? callback) =>
            EffectManager.Generate(parent, effectPath, time, callback))
        .Static("Generate", (SceneObject? owner, Vector3 position, Quaternion rotation, string effectPath, float time, Action<Effect?>? callback) =>
            EffectManager.Generate(owner, position, rotation, effectPath, time, callback))
        .Static("DestroyBullet", (int id) => EffectManager.DestroyBullet(id))
        .Static("GenerateBullet", (string path, Transform? owner, Vector3 position, Vector3 dest, BulletProperty property,
                Action<int, Transform>? callback, Transform? hitTarget, Action<Bullet?>? loadDone) =>
            EffectManager.GenerateBullet(path, owner, position, dest, property, callback, hitTarget, loadDone))
        .Static("GetEffect", (int id) => EffectManager.GetEffect(id))
        .Static("GetBullet", (int id) => EffectManager.GetBullet(id))
        .Static("DestroyAllBullet", () => EffectManager.DestroyAllBullet())
        .StaticReadOnly("Instance", () => EffectManager.Instance)
        .Field("objectContainer", x => x.objectContainer, (x, v) => x.objectContainer = v);
}

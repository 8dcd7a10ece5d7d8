/*
 * Exposes Bullet to scripts as a component type that can be configured, fired and stopped; a nil
 * written to resPath is stored as an empty string.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Host.Battle;
using Tollmire.Script;
using Tollmire.Script.Binding;
using Tollmire.Script.Delegates;

namespace Tollmire.Host.Script.Custom;

/// <summary>Script surface of <see cref="Bullet"/>.</summary>
internal static class BulletBindings
{
    public static void Register(LuaBinder b)
    {
        // Wraps a script function as an Action<Bullet?>, the type of GenerateBullet's loadDone,
        // and passes the bullet, which may be null, as the single argument.
        LuaDelegation.AddShape<Action<Bullet?>>(f => a => LuaDelegation.Call(f, a));
        b.Type<Bullet>("Bullet").Base<Component>()
            .Method("Stop", x => x.Stop())
            .Method("InitConfig", (Bullet x, BulletConfig config) => x.InitConfig(config))
            .Method("Fire", (Bullet x, Transform? owner, Vector3 dest, BulletProperty prop, Transform? target, Action<int, Transform>? callback) =>
                x.Fire(owner, dest, prop, target, callback))
            .Field("gid", x => x.gid, (x, v) => x.gid = v)
            .Field("resPath", x => x.resPath, (x, v) => x.resPath = v ?? "");
    }
}

/*
 * Lets scripts build a BulletProperty from four floats, passed on in the same order, and then read
 * or change its fields; Bullet's Fire and EffectManager's GenerateBullet each take one.
 */
using Tollmire.Host.Battle;
using Tollmire.Script;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Custom;

/// <summary>Script surface of <see cref="BulletProperty"/>.</summary>
internal static class BulletPropertyBindings
{
    public static void Register(LuaBinder b) => b.Type<BulletProperty>("BulletProperty")
        .Ctor((float s, float g, float r, float t) => new BulletProperty(s, g, r, t))
        .Field("speed", x => x.speed, (x, v) => x.speed = v)
        .Field("gravity", x => x.gravity, (x, v) => x.gravity = v)
        .Field("hitRange", x => x.hitRange, (x, v) => x.hitRange = v)
        .Field("flyTime", x => x.flyTime, (x, v) => x.flyTime = v);
}

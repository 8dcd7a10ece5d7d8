/*
 * Lets scripts construct a BulletConfig and fill in its prefab and audio for the fire, fly and hit
 * stages, to be passed to Bullet's InitConfig.
 */
using Tollmire.Engine;
using Tollmire.Host.Battle;
using Tollmire.Script;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Custom;

/// <summary>Script surface of <see cref="BulletConfig"/>.</summary>
internal static class BulletConfigBindings
{
    /// <summary>
    /// Setters store the value as given, without the replacement of null that Bullet's resPath has.
    /// </summary>
    public static void Register(LuaBinder b) => b.Type<BulletConfig>("BulletConfig")
        .Ctor(() => new BulletConfig())
        .Field("fireEffectPrefab", x => x.fireEffectPrefab, (x, v) => x.fireEffectPrefab = v)
        .Field("flyEffectPrefab", x => x.flyEffectPrefab, (x, v) => x.flyEffectPrefab = v)
        .Field("hitEffectPrefab", x => x.hitEffectPrefab, (x, v) => x.hitEffectPrefab = v)
        .Field("fireAudio", x => x.fireAudio, (x, v) => x.fireAudio = v)
        .Field("flyAudio", x => x.flyAudio, (x, v) => x.flyAudio = v)
        .Field("hitAudio", x => x.hitAudio, (x, v) => x.hitAudio = v);
}

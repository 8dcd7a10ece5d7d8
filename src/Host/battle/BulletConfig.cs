using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Host.Audio;

namespace Tollmire.Host.Battle;

/// <summary>
/// A kind of projectile: its muzzle, flight and impact effect templates and their sounds, all optional.
/// A flight template with a line renderer makes a beam; without a flight template the shot hits when fired.
/// </summary>
public sealed class BulletConfig : Asset
{
    public SceneObject? fireEffectPrefab;
    public SceneObject? flyEffectPrefab;
    public SceneObject? hitEffectPrefab;
    public AudioConfig? fireAudio;
    public AudioConfig? flyAudio;
    public AudioConfig? hitAudio;

    /// <summary>Takes a newer decoding of the same file (hot reload); projectiles made from now on use it.</summary>
    public override bool ReplaceContent(Asset newer)
    {
        if (newer is not BulletConfig c) return false;
        (fireEffectPrefab, flyEffectPrefab, hitEffectPrefab) = (c.fireEffectPrefab, c.flyEffectPrefab, c.hitEffectPrefab);
        (fireAudio, flyAudio, hitAudio) = (c.fireAudio, c.flyAudio, c.hitAudio);
        return true;
    }
}

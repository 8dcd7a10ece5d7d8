using Tollmire.Engine;

namespace Tollmire.Host;

/// <summary>
/// A kind of projectile: its muzzle, flight and impact effect templates and their sounds, all optional.
/// A flight template with a line renderer makes a beam; without a flight template the shot hits when fired.
/// </summary>
public sealed class BulletConfig
{
    public SceneObject? fireEffectPrefab;
    public SceneObject? flyEffectPrefab;
    public SceneObject? hitEffectPrefab;
    public AudioConfig? fireAudio;
    public AudioConfig? flyAudio;
    public AudioConfig? hitAudio;

    /// <summary>The asset's name; projectiles are named after it.</summary>
    public string Name { get; set; } = "";

    public override string ToString() => Name;
}

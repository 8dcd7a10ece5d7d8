using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Host.Audio;

namespace Tollmire.Host.Battle;

/// <summary>What the effect pool makes effects from: the template to clone, the sound, the time mode and a sorting offset.</summary>
public sealed class EffectConfig : Asset
{
    public SceneObject? prefab;
    public AudioConfig? audio;
    public bool unscaleTime;
    public int sortingOrder;

    /// <summary>Takes a newer decoding of the same file (hot reload); effects made from now on use it.</summary>
    public override bool ReplaceContent(Asset newer)
    {
        if (newer is not EffectConfig c) return false;
        (prefab, audio, unscaleTime, sortingOrder) = (c.prefab, c.audio, c.unscaleTime, c.sortingOrder);
        return true;
    }
}

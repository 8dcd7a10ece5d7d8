using Tollmire.Engine;
using Tollmire.Engine.Assets;

namespace Tollmire.Host;

/// <summary>What the effect pool makes effects from: the template to clone, the sound, the time mode and a sorting offset.</summary>
public sealed class EffectConfig : Asset
{
    public SceneObject? prefab;
    public AudioConfig? audio;
    public bool unscaleTime;
    public int sortingOrder;

}

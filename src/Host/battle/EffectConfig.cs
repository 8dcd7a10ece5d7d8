using Tollmire.Engine;

namespace Tollmire.Host;

/// <summary>What the effect pool makes effects from: the template to clone, the sound, the time mode and a sorting offset.</summary>
public sealed class EffectConfig
{
    public SceneObject? prefab;
    public AudioConfig? audio;
    public bool unscaleTime;
    public int sortingOrder;

    /// <summary>The asset's name; every instance the pool makes is named after it.</summary>
    public string Name { get; set; } = "";

    public override string ToString() => Name;
}

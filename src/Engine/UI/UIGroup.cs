namespace Tollmire.Engine.UI;

/// <summary>
/// One opacity and one hit switch for an object and everything under it. Opacities of nested groups
/// multiply; a group with <see cref="IgnoreParentGroups"/> starts afresh.
/// </summary>
public sealed class UIGroup : Component
{
    float alpha_ = 1f;

    public float Alpha { get => alpha_; set => alpha_ = Math.Clamp(value, 0f, 1f); }

    /// <summary>False: neither the object nor its children take pointer hits.</summary>
    public bool TakesHits { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }
}

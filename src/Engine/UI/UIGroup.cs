namespace Tollmire.Engine.UI;

/// <summary>
/// One opacity, one hit switch and one interaction switch for an object and everything under it (the
/// canvas group). Opacities of nested groups multiply; a group with <see cref="IgnoreParentGroups"/>
/// starts afresh.
/// </summary>
public sealed class UIGroup : UIComponent
{
    float alpha_ = 1f;

    public float Alpha { get => alpha_; set => alpha_ = Math.Clamp(value, 0f, 1f); }

    /// <summary>False: neither the object nor its children take pointer hits (the group no longer blocks the pointer).</summary>
    public bool TakesHits { get; set; } = true;

    /// <summary>False: widgets on the object and below it do not react (they show their disabled state).</summary>
    public bool Interactable { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>True when no live group on <paramref name="t"/> or above it (up to one that ignores its parents) turns interaction off.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var components = p.SceneObject.Components;
            bool stop = false;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not UIGroup { IsLive: true } g) continue;
                if (!g.Interactable) return false;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) return true;
        }
        return true;
    }
}

namespace Tollmire.Engine.UI;

/// <summary>
/// Base of the user-interface components (graphics, widgets, masks, layouts, the event system and the
/// rest, all but the rectangle itself): what every one of them offers scripts and subclasses.
/// </summary>
public abstract class UIComponent : Component
{
    /// <summary>True while the component is enabled on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsLive;

    /// <summary>The rectangle of the component's object (added when it has none yet).</summary>
    public UIRect Rect => UIRect.Of(SceneObject);
}

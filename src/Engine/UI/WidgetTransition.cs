namespace Tollmire.Engine.UI;

/// <summary>How a widget shows its state on its target graphic.</summary>
public enum WidgetTransition
{
    /// <summary>The target keeps its look.</summary>
    None,
    /// <summary>The target's tint takes the state's colour.</summary>
    ColorTint,
    /// <summary>The target image shows the state's sprite (its own sprite when the state has none).</summary>
    SpriteSwap,
}

/// <summary>The state a widget shows, in the order it is decided: disabled, pressed, selected, highlighted, normal.</summary>
public enum WidgetState { Normal, Highlighted, Pressed, Selected, Disabled }

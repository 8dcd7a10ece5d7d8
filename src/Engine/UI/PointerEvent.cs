using System.Numerics;

namespace Tollmire.Engine.UI;

/// <summary>
/// The record of one pointer (the mouse, which also stands in for a single touch) that the pointer
/// system hands to handlers. Positions are screen pixels with the origin at the top left.
/// </summary>
public sealed class PointerEvent(PointerSystem? system) : UIEvent(system)
{
    public int PointerId { get; internal set; } = -1;
    public int Button { get; internal set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public float ScrollDelta { get; internal set; }

    /// <summary>The nearest hit under the pointer this frame (null graphic when none).</summary>
    public UIHit CurrentHit { get; internal set; }
    public UIHit PressHit { get; internal set; }

    /// <summary>The object whose handler took the press, the one that will be clicked, and the one being dragged.</summary>
    public SceneObject? PressTarget { get; internal set; }
    public SceneObject? ClickTarget { get; internal set; }
    public SceneObject? DragTarget { get; internal set; }

    public bool IsPressed { get; internal set; }
    public bool IsDragging { get; internal set; }
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }

    /// <summary>The object of the last click, whose clicks <see cref="ClickCount"/> counts.</summary>
    internal SceneObject? LastClickTarget { get; set; }

    public SceneObject? CurrentObject => CurrentHit.Graphic?.SceneObject;
}

using System.Numerics;

namespace Tollmire.Engine;

/// <summary>The record of one pointer event delivered to user-interface handlers.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 Delta { get; set; }
    public bool Dragging { get; set; }
}

/// <summary>Implemented by components that take part in dragging: begin, each move, end.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData data);
    void OnDrag(PointerEventData data);
    void OnEndDrag(PointerEventData data);
}

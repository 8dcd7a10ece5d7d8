namespace Tollmire.Engine.UI;

/// <summary>
/// The base record of a user-interface event that the event system hands to handlers: keyboard
/// events (submit, select, deselect, cancel) use it as it is, pointer events extend it.
/// </summary>
public class UIEvent(PointerSystem? system)
{
    public PointerSystem? System { get; } = system;

    /// <summary>The object the event is delivered to.</summary>
    public SceneObject? Target { get; internal set; }

    /// <summary>A handler may mark the event as used; the event system resets the mark for each delivery.</summary>
    public bool Used { get; set; }

    public void Use() => Used = true;
}

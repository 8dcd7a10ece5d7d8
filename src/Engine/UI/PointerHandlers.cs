namespace Tollmire.Engine.UI;

// Components implement these to hear the pointer. The pointer system delivers each event to the first
// enabled component, on the hit object or above it, that implements the event's interface.

public interface IPressHandler { void OnPress(PointerEvent e); }

public interface IReleaseHandler { void OnRelease(PointerEvent e); }

/// <summary>Press and release on the same object, without a drag in between.</summary>
public interface IClickHandler { void OnClick(PointerEvent e); }

/// <summary>Told at the press that a drag may follow (a scroll view stops coasting).</summary>
public interface IDragPrepareHandler { void OnDragPrepare(PointerEvent e); }

public interface IDragStartHandler { void OnDragStart(PointerEvent e); }

public interface IDragMoveHandler { void OnDragMove(PointerEvent e); }

public interface IDragEndHandler { void OnDragEnd(PointerEvent e); }

public interface IWheelHandler { void OnWheel(PointerEvent e); }

/// <summary>
/// Takes part in a drag as a whole: its start, each move and its end, in that order, after the
/// drag-start, drag-move and drag-end handlers on the same object. The script bridges hear drags through it.
/// </summary>
public interface IDragReceiver
{
    void OnDragStarted(PointerEvent e);
    void OnDragMoved(PointerEvent e);
    void OnDragEnded(PointerEvent e);
}

/// <summary>The pointer came over the object (or an object below it) and left it.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }

public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }

/// <summary>The event system's selection came to the object or left it.</summary>
public interface ISelectHandler { void OnSelect(UIEvent e); }

public interface IDeselectHandler { void OnDeselect(UIEvent e); }

/// <summary>Enter was pressed while the object was selected.</summary>
public interface ISubmitHandler { void OnSubmit(UIEvent e); }

/// <summary>Escape was pressed while the object was selected.</summary>
public interface ICancelHandler { void OnCancel(UIEvent e); }

/// <summary>
/// A selected object that uses some navigation keys itself (a slider its arrows, an input field every
/// key but Tab): the event system offers each pressed key of Tab, the arrows, Enter and Escape first, and
/// navigates or submits only when the object leaves it.
/// </summary>
public interface IKeyTaker { bool TakesKey(Key key); }

namespace Tollmire.Engine.UI;

/// <summary>A widget that raises <see cref="ClickEvent"/> when pressed and released on it, or submitted with Enter while selected.</summary>
public sealed class Button : Widget, IClickHandler, ISubmitHandler
{
    public ListenerEvent ClickEvent { get; private set; } = new();

    /// <summary>The click listeners as an event.</summary>
    public event Action? Clicked { add => ClickEvent.AddListener(value); remove => ClickEvent.RemoveListener(value); }

    public void OnClick(PointerEvent e) => Press();

    public void OnSubmit(UIEvent e) => Press();

    void Press()
    {
        if (IsInteractable) ClickEvent.Invoke();
    }

    // Listeners are often script functions that hold this widget: kept, they would keep both alive.
    protected internal override void OnDestroyed() => ClickEvent.RemoveAllListeners();

    protected internal override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        ClickEvent = new(); // listeners belong to the original
    }
}

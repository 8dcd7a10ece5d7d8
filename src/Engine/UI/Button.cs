namespace Tollmire.Engine.UI;

/// <summary>A widget that raises <see cref="Clicked"/> when pressed and released on it.</summary>
public sealed class Button : Widget, IClickHandler
{
    public event Action? Clicked;

    public void OnClick(PointerEvent e)
    {
        if (IsInteractable) Clicked?.Invoke();
    }

    protected internal override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        Clicked = null; // listeners belong to the original
    }
}

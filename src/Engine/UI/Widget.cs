using Tollmire.Engine.Rendering;

namespace Tollmire.Engine.UI;

/// <summary>
/// Base of the controls the pointer and the keyboard operate (the selectables): an interactable switch,
/// the state it shows (<see cref="WidgetState"/>: disabled, pressed, selected by the event system,
/// highlighted under the pointer, normal) and the transition that shows it on the target graphic, a tint
/// multiplied with the graphic's colour or a sprite swap on an image. A widget is interactable when its
/// switch is on, it is enabled and no group above it turns interaction off. Live widgets are kept in the
/// world's list, which keyboard navigation walks.
/// </summary>
public abstract class Widget : UIComponent, IPressHandler, IReleaseHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    bool interactable_ = true;
    bool pressed_, hovered_, selected_;
    Sprite? normalSprite_;
    bool haveNormalSprite_;

    public bool Interactable { get => interactable_; set { interactable_ = value; ApplyState(); } }

    /// <summary>The graphic that shows the widget's state; the object's own graphic unless set.</summary>
    public Graphic? TintTarget { get; set; }

    public WidgetTransition Transition { get; set; } = WidgetTransition.ColorTint;

    public Color IdleTint { get; set; } = Color.White;
    public Color HighlightTint { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color SelectedTint { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public Sprite? HighlightSprite { get; set; }
    public Sprite? PressedSprite { get; set; }
    public Sprite? SelectedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }

    /// <summary>False: keyboard navigation passes over this widget.</summary>
    public bool Navigable { get; set; } = true;

    public bool IsPressed => pressed_;
    public bool IsHighlighted => hovered_;
    public bool IsSelected => selected_;

    public WidgetState State =>
        !IsInteractable ? WidgetState.Disabled
        : pressed_ ? WidgetState.Pressed
        : selected_ ? WidgetState.Selected
        : hovered_ ? WidgetState.Highlighted
        : WidgetState.Normal;

    /// <summary>True when the widget reacts: interactable, enabled and not under a group that turns interaction off.</summary>
    public bool IsInteractable => interactable_ && IsLive && UIGroup.AllowsInteraction(Transform);

    public virtual void OnPress(PointerEvent e)
    {
        if (!IsInteractable) return;
        pressed_ = true;
        ApplyState();
    }

    public virtual void OnRelease(PointerEvent e)
    {
        pressed_ = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEvent e)
    {
        hovered_ = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEvent e)
    {
        hovered_ = false;
        ApplyState();
    }

    public virtual void OnSelect(UIEvent e)
    {
        selected_ = true;
        ApplyState();
    }

    public virtual void OnDeselect(UIEvent e)
    {
        selected_ = false;
        ApplyState();
    }

    /// <summary>Makes this widget the event system's selected object.</summary>
    public void Select() => UIWorld.Of(World).PointerSystem?.SetSelected(SceneObject);

    /// <summary>Shows the present state on the target graphic.</summary>
    protected void ApplyState()
    {
        var g = TintTarget ?? (IsDestroyed ? null : SceneObject.GetComponent<Graphic>());
        if (g == null || g.IsDestroyed) return;
        var state = State;
        if (Transition == WidgetTransition.ColorTint)
            g.Tint = state switch
            {
                WidgetState.Disabled => DisabledTint,
                WidgetState.Pressed => PressedTint,
                WidgetState.Selected => SelectedTint,
                WidgetState.Highlighted => HighlightTint,
                _ => IdleTint,
            };
        else if (Transition == WidgetTransition.SpriteSwap && g is Image image)
        {
            if (!haveNormalSprite_) (normalSprite_, haveNormalSprite_) = (image.Sprite, true);
            image.Sprite = state switch
            {
                WidgetState.Disabled => DisabledSprite,
                WidgetState.Pressed => PressedSprite,
                WidgetState.Selected => SelectedSprite,
                WidgetState.Highlighted => HighlightSprite,
                _ => null,
            } ?? normalSprite_;
        }
    }

    protected internal override void OnEnabled()
    {
        UIWorld.Add(UIWorld.Of(World).widgets_, this);
        ApplyState();
    }

    protected internal override void OnDisabled()
    {
        UIWorld.Of(World).widgets_.Remove(this);
        pressed_ = hovered_ = false;
        if (selected_ && UIWorld.Of(World).PointerSystem is { } system && system.Selected == SceneObject) system.SetSelected(null);
        selected_ = false;
    }

    protected internal override void OnCloned(CloneContext context)
    {
        TintTarget = context.Map(TintTarget);
        pressed_ = hovered_ = selected_ = false;
        normalSprite_ = null;
        haveNormalSprite_ = false;
    }
}

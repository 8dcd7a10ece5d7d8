namespace Tollmire.Engine.UI;

/// <summary>
/// Base of the controls the pointer operates: an interactable switch and a tint of the target graphic
/// (multiplied with its colour) for the normal, pressed and disabled looks.
/// </summary>
public abstract class Widget : Component, IPressHandler, IReleaseHandler
{
    bool interactable_ = true;
    bool pressed_;

    public bool Interactable { get => interactable_; set { interactable_ = value; ApplyTint(); } }

    /// <summary>The graphic that shows the widget's state; the object's own graphic unless set.</summary>
    public Graphic? TintTarget { get; set; }

    public Color IdleTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed => pressed_;

    /// <summary>True when the widget reacts: interactable, enabled and not under a group that turns hits off.</summary>
    public bool IsInteractable => interactable_ && IsLive;

    public virtual void OnPress(PointerEvent e)
    {
        if (!IsInteractable) return;
        pressed_ = true;
        ApplyTint();
    }

    public virtual void OnRelease(PointerEvent e)
    {
        pressed_ = false;
        ApplyTint();
    }

    void ApplyTint()
    {
        var g = TintTarget ?? (IsDestroyed ? null : SceneObject.GetComponent<Graphic>());
        if (g == null) return;
        g.Tint = !interactable_ ? DisabledTint : pressed_ ? PressedTint : IdleTint;
    }

    protected internal override void OnEnabled() => ApplyTint();

    protected internal override void OnDisabled() => pressed_ = false;

    protected internal override void OnCloned(CloneContext context) => TintTarget = context.Map(TintTarget);
}

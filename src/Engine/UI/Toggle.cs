namespace Tollmire.Engine.UI;

/// <summary>
/// An on/off widget: a click flips it, its check graphic shows only while it is on, and
/// <see cref="ValueChanged"/> reports each change. In a <see cref="RadioGroup"/> at most one is on.
/// </summary>
public sealed class Toggle : Widget, IClickHandler, ISubmitHandler
{
    bool isOn_;
    RadioGroup? group_;

    public ListenerEvent<bool> OnValueChanged { get; private set; } = new();

    public event Action<bool>? ValueChanged { add => OnValueChanged.AddListener(value); remove => OnValueChanged.RemoveListener(value); }

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? Checkmark { get; set; }

    public RadioGroup? Group
    {
        get => group_;
        set
        {
            if (group_ == value) return;
            group_?.Unregister(this);
            group_ = value;
            // A toggle that is not live only stores the group; OnEnabled registers it later.
            if (value != null && IsLive) value.Register(this);
        }
    }

    public bool IsOn { get => isOn_; set => Set(value, notify: true); }

    public void SetOnSilently(bool value) => Set(value, notify: false);

    public void OnClick(PointerEvent e)
    {
        if (IsInteractable) IsOn = !isOn_;
    }

    public void OnSubmit(UIEvent e)
    {
        if (IsInteractable) IsOn = !isOn_;
    }

    void Set(bool value, bool notify)
    {
        if (isOn_ == value) return;
        // A live group that needs one toggle on refuses to switch off its last one: clicking the
        // sole lit toggle returns here, with no event.
        if (!value && group_ != null && group_.IsLive && !group_.AllowNoneOn && group_.IsOnlyOneOn(this)) return;
        isOn_ = value;
        if (value && group_ != null && group_.IsLive) group_.TurnOthersOff(this);
        ShowCheckmark();
        if (notify) OnValueChanged.Invoke(value);
    }

    void ShowCheckmark()
    {
        // Assigning Checkmark does not refresh it; the next change or enabling does.
        if (Checkmark != null && !Checkmark.IsDestroyed) Checkmark.Enabled = isOn_;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        group_?.Register(this);
        ShowCheckmark();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        group_?.Unregister(this);
    }

    // Listeners are often script functions that hold this widget: kept, they would keep both alive.
    protected internal override void OnDestroyed() => OnValueChanged.RemoveAllListeners();

    protected internal override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        Checkmark = context.Map(Checkmark);
        group_ = context.Map(group_);
        // A fresh event keeps the copy from sharing the source's listeners, including those added
        // through ValueChanged.
        OnValueChanged = new();
    }
}

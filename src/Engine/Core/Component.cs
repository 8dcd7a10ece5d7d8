using System.Collections;

namespace Tollmire.Engine;

/// <summary>
/// Behaviour attached to a scene object. The world calls the overridable steps:
/// <see cref="OnCreated"/> when added; <see cref="OnEnabled"/>/<see cref="OnDisabled"/> each time the
/// component starts or stops taking part (enabled and its object active in the hierarchy);
/// <see cref="OnFirstActivation"/> once, in the frame loop before its first frame, never inside the call
/// that added it; <see cref="OnFrame"/> and <see cref="OnLateFrame"/> each frame (a kind that does not
/// override one of them is called once and then left out); <see cref="OnDestroyed"/> last.
/// </summary>
public abstract class Component : EngineObject
{
    SceneObject? sceneObject_;
    bool enabled_ = true;
    internal bool started_;
    internal bool firstActivationQueued_;
    internal bool participating_;
    // Set by the base steps below: a component whose kind has no step of that kind leaves its list.
    internal bool noFrameStep_, noLateStep_;
    // Places in the world's step lists (-1: not listed).
    internal int frameSlot_ = -1, lateSlot_ = -1;

    public SceneObject SceneObject => sceneObject_ ?? throw new InvalidOperationException("The component is not attached to a scene object");
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public bool IsDestroyed { get; internal set; }
    public bool HasStarted => started_;

    /// <summary>Enabled components take part while their scene object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => enabled_;
        set
        {
            if (enabled_ == value) return;
            enabled_ = value;
            if (sceneObject_ != null && !IsDestroyed) UpdateParticipation();
        }
    }

    /// <summary>True while the component is enabled on an object that is active in the hierarchy.</summary>
    public bool IsLive => participating_;

    public string Name => sceneObject_?.Name ?? "";

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnFirstActivation() { }
    // The base steps mark the component as having none, and the world then stops calling it: an
    // override never calls them (FrameStepListTests checks every component kind for that).
    protected internal virtual void OnFrame() => noFrameStep_ = true;
    protected internal virtual void OnLateFrame() => noLateStep_ = true;
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnFocusChanged(bool focused) { }
    protected internal virtual void OnPauseChanged(bool paused) { }
    protected internal virtual void OnQuitting() { }

    /// <summary>A named notification sent to the scene object; components that handle the name react to it.</summary>
    protected internal virtual void OnNotification(string name, object? argument) { }

    /// <summary>Starts a frame task on this component; its first step runs now, up to its first wait.</summary>
    public TaskHandle StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed) throw new InvalidOperationException($"Can't start a task on the destroyed component on '{Name}'");
        return World.Tasks.Start(this, routine);
    }

    public void StopTask(TaskHandle? handle)
    {
        if (handle != null && handle.Owner == this) World.Tasks.Stop(handle.Task);
    }

    public void StopAllTasks()
    {
        if (sceneObject_ != null) World.Tasks.StopAll(this);
    }

    public T? GetComponent<T>() where T : class => sceneObject_?.GetComponent<T>();

    internal void Attach(SceneObject owner) => sceneObject_ = owner;

    /// <summary>
    /// Called on the copy after a whole tree has been cloned. Fields are copied shallowly; override to
    /// copy lists and to point references into the source tree at their copies with <see cref="CloneContext.Map{T}"/>.
    /// </summary>
    protected internal virtual void OnCloned(CloneContext context) { }

    internal Component CopyFor(SceneObject owner)
    {
        var copy = (Component)MemberwiseClone();
        copy.sceneObject_ = owner;
        copy.started_ = false;
        copy.firstActivationQueued_ = false;
        copy.participating_ = false;
        copy.frameSlot_ = copy.lateSlot_ = -1;
        copy.IsDestroyed = false;
        copy.TakeNewIdentity();
        return copy;
    }

    internal void UpdateParticipation()
    {
        bool should = enabled_ && !IsDestroyed && sceneObject_ != null && !sceneObject_.IsTemplate && sceneObject_.ActiveInTree;
        if (should == participating_) return;
        participating_ = should;
        World.StepStateChanged(this);
        if (should)
        {
            World.SafeCall(this, static c => c.OnEnabled());
            if (!started_) World.QueueFirstActivation(this);
        }
        else
        {
            World.SafeCall(this, static c => c.OnDisabled());
        }
    }

    public override string ToString() => $"{GetType().Name} ({Name})";
}

namespace Tollmire.Engine.Animation;

/// <summary>
/// Runs a stored controller (<see cref="ControllerAsset"/>) on its scene object: one current state
/// whose clip plays, parameters that scripts set, and transitions taken when their conditions hold.
/// It enters the default state at its first activation. Each late step advances the current state by
/// the game time step times <see cref="Speed"/>, takes at most one transition (the first in stored
/// order that may be taken; a trigger that a taken transition tested is used up), then writes the clips'
/// values, the previous state's clip fading out over the transition's duration. Leaving a state calls
/// its hooks' exit with the state's record, then entering the next calls the next state's hooks' enter.
/// The current state's clip fires its events as a clip player's do: when playing forwards, once per
/// cycle, as named notifications to the scene object (with the event's argument) and through
/// <see cref="EventReached"/>.
/// </summary>
public sealed class AnimationController : Component
{
    ControllerAsset? asset_;
    float[] values_ = [];
    int current_ = -1, previous_ = -1;
    float time_, previousTime_, fade_, fadeLength_;
    bool fresh_;  // the current state was entered and has not walked its events yet
    int entries_; // grows with every entry and change of asset, so event walking sees a receiver move the controller
    ClipChannels? channels_;
    ClipChannels.Binding?[] bindings_ = [];

    /// <summary>The stored controller; setting it starts over from its default state at the next step.</summary>
    public ControllerAsset? Asset
    {
        get => asset_;
        set
        {
            asset_ = value;
            values_ = value == null ? [] : [.. value.Parameters.Select(p => p.Default)];
            current_ = previous_ = -1;
            channels_ = null;
            entries_++;
        }
    }

    /// <summary>Raised for each clip event the current state passes, after the notification to the scene object.</summary>
    public event Action<AnimationStateRecord, ClipEvent>? EventReached;

    public float Speed { get; set; } = 1;

    /// <summary>The current state's name; empty before the controller runs.</summary>
    public string CurrentStateName => current_ < 0 ? "" : asset_!.States[current_].Name;

    /// <summary>True during a transition's fade from the previous state.</summary>
    public bool InTransition => previous_ >= 0;

    public AnimationStateRecord CurrentState => current_ < 0 ? default : Record(current_, time_);

    public bool IsInState(string name) => current_ >= 0 && asset_!.States[current_].Name == name;

    public float GetFloat(string name) => values_[Parameter(name, ParameterKind.Float)];
    public int GetInteger(string name) => (int)values_[Parameter(name, ParameterKind.Int)];
    public bool GetBool(string name) => values_[Parameter(name, ParameterKind.Bool)] != 0;
    public void SetFloat(string name, float value) => values_[Parameter(name, ParameterKind.Float)] = value;
    public void SetInteger(string name, int value) => values_[Parameter(name, ParameterKind.Int)] = value;
    public void SetBool(string name, bool value) => values_[Parameter(name, ParameterKind.Bool)] = value ? 1 : 0;
    public void SetTrigger(string name) => values_[Parameter(name, ParameterKind.Trigger)] = 1;
    public void ResetTrigger(string name) => values_[Parameter(name, ParameterKind.Trigger)] = 0;

    /// <summary>Goes to the named state at once, without a fade; false when there is no such state.</summary>
    public bool Play(string stateName)
    {
        int i = asset_?.StateIndex(stateName) ?? -1;
        if (i < 0) return false;
        GoTo(i, 0);
        return true;
    }

    protected internal override void OnFirstActivation()
    {
        if (asset_ != null && current_ < 0) GoTo(asset_.DefaultState, 0);
    }

    protected internal override void OnLateFrame()
    {
        if (asset_ == null) return;
        if (current_ < 0) GoTo(asset_.DefaultState, 0);
        float delta = World.Delta * Speed;
        float before = time_;
        time_ += delta;
        if (previous_ >= 0)
        {
            previousTime_ += delta;
            fade_ += delta;
            if (fade_ >= fadeLength_) previous_ = -1;
        }
        if (!FireEvents(before)) return;
        TryTransition();
        Sample();
    }

    // Listeners are often script functions that hold this object: kept, they would keep both alive.
    protected internal override void OnDestroyed() => EventReached = null;

    protected internal override void OnCloned(CloneContext context)
    {
        values_ = [.. values_];
        channels_ = null;
        EventReached = null;
    }

    /// <summary>
    /// Fires the events that the current state's clip passed in this step, before any transition is
    /// tried, so the step that leaves a state still fires what it reached. During a cross-fade only the
    /// state being entered fires (from its start); the state fading out is silent from the step that left
    /// it, so no event is lost at the switch and none is doubled when both states play the same clip.
    /// False when a receiver moved the controller elsewhere or took its asset: the step ends there.
    /// </summary>
    bool FireEvents(float before)
    {
        var state = asset_!.States[current_];
        if (state.Clip is not { } clip || clip.EventArray.Length == 0 || !(Speed > 0 && state.Speed > 0)) return true;
        bool fresh = fresh_;
        fresh_ = false;
        int entry = entries_;
        foreach (var e in new PassedEvents(clip, before * state.Speed, time_ * state.Speed, state.Loop, fresh))
        {
            SceneObject.SendNotification(e.Name, e.Argument);
            if (entries_ == entry)
            {
                try { EventReached?.Invoke(Record(current_, time_), e); }
                catch (Exception ex) { World.ReportException(this, ex); }
            }
            if (entries_ != entry) return asset_ != null && current_ >= 0;
        }
        return true;
    }

    void TryTransition()
    {
        var asset = asset_!;
        foreach (var t in asset.Transitions)
        {
            if (t.From != current_ && t.From != -1) continue;
            if (t.To == current_ && t.From == -1) continue;
            if (t.ExitTime is float exit && Normalized(current_, time_) < exit) continue;
            if (!Holds(t.Conditions)) continue;
            foreach (var c in t.Conditions)
                if (asset.Parameters[c.Parameter].Kind == ParameterKind.Trigger) values_[c.Parameter] = 0;
            GoTo(t.To, t.Duration);
            return;
        }
    }

    bool Holds(TransitionCondition[] conditions)
    {
        foreach (var c in conditions)
        {
            float v = values_[c.Parameter];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    void GoTo(int state, float fade)
    {
        var hooks = asset_!.Hooks(Name);
        int left = current_;
        if (left >= 0)
        {
            var record = Record(left, time_);
            foreach (var h in hooks[left]) Guard(h, record, entered: false);
        }
        previous_ = fade > 0 && left >= 0 ? left : -1;
        previousTime_ = time_;
        fade_ = 0;
        fadeLength_ = fade;
        current_ = state;
        time_ = 0;
        fresh_ = true;
        entries_++;
        var entered = Record(state, 0);
        foreach (var h in hooks[state]) Guard(h, entered, entered: true);
    }

    void Guard(StateMachineHook hook, AnimationStateRecord record, bool entered)
    {
        try
        {
            if (entered) hook.OnStateEntered(SceneObject, record, 0);
            else hook.OnStateExited(SceneObject, record, 0);
        }
        catch (Exception e) { World.ReportException(this, e); }
    }

    void Sample()
    {
        if (channels_ == null)
        {
            channels_ = new ClipChannels(SceneObject);
            bindings_ = [.. asset_!.States.Select(s => s.Clip == null ? null : channels_.Bind(s.Clip))];
        }
        float weight = previous_ >= 0 && fadeLength_ > 0 ? Math.Clamp(fade_ / fadeLength_, 0, 1) : 1;
        if (previous_ >= 0) Add(previous_, previousTime_, 1 - weight);
        Add(current_, time_, weight);
        channels_.Apply();
    }

    void Add(int state, float time, float weight)
    {
        var binding = bindings_[state];
        if (binding == null) return;
        float len = binding.Clip.Length;
        float t = len <= 0 ? 0 : asset_!.States[state].Loop ? time * asset_.States[state].Speed % len : Math.Clamp(time * asset_.States[state].Speed, 0, len);
        if (t < 0) t += len;
        channels_!.Add(binding, t, weight);
    }

    float Normalized(int state, float time)
    {
        var s = asset_!.States[state];
        float len = s.Clip?.Length ?? 0;
        return len > 0 ? time * s.Speed / len : time * s.Speed;
    }

    AnimationStateRecord Record(int state, float time)
    {
        var s = asset_!.States[state];
        float len = s.Clip?.Length ?? 0;
        return new AnimationStateRecord
        {
            StateId = state,
            Name = s.Name,
            Progress = Normalized(state, time),
            Length = s.Speed != 0 ? len / MathF.Abs(s.Speed) : 0,
            Loop = s.Loop,
        };
    }

    int Parameter(string name, ParameterKind kind)
    {
        if (asset_ == null) throw new InvalidOperationException($"the controller on {Name} has no stored controller");
        int i = asset_.ParameterIndex(name);
        if (i < 0) throw new ArgumentException($"the controller {asset_.Name} has no parameter {name}");
        var actual = asset_.Parameters[i].Kind;
        if (actual != kind) throw new ArgumentException($"the parameter {name} is a {actual}, not a {kind}");
        return i;
    }
}

namespace Tollmire.Engine.Animation;

/// <summary>
/// Plays clips on its scene object and the objects under it, by name (a clip's state is named after
/// the clip). <see cref="Play(string)"/> starts one state and stops the others; <see cref="CrossFade"/>
/// fades one in and the others out over a time; <see cref="PlayQueued"/> starts a state once the
/// states playing now have finished (clips that play once). States blend by weight. Each late step
/// advances the playing states by the game time step, fires the events they passed (as named
/// notifications to the scene object, with the event's argument, and through <see cref="EventReached"/>),
/// then writes the blended values. A clip that plays once stops at its end and keeps its last frame.
/// A step that passes no event and starts no queued state runs apart (<see cref="IStepApart"/>) for a
/// player on a top-level object: it writes only poses under that object.
/// </summary>
public sealed class ClipPlayer : Component, IStepApart
{
    List<ClipState> states_ = [];
    List<string> queue_ = [];
    ClipChannels? channels_;
    ClipPlayerEvents? onEvent_;

    /// <summary>The clip that <see cref="Play()"/> and automatic playing start.</summary>
    public AnimationClip? DefaultClip { get; set; }

    /// <summary>Plays the default clip at the first activation.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Raised for each clip event passed, after the notification to the scene object.</summary>
    public event Action<ClipState, ClipEvent>? EventReached;

    public IReadOnlyList<ClipState> States => states_;

    public bool IsPlaying
    {
        get
        {
            foreach (var s in states_) if (s.IsPlaying) return true;
            return false;
        }
    }

    /// <summary>Adds a clip under a name (its own name when null); a clip of the same name is replaced.</summary>
    public ClipState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        int old = IndexOf(name);
        var state = new ClipState(clip, name);
        if (channels_ != null) state.Binding = channels_.Bind(clip);
        if (old >= 0) states_[old] = state; else states_.Add(state);
        DefaultClip ??= clip;
        return state;
    }

    public void RemoveClip(string name)
    {
        int i = IndexOf(name);
        if (i >= 0) states_.RemoveAt(i);
    }

    public ClipState? GetState(string name)
    {
        int i = IndexOf(name);
        return i < 0 ? null : states_[i];
    }

    public bool IsStatePlaying(string name) => GetState(name)?.IsPlaying ?? false;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => DefaultClip != null && Play(StateOf(DefaultClip)?.Name ?? AddClip(DefaultClip).Name);

    /// <summary>Starts the named state from its beginning and stops every other; false when there is no such state.</summary>
    public bool Play(string name)
    {
        var state = GetState(name);
        if (state == null) return false;
        foreach (var s in states_) if (s != state) s.Halt();
        queue_.Clear();
        state.Start(1);
        return true;
    }

    /// <summary>Fades the named state in (from its beginning unless it plays already) and the others out, over <paramref name="seconds"/>.</summary>
    public bool CrossFade(string name, float seconds = 0.3f)
    {
        var state = GetState(name);
        if (state == null) return false;
        if (!state.IsPlaying) state.Start(0);
        state.FadeTo(1, seconds);
        foreach (var s in states_)
            if (s != state && s.IsPlaying) s.FadeTo(0, seconds);
        return true;
    }

    /// <summary>Plays the named state after the ones playing now have finished; at once when nothing plays.</summary>
    public bool PlayQueued(string name)
    {
        if (GetState(name) == null) return false;
        if (!IsPlaying) return Play(name);
        queue_.Add(name);
        return true;
    }

    public void Stop()
    {
        foreach (var s in states_) s.Halt();
        queue_.Clear();
    }

    public void Stop(string name) => GetState(name)?.Halt();

    /// <summary>Writes the playing states' values at their current times, without advancing them.</summary>
    public void Sample()
    {
        var channels = Channels();
        foreach (var s in states_)
            if (s.IsPlaying) channels.Add(s.Binding!, s.ClipTime, s.Weight);
        channels.Apply();
    }

    protected internal override void OnFirstActivation()
    {
        if (PlayAutomatically && !IsPlaying) Play();
    }

    ApartPass IStepApart.Pass => ApartPass.Pose;

    bool IStepApart.TryStepApart()
    {
        if (states_.Count == 0) return true;
        // Bound channels that move no shared material, no queue, nothing above: only this tree changes.
        if (channels_ == null || channels_.MovesMaterials || queue_.Count > 0 || Transform.Parent != null) return false;
        float delta = World.Delta;
        foreach (var s in states_)
            if (s.IsPlaying && s.PassesEvents(delta)) return false;
        OnLateFrame();
        return true;
    }

    protected internal override void OnLateFrame()
    {
        if (states_.Count == 0) return;
        var channels = Channels();
        float delta = World.Delta;
        bool anyPlaying = false, allDone = true;
        for (int i = 0; i < states_.Count; i++)
        {
            var s = states_[i];
            if (!s.IsPlaying) continue;
            s.Advance(delta, onEvent_);
            if (!s.IsPlaying) continue; // an event handler stopped it
            channels.Add(s.Binding!, s.ClipTime, s.Weight);
            anyPlaying = true;
            if (s.Finished || s.Weight <= 0) s.IsPlaying = false;
            else if (s.Wrap != WrapMode.Once) allDone = false;
        }
        if (anyPlaying) channels.Apply();
        if (allDone && queue_.Count > 0 && !IsPlaying)
        {
            string next = queue_[0];
            queue_.RemoveAt(0);
            var state = GetState(next);
            if (state != null)
            {
                foreach (var s in states_) if (s != state) s.Halt();
                state.Start(1);
            }
        }
    }

    // Listeners are often script functions that hold this object: kept, they would keep both alive.
    protected internal override void OnDestroyed() => EventReached = null;

    protected internal override void OnCloned(CloneContext context)
    {
        var states = new List<ClipState>(states_.Count);
        foreach (var s in states_) states.Add(s.CopyUnbound());
        states_ = states;
        queue_ = [.. queue_];
        channels_ = null;
        onEvent_ = null;
        EventReached = null;
    }

    ClipChannels Channels()
    {
        if (channels_ != null) return channels_;
        channels_ = new ClipChannels(SceneObject);
        foreach (var s in states_) s.Binding = channels_.Bind(s.Clip);
        onEvent_ = Reached;
        return channels_;
    }

    void Reached(ClipState state, ClipEvent e)
    {
        SceneObject.SendNotification(e.Name, e.Argument);
        try { EventReached?.Invoke(state, e); }
        catch (Exception ex) { World.ReportException(this, ex); }
    }

    int IndexOf(string name)
    {
        for (int i = 0; i < states_.Count; i++)
            if (states_[i].Name == name) return i;
        return -1;
    }

    ClipState? StateOf(AnimationClip clip)
    {
        foreach (var s in states_) if (s.Clip == clip) return s;
        return null;
    }
}

using Tollmire.Engine;

namespace Tollmire.Tween;

/// <summary>
/// Something that changes over time: a tweener (one value from a start to an end) or a sequence of
/// tweens. Tweens play as soon as they are made, driven each frame by the tween runner, in game time or
/// (with <see cref="SetUpdate"/>) real time, and are killed when they complete or their target is destroyed.
/// </summary>
public abstract class Tween
{
    float delayLeft_;
    float position_;
    int loopsDone_;
    internal bool InSequence;

    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool UseRealTime { get; private set; }
    public bool AutoKill { get; private set; } = true;
    public object? Id { get; set; }
    public object? Target { get; set; }

    public bool IsStarted { get; private set; }
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsActive { get; private set; } = true;
    public int CompletedLoops => loopsDone_;

    /// <summary>Custom easing: (elapsed, duration, overshoot, period) to progress; replaces <see cref="Ease"/>.</summary>
    public Func<float, float, float, float, float>? CustomEase { get; private set; }

    public Action? OnStart { get; set; }
    public Action? OnPlay { get; set; }
    public Action? OnPause { get; set; }
    public Action? OnUpdate { get; set; }
    public Action? OnStepComplete { get; set; }
    public Action? OnComplete { get; set; }
    public Action? OnKill { get; set; }

    /// <summary>Length of all loops; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    /// <summary>Time played so far, loops included, delay excluded.</summary>
    public float Elapsed => position_;

    public Tween SetEase(Ease ease) { Ease = ease; CustomEase = null; return this; }
    public Tween SetEase(Func<float, float, float, float, float> custom) { CustomEase = custom; return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); delayLeft_ = Delay; return this; }
    public Tween SetUpdate(bool realTime) { UseRealTime = realTime; return this; }
    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }
    public Tween SetId(object? id) { Id = id; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween OnCompleteDo(Action action) { OnComplete += action; return this; }

    public void Play()
    {
        if (!IsActive || IsPlaying) return;
        IsPlaying = true;
        OnPlay?.Invoke();
    }

    public void Pause()
    {
        if (!IsActive || !IsPlaying) return;
        IsPlaying = false;
        OnPause?.Invoke();
    }

    public void TogglePause() { if (IsPlaying) Pause(); else Play(); }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !float.IsInfinity(FullDuration)) Goto(FullDuration);
        IsActive = false;
        IsPlaying = false;
        OnKill?.Invoke();
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete()
    {
        if (IsActive && !float.IsInfinity(FullDuration)) Goto(FullDuration);
    }

    public void Restart()
    {
        if (!IsActive) return;
        delayLeft_ = Delay;
        loopsDone_ = 0;
        IsComplete = false;
        Goto(0);
        IsPlaying = true;
    }

    /// <summary>Advances by a frame's time step; called by the runner or the owning sequence.</summary>
    internal void Advance(float dt)
    {
        if (!IsActive || !IsPlaying || IsComplete) return;
        if (delayLeft_ > 0)
        {
            delayLeft_ -= dt;
            if (delayLeft_ > 0) return;
            dt = -delayLeft_;
            delayLeft_ = 0;
        }
        Goto(position_ + dt);
    }

    /// <summary>Places the tween at <paramref name="position"/> seconds (loops included) and applies the value.</summary>
    public void Goto(float position)
    {
        if (!IsActive) return;
        if (!IsStarted)
        {
            IsStarted = true;
            Begin();
            OnStart?.Invoke();
        }
        position = Math.Clamp(position, 0, FullDuration);
        position_ = position;

        bool finished = !float.IsInfinity(FullDuration) && position >= FullDuration;
        int loop;
        float local;
        if (Duration <= 0) { loop = finished ? Math.Max(0, Loops - 1) : 0; local = 1; }
        else if (finished) { loop = Loops - 1; local = Duration; }
        else { loop = (int)(position / Duration); local = position - loop * Duration; }

        while (loopsDone_ < loop) { loopsDone_++; OnStepComplete?.Invoke(); }

        bool backwards = LoopType == LoopType.Yoyo && loop % 2 == 1;
        float progress = Duration <= 0 ? 1 : local / Duration;
        if (backwards) progress = 1 - progress;
        float eased = CustomEase != null ? CustomEase(progress * Duration, Duration, 1.70158f, 0) : Easing.Evaluate(Ease, progress);
        Apply(LoopType == LoopType.Incremental ? loop : 0, eased);
        OnUpdate?.Invoke();

        if (finished && !IsComplete)
        {
            IsComplete = true;
            IsPlaying = false;
            if (loopsDone_ < Loops) { loopsDone_ = Loops; OnStepComplete?.Invoke(); }
            OnComplete?.Invoke();
            if (AutoKill && !InSequence) Kill();
        }
    }

    /// <summary>True when the tween's target has been destroyed, so the tween must stop.</summary>
    internal bool TargetIsGone() => Target switch
    {
        Transform t => t.SceneObject.IsDestroyed,
        Component c => c.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    /// <summary>Called once, when the tween first plays: capture start values here.</summary>
    protected virtual void Begin() { }

    /// <summary>Applies the value for <paramref name="eased"/> progress within loop <paramref name="incrementalLoop"/> (0 unless incremental).</summary>
    protected abstract void Apply(int incrementalLoop, float eased);

    protected Tween() { TweenRunner.Add(this); }
}

namespace Tollmire.Engine.Animation;

/// <summary>
/// One clip of a clip player as it plays: its time in seconds, speed, weight in the blend, wrap mode
/// and whether it is playing. Times grow with the speed; the clip time that is sampled follows the
/// wrap mode. Events fire when playing forwards, once each time the clip time passes theirs.
/// </summary>
public sealed class ClipState
{
    float weightTarget_ = 1;
    float fadeRate_;
    bool fresh_ = true;
    int runs_; // grows with every start and stop, so a step sees a receiver restart or stop its state

    internal ClipState(AnimationClip clip, string name)
    {
        Clip = clip;
        Name = name;
        Wrap = clip.Wrap;
    }

    public AnimationClip Clip { get; }
    public string Name { get; }
    public float Time { get; set; }
    public float Speed { get; set; } = 1;
    public float Weight { get; set; } = 1;
    public WrapMode Wrap { get; set; }
    public bool IsPlaying { get; internal set; }
    public float Length => Clip.Length;

    /// <summary>Time as a fraction of the length (1 at the end; more after it for repeating clips).</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0;
        set => Time = value * Length;
    }

    internal ClipChannels.Binding? Binding;

    internal ClipState CopyUnbound() => new(Clip, Name)
    {
        Time = Time, Speed = Speed, Weight = Weight, Wrap = Wrap, IsPlaying = IsPlaying,
        weightTarget_ = weightTarget_, fadeRate_ = fadeRate_, fresh_ = fresh_,
    };

    internal void Start(float weight)
    {
        Time = 0;
        Weight = weight;
        weightTarget_ = weight;
        fadeRate_ = 0;
        IsPlaying = true;
        fresh_ = true;
        runs_++;
    }

    internal void Halt()
    {
        IsPlaying = false;
        Time = 0;
        fresh_ = true;
        runs_++;
    }

    /// <summary>Moves the weight to <paramref name="target"/> over <paramref name="seconds"/>; a state faded to 0 stops.</summary>
    internal void FadeTo(float target, float seconds)
    {
        weightTarget_ = target;
        fadeRate_ = seconds > 0 ? MathF.Abs(target - Weight) / seconds : float.PositiveInfinity;
    }

    /// <summary>The sampled clip time for the state's time.</summary>
    public float ClipTime
    {
        get
        {
            float len = Length;
            if (len <= 0) return 0;
            return Wrap switch
            {
                WrapMode.Loop => Wrapped(Time, len),
                WrapMode.PingPong => PingPong(Time, len),
                _ => Math.Clamp(Time, 0, len),
            };
        }
    }

    /// <summary>True once a clip that plays once has passed its end.</summary>
    internal bool Finished => Wrap == WrapMode.Once && (Speed >= 0 ? Time >= Length : Time <= 0);

    /// <summary>True when advancing by <paramref name="delta"/> would pass an event (<see cref="Advance"/> reports the same ones).</summary>
    internal bool PassesEvents(float delta)
    {
        if (Speed <= 0 || Clip.EventArray.Length == 0) return false;
        var passed = new PassedEvents(Clip, Time, Time + delta * Speed, Wrap is WrapMode.Loop or WrapMode.PingPong, fresh_);
        return passed.MoveNext();
    }

    /// <summary>Advances by <paramref name="delta"/> game seconds and reports the events passed, in order.</summary>
    internal void Advance(float delta, ClipPlayerEvents? events)
    {
        float before = Time;
        bool fresh = fresh_;
        fresh_ = false;
        Time += delta * Speed;
        if (Weight != weightTarget_)
        {
            float step = fadeRate_ * delta;
            Weight = MathF.Abs(weightTarget_ - Weight) <= step ? weightTarget_ : Weight + MathF.Sign(weightTarget_ - Weight) * step;
        }
        if (events == null || Speed <= 0 || Clip.EventArray.Length == 0) return;
        int run = runs_;
        foreach (var e in new PassedEvents(Clip, before, Time, Wrap is WrapMode.Loop or WrapMode.PingPong, fresh))
        {
            events(this, e);
            if (runs_ != run) return; // a receiver stopped or restarted the state: the rest of this step is not played
        }
    }

    static float Wrapped(float t, float len)
    {
        float m = t % len;
        return m < 0 ? m + len : m;
    }

    static float PingPong(float t, float len)
    {
        float m = Wrapped(t, 2 * len);
        return m <= len ? m : 2 * len - m;
    }
}

/// <summary>Receives a clip event as a state passes it.</summary>
internal delegate void ClipPlayerEvents(ClipState state, ClipEvent e);

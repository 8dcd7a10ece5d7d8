namespace Tollmire.Engine.Animation;

/// <summary>
/// The events of a clip that playing forwards passes in one step, in order: those whose time lies in
/// (from, to], or [from, to] on the step that starts the clip. A repeating clip's events come again in
/// every cycle the step touched (at most <see cref="MaxCyclesPerStep"/>, so a huge step cannot flood the
/// receivers); a clip that does not repeat passes each event once, at most up to its end. The clip
/// player and the animation controller both walk their clips with it, so a clip fires alike wherever it
/// plays. A struct enumerator: the
/// caller may stop at any event, and walking allocates nothing.
/// </summary>
internal struct PassedEvents
{
    const int MaxCyclesPerStep = 8;

    readonly ClipEvent[] events_;
    readonly float length_, from_, to_;
    readonly bool fromStart_;
    readonly int lastCycle_;
    int cycle_, index_;

    /// <param name="from">Time before the step (seconds of clip time, not wrapped).</param>
    /// <param name="to">Time after it.</param>
    /// <param name="fromStart">The step starts the clip: an event at <paramref name="from"/> itself counts.</param>
    public PassedEvents(AnimationClip clip, float from, float to, bool repeats, bool fromStart)
    {
        events_ = clip.EventArray;
        length_ = clip.Length;
        repeats &= length_ > 0;
        from_ = from;
        to_ = repeats ? to : Math.Min(to, length_);
        fromStart_ = fromStart;
        int first = repeats ? (int)MathF.Floor(from / length_) : 0;
        int last = repeats ? (int)MathF.Floor(to / length_) : 0;
        cycle_ = Math.Max(first, 0);
        lastCycle_ = Math.Min(last, first + MaxCyclesPerStep - 1);
        index_ = -1;
        Current = null!;
    }

    public readonly PassedEvents GetEnumerator() => this;

    public ClipEvent Current { get; private set; }

    public bool MoveNext()
    {
        while (cycle_ <= lastCycle_)
        {
            while (++index_ < events_.Length)
            {
                var e = events_[index_];
                float at = cycle_ * length_ + e.Time;
                bool afterFrom = at > from_ || (fromStart_ && cycle_ == 0 && at >= from_);
                if (afterFrom && at <= to_)
                {
                    Current = e;
                    return true;
                }
            }
            cycle_++;
            index_ = -1;
        }
        return false;
    }
}

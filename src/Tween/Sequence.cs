/*
 * Plays child tweens and callbacks from a single play head. The building methods record start
 * times and move a cursor, and Place takes each child off TweenRunner; Apply then turns progress
 * into a position in seconds, sends each child to its own local time and fires the callbacks just
 * passed. Children need their delay and loops set before they are added, because their span is
 * measured then.
 */
namespace Tollmire.Tween;

/// <summary>
/// Tweens placed on one timeline: appended one after another, joined to start with the last appended,
/// or inserted at a time; with intervals and callbacks between them. The sequence drives its tweens.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<(float Start, Tween Tween)> items_ = [];
    readonly List<(float At, Action Callback)> callbacks_ = [];
    float cursor_;
    float lastStart_;
    /// <summary>
    /// Starts below zero so that a callback at time 0 also fires.
    /// </summary>
    float lastPosition_ = -1;
    int lastLoop_;

    /// <summary>
    /// Any other ease would bend the time of all children and callbacks.
    /// </summary>
    public Sequence() { SetEase(Ease.Linear); }

    /// <summary>
    /// Append A (1 s), Join B (2 s), Append C puts A and B at 0 and C at 2, as Join moves the
    /// cursor to the longer end.
    /// </summary>
    public Sequence Append(Tween tween) { Place(cursor_, tween); lastStart_ = cursor_; cursor_ += Span(tween); return this; }
    public Sequence Join(Tween tween) { Place(lastStart_, tween); cursor_ = Math.Max(cursor_, lastStart_ + Span(tween)); return this; }
    public Sequence Insert(float at, Tween tween) { Place(at, tween); cursor_ = Math.Max(cursor_, at + Span(tween)); return this; }
    public Sequence Prepend(Tween tween)
    {
        float shift = Span(tween);
        for (int i = 0; i < items_.Count; i++) items_[i] = (items_[i].Start + shift, items_[i].Tween);
        for (int i = 0; i < callbacks_.Count; i++) callbacks_[i] = (callbacks_[i].At + shift, callbacks_[i].Callback);
        cursor_ += shift;
        // Keeps a later Join paired with the same tween as before.
        lastStart_ += shift;
        Place(0, tween);
        return this;
    }

    public Sequence AppendInterval(float seconds) { cursor_ += Math.Max(0, seconds); Duration = Math.Max(Duration, cursor_); return this; }
    public Sequence AppendCallback(Action callback) { callbacks_.Add((cursor_, callback)); return this; }
    public Sequence InsertCallback(float at, Action callback) { callbacks_.Add((at, callback)); Duration = Math.Max(Duration, at); return this; }

    /// <summary>
    /// A child that loops forever counts as one loop; otherwise the cursor would become infinite.
    /// </summary>
    static float Span(Tween t) => t.Delay + (float.IsInfinity(t.FullDuration) ? t.Duration : t.FullDuration);

    void Place(float start, Tween tween)
    {
        if (tween.InSequence || tween == this) throw new InvalidOperationException("A tween can be placed in one sequence only, once");
        tween.InSequence = true;
        TweenRunner.Remove(tween);
        items_.Add((start, tween));
        Duration = Math.Max(Duration, start + Span(tween));
    }

    protected override void Apply(int incrementalLoop, float eased)
    {
        float position = eased * Duration;
        foreach (var (start, tween) in items_)
        {
            float local = position - start - tween.Delay;
            // A child whose turn has not come is left alone, but one already started is sent back
            // to 0 when the play head moves before it.
            if (local < 0 && !tween.IsStarted) continue;
            tween.Goto(Math.Max(0, local));
        }
        // Callbacks fire when the play head passes them going forwards; a new loop passes them again.
        if (CompletedLoops != lastLoop_ && LoopType != LoopType.Yoyo) lastPosition_ = -1;
        lastLoop_ = CompletedLoops;
        if (position >= lastPosition_)
            foreach (var (at, callback) in callbacks_)
                if (lastPosition_ < at && at <= position) callback();
        // Stored when going backwards too, so the next forward pass fires those callbacks again.
        lastPosition_ = position;
    }
}

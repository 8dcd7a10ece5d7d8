namespace Tollmire.Engine;

/// <summary>
/// The components of one step (per-frame or late), in the order they were added, each with a flag
/// beside it: set while it is started and takes part, so that it runs. The flags sit in an array of
/// their own and follow every change of those two states at once, so a step skips the components
/// that sleep (a pool's parked projectiles and effects, often most of a battle's) by reading bytes in
/// a row instead of visiting each component, and still reads exactly what the component's own state
/// says at the moment the step reaches it. A component whose kind has no such step, or that is
/// destroyed, leaves its slot empty; the list closes its gaps, in order, once they are a quarter of it.
/// Invariant: items_[c.slot] == c and runs_[slot] == (c.started_ &amp;&amp; c.participating_) for every
/// component listed, and empty slots never run. FrameStepListTests checks the calls against the plain
/// rule while components are added, switched on and off (also by one another mid-step) and destroyed.
/// </summary>
internal sealed class StepList(bool late)
{
    Component?[] items_ = new Component?[16];
    bool[] runs_ = new bool[16];
    int count_; // slots in use, gaps included
    int gaps_;

    public int Count => count_;
    public Component this[int index] => items_[index]!;

    public void Add(Component c)
    {
        if (count_ == items_.Length)
        {
            Array.Resize(ref items_, count_ * 2);
            Array.Resize(ref runs_, count_ * 2);
        }
        SetSlot(c, count_);
        items_[count_] = c;
        runs_[count_] = c.started_ && c.participating_;
        count_++;
    }

    /// <summary>Brings the flag of <paramref name="c"/> up to date with its state; nothing when it is not listed here.</summary>
    public void Update(Component c)
    {
        int slot = SlotOf(c);
        if (Holds(slot, c)) runs_[slot] = c.started_ && c.participating_;
    }

    /// <summary>Takes <paramref name="c"/> out for good (no such step, or destroyed); its slot stays empty.</summary>
    public void Drop(Component c)
    {
        int slot = SlotOf(c);
        if (!Holds(slot, c)) return;
        SetSlot(c, -1);
        items_[slot] = null;
        runs_[slot] = false;
        gaps_++;
    }

    /// <summary>The first slot from <paramref name="from"/> up to <paramref name="end"/> whose component runs, or <paramref name="end"/>.</summary>
    public int NextRunning(int from, int end)
    {
        if (from >= end) return end;
        int i = runs_.AsSpan(from, end - from).IndexOf(true);
        return i < 0 ? end : from + i;
    }

    /// <summary>At the end of a frame: closes the gaps, keeping the order, once they are a quarter of the list.</summary>
    public void Tidy()
    {
        if (gaps_ == 0 || gaps_ < count_ / 4) return;
        int kept = 0;
        for (int i = 0; i < count_; i++)
        {
            var c = items_[i];
            if (c == null) continue;
            if (kept != i)
            {
                SetSlot(c, kept);
                items_[kept] = c;
                runs_[kept] = runs_[i];
            }
            kept++;
        }
        Array.Clear(items_, kept, count_ - kept);
        Array.Clear(runs_, kept, count_ - kept);
        count_ = kept;
        gaps_ = 0;
    }

    // A component's slot field serves the one list of its step that holds it: the ordinary list or, for
    // a kind that steps apart, the list of its pass.
    bool Holds(int slot, Component c) => (uint)slot < (uint)count_ && items_[slot] == c;

    int SlotOf(Component c) => late ? c.lateSlot_ : c.frameSlot_;

    void SetSlot(Component c, int slot)
    {
        if (late) c.lateSlot_ = slot;
        else c.frameSlot_ = slot;
    }
}

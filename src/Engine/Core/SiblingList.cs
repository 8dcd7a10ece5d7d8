using System.Collections;

namespace Tollmire.Engine;

/// <summary>
/// The ordered children of a transform, or the top-level transforms of a world. Each transform keeps
/// its slot in the one list that holds it, so taking it out is O(1) however long the list: the slot is
/// cleared, and the gaps are closed (in order, each slot renumbered) the next time the list is read, or
/// when it is full and they are a quarter of it.
/// A pool that hands out and takes back thousands of objects a frame under one container, or among
/// the top-level objects, therefore pays one pass per frame at most instead of one search per object.
/// Invariant: for every transform t in the list, slots_[t.siblingSlot_] == t; a transform in no list
/// has the slot -1. SiblingListTests churns lists and checks every read against a plain list.
/// </summary>
internal sealed class SiblingList : IReadOnlyList<Transform>
{
    Transform?[] slots_ = [];
    int used_;     // slots in use, gaps included
    int gaps_;
    int version_;  // changes with every change of the order, like a List's, so enumerating during a change fails

    public int Count
    {
        get
        {
            Close();
            return used_;
        }
    }

    public Transform this[int index]
    {
        get
        {
            Close();
            if ((uint)index >= (uint)used_) throw new ArgumentOutOfRangeException(nameof(index), index, $"the list holds {used_}");
            return slots_[index]!;
        }
    }

    public void Add(Transform t)
    {
        // Full: the gaps close once they are a quarter of the slots, else the slots double; so a list
        // that is churned and never read holds at most a few times its transforms' slots.
        if (used_ == slots_.Length)
        {
            if (gaps_ > 0 && gaps_ >= used_ / 4) Close();
            else Array.Resize(ref slots_, Math.Max(4, used_ * 2));
        }
        t.siblingSlot_ = used_;
        slots_[used_++] = t;
        version_++;
    }

    /// <summary>Takes <paramref name="t"/> out; false when it is not in this list.</summary>
    public bool Remove(Transform t)
    {
        int slot = t.siblingSlot_;
        if ((uint)slot >= (uint)used_ || slots_[slot] != t) return false;
        slots_[slot] = null;
        t.siblingSlot_ = -1;
        version_++;
        if (slot == used_ - 1)
        {
            used_--;
            while (used_ > 0 && slots_[used_ - 1] == null) { used_--; gaps_--; }
        }
        else
        {
            gaps_++;
        }
        return true;
    }

    public bool Contains(Transform t)
    {
        int slot = t.siblingSlot_;
        return (uint)slot < (uint)used_ && slots_[slot] == t;
    }

    /// <summary>The place of <paramref name="t"/> in the order, or -1.</summary>
    public int IndexOf(Transform t)
    {
        if (!Contains(t)) return -1;
        Close();
        return t.siblingSlot_;
    }

    /// <summary>Puts <paramref name="t"/>, which is in no list, at <paramref name="index"/> (0 to Count).</summary>
    public void Insert(int index, Transform t)
    {
        Close();
        if ((uint)index > (uint)used_) throw new ArgumentOutOfRangeException(nameof(index), index, $"the list holds {used_}");
        if (used_ == slots_.Length) Array.Resize(ref slots_, Math.Max(4, used_ * 2));
        Array.Copy(slots_, index, slots_, index + 1, used_ - index);
        slots_[index] = t;
        used_++;
        for (int i = index; i < used_; i++) slots_[i]!.siblingSlot_ = i;
        version_++;
    }

    /// <summary>Marks every child's placement stale; the order does not matter, so the gaps stay.</summary>
    public void MarkDirty()
    {
        var slots = slots_;
        for (int i = 0; i < used_; i++) slots[i]?.MarkDirty();
    }

    public Transform[] ToArray()
    {
        Close();
        return slots_.AsSpan(0, used_).ToArray()!;
    }

    /// <summary>Closes the gaps, keeping the order.</summary>
    void Close()
    {
        if (gaps_ == 0) return;
        int kept = 0;
        for (int i = 0; i < used_; i++)
        {
            var t = slots_[i];
            if (t == null) continue;
            t.siblingSlot_ = kept;
            slots_[kept++] = t;
        }
        Array.Clear(slots_, kept, used_ - kept);
        used_ = kept;
        gaps_ = 0;
    }

    public Enumerator GetEnumerator()
    {
        Close();
        return new Enumerator(this);
    }

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the list in order; fails, as a List's does, when the list changes meanwhile.</summary>
    public struct Enumerator : IEnumerator<Transform>
    {
        readonly SiblingList list_;
        readonly int version_;
        int index_;

        internal Enumerator(SiblingList list)
        {
            list_ = list;
            version_ = list.version_;
            index_ = -1;
            Current = null!;
        }

        public Transform Current { get; private set; }
        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (version_ != list_.version_) throw new InvalidOperationException("The list of transforms changed while it was walked");
            if (++index_ >= list_.used_) return false;
            Current = list_.slots_[index_]!;
            return true;
        }

        public void Reset() => index_ = -1;
        public void Dispose() { }
    }
}

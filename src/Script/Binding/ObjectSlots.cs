using System.Runtime.CompilerServices;

namespace Tollmire.Script.Binding;

/// <summary>
/// The handle slot of each host object that Lua holds, found by the object's identity. An open-addressing
/// table of slots (0 is empty) beside each entry's identity hash; the objects themselves stay in the
/// binder's slot array. About three times faster than a dictionary with a reference comparer, and
/// every host object that crosses into Lua passes through here.
/// </summary>
internal sealed class ObjectSlots
{
    int[] slots_ = new int[256];
    int[] hashes_ = new int[256];

    public int Count { get; private set; }

    /// <summary>The slot of <paramref name="o"/>, or 0 when Lua does not hold it.</summary>
    public int Find(object o, object?[] objects)
    {
        int mask = slots_.Length - 1;
        int hash = RuntimeHelpers.GetHashCode(o);
        for (int i = hash & mask; ; i = (i + 1) & mask)
        {
            int slot = slots_[i];
            if (slot == 0) return 0;
            if (hashes_[i] == hash && ReferenceEquals(objects[slot], o)) return slot;
        }
    }

    public void Add(object o, int slot)
    {
        if ((Count + 1) * 2 > slots_.Length) Grow();
        Insert(RuntimeHelpers.GetHashCode(o), slot);
        Count++;
    }

    /// <summary>Removes the entry of <paramref name="slot"/>, which holds <paramref name="o"/>.</summary>
    public void Remove(object o, int slot)
    {
        int mask = slots_.Length - 1;
        int i = RuntimeHelpers.GetHashCode(o) & mask;
        while (slots_[i] != slot)
        {
            if (slots_[i] == 0) return;
            i = (i + 1) & mask;
        }
        // Shift later entries of the same run back, so that no lookup stops early at the hole.
        for (int j = (i + 1) & mask; slots_[j] != 0; j = (j + 1) & mask)
        {
            int home = hashes_[j] & mask;
            bool stays = i <= j ? i < home && home <= j : i < home || home <= j;
            if (stays) continue;
            slots_[i] = slots_[j];
            hashes_[i] = hashes_[j];
            i = j;
        }
        slots_[i] = 0;
        Count--;
    }

    void Insert(int hash, int slot)
    {
        int mask = slots_.Length - 1;
        int i = hash & mask;
        while (slots_[i] != 0) i = (i + 1) & mask;
        slots_[i] = slot;
        hashes_[i] = hash;
    }

    void Grow()
    {
        var slots = slots_;
        var hashes = hashes_;
        slots_ = new int[slots.Length * 2];
        hashes_ = new int[slots_.Length];
        for (int i = 0; i < slots.Length; i++)
            if (slots[i] != 0) Insert(hashes[i], slots[i]);
    }
}

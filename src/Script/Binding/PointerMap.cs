using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tollmire.Script.Binding;

/// <summary>
/// A small open-addressing map from the address of a Lua object to a value, for lookups on the hot
/// paths that would otherwise cost a Lua table lookup and several calls into Lua. Lua never moves an
/// object, so an address names one object while it lives; the owner must keep the objects alive, or
/// remove them before they can be collected, since a freed address can be reused by another object.
/// </summary>
internal sealed class PointerMap<V>
{
    nint[] keys_ = new nint[16];
    V[] values_ = new V[16];
    int count_;

    public bool TryGet(nint key, out V value)
    {
        // The mask keeps every probe inside the arrays, so the reads skip their bounds checks.
        int mask = keys_.Length - 1;
        ref nint keys = ref MemoryMarshal.GetArrayDataReference(keys_);
        for (int i = Slot(key, mask); ; i = (i + 1) & mask)
        {
            nint k = Unsafe.Add(ref keys, i);
            if (k == key && key != 0)
            {
                value = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(values_), i);
                return true;
            }
            if (k == 0)
            {
                value = default!;
                return false;
            }
        }
    }

    public void Add(nint key, V value)
    {
        if (key == 0) return;
        if ((count_ + 1) * 2 > keys_.Length) Grow();
        int mask = keys_.Length - 1;
        int i = Slot(key, mask);
        while (keys_[i] != 0 && keys_[i] != key) i = (i + 1) & mask;
        if (keys_[i] == 0) count_++;
        keys_[i] = key;
        values_[i] = value;
    }

    public void Remove(nint key)
    {
        int mask = keys_.Length - 1;
        int i = Slot(key, mask);
        while (keys_[i] != key)
        {
            if (keys_[i] == 0) return;
            i = (i + 1) & mask;
        }
        // Shift later entries of the same run back, so that no lookup stops early at the hole.
        for (int j = (i + 1) & mask; keys_[j] != 0; j = (j + 1) & mask)
        {
            int home = Slot(keys_[j], mask);
            bool stays = i <= j ? i < home && home <= j : i < home || home <= j;
            if (stays) continue;
            keys_[i] = keys_[j];
            values_[i] = values_[j];
            i = j;
        }
        keys_[i] = 0;
        values_[i] = default!;
        count_--;
    }

    public void Clear()
    {
        Array.Clear(keys_);
        Array.Clear(values_);
        count_ = 0;
    }

    void Grow()
    {
        var keys = keys_;
        var values = values_;
        keys_ = new nint[keys.Length * 2];
        values_ = new V[keys_.Length];
        count_ = 0;
        for (int i = 0; i < keys.Length; i++)
            if (keys[i] != 0) Add(keys[i], values[i]);
    }

    // Lua objects are at least 8-byte aligned: drop the low bits, then spread with a Fibonacci multiply.
    static int Slot(nint key, int mask) => (int)(((ulong)key >> 3) * 0x9E3779B97F4A7C15UL >> 40) & mask;
}

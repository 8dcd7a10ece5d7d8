using System.Runtime.CompilerServices;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Script.Binding;

/// <summary>
/// The managed copies of the short Lua strings that scripts hand to the host, so that a string passed
/// on every call (a resource path, an effect name) is converted once. Lua keeps one copy of each short
/// string and never moves it, so its address finds the entry it gave last; but a freed string's address
/// can be reused by another string, so an entry is trusted only when its bytes equal the string's bytes:
/// a hit is always the string a plain conversion would give. A text that Lua made again after freeing it
/// (a log line built anew each time) sits at a new address: before converting, the entry its bytes pick
/// is tried, so the same text still gives the same managed string. Direct-mapped and of a fixed size: a
/// new string takes its entry's place, and nothing grows.
/// </summary>
internal sealed unsafe class StringCache
{
    // Lua's longest interned string; longer ones are converted each time.
    const int MaxLength = 40;
    const int Slots = 512;

    // Entries, placed by their bytes.
    readonly byte[]?[] bytes_ = new byte[]?[Slots];
    readonly string?[] strings_ = new string?[Slots];
    // The address a string was last seen at, placed by that address, and the entry it gave.
    readonly nint[] addresses_ = new nint[Slots];
    readonly int[] entries_ = new int[Slots];

    /// <summary>The string at idx (a Lua string, not a number), as <see cref="ToString(nint, int)"/> converts it.</summary>
    public string Read(nint L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        if (len > MaxLength) return System.Text.Encoding.UTF8.GetString(p, (int)len);
        var text = new ReadOnlySpan<byte>(p, (int)len);
        int slot = AddressSlot((nint)p);
        if (addresses_[slot] == (nint)p)
        {
            int entry = entries_[slot];
            if (bytes_[entry] is { } known && text.SequenceEqual(known)) return strings_[entry]!;
        }
        return Find(slot, (nint)p, text);
    }

    /// <summary>The entry the bytes pick, made anew unless it holds them; the address is remembered for it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    string Find(int slot, nint address, ReadOnlySpan<byte> text)
    {
        int entry = TextSlot(text);
        if (bytes_[entry] is not { } known || !text.SequenceEqual(known))
        {
            strings_[entry] = System.Text.Encoding.UTF8.GetString(text);
            bytes_[entry] = text.ToArray();
        }
        addresses_[slot] = address;
        entries_[slot] = entry;
        return strings_[entry]!;
    }

    static int AddressSlot(nint address) => (int)(((ulong)address >> 3) * 0x9E3779B97F4A7C15UL >> 40) & (Slots - 1);

    // FNV-1a over the bytes (at most 40): only misses of the address slot pay for it.
    static int TextSlot(ReadOnlySpan<byte> text)
    {
        uint h = 2166136261;
        foreach (byte c in text) h = (h ^ c) * 16777619;
        return (int)(h ^ h >> 16) & (Slots - 1);
    }
}

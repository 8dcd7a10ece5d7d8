using System.Runtime.CompilerServices;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Script.Binding;

/// <summary>
/// The managed copies of the short Lua strings that scripts hand to the host, so that a string passed
/// on every call (a resource path, an effect name) is converted once. Lua keeps one copy of each short
/// string and never moves it, so its address picks a slot; but a freed string's address can be reused
/// by another string, so an entry is trusted only when its bytes equal the string's bytes: a hit is
/// always the string a plain conversion would give. Direct-mapped and of a fixed size: a new string
/// takes its slot's place, and nothing grows.
/// </summary>
internal sealed unsafe class StringCache
{
    // Lua's longest interned string; longer ones are converted each time.
    const int MaxLength = 40;
    const int Slots = 512;

    readonly nint[] addresses_ = new nint[Slots];
    readonly byte[]?[] bytes_ = new byte[]?[Slots];
    readonly string?[] strings_ = new string?[Slots];

    /// <summary>The string at idx (a Lua string, not a number), as <see cref="ToString(nint, int)"/> converts it.</summary>
    public string Read(nint L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        if (len > MaxLength) return System.Text.Encoding.UTF8.GetString(p, (int)len);
        var text = new ReadOnlySpan<byte>(p, (int)len);
        int slot = Slot((nint)p);
        if (addresses_[slot] == (nint)p && bytes_[slot] is { } known && text.SequenceEqual(known)) return strings_[slot]!;
        return Remember(slot, (nint)p, text);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    string Remember(int slot, nint address, ReadOnlySpan<byte> text)
    {
        var s = System.Text.Encoding.UTF8.GetString(text);
        addresses_[slot] = address;
        bytes_[slot] = text.ToArray();
        strings_[slot] = s;
        return s;
    }

    static int Slot(nint address) => (int)(((ulong)address >> 3) * 0x9E3779B97F4A7C15UL >> 40) & (Slots - 1);
}

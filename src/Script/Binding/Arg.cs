using System.Numerics;
using System.Runtime.CompilerServices;
using Tollmire.Engine;
using Tollmire.Script.Delegates;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Script.Binding;

/// <summary>
/// Conversions between Lua stack values and host values, chosen by the host type. Numbers, booleans and
/// host objects convert without managed allocation; vectors, colours and quaternions cross as Lua tables
/// by value. A value of the wrong kind throws <see cref="LuaArgumentException"/> naming its position.
/// </summary>
public static unsafe class Arg
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read<T>(LuaBinder b, nint L, int i)
    {
        if (typeof(T) == typeof(double)) return (T)(object)Number(L, i);
        if (typeof(T) == typeof(float)) return (T)(object)Single(L, i);
        if (typeof(T) == typeof(int)) return (T)(object)Int32(L, i);
        if (typeof(T) == typeof(long)) return (T)(object)Integer(L, i);
        if (typeof(T) == typeof(bool)) return (T)(object)Boolean(L, i);
        if (typeof(T) == typeof(Vector3)) return (T)(object)b.Values.ReadVector3(L, i);
        if (typeof(T) == typeof(Vector2)) return (T)(object)b.Values.ReadVector2(L, i);
        if (typeof(T) == typeof(Vector4)) return (T)(object)b.Values.ReadVector4(L, i);
        if (typeof(T) == typeof(Quaternion)) return (T)(object)b.Values.ReadQuaternion(L, i);
        if (typeof(T) == typeof(Color)) return (T)(object)b.Values.ReadColor(L, i);
        return Converter<T>.Read(b, L, i);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaBinder b, nint L, T value)
    {
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, (double)(object)value!); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, (float)(object)value!); return; }
        if (typeof(T) == typeof(int)) { lua_pushinteger(L, (int)(object)value!); return; }
        if (typeof(T) == typeof(long)) { lua_pushinteger(L, (long)(object)value!); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, (bool)(object)value! ? 1 : 0); return; }
        if (typeof(T) == typeof(Vector3)) { b.Values.Push(L, (Vector3)(object)value!); return; }
        if (typeof(T) == typeof(Vector2)) { b.Values.Push(L, (Vector2)(object)value!); return; }
        if (typeof(T) == typeof(Vector4)) { b.Values.Push(L, (Vector4)(object)value!); return; }
        if (typeof(T) == typeof(Quaternion)) { b.Values.Push(L, (Quaternion)(object)value!); return; }
        if (typeof(T) == typeof(Color)) { b.Values.Push(L, (Color)(object)value!); return; }
        Converter<T>.Push(b, L, value);
    }

    // The longest text (in UTF-8 bytes, so also in characters) that ReadChars decodes on the stack.
    const int StackChars = 256;

    /// <summary>
    /// Hands the text at <paramref name="i"/> to <paramref name="set"/> as characters, as a string argument
    /// would read it (nil or none: the empty text; a number: its text). Up to 256 bytes are decoded on
    /// the stack and make no string.
    /// </summary>
    internal static void ReadChars<T>(nint L, int i, T target, TextSetter<T> set)
    {
        int lt = lua_type(L, i);
        if (lt is TNil or TNone)
        {
            set(target, default);
            return;
        }
        if (lt != TString && lt != TNumber) throw Mismatch(L, i, "string");
        nuint len;
        byte* p = lua_tolstring(L, i, &len);
        var bytes = new ReadOnlySpan<byte>(p, (int)len);
        if (bytes.Length > StackChars)
        {
            set(target, System.Text.Encoding.UTF8.GetString(bytes));
            return;
        }
        Span<char> chars = stackalloc char[StackChars];
        set(target, chars[..System.Text.Encoding.UTF8.GetChars(bytes, chars)]);
    }

    /// <summary>
    /// <see cref="Read{T}(LuaBinder, nint, int)"/> with the converter captured by the caller. Code shared by
    /// all reference types looks the generic static <see cref="Converter{T}"/> up on every call, so the
    /// generated forms capture their converters once; value types keep their fast paths.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T Read<T>(LuaBinder b, nint L, int i, Converter<T>.Reader read) =>
        typeof(T).IsValueType ? Read<T>(b, L, i) : read(b, L, i);

    /// <summary><see cref="Push{T}(LuaBinder, nint, T)"/> with the converter captured by the caller.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Push<T>(LuaBinder b, nint L, T value, Converter<T>.Pusher push)
    {
        if (typeof(T).IsValueType) Push(b, L, value);
        else push(b, L, value);
    }

    /// <summary>True when the value at i can be read as T; used to choose between the forms of one name.</summary>
    public static bool Fits<T>(LuaBinder b, nint L, int i)
    {
        int t = lua_type(L, i);
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float)) return t == TNumber;
        // An integer form fits only a number it can take: 1.5 or 2^31 picks another form, or none.
        if (typeof(T) == typeof(int)) return t == TNumber && FitsInteger(L, i, int.MinValue, int.MaxValue);
        if (typeof(T) == typeof(long)) return t == TNumber && FitsInteger(L, i, long.MinValue, long.MaxValue);
        if (typeof(T) == typeof(bool)) return t == TBoolean;
        if (typeof(T) == typeof(Vector3) || typeof(T) == typeof(Vector2) || typeof(T) == typeof(Vector4) || typeof(T) == typeof(Quaternion) || typeof(T) == typeof(Color))
            return t == TTable;
        return Converter<T>.Fits(b, L, i, t);
    }

    /// <summary>Whether the number at i has an integer value in min..max.</summary>
    public static bool FitsInteger(nint L, int i, long min, long max)
    {
        int ok;
        long v = lua_tointegerx(L, i, &ok);
        return ok != 0 && v >= min && v <= max;
    }

    public static double Number(nint L, int i)
    {
        int ok;
        double d = lua_tonumberx(L, i, &ok);
        if (ok == 0) throw Mismatch(L, i, "number");
        return d;
    }

    /// <summary>
    /// A number that fits a 32-bit float; a finite number beyond its range is refused rather than made
    /// infinite (infinities and NaN themselves pass).
    /// </summary>
    public static float Single(nint L, int i)
    {
        double d = Number(L, i);
        if (Math.Abs(d) > float.MaxValue && double.IsFinite(d)) throw OutOfRange(L, i, "number in the range of a float");
        return (float)d;
    }

    /// <summary>An integer: a number with an exact integer value (3 and 3.0, not 1.5, NaN or 2^63).</summary>
    public static long Integer(nint L, int i)
    {
        int ok;
        long v = lua_tointegerx(L, i, &ok);
        if (ok != 0) return v;
        throw OutOfRange(L, i, "integer");
    }

    /// <summary>A 32-bit integer: a number outside its range is refused, never wrapped.</summary>
    public static int Int32(nint L, int i)
    {
        int ok;
        long v = lua_tointegerx(L, i, &ok);
        if (ok != 0 && v >= int.MinValue && v <= int.MaxValue) return (int)v;
        throw OutOfRange(L, i, "integer in -2147483648..2147483647");
    }

    /// <summary>An integer in min..max (the narrow integer types).</summary>
    public static long IntegerIn(nint L, int i, long min, long max)
    {
        int ok;
        long v = lua_tointegerx(L, i, &ok);
        if (ok != 0 && v >= min && v <= max) return v;
        throw OutOfRange(L, i, $"integer in {min}..{max}");
    }

    /// <summary>The error for a value that is not a number, or a number that does not fit: it names the value.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static LuaArgumentException OutOfRange(nint L, int i, string expected)
    {
        int ok;
        double d = lua_tonumberx(L, i, &ok);
        if (ok == 0) return Mismatch(L, i, expected.StartsWith("integer", StringComparison.Ordinal) ? "number" : expected);
        string got = lua_isinteger(L, i) != 0 ? lua_tointeger(L, i).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : double.IsNaN(d) ? "nan" : double.IsPositiveInfinity(d) ? "inf" : double.IsNegativeInfinity(d) ? "-inf"
            : d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        return new LuaArgumentException(i, expected, got);
    }

    public static bool Boolean(nint L, int i) => lua_toboolean(L, i) != 0;

    public static LuaArgumentException Mismatch(nint L, int i, string expected) =>
        new(i, expected, TypeName(lua_type(L, i)));

    public static string TypeName(int t) => t switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserdata or TUserdata => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TThread => "thread",
        _ => "?",
    };
}

/// <summary>The conversion of one host type that has no fast path in <see cref="Arg"/>; chosen once per type.</summary>
internal static class Converter<T>
{
    public delegate T Reader(LuaBinder b, nint L, int i);
    public delegate void Pusher(LuaBinder b, nint L, T value);
    public delegate bool Checker(LuaBinder b, nint L, int i, int luaType);

    public static readonly Reader Read;
    public static readonly Pusher Push;
    public static readonly Checker Fits;

    static Converter()
    {
        var t = typeof(T);
        if (t == typeof(uint) || t == typeof(ulong) || t == typeof(short) || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(char))
        {
            Read = static (b, L, i) => Narrow(Arg.IntegerIn(L, i, Min, Max));
            Push = static (b, L, v) => b.PushAny(L, typeof(T) == typeof(char) ? (int)(char)(object)v! : v);
            Fits = static (b, L, i, lt) => lt == TNumber && Arg.FitsInteger(L, i, Min, Max);
        }
        else if (t.IsEnum)
        {
            Read = static (b, L, i) => FromInt(Arg.Int32(L, i));
            Push = static (b, L, v) => lua_pushinteger(L, ToInt(v));
            Fits = static (b, L, i, lt) => lt == TNumber && Arg.FitsInteger(L, i, int.MinValue, int.MaxValue);
        }
        else if (t == typeof(string))
        {
            Read = static (b, L, i) => (T)(object)ReadString(b, L, i)!;
            Push = static (b, L, v) => PushString(L, (string?)(object?)v);
            Fits = static (b, L, i, lt) => lt is TString or TNil or TNumber;
        }
        else if (t == typeof(byte[]))
        {
            Read = static (b, L, i) => (T)(object)ReadBytes(L, i)!;
            Push = static (b, L, v) => { if (v is byte[] a) PushBytes(L, a); else lua_pushnil(L); };
            Fits = static (b, L, i, lt) => lt is TString or TNil;
        }
        else if (t == typeof(string[]))
        {
            // A sequence of texts crosses as a Lua table (1-based) both ways; nil stays nil.
            Read = static (b, L, i) => (T)(object)ReadStrings(L, i)!;
            Push = static (b, L, v) => PushStrings(L, (string[]?)(object?)v);
            Fits = static (b, L, i, lt) => lt is TTable or TNil;
        }
        else if (t == typeof(List<string>))
        {
            // The host's own list (a handle), or a Lua table of texts, copied into a new list.
            Read = static (b, L, i) => (T)(object)ReadStringList(b, L, i)!;
            Push = static (b, L, v) => b.PushObject(L, v);
            Fits = static (b, L, i, lt) => lt is TTable or TNil || (lt == TUserdata && b.ToObject(L, i) is T);
        }
        else if (t == typeof(object[]))
        {
            // The host's own array (a handle), or a Lua sequence, copied into a new array of host values.
            Read = static (b, L, i) => (T)(object)ReadValues(b, L, i)!;
            Push = static (b, L, v) => b.PushObject(L, v);
            Fits = static (b, L, i, lt) => lt is TTable or TNil || (lt == TUserdata && b.ToObject(L, i) is T);
        }
        else if (t == typeof(object))
        {
            Read = static (b, L, i) => (T)b.ReadAny(L, i)!;
            Push = static (b, L, v) => b.PushAny(L, v);
            Fits = static (b, L, i, lt) => true;
        }
        else if (typeof(ScriptRef).IsAssignableFrom(t) && t != typeof(ScriptFunction))
        {
            Read = static (b, L, i) => b.ReadAny(L, i) is T v ? v : lua_type(L, i) is TNil or TNone ? default! : throw Arg.Mismatch(L, i, "table");
            Push = static (b, L, v) => { if (v is ScriptRef r) r.Push(L); else lua_pushnil(L); };
            Fits = static (b, L, i, lt) => lt is TTable or TNil;
        }
        else if (t == typeof(ScriptFunction))
        {
            Read = static (b, L, i) => (T)(object)b.Functions.ReadFunction(L, i)!;
            Push = static (b, L, v) => b.Functions.PushFunction(L, (ScriptFunction?)(object?)v);
            Fits = static (b, L, i, lt) => lt is TFunction or TNil;
        }
        else if (t.IsSubclassOf(typeof(Delegate)))
        {
            Read = static (b, L, i) => b.Functions.ReadDelegate<T>(L, i, out _)!;
            Push = static (b, L, v) => b.Functions.PushDelegate(L, (Delegate?)(object?)v);
            Fits = static (b, L, i, lt) => lt is TFunction or TNil or TTable || (lt == TUserdata && b.ToObject(L, i) is T);
        }
        else if (t.IsValueType)
        {
            // Other structs cross as boxed host objects.
            Read = static (b, L, i) => b.ToObject(L, i) is T v ? v : throw Arg.Mismatch(L, i, typeof(T).Name);
            Push = static (b, L, v) => b.PushObject(L, v);
            Fits = static (b, L, i, lt) => lt == TUserdata && b.ToObject(L, i) is T;
        }
        else
        {
            Read = static (b, L, i) => b.ReadObject<T>(L, i);
            Push = static (b, L, v) => b.PushObject(L, v);
            Fits = static (b, L, i, lt) => lt == TNil || (lt == TUserdata && b.ToObject(L, i) is T);
        }
    }

    // The range of a narrow integer type; unsigned 64-bit values stop at the largest Lua integer.
    static readonly long Min = typeof(T) == typeof(short) ? short.MinValue : typeof(T) == typeof(sbyte) ? sbyte.MinValue : 0;
    static readonly long Max = typeof(T) == typeof(uint) ? uint.MaxValue : typeof(T) == typeof(ulong) ? long.MaxValue
        : typeof(T) == typeof(short) ? short.MaxValue : typeof(T) == typeof(ushort) ? ushort.MaxValue : typeof(T) == typeof(byte) ? byte.MaxValue
        : typeof(T) == typeof(sbyte) ? sbyte.MaxValue : char.MaxValue;

    static T Narrow(long v)
    {
        object o = typeof(T) == typeof(uint) ? (uint)v : typeof(T) == typeof(ulong) ? (ulong)v : typeof(T) == typeof(short) ? (short)v
            : typeof(T) == typeof(ushort) ? (ushort)v : typeof(T) == typeof(byte) ? (byte)v : typeof(T) == typeof(sbyte) ? (sbyte)v : (object)(char)v;
        return (T)o;
    }

    static T FromInt(int v)
    {
        long wide = v;
        short s = (short)v;
        byte b = (byte)v;
        return Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.As<byte, T>(ref b),
            2 => Unsafe.As<short, T>(ref s),
            8 => Unsafe.As<long, T>(ref wide),
            _ => Unsafe.As<int, T>(ref v),
        };
    }

    static long ToInt(T v) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref v),
        2 => Unsafe.As<T, short>(ref v),
        8 => Unsafe.As<T, long>(ref v),
        _ => Unsafe.As<T, int>(ref v),
    };

    static string[]? ReadStrings(nint L, int i)
    {
        int lt = lua_type(L, i);
        if (lt == TNil || lt == TNone) return null;
        if (lt != TTable) throw Arg.Mismatch(L, i, "table of strings");
        var result = new string[(int)lua_rawlen(L, i)];
        for (int k = 0; k < result.Length; k++)
        {
            lua_rawgeti(L, i, k + 1);
            string? s = lua_type(L, -1) is TString or TNumber ? LuaApi_ToString(L, -1) : null;
            lua_settop(L, -2);
            result[k] = s ?? throw new LuaArgumentException(i, "table of strings", "table with a non-string at " + (k + 1));
        }
        return result;
    }

    static List<string>? ReadStringList(LuaBinder b, nint L, int i) =>
        lua_type(L, i) == TTable ? [.. ReadStrings(L, i)!] : b.ReadObject<List<string>>(L, i);

    static object?[]? ReadValues(LuaBinder b, nint L, int i)
    {
        if (lua_type(L, i) != TTable) return b.ReadObject<object?[]>(L, i);
        var result = new object?[(int)lua_rawlen(L, i)];
        for (int k = 0; k < result.Length; k++)
        {
            lua_rawgeti(L, i, k + 1);
            result[k] = b.ReadAny(L, lua_gettop(L));
            lua_settop(L, -2);
        }
        return result;
    }

    static void PushStrings(nint L, string[]? values)
    {
        if (values == null) { lua_pushnil(L); return; }
        lua_createtable(L, values.Length, 0);
        for (int k = 0; k < values.Length; k++)
        {
            PushString(L, values[k]);
            lua_rawseti(L, -2, k + 1);
        }
    }

    static string? ReadString(LuaBinder b, nint L, int i)
    {
        int lt = lua_type(L, i);
        if (lt == TNil || lt == TNone) return null;
        if (lt == TString) return b.Strings.Read(L, i);
        return LuaApi_ToString(L, i) ?? throw Arg.Mismatch(L, i, "string");
    }

    static string? LuaApi_ToString(nint L, int i) => Native.LuaApi.ToString(L, i);

    static byte[]? ReadBytes(nint L, int i)
    {
        int lt = lua_type(L, i);
        if (lt == TNil || lt == TNone) return null;
        return ToBytes(L, i) ?? throw Arg.Mismatch(L, i, "string");
    }
}

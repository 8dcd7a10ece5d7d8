/*
 * Moves small numeric structs between C# and the Lua stack using registry references taken once at
 * construction. The constructor anchors the component-name strings and the metatables returned by
 * a Lua prelude. Each Push overload then builds a table through Begin, Set and End, while each
 * reader validates its argument with Check and fetches components with Get. TryReadValue picks the
 * reader by comparing metatables, for callers that don't know the type beforehand.
 */
using System.Numerics;
using Tollmire.Engine;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Script.Binding;

/// <summary>
/// Vectors, quaternions and colours cross by value, as Lua tables with their components by name and
/// a metatable of the matching script type (Tollmire.Engine.Vector3 and so on, defined in Lua).
/// </summary>
internal sealed unsafe class ValueTypes
{
    readonly nint L_;
    /// <summary>
    /// Registry references to the key strings, so an access fetches an existing Lua string instead
    /// of marshalling the name again.
    /// </summary>
    readonly int x_, y_, z_, w_, r_, g_, bb_, a_;
    readonly int v2_, v3_, v4_, q_, c_;

    public ValueTypes(LuaBinder b)
    {
        var L = L_ = b.State;
        x_ = Key("x"); y_ = Key("y"); z_ = Key("z"); w_ = Key("w");
        r_ = Key("r"); g_ = Key("g"); bb_ = Key("b"); a_ = Key("a");
        b.PushTablePath(L, "Tollmire.Engine");
        // luaL_ref pops the namespace table and anchors it, so it can be pushed again above the
        // loaded chunk as its single argument.
        int ns = luaL_ref(L, RegistryIndex);
        var code = System.Text.Encoding.UTF8.GetBytes(ValuePrelude.Source);
        if (LoadBuffer(L, code, "=values") != Ok) throw new InvalidOperationException(Native.LuaApi.ToString(L, -1));
        lua_rawgeti(L, RegistryIndex, ns);
        if (lua_pcall(L, 1, 5, 0) != Ok) throw new InvalidOperationException(Native.LuaApi.ToString(L, -1));
        // Each luaL_ref pops the top value, so the five results are stored last to first: the
        // chunk must return them in the order v2_, v3_, v4_, q_, c_.
        c_ = luaL_ref(L, RegistryIndex);
        q_ = luaL_ref(L, RegistryIndex);
        v4_ = luaL_ref(L, RegistryIndex);
        v3_ = luaL_ref(L, RegistryIndex);
        v2_ = luaL_ref(L, RegistryIndex);
        luaL_unref(L, RegistryIndex, ns);
    }

    int Key(string s)
    {
        PushString(L_, s);
        return luaL_ref(L_, RegistryIndex);
    }

    /// <summary>
    /// Needs an absolute index, because the key is pushed before the table is read. Access is raw,
    /// so metamethods don't run, and a missing or non-numeric component reads as 0.
    /// </summary>
    static float Get(nint L, int i, int key)
    {
        lua_rawgeti(L, RegistryIndex, key);
        lua_rawget(L, i);
        float v = (float)lua_tonumber(L, -1);
        lua_settop(L, -2);
        return v;
    }

    static void Set(nint L, int key, float v)
    {
        lua_rawgeti(L, RegistryIndex, key);
        lua_pushnumber(L, v);
        lua_rawset(L, -3);
    }

    static int Check(nint L, int i, string expected)
    {
        if (lua_type(L, i) != TTable) throw Arg.Mismatch(L, i, expected);
        // Makes a relative index absolute: with five values on the stack, -1 becomes 5 - 1 + 1 =
        // 5.
        return i < 0 ? lua_gettop(L) + i + 1 : i;
    }

    public Vector2 ReadVector2(nint L, int i) { i = Check(L, i, "Vector2"); return new(Get(L, i, x_), Get(L, i, y_)); }
    public Vector3 ReadVector3(nint L, int i) { i = Check(L, i, "Vector3"); return new(Get(L, i, x_), Get(L, i, y_), Get(L, i, z_)); }
    public Vector4 ReadVector4(nint L, int i) { i = Check(L, i, "Vector4"); return new(Get(L, i, x_), Get(L, i, y_), Get(L, i, z_), Get(L, i, w_)); }
    public Quaternion ReadQuaternion(nint L, int i) { i = Check(L, i, "Quaternion"); return new(Get(L, i, x_), Get(L, i, y_), Get(L, i, z_), Get(L, i, w_)); }
    public Color ReadColor(nint L, int i) { i = Check(L, i, "Color"); return new(Get(L, i, r_), Get(L, i, g_), Get(L, i, bb_), Get(L, i, a_)); }

    void Begin(nint L, int n) => lua_createtable(L, 0, n);

    void End(nint L, int meta)
    {
        lua_rawgeti(L, RegistryIndex, meta);
        lua_setmetatable(L, -2);
    }

    public void Push(nint L, Vector2 v) { Begin(L, 2); Set(L, x_, v.X); Set(L, y_, v.Y); End(L, v2_); }
    public void Push(nint L, Vector3 v) { Begin(L, 3); Set(L, x_, v.X); Set(L, y_, v.Y); Set(L, z_, v.Z); End(L, v3_); }
    public void Push(nint L, Vector4 v) { Begin(L, 4); Set(L, x_, v.X); Set(L, y_, v.Y); Set(L, z_, v.Z); Set(L, w_, v.W); End(L, v4_); }
    public void Push(nint L, Quaternion v) { Begin(L, 4); Set(L, x_, v.X); Set(L, y_, v.Y); Set(L, z_, v.Z); Set(L, w_, v.W); End(L, q_); }
    public void Push(nint L, Color v) { Begin(L, 4); Set(L, r_, v.r); Set(L, g_, v.g); Set(L, bb_, v.b); Set(L, a_, v.a); End(L, c_); }

    /// <summary>Reads a table that carries one of the value metatables as that value.</summary>
    public bool TryReadValue(nint L, int i, out object? value)
    {
        value = null;
        if (lua_getmetatable(L, i) == 0) return false;
        // The positions here must match the switch arms below.
        int[] metas = [v2_, v3_, v4_, q_, c_];
        int found = -1;
        for (int k = 0; k < metas.Length && found < 0; k++)
        {
            lua_rawgeti(L, RegistryIndex, metas[k]);
            // The candidate is at -1 and the value's metatable at -2; raw equality compares
            // identity without calling __eq.
            if (lua_rawequal(L, -1, -2) != 0) found = k;
            lua_settop(L, -2);
        }
        // Pops the metatable, restoring the stack height so that a negative i again points at the
        // value.
        lua_settop(L, -2);
        value = found switch
        {
            0 => ReadVector2(L, i),
            1 => ReadVector3(L, i),
            2 => ReadVector4(L, i),
            3 => ReadQuaternion(L, i),
            4 => ReadColor(L, i),
            _ => null,
        };
        return found >= 0;
    }
}

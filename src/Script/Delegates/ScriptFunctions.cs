using Tollmire.Script.Binding;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Script.Delegates;

/// <summary>
/// The delegate records of one state: one <see cref="ScriptFunction"/> per script function while the
/// host holds it or a callback made from it. A weak-keyed Lua table maps each function to its record id.
/// </summary>
public sealed class ScriptFunctions
{
    readonly LuaBinder b_;
    readonly int idsRef_;
    readonly Dictionary<int, WeakReference<ScriptFunction>> records_ = [];
    int nextId_ = 1, sweepAt_ = 1024;

    /// <summary>
    /// Drops the entries of records the host no longer holds. Each function converted once (a closure
    /// made per call) leaves an entry behind; sweeping when the table has doubled keeps it in proportion
    /// to the records alive, at a constant cost per record made.
    /// </summary>
    void Sweep()
    {
        var dead = new List<int>();
        foreach (var (id, weak) in records_)
            if (!weak.TryGetTarget(out var f) || !f.IsHeld) dead.Add(id);
        foreach (var id in dead) records_.Remove(id);
        sweepAt_ = Math.Max(1024, records_.Count * 2);
    }

    internal ScriptFunctions(LuaBinder b)
    {
        b_ = b;
        var L = b.State;
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "__mode");
        PushString(L, "k");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        idsRef_ = luaL_ref(L, RegistryIndex);
    }

    /// <summary>Records currently alive (for tests and diagnostics).</summary>
    public int Count => records_.Count;

    /// <summary>The record of the function at i (nil gives null); anything else is an argument error.</summary>
    public ScriptFunction? ReadFunction(nint L, int i)
    {
        int t = lua_type(L, i);
        if (t == TNil || t == TNone) return null;
        if (t != TFunction) throw Arg.Mismatch(L, i, "function");
        return RecordOf(L, i);
    }

    public void PushFunction(nint L, ScriptFunction? f)
    {
        if (f == null) lua_pushnil(L); else f.Push(L);
    }

    // The callbacks made from script functions, so that reading one back gives the function itself.
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, ScriptFunction> made_ = [];

    internal void Made(Delegate callback, ScriptFunction f) => made_.AddOrUpdate(callback, f);

    /// <summary>Pushes a host callback: the script function it was made from, or else the callback as a host object.</summary>
    public void PushDelegate(nint L, Delegate? d)
    {
        if (d == null) lua_pushnil(L);
        else if (made_.TryGetValue(d, out var f) && f.IsHeld) f.Push(L);
        else b_.PushObject(L, d);
    }

    ScriptFunction RecordOf(nint L, int i)
    {
        // The lookups below push values: a position relative to the top must be fixed first.
        if (i < 0 && i > RegistryIndex) i = lua_gettop(L) + i + 1;
        b_.DrainReleases();
        lua_rawgeti(L, RegistryIndex, idsRef_);
        lua_pushvalue(L, i);
        if (lua_rawget(L, -2) == TNumber)
        {
            int id = (int)lua_tointeger(L, -1);
            if (records_.TryGetValue(id, out var weak) && weak.TryGetTarget(out var alive) && alive.IsHeld)
            {
                lua_settop(L, -3);
                alive.Hold();
                return alive;
            }
            records_.Remove(id);
        }
        lua_settop(L, -2);
        int newId = nextId_++;
        lua_pushvalue(L, i);
        lua_pushinteger(L, newId);
        lua_rawset(L, -3);
        lua_settop(L, -2);
        lua_pushvalue(L, i);
        var record = new ScriptFunction(b_, luaL_ref(L, RegistryIndex), newId);
        if (records_.Count >= sweepAt_) Sweep();
        records_[newId] = new WeakReference<ScriptFunction>(record);
        record.Hold();
        return record;
    }

    /// <summary>
    /// Converts the value at i to a host callback of shape D: nil gives null, a host callback object
    /// itself, a function its record's callback, {"+=", f} f's callback marked Add and any other
    /// {x, f} f's callback marked Remove. Anything else fails with "expect valid Delegate".
    /// </summary>
    public D? ReadDelegate<D>(nint L, int i, out DelegateMark mark)
    {
        mark = DelegateMark.Replace;
        switch (lua_type(L, i))
        {
            case TNil:
            case TNone:
                return default;
            case TFunction:
                return RecordOf(L, i).As<D>();
            case TUserdata:
                return b_.ToObject(L, i) is D d ? d : throw new ScriptException("expect valid Delegate");
            case TTable:
                lua_rawgeti(L, i, 2);
                if (lua_type(L, -1) != TFunction)
                {
                    lua_settop(L, -2);
                    throw new ScriptException("expect valid Delegate");
                }
                var callback = RecordOf(L, lua_gettop(L)).As<D>();
                lua_rawgeti(L, i, 1);
                mark = Native.LuaApi.ToString(L, -1) == "+=" && lua_type(L, -1) == TString ? DelegateMark.Add : DelegateMark.Remove;
                lua_settop(L, -3);
                return callback;
            default:
                throw new ScriptException("expect valid Delegate");
        }
    }
}

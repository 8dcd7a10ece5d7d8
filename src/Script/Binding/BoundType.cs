using System.Runtime.CompilerServices;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Script.Binding;

/// <summary>
/// The Lua side of one registered host type. Four registry tables hold its members by name:
/// instance members (a function for a method, a getter id for a readable field, false for a
/// write-only one), instance setters (a setter id, or false for a read-only field), and the same two
/// for static fields. The type table itself holds static functions, methods and constants; its
/// metatable resolves static fields, the constructor and failed lookups on the base type.
/// </summary>
internal sealed unsafe class BoundType
{
    readonly LuaBinder b_;
    BoundType? base_;
    // Flattened lookups: name → the entry found on this type or its nearest base, filled as names are
    // used and dropped whenever any registration changes (LuaBinder.MembersVersion).
    int flatVersion_ = -1, flatMembersRef_, flatSettersRef_, anchorsRef_, anchors_;
    // The field ids of the flattened names by the address of the name string, so that a field read or
    // write pays no Lua table lookup once the name has been used; the anchors table keeps those strings.
    readonly PointerMap<Getter> fastGetters_ = new();
    readonly PointerMap<Setter> fastSetters_ = new();
    // Whether objects of this type can be engine objects that get destroyed (and so must be checked).
    readonly bool mayDie_;

    public BoundType(LuaBinder b, Type clrType, string name, BoundType? baseType, bool global)
    {
        b_ = b;
        ClrType = clrType;
        Name = name;
        Index = b.AddType(this);
        // A transform dies with its scene object.
        mayDie_ = clrType.IsInterface || Related(clrType, typeof(Engine.Component)) || Related(clrType, typeof(Engine.SceneObject))
            || Related(clrType, typeof(Engine.Transform));
        Base = baseType;
        var L = b.State;
        MembersRef = NewTable(L);
        SettersRef = NewTable(L);
        StaticGettersRef = NewTable(L);
        StaticSettersRef = NewTable(L);

        lua_createtable(L, 0, 1);
        PushString(L, "__index");
        b.PushHandler(IndexFallback, name + ".__index", field: FieldEntry.Read);
        lua_rawset(L, -3);
        ObjectMetaRef = luaL_ref(L, RegistryIndex);

        b.PushHandler(NewIndex, name + ".__newindex", field: FieldEntry.Write);
        NewIndexRef = luaL_ref(L, RegistryIndex);

        if (global) b.PushTablePath(L, name); else lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 3);
        PushString(L, "__index");
        b.PushHandler(StaticIndex, name);
        lua_rawset(L, -3);
        PushString(L, "__newindex");
        b.PushHandler(StaticNewIndex, name);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        TableRef = luaL_ref(L, RegistryIndex);
    }

    static bool Related(Type a, Type b) => a.IsAssignableFrom(b) || b.IsAssignableFrom(a);

    public Type ClrType { get; }
    /// <summary>Whether members must refuse a destroyed object of this type (a transform dies with its scene object).</summary>
    public bool MethodsMayDie => mayDie_;
    /// <summary>This type's number within its binder, kept beside each object's member cache.</summary>
    public int Index { get; }
    public string Name { get; }

    public BoundType? Base
    {
        get => base_;
        set
        {
            base_ = value;
            b_.MembersChanged();
        }
    }
    public int TableRef { get; }
    public int MembersRef { get; }
    public int SettersRef { get; }
    public int StaticGettersRef { get; }
    public int StaticSettersRef { get; }
    public int ObjectMetaRef { get; }
    public int NewIndexRef { get; }
    public Dictionary<string, Overloads> Functions { get; } = [];

    /// <summary>Element access of this type's own registration (<see cref="TypeBinder{T}.Indexer"/>), or null.</summary>
    public ElementAccess? Elements { get; set; }

    /// <summary>The element access of this type or its nearest base that has one.</summary>
    public ElementAccess? ElementsOf()
    {
        for (var t = this; t != null; t = t.Base)
            if (t.Elements != null) return t.Elements;
        return null;
    }

    static int NewTable(nint L)
    {
        lua_createtable(L, 0, 4);
        return luaL_ref(L, RegistryIndex);
    }

    /// <summary>Sets table[name] = value on top of the stack for one of this type's registry tables (pops the value).</summary>
    public void SetEntry(int tableRef, string name)
    {
        var L = b_.State;
        lua_rawgeti(L, RegistryIndex, tableRef);
        PushString(L, name);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, -3);
        b_.MembersChanged();
    }

    /// <summary>
    /// Looks key (at stack index 2) up among the instance members (or setters) of this type and its
    /// bases, through the flattened table: one raw lookup once a name has been used. Pushes the entry
    /// when found (leaving the flattened table below it) and returns its Lua type; TNil when absent.
    /// </summary>
    int Lookup(nint L, bool setters)
    {
        if (flatVersion_ != b_.MembersVersion) ResetFlat(L);
        lua_rawgeti(L, RegistryIndex, setters ? flatSettersRef_ : flatMembersRef_);
        lua_pushvalue(L, 2);
        int type = lua_rawget(L, -2);
        if (type == TNil)
        {
            lua_settop(L, -2);
            int flat = lua_gettop(L);
            type = Find(L, setters ? SettersOf : Members, out _);
            if (type == TNil) return TNil;
            lua_pushvalue(L, 2);
            lua_pushvalue(L, -2);
            lua_rawset(L, flat);
        }
        // A name already in its map is anchored already: reads that keep taking this path (a destroyed
        // object's isDestroyed) must not anchor it again and again.
        if (type == TNumber && !(setters ? fastSetters_.TryGet(NameKey(L), out _) : fastGetters_.TryGet(NameKey(L), out _)) && Remember(L))
        {
            int id = (int)lua_tointeger(L, -1);
            if (setters) fastSetters_.Add(NameKey(L), b_.Setters[id]);
            else fastGetters_.Add(NameKey(L), b_.Getters[id]);
        }
        return type;
    }

    /// <summary>
    /// Anchors the name at stack index 2 for the fast maps when it is a short string (the stack is left
    /// as it was). Lua keeps one copy of each short string, so a name used again arrives at the same address.
    /// </summary>
    bool Remember(nint L)
    {
        if (lua_type(L, 2) != TString || lua_rawlen(L, 2) > ShortString) return false;
        lua_rawgeti(L, RegistryIndex, anchorsRef_);
        lua_pushvalue(L, 2);
        lua_rawseti(L, -2, ++anchors_);
        lua_settop(L, -2);
        return true;
    }

    /// <summary>Longer strings are kept as separate copies; their names take the ordinary lookup.</summary>
    const int ShortString = 40;

    /// <summary>The address of the key at stack index 2 (0 for a number or boolean); only remembered strings are found.</summary>
    static nint NameKey(nint L) => (nint)lua_topointer(L, 2);

    /// <summary>The accessor of the name at stack index 2 when it has been used before.</summary>
    bool Fast<A>(nint L, PointerMap<A> map, out A access) where A : class
    {
        if (flatVersion_ == b_.MembersVersion) return map.TryGet(NameKey(L), out access);
        access = null!;
        return false;
    }

    void ResetFlat(nint L)
    {
        if (flatMembersRef_ != 0) luaL_unref(L, RegistryIndex, flatMembersRef_);
        if (flatSettersRef_ != 0) luaL_unref(L, RegistryIndex, flatSettersRef_);
        if (anchorsRef_ != 0) luaL_unref(L, RegistryIndex, anchorsRef_);
        flatMembersRef_ = NewTable(L);
        flatSettersRef_ = NewTable(L);
        anchorsRef_ = NewTable(L);
        anchors_ = 0;
        fastGetters_.Clear();
        fastSetters_.Clear();
        flatVersion_ = b_.MembersVersion;
    }

    /// <summary>Looks key (at stack index 2) up in one registry table of this type and its bases; pushes the value.</summary>
    int Find(nint L, Func<BoundType, int> table, out BoundType? owner)
    {
        for (var t = this; t != null; t = t.Base)
        {
            lua_rawgeti(L, RegistryIndex, table(t));
            lua_pushvalue(L, 2);
            int type = lua_rawget(L, -2);
            lua_rotate(L, -2, -1);
            lua_settop(L, -2);
            if (type != TNil) { owner = t; return type; }
            lua_settop(L, -2);
        }
        owner = null;
        return TNil;
    }

    static readonly Func<BoundType, int> Members = t => t.MembersRef;
    static readonly Func<BoundType, int> SettersOf = t => t.SettersRef;
    static readonly Func<BoundType, int> StaticGetters = t => t.StaticGettersRef;
    static readonly Func<BoundType, int> StaticSettersOf = t => t.StaticSettersRef;

    /// <summary>__index of an object's member cache: (cache, key). Caches methods; runs getters.</summary>
    int IndexFallback(nint L)
    {
        // A used field name on a live object of this type; everything else, errors included, is the slow path.
        int n = FastRead(L, b_.ObjectOfMeta(L, 1, this));
        return n >= 0 ? n : IndexSlow(L);
    }

    /// <summary>The fast half of <see cref="IndexFallback"/> for an object already found: -1 when it does not apply.</summary>
    internal int FastRead(nint L, object? self) =>
        self != null && Fast(L, fastGetters_, out var getter) && !(mayDie_ && IsDead(self)) ? getter(L, self) : -1;

    /// <summary>The fast half of <see cref="NewIndex"/> for an object already found: false when it does not apply.</summary>
    internal bool FastWrite(nint L, object? self)
    {
        if (self == null || !Fast(L, fastSetters_, out var setter) || (mayDie_ && IsDead(self))) return false;
        setter(L, self, 3);
        return true;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    int IndexSlow(nint L)
    {
        // Integer keys are elements where the type has them; otherwise only names are registered, and
        // any other key is simply not found.
        if (lua_type(L, 2) == TNumber && ElementsOf() is { } elements) return ReadElement(L, elements);
        int type = Lookup(L, setters: false);
        switch (type)
        {
            case TFunction:
                // Kept in the member cache; a fallback called by hand may have been given something else.
                if (lua_type(L, 1) == TTable)
                {
                    lua_pushvalue(L, 2);
                    lua_pushvalue(L, -2);
                    lua_rawset(L, 1);
                }
                return 1;
            case TNumber:
                return Get(L, (int)lua_tointeger(L, -1));
            case TBoolean:
                throw new ScriptException($"'{Native.LuaApi.ToString(L, 2)}' of {Name} is write-only");
            default:
                lua_pushnil(L);
                return 1;
        }
    }

    /// <summary>x[i] with the member cache at 1 and the key at 2: pushes the element.</summary>
    int ReadElement(nint L, ElementAccess elements)
    {
        var self = b_.ObjectOfMeta(L, 1, this) ?? throw new ScriptException($"element read on something that is not a {Name}");
        return elements.Get(L, CheckAlive(self), ElementIndex(L));
    }

    /// <summary>x[i] = v with the object at 1, the key at 2 and the value at 3.</summary>
    int WriteElement(nint L, ElementAccess elements)
    {
        if (elements.Set == null) throw new ScriptException($"the elements of {Name} are read-only");
        int index = ElementIndex(L);
        var self = b_.ToObject(L, 1) ?? throw new ScriptException($"element written on something that is not a {Name}");
        try { elements.Set(L, CheckAlive(self), index, 3); }
        catch (LuaArgumentException e) { throw new ScriptException($"bad value for element {index} of {Name} ({e.Expected} expected, got {e.Got})"); }
        return 0;
    }

    /// <summary>The key at 2 as an element index: a number with an integer value that fits an int.</summary>
    int ElementIndex(nint L)
    {
        int isInteger;
        long i = lua_tointegerx(L, 2, &isInteger);
        if (isInteger == 0) throw new ScriptException($"{Name} index must be an integer, got {Native.LuaApi.ToString(L, 2)}");
        if (i < int.MinValue || i > int.MaxValue) throw new ScriptException($"{Name} index {i} out of range");
        return (int)i;
    }

    /// <summary>Runs getter <paramref name="id"/> for the object behind the member cache at stack index 1.</summary>
    int Get(nint L, int id)
    {
        var self = b_.ObjectOfMeta(L, 1, this) ?? throw new ScriptException($"'{Key(L)}' read on something that is not a {Name}");
        // A few getters (isDestroyed) answer for destroyed objects too; they never take the fast path for one.
        return b_.Getters[id](L, b_.ReadsDestroyed[id] ? self : CheckAlive(self));
    }

    object CheckAlive(object self) => mayDie_ && IsDead(self) ? throw Destroyed() : self;

    static bool IsDead(object self) => LuaBinder.IsDestroyed(self);

    // The messages are built out of line, so that the hot paths carry no string-building locals.
    ScriptException Destroyed() => new($"the {Name} has been destroyed");

    /// <summary>__newindex of an object: (object, key, value).</summary>
    int NewIndex(nint L)
    {
        if (!Fast(L, fastSetters_, out var setter))
        {
            if (lua_type(L, 2) == TNumber && ElementsOf() is { } elements) return WriteElement(L, elements);
            int type = Lookup(L, setters: true);
            if (type == TBoolean) throw new ScriptException($"'{Key(L)}' of {Name} is read-only");
            if (type != TNumber) throw new ScriptException($"{Name} has no writable member '{Key(L)}'");
            setter = b_.Setters[(int)lua_tointeger(L, -1)];
        }
        var self = b_.ToObject(L, 1) ?? throw new ScriptException($"'{Key(L)}' written on something that is not a {Name}");
        try { setter(L, CheckAlive(self), 3); }
        catch (LuaArgumentException e) { throw new ScriptException($"bad value for '{Key(L)}' of {Name} ({e.Expected} expected, got {e.Got})"); }
        return 0;
    }

    static string Key(nint L) => Native.LuaApi.ToString(L, 2) ?? "?";

    /// <summary>__index of the type table: (table, key). Static fields, then the base type's table.</summary>
    int StaticIndex(nint L)
    {
        if (lua_type(L, 2) != TString) { lua_pushnil(L); return 1; }
        for (var t = this; t != null; t = t.Base)
        {
            if (t != this)
            {
                lua_rawgeti(L, RegistryIndex, t.TableRef);
                lua_pushvalue(L, 2);
                if (lua_rawget(L, -2) != TNil) return 1;
                lua_settop(L, -3);
            }
            lua_rawgeti(L, RegistryIndex, t.StaticGettersRef);
            lua_pushvalue(L, 2);
            int type = lua_rawget(L, -2);
            if (type == TNumber) return b_.StaticGetters[(int)lua_tointeger(L, -1)](L);
            if (type == TBoolean) throw new ScriptException($"'{Native.LuaApi.ToString(L, 2)}' of {t.Name} is write-only");
            lua_settop(L, -3);
        }
        lua_pushnil(L);
        return 1;
    }

    /// <summary>__newindex of the type table: static setters; other keys are stored in the table as scripts expect.</summary>
    int StaticNewIndex(nint L)
    {
        if (lua_type(L, 2) == TString)
        {
            int type = Find(L, StaticSettersOf, out var owner);
            if (type == TBoolean) throw new ScriptException($"'{Native.LuaApi.ToString(L, 2)}' of {owner!.Name} is read-only");
            if (type == TNumber)
            {
                int id = (int)lua_tointeger(L, -1);
                try { b_.StaticSetters[id](L, 3); }
                catch (LuaArgumentException e) { throw new ScriptException($"bad value for '{Native.LuaApi.ToString(L, 2)}' of {Name} ({e.Expected} expected, got {e.Got})"); }
                return 0;
            }
            lua_settop(L, 3);
        }
        // A raw write raises for these two keys, and it must not raise here, under a managed frame. An
        // absent key (a fallback called by hand with one argument) is nil too.
        lua_settop(L, 3);
        if (lua_type(L, 1) != TTable) throw new ScriptException($"{Name}'s type table expected");
        if (lua_type(L, 2) == TNil) throw new ScriptException($"index is nil (writing to {Name})");
        if (lua_type(L, 2) == TNumber && double.IsNaN(lua_tonumber(L, 2))) throw new ScriptException($"index is NaN (writing to {Name})");
        lua_rawset(L, 1);
        return 0;
    }
}

/// <summary>
/// The integer keys and the length operator of a host type: <see cref="LengthRef"/> is the registry
/// reference of the __len closure that every handle of the type carries; <see cref="Get"/> pushes the
/// element at an index and returns 1; <see cref="Set"/> (null when elements are read-only) writes the
/// value at a stack index. The host decides the first index, the range and its errors.
/// </summary>
internal sealed class ElementAccess(int lengthRef, Func<nint, object, int, int> get, Action<nint, object, int, int>? set)
{
    public int LengthRef { get; } = lengthRef;
    public Func<nint, object, int, int> Get { get; } = get;
    public Action<nint, object, int, int>? Set { get; } = set;
}

/// <summary>The forms registered under one name; with more than one, a call picks the first that fits.</summary>
internal sealed class Overloads(string name)
{
    public readonly record struct Form(int Arity, Func<nint, bool>? Fits, LuaHandler Call);

    public string Name { get; } = name;
    public int Id { get; set; }
    public List<Form> Forms { get; } = [];
    /// <summary>The delegate types that describe a hand-written function's forms for tools; none on a call path.</summary>
    public List<Type> Declared { get; } = [];

    public int Dispatch(nint L)
    {
        int n = lua_gettop(L);
        foreach (var f in Forms)
            if (f.Arity == n && (f.Fits == null || f.Fits(L))) return f.Call(L);
        throw new ScriptException($"No matched override function {Name} to call");
    }
}

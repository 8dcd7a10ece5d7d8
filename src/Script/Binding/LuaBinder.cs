using System.Runtime.InteropServices;
using Tollmire.Engine;
using Tollmire.Script.Delegates;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Script.Binding;

/// <summary>Reads the value at the stack top for a host field of a host object.</summary>
internal delegate int Getter(nint L, object self);
/// <summary>Writes the value at stack index <c>valueIndex</c> into a host field of a host object.</summary>
internal delegate void Setter(nint L, object self, int valueIndex);
internal delegate void StaticSetter(nint L, int valueIndex);

/// <summary>
/// The binding layer of one Lua state: the handle table of host objects, the registered types and the
/// conversions. Host objects cross as full userdata holding a handle index; each object has one userdata
/// while Lua holds it, so identity compares equal, and the handle is released when Lua collects it.
/// Every object gets a small metatable of its own whose __index is its member cache: a method found once
/// is stored there, so later calls find it with one raw table lookup and no metamethod call. A failed
/// lookup reaches the type's fallback with that cache; the cache's address leads back to the object.
/// The metatable is protected (__metatable), so scripts reach neither it nor the cache.
/// </summary>
/// <summary>The type argument of <see cref="LuaBinder.Static"/>: a class that has static members only.</summary>
public sealed class StaticOnly
{
    StaticOnly(string name) { Name = name; }

    public string Name { get; }

    /// <summary>What the constructor of such a class gives scripts: an object without members of its own.</summary>
    public static StaticOnly Of(string name) => new(name);

    public override string ToString() => Name;
}

public sealed unsafe partial class LuaBinder
{
    [StructLayout(LayoutKind.Sequential)]
    struct Handle { public int Index; public int Magic; public int Type; public int Cache; }

    readonly int magic_ = Random.Shared.Next(1, int.MaxValue);
    readonly Thread mainThread_ = Thread.CurrentThread;
    readonly List<int> handlerIds_ = [];

    object?[] objects_ = new object?[256];
    int[] userdataCount_ = new int[256];
    readonly Stack<int> freeSlots_ = new();
    int nextSlot_ = 1;
    readonly ObjectSlots slotOf_ = new();
    // member cache address → the object's slot (low half) and its type's index (high half). Each cache
    // is anchored (cachesRef_, at the number its handle keeps) for as long as its entry exists, so no
    // other object can appear at that address while the map can answer for it; the handle's __gc
    // removes the entry and then the anchor.
    readonly PointerMap<long> slotOfCache_ = new();
    readonly Stack<int> freeCacheIds_ = new();
    int nextCacheId_ = 1;
    readonly List<BoundType> typesByIndex_ = [];

    internal int AddType(BoundType type)
    {
        typesByIndex_.Add(type);
        return typesByIndex_.Count - 1;
    }

    // The open binders of the process; while there is exactly one, field reads take its fast path.
    static readonly List<LuaBinder> open_ = [];

    /// <summary>The one open binder, or null when there are none or several.</summary>
    internal static LuaBinder? Single { get; private set; }

    static void Opened(LuaBinder b)
    {
        lock (open_)
        {
            open_.Add(b);
            Single = open_.Count == 1 ? b : null;
        }
    }

    static void Closed(LuaBinder b)
    {
        lock (open_)
        {
            open_.Remove(b);
            Single = open_.Count == 1 ? open_[0] : null;
        }
    }

    /// <summary>
    /// A field read on an object of this state, answered at once when the key is a used field name of a
    /// live object; -1 when it is anything else (the type's fallback then decides, errors included).
    /// Called with the member cache at 1 and the key at 2. The object is read as the type its cache was
    /// made for, so a fallback called by hand with some cache still reads that object as its own type.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal int FastField(nint L)
    {
        if (!slotOfCache_.TryGet((nint)lua_topointer(L, 1), out long entry)) return -1;
        return typesByIndex_[(int)(entry >> 32)].FastRead(L, objects_[(int)entry]);
    }

    /// <summary>
    /// A field write (object at 1, key at 2, value at 3) done at once when the key is a used writable
    /// name of a live object of this state; false when it is anything else. A value of the wrong kind
    /// throws before anything is written, so the caller may hand the write to the fallback to report it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal bool FastFieldWrite(nint L)
    {
        var h = (Handle*)lua_touserdata(L, 1);
        if (h == null || lua_rawlen(L, 1) != (ulong)sizeof(Handle) || h->Magic != magic_) return false;
        return typesByIndex_[h->Type].FastWrite(L, objects_[h->Index]);
    }

    readonly Dictionary<Type, BoundType> types_ = [];
    readonly Dictionary<Type, BoundType?> resolved_ = [];
    internal readonly List<Getter> Getters = [null!];
    /// <summary>Per getter: whether it may read a destroyed object.</summary>
    internal readonly List<bool> ReadsDestroyed = [false];
    internal readonly List<Setter> Setters = [null!];
    internal readonly List<LuaHandler> StaticGetters = [null!];
    internal readonly List<StaticSetter> StaticSetters = [null!];

    internal readonly int RaiserRef;
    readonly int cacheRef_, cachesRef_, gcRef_, toStringRef_;
    readonly int keyIndex_, keyNewIndex_, keyGc_, keyToString_, keyLen_, keyMetatable_;
    readonly BoundType objectType_;

    public LuaBinder(nint L)
    {
        State = L;
        Opened(this);
        RaiserRef = RefChunk(LuaHandlers.RaiserSource, "=raiser", results: 1);
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "__mode");
        PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        cacheRef_ = luaL_ref(L, RegistryIndex);
        lua_createtable(L, 64, 0);
        cachesRef_ = luaL_ref(L, RegistryIndex);
        keyIndex_ = RefString("__index");
        keyNewIndex_ = RefString("__newindex");
        keyGc_ = RefString("__gc");
        keyToString_ = RefString("__tostring");
        keyLen_ = RefString("__len");
        keyMetatable_ = RefString("__metatable");
        gcRef_ = RefClosure(CollectHandle, "__gc");
        toStringRef_ = RefClosure(ObjectToString, "__tostring");
        describeRef_ = RefChunk(DescribeSource, "=describe", results: 1);
        tracebackRef_ = MessageHandler();
        Values = new ValueTypes(this);
        Functions = new ScriptFunctions(this);
        objectType_ = new BoundType(this, typeof(object), "System.Object", null, global: false);
        Watchdog = new ScriptWatchdog(this);
        Watchdog.Install();
    }

    /// <summary>Ends script calls that run past their limit.</summary>
    public ScriptWatchdog Watchdog { get; }

    /// <summary>
    /// The folders that scripts' file access may reach: the standard library's and every host member
    /// that takes a path from a script (<see cref="ScriptFolders.ForRead"/>, <see cref="ScriptFolders.ForWrite"/>).
    /// </summary>
    public ScriptFolders Folders { get; set; } = ScriptFolders.OfEngine();

    /// <summary>The main Lua state.</summary>
    public nint State { get; }
    internal ValueTypes Values { get; }
    public ScriptFunctions Functions { get; }
    internal StringCache Strings { get; } = new();

    /// <summary>Host objects currently held by Lua.</summary>
    public int LiveHandles => slotOf_.Count;

    // The current thread object is one thread-local read; its managed id costs a few times more.
    public bool OnMainThread => Thread.CurrentThread == mainThread_;

    // ---------------- Registration ----------------

    /// <summary>Starts (or continues) the registration of host type T under a global name; dots make namespaces.</summary>
    public TypeBinder<T> Type<T>(string name)
    {
        if (!types_.TryGetValue(typeof(T), out var t))
        {
            t = new BoundType(this, typeof(T), name, null, global: true);
            types_[typeof(T)] = t;
            resolved_.Clear();
        }
        return new TypeBinder<T>(this, t);
    }

    readonly Dictionary<string, BoundType> staticTypes_ = [];

    /// <summary>Starts (or continues) the registration of a class with static members only (no instances).</summary>
    public TypeBinder<StaticOnly> Static(string name)
    {
        if (!staticTypes_.TryGetValue(name, out var t))
            staticTypes_[name] = t = new BoundType(this, typeof(StaticOnly), name, null, global: true);
        return new TypeBinder<StaticOnly>(this, t);
    }

    /// <summary>Registers an enumeration as a table from member name to integer.</summary>
    public void Enum<T>(string name) where T : struct, System.Enum
    {
        var L = State;
        enums_.Add((name, typeof(T)));
        PushTablePath(L, name);
        foreach (var value in System.Enum.GetValues<T>())
        {
            PushString(L, value.ToString());
            Arg.Push(this, L, value);
            lua_rawset(L, -3);
        }
        lua_settop(L, -2);
    }

    /// <summary>Registers a hand-written global function; dots in the name place it in namespace tables.</summary>
    public void Function(string name, LuaHandler handler)
    {
        var L = State;
        functions_.Add(name);
        int dot = name.LastIndexOf('.');
        if (dot > 0) PushTablePath(L, name[..dot]); else PushGlobalTable(L);
        PushString(L, name[(dot + 1)..]);
        PushHandler(handler, name[(dot + 1)..]);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    internal BoundType? Bound(Type type) => types_.GetValueOrDefault(type);

    /// <summary>Changes whenever an instance member or a base type is registered; flattened lookups start over.</summary>
    internal int MembersVersion { get; private set; }

    internal void MembersChanged() => MembersVersion++;

    /// <summary>Pushes a new C closure for a handler that lives as long as this binder.</summary>
    internal int PushHandler(LuaHandler handler, string name, bool isMethod = false, FieldEntry field = FieldEntry.None)
    {
        int id = LuaHandlers.Add(handler, name, isMethod);
        handlerIds_.Add(id);
        LuaHandlers.PushClosure(State, id, RaiserRef, field);
        return id;
    }

    /// <summary>
    /// Pushes a C closure for a host function that is no global (a developer tool hands it to its own
    /// Lua chunk); it lives as long as this binder, and errors it throws reach the script as usual.
    /// </summary>
    public void PushFunction(nint L, LuaHandler handler, string name) => PushHandler(handler, name);

    /// <summary>The script name of the registered type that describes objects of a runtime type ("System.Object" for none).</summary>
    public string ScriptTypeName(Type runtime) => TypeOf(runtime).Name;

    int RefClosure(LuaHandler handler, string name)
    {
        PushHandler(handler, name);
        return luaL_ref(State, RegistryIndex);
    }

    int RefString(string s)
    {
        PushString(State, s);
        return luaL_ref(State, RegistryIndex);
    }

    /// <summary>Runs a trusted chunk of the binding layer and keeps its first result in the registry.</summary>
    internal int RefChunk(string source, string name, int results)
    {
        var L = State;
        if (LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(source), name) != Ok || lua_pcall(L, 0, results, 0) != Ok)
            throw new InvalidOperationException("binding chunk failed: " + LuaApi_ToString(L, -1));
        return luaL_ref(L, RegistryIndex);
    }

    static string? LuaApi_ToString(nint L, int i) => Native.LuaApi.ToString(L, i);

    /// <summary>Pushes the table at a dotted path from the globals, creating missing levels.</summary>
    internal void PushTablePath(nint L, string path)
    {
        PushGlobalTable(L);
        foreach (var part in path.Split('.'))
        {
            PushString(L, part);
            if (lua_rawget(L, -2) != TTable)
            {
                lua_settop(L, -2);
                lua_createtable(L, 0, 4);
                PushString(L, part);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_rotate(L, -2, -1);
            lua_settop(L, -2);
        }
    }

    // ---------------- Host objects ----------------

    /// <summary>Pushes a host object as its handle (nil for null); the same object always gives the same userdata.</summary>
    public void PushObject(nint L, object? o)
    {
        if (o == null) { lua_pushnil(L); return; }
        int slot = slotOf_.Find(o, objects_);
        if (slot != 0)
        {
            lua_rawgeti(L, RegistryIndex, cacheRef_);
            if (lua_rawgeti(L, -1, slot) == TUserdata)
            {
                lua_rotate(L, -2, -1);
                lua_settop(L, -2);
                return;
            }
            lua_settop(L, -3);
        }
        else
        {
            slot = AllocSlot(o);
        }
        NewUserdata(L, slot, TypeOf(o.GetType()));
    }

    int AllocSlot(object o)
    {
        int slot = freeSlots_.Count > 0 ? freeSlots_.Pop() : nextSlot_++;
        if (slot >= objects_.Length)
        {
            Array.Resize(ref objects_, objects_.Length * 2);
            Array.Resize(ref userdataCount_, objects_.Length);
        }
        objects_[slot] = o;
        slotOf_.Add(o, slot);
        return slot;
    }

    void NewUserdata(nint L, int slot, BoundType type)
    {
        // Counted before anything is allocated: an allocation may run the finaliser of this object's
        // previous handle, which must not find the count at zero and free the slot under the new one.
        userdataCount_[slot]++;
        int cacheId = freeCacheIds_.Count > 0 ? freeCacheIds_.Pop() : nextCacheId_++;
        var h = (Handle*)lua_newuserdatauv(L, (nuint)sizeof(Handle), 0);
        h->Index = slot;
        h->Magic = magic_;
        h->Type = type.Index;
        h->Cache = cacheId;
        // The member cache: methods found once, and behind it the type's fallback for everything else.
        lua_createtable(L, 0, 4);
        lua_rawgeti(L, RegistryIndex, cachesRef_);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, cacheId);
        lua_settop(L, -2);
        slotOfCache_.Add((nint)lua_topointer(L, -1), (uint)slot | (long)type.Index << 32);
        lua_rawgeti(L, RegistryIndex, type.ObjectMetaRef);
        lua_setmetatable(L, -2);
        // The handle's metatable leads to the cache and holds the metamethods; its __metatable keeps
        // both out of scripts' reach, so no script can put a value in the cache or read its keys.
        lua_createtable(L, 0, 8);
        lua_rawgeti(L, RegistryIndex, keyIndex_);
        lua_rotate(L, -3, -1);
        lua_rawset(L, -3);
        lua_rawgeti(L, RegistryIndex, keyNewIndex_);
        lua_rawgeti(L, RegistryIndex, type.NewIndexRef);
        lua_rawset(L, -3);
        lua_rawgeti(L, RegistryIndex, keyGc_);
        lua_rawgeti(L, RegistryIndex, gcRef_);
        lua_rawset(L, -3);
        lua_rawgeti(L, RegistryIndex, keyToString_);
        lua_rawgeti(L, RegistryIndex, toStringRef_);
        lua_rawset(L, -3);
        lua_rawgeti(L, RegistryIndex, keyMetatable_);
        lua_pushboolean(L, 0);
        lua_rawset(L, -3);
        if (type.ElementsOf() is { } elements)
        {
            lua_rawgeti(L, RegistryIndex, keyLen_);
            lua_rawgeti(L, RegistryIndex, elements.LengthRef);
            lua_rawset(L, -3);
        }
        lua_setmetatable(L, -2);
        lua_rawgeti(L, RegistryIndex, cacheRef_);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_settop(L, -2);
    }

    /// <summary>
    /// The host object behind the member cache at i, when the cache was made for an object of that very
    /// type: a fallback called by hand with some other cache gets null. Getters rely on this check.
    /// </summary>
    internal object? ObjectOfMeta(nint L, int i, BoundType type) =>
        slotOfCache_.TryGet((nint)lua_topointer(L, i), out long entry) && (int)(entry >> 32) == type.Index
            ? objects_[(int)entry] : null;

    /// <summary>The host object behind the value at i, or null when it is not one of this state's handles.</summary>
    public object? ToObject(nint L, int i)
    {
        // Light userdata also gives a pointer, but its raw length is 0.
        var h = (Handle*)lua_touserdata(L, i);
        if (h == null || lua_rawlen(L, i) != (ulong)sizeof(Handle)) return null;
        return h->Magic == magic_ ? objects_[h->Index] : null;
    }

    /// <summary>Reads an object argument: nil gives null; anything else must be a T that has not been destroyed.</summary>
    public T ReadObject<T>(nint L, int i)
    {
        var h = (Handle*)lua_touserdata(L, i);
        if (h != null && lua_rawlen(L, i) == (ulong)sizeof(Handle) && h->Magic == magic_ && objects_[h->Index] is T value)
        {
            if (typesByIndex_[h->Type].MethodsMayDie && IsDestroyed(value!)) throw DestroyedArgument(i, typeof(T));
            return value;
        }
        int t = lua_type(L, i);
        if (t == TNil || t == TNone) return default!;
        throw Arg.Mismatch(L, i, typeof(T).Name);
    }

    static LuaArgumentException DestroyedArgument(int i, Type t) => new(i, t.Name, "a destroyed " + t.Name);

    /// <summary>Reads the object a method is called on: it must be a T that has not been destroyed.</summary>
    public T Self<T>(nint L, int i = 1)
    {
        // The handle names the type the object was registered as, which tells whether it can be destroyed.
        var h = (Handle*)lua_touserdata(L, i);
        if (h != null && lua_rawlen(L, i) == (ulong)sizeof(Handle) && h->Magic == magic_ && objects_[h->Index] is T value)
        {
            if (typesByIndex_[h->Type].MethodsMayDie && IsDestroyed(value!)) throw Destroyed(typeof(T));
            return value;
        }
        throw Arg.Mismatch(L, i, typeof(T).Name);
    }

    static ScriptException Destroyed(Type t) => new($"the {t.Name} has been destroyed");

    internal static bool IsDestroyed(object o) => o switch
    {
        Component c => c.IsDestroyed,
        SceneObject s => s.IsDestroyed,
        Transform t => t.SceneObject.IsDestroyed,
        _ => false,
    };

    int CollectHandle(nint L)
    {
        if (lua_type(L, 1) != TUserdata || lua_rawlen(L, 1) != (ulong)sizeof(Handle)) return 0;
        var h = (Handle*)lua_touserdata(L, 1);
        if (h->Magic != magic_) return 0;
        int slot = h->Index;
        h->Magic = 0;
        // The cache is found through its anchor, not the metatable, which a debug hook may have replaced.
        lua_rawgeti(L, RegistryIndex, cachesRef_);
        lua_rawgeti(L, -1, h->Cache);
        slotOfCache_.Remove((nint)lua_topointer(L, -1));
        lua_pushnil(L);
        lua_rawseti(L, -3, h->Cache);
        lua_settop(L, -3);
        freeCacheIds_.Push(h->Cache);
        if (--userdataCount_[slot] > 0) return 0;
        if (objects_[slot] is { } o) slotOf_.Remove(o, slot);
        objects_[slot] = null;
        freeSlots_.Push(slot);
        return 0;
    }

    int ObjectToString(nint L)
    {
        PushString(L, ToObject(L, 1)?.ToString() ?? "destroyed object");
        return 1;
    }

    /// <summary>The registered type that describes objects of a runtime type: itself or its nearest registered base.</summary>
    internal BoundType TypeOf(Type runtime)
    {
        if (resolved_.TryGetValue(runtime, out var bound)) return bound ?? objectType_;
        for (var t = runtime; t != null && bound == null; t = t.BaseType) bound = types_.GetValueOrDefault(t);
        resolved_[runtime] = bound;
        return bound ?? objectType_;
    }

    // ---------------- Any value ----------------

    /// <summary>Converts any Lua value to a host value: numbers to double, tables to <see cref="ScriptTable"/>.</summary>
    public object? ReadAny(nint L, int i)
    {
        switch (lua_type(L, i))
        {
            case TBoolean: return lua_toboolean(L, i) != 0;
            case TNumber: return lua_isinteger(L, i) != 0 ? (object)lua_tointeger(L, i) : lua_tonumber(L, i);
            case TString: return Strings.Read(L, i);
            case TUserdata: return ToObject(L, i);
            case TFunction: return Functions.ReadFunction(L, i);
            case TTable:
                if (Values.TryReadValue(L, i, out var v)) return v;
                lua_pushvalue(L, i);
                return new ScriptTable(this, luaL_ref(L, RegistryIndex));
            default: return null;
        }
    }

    public void PushAny(nint L, object? v)
    {
        switch (v)
        {
            case null: lua_pushnil(L); break;
            case bool x: lua_pushboolean(L, x ? 1 : 0); break;
            case double x: lua_pushnumber(L, x); break;
            case float x: lua_pushnumber(L, x); break;
            case int x: lua_pushinteger(L, x); break;
            case long x: lua_pushinteger(L, x); break;
            case uint x: lua_pushinteger(L, x); break;
            case short x: lua_pushinteger(L, x); break;
            case byte x: lua_pushinteger(L, x); break;
            case ulong x: lua_pushinteger(L, (long)x); break;
            case string x: PushString(L, x); break;
            case System.Enum x: lua_pushinteger(L, Convert.ToInt64(x, System.Globalization.CultureInfo.InvariantCulture)); break;
            case System.Numerics.Vector3 x: Values.Push(L, x); break;
            case System.Numerics.Vector2 x: Values.Push(L, x); break;
            case System.Numerics.Vector4 x: Values.Push(L, x); break;
            case System.Numerics.Quaternion x: Values.Push(L, x); break;
            case Color x: Values.Push(L, x); break;
            case ScriptRef r: r.Push(L); break;
            default: PushObject(L, v); break;
        }
    }

    /// <summary>Releases the handler ids of this binder; call after the state has been closed.</summary>
    internal void ReleaseHandlers()
    {
        foreach (var id in handlerIds_) LuaHandlers.Release(id);
        handlerIds_.Clear();
    }
}

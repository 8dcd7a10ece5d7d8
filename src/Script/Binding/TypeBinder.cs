using System.Runtime.CompilerServices;
using Tollmire.Script.Delegates;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Script.Binding;

/// <summary>
/// Registers the members of host type T. Every member is a plain lambda, so a registration reads
/// like the type's own member list:
/// <code>
/// b.Type&lt;Bullet&gt;("Bullet").Base&lt;Component&gt;()
///     .Method("Stop", x =&gt; x.Stop())
///     .Field("gid", x =&gt; x.gid, (x, v) =&gt; x.gid = v);
/// </code>
/// A name registered more than once gets several forms, chosen per call by argument count and kinds.
/// </summary>
public readonly partial struct TypeBinder<T>
{
    readonly LuaBinder b_;
    readonly BoundType t_;

    internal TypeBinder(LuaBinder b, BoundType t)
    {
        b_ = b;
        t_ = t;
    }

    /// <summary>Lookups that fail on T continue on TBase's tables; TBase must be registered first and be a base of T.</summary>
    public TypeBinder<T> Base<TBase>()
    {
        if (!typeof(TBase).IsAssignableFrom(typeof(T)))
            throw new InvalidOperationException($"{typeof(TBase).Name} is not a base of {typeof(T).Name}");
        t_.Base = b_.Bound(typeof(TBase)) ?? throw new InvalidOperationException($"{typeof(TBase).Name} must be registered before {t_.Name}");
        return this;
    }

    /// <summary>A read-write field or property; <paramref name="readsDestroyed"/> lets it be read on a destroyed object.</summary>
    public TypeBinder<T> Field<V>(string name, Func<T, V> get, Action<T, V> set, bool readsDestroyed = false) =>
        ReadOnly(name, get, readsDestroyed).Writable(name, set);

    /// <summary>
    /// A field or property that scripts may read but not write. Reading a destroyed scene object or
    /// component is an error, unless <paramref name="readsDestroyed"/> (for members such as isDestroyed).
    /// </summary>
    public TypeBinder<T> ReadOnly<V>(string name, Func<T, V> get, bool readsDestroyed = false)
    {
        var b = b_;
        // The fallback hands getters only objects of T's own type or of a type derived from it (a base
        // must be a real base), so the object needs no second type check here.
        b.Getters.Add((L, o) => { Arg.Push(b, L, get(typeof(T).IsValueType ? (T)o : Unsafe.As<object, T>(ref o))); return 1; });
        b.ReadsDestroyed.Add(readsDestroyed);
        lua_pushinteger(b.State, b.Getters.Count - 1);
        t_.SetEntry(t_.MembersRef, name);
        MarkIfAbsent(t_.SettersRef, name);
        return this;
    }

    /// <summary>
    /// A read-write text field whose writes reach the host as characters, decoded on the stack, instead of
    /// as a new string: for texts a script changes often, such as a label that shows a score. Values are
    /// taken as by a string field (nil is the empty text, a number its text).
    /// </summary>
    public TypeBinder<T> TextField(string name, Func<T, string> get, TextSetter<T> set)
    {
        ReadOnly(name, get);
        return AddSetter(name, (L, o, i) => Arg.ReadChars(L, i, (T)o, set));
    }

    /// <summary>A field or property that scripts may write but not read.</summary>
    public TypeBinder<T> WriteOnly<V>(string name, Action<T, V> set)
    {
        lua_pushboolean(b_.State, 0);
        t_.SetEntry(t_.MembersRef, name);
        return Writable(name, set);
    }

    /// <summary>
    /// A write-only callback slot. A plain function replaces the stored callback; {"+=", f} adds f's
    /// callback to it and any other {mark, f} removes f's callback from it.
    /// </summary>
    public TypeBinder<T> Callback<D>(string name, Func<T, D?> get, Action<T, D?> set) where D : Delegate
    {
        var b = b_;
        lua_pushboolean(b.State, 0);
        t_.SetEntry(t_.MembersRef, name);
        b.Setters.Add((L, o, i) =>
        {
            var d = b.Functions.ReadDelegate<D>(L, i, out var mark);
            set((T)o, mark.Apply(get((T)o), d));
        });
        lua_pushinteger(b.State, b.Setters.Count - 1);
        t_.SetEntry(t_.SettersRef, name);
        return this;
    }

    TypeBinder<T> Writable<V>(string name, Action<T, V> set)
    {
        var b = b_;
        return AddSetter(name, (L, o, i) => set((T)o, Arg.Read<V>(b, L, i)));
    }

    TypeBinder<T> AddSetter(string name, Setter setter)
    {
        var b = b_;
        b.Setters.Add(setter);
        lua_pushinteger(b.State, b.Setters.Count - 1);
        t_.SetEntry(t_.SettersRef, name);
        return this;
    }

    /// <summary>
    /// Element access for scripts: <c>#x</c> gives <paramref name="length"/>, <c>x[i]</c> gives
    /// <paramref name="get"/> (x, i) and <c>x[i] = v</c> runs <paramref name="set"/> (refused when it is
    /// null). Only integer keys are elements, handed over as they are, so the host's own first index and
    /// range checks hold; names still reach the members. Objects of T and of types derived from it that
    /// are pushed after this call carry the length operator.
    /// </summary>
    public TypeBinder<T> Indexer<V>(Func<T, int> length, Func<T, int, V> get, Action<T, int, V>? set = null)
    {
        var b = b_;
        b.PushHandler(L => { lua_pushinteger(L, length(b.Self<T>(L, 1))); return 1; }, t_.Name + ".__len");
        int lengthRef = luaL_ref(b.State, RegistryIndex);
        Action<nint, object, int, int>? write = set == null ? null : (L, o, i, v) => set((T)o, i, Arg.Read<V>(b, L, v));
        t_.Elements = new ElementAccess(lengthRef, (L, o, i) => { Arg.Push(b, L, get((T)o, i)); return 1; }, write);
        return this;
    }

    /// <summary>A read-write static field or property, on the type table.</summary>
    public TypeBinder<T> StaticField<V>(string name, Func<V> get, Action<V> set) =>
        StaticReadOnly(name, get).StaticWritable(name, set);

    public TypeBinder<T> StaticReadOnly<V>(string name, Func<V> get)
    {
        var b = b_;
        b.StaticGetters.Add(L => { Arg.Push(b, L, get()); return 1; });
        lua_pushinteger(b.State, b.StaticGetters.Count - 1);
        t_.SetEntry(t_.StaticGettersRef, name);
        MarkIfAbsent(t_.StaticSettersRef, name);
        return this;
    }

    /// <summary>A write-only static callback slot with the marks of <see cref="Callback{D}"/>.</summary>
    public TypeBinder<T> StaticCallback<D>(string name, Func<D?> get, Action<D?> set) where D : Delegate
    {
        var b = b_;
        lua_pushboolean(b.State, 0);
        t_.SetEntry(t_.StaticGettersRef, name);
        b.StaticSetters.Add((L, i) =>
        {
            var d = b.Functions.ReadDelegate<D>(L, i, out var mark);
            set(mark.Apply(get(), d));
        });
        lua_pushinteger(b.State, b.StaticSetters.Count - 1);
        t_.SetEntry(t_.StaticSettersRef, name);
        return this;
    }

    TypeBinder<T> StaticWritable<V>(string name, Action<V> set)
    {
        var b = b_;
        b.StaticSetters.Add((L, i) => set(Arg.Read<V>(b, L, i)));
        lua_pushinteger(b.State, b.StaticSetters.Count - 1);
        t_.SetEntry(t_.StaticSettersRef, name);
        return this;
    }

    /// <summary>A constant on the type table: read like a static field, and refused when a script writes it.</summary>
    public TypeBinder<T> Const<V>(string name, V value) => StaticReadOnly(name, () => value);

    /// <summary>
    /// A hand-written static function: it reads its arguments and pushes its results itself.
    /// <paramref name="forms"/> are delegate types that say, for tools (the type stubs), which arguments
    /// it reads and what it returns: parameter names and types come from each delegate's signature, a
    /// tuple result is several results, a <c>params</c> array is any further arguments, and
    /// <see cref="Catalog.LuaSequence{T}"/> is a Lua sequence. No call uses them.
    /// </summary>
    public TypeBinder<T> Raw(string name, LuaHandler fn, params Type[] forms)
    {
        Add(name, -1, null, fn, isMethod: false, isStatic: true);
        t_.Functions[name].Declared.AddRange(forms);
        return this;
    }

    /// <summary>Marks a name read-only (false) in a setter table unless it already has a setter.</summary>
    void MarkIfAbsent(int tableRef, string name)
    {
        var L = b_.State;
        lua_rawgeti(L, RegistryIndex, tableRef);
        PushString(L, name);
        if (lua_rawget(L, -2) == TNil)
        {
            lua_settop(L, -2);
            PushString(L, name);
            lua_pushboolean(L, 0);
            lua_rawset(L, -3);
            lua_settop(L, -2);
            b_.MembersChanged();
            return;
        }
        lua_settop(L, -3);
    }

    /// <summary>Adds one form of a function, method or constructor (name "__call").</summary>
    TypeBinder<T> Add(string name, int arity, Func<nint, bool>? fits, LuaHandler call, bool isMethod, bool isStatic)
    {
        var L = b_.State;
        if (t_.Functions.TryGetValue(name, out var set))
        {
            set.Forms.Add(new(arity, fits, call));
            LuaHandlers.Replace(set.Id, set.Dispatch);
            return this;
        }
        set = new Overloads(name == "__call" ? t_.Name : name);
        set.Forms.Add(new(arity, fits, call));
        t_.Functions[name] = set;
        set.Id = b_.PushHandler(call, set.Name, isMethod);
        if (name == "__call")
        {
            lua_rawgeti(L, RegistryIndex, t_.TableRef);
            lua_getmetatable(L, -1);
            PushString(L, "__call");
            lua_pushvalue(L, -4);
            lua_rawset(L, -3);
            lua_settop(L, -4);
            return this;
        }
        if (!isStatic)
        {
            lua_pushvalue(L, -1);
            t_.SetEntry(t_.MembersRef, name);
        }
        lua_rawgeti(L, RegistryIndex, t_.TableRef);
        PushString(L, name);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, -3);
        return this;
    }
}

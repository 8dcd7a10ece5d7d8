using Tollmire.Script.Binding;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Script.Delegates;

/// <summary>
/// A host-side reference to a Lua value (kept in the registry). Released when the host drops it: the
/// finalizer only queues the reference, and the state frees it on the main thread.
/// </summary>
public class ScriptRef
{
    internal ScriptRef(LuaBinder binder, int reference)
    {
        Binder = binder;
        Reference = reference;
    }

    public LuaBinder Binder { get; }
    internal int Reference { get; private set; }

    /// <summary>Pushes the referenced value (nil once released).</summary>
    public void Push(nint L)
    {
        if (Reference == 0) lua_pushnil(L); else lua_rawgeti(L, RegistryIndex, Reference);
    }

    /// <summary>Releases the reference now (main thread); the value may then be collected.</summary>
    public virtual void Release()
    {
        if (Reference == 0) return;
        if (!Binder.IsClosed) luaL_unref(Binder.State, RegistryIndex, Reference);
        Reference = 0;
        GC.SuppressFinalize(this);
    }

    ~ScriptRef()
    {
        if (Reference != 0) Binder.QueueUnref(Reference);
    }
}

/// <summary>A script table held by the host.</summary>
public sealed class ScriptTable : ScriptRef
{
    internal ScriptTable(LuaBinder binder, int reference) : base(binder, reference) { }
}

/// <summary>
/// The delegate record of one script function: the function, and the first host callback made from it.
/// A second conversion to the same shape returns that callback; a conversion to another shape gives none.
/// </summary>
public sealed class ScriptFunction : ScriptRef
{
    // Every read of a function hands out its one record, so a record has as many holders as reads.
    int holds_;

    internal ScriptFunction(LuaBinder binder, int reference, int id) : base(binder, reference) { Id = id; }

    internal int Id { get; }

    /// <summary>False once every holder has released it; a later read of the function makes a new record.</summary>
    internal bool IsHeld => Reference != 0;

    internal void Hold() => holds_++;

    /// <summary>
    /// Lets go of one hold. The function itself is released only when no holder is left and no
    /// callback has been made from it (a callback may be called for as long as the host keeps it;
    /// the record's finaliser releases the function once nothing holds the record at all).
    /// </summary>
    public override void Release()
    {
        if (holds_ > 0) holds_--;
        if (holds_ > 0 || Callback != null) return;
        base.Release();
    }

    /// <summary>The callback made from this function, or null before the first conversion.</summary>
    public Delegate? Callback { get; private set; }

    /// <summary>The callback of shape D for this function (see the class remarks), or null.</summary>
    public D? As<D>()
    {
        if (Callback != null) return Callback is D same ? same : default;
        var made = LuaDelegation.Make<D>(this);
        Callback = made as Delegate;
        if (Callback != null) Binder.Functions.Made(Callback, this);
        return made;
    }

    /// <summary>Calls the function with no arguments through the protected call; errors are logged.</summary>
    public void Invoke() => LuaDelegation.Call(this);
}

/// <summary>How a callback written into a callback slot combines with the one already stored there.</summary>
public enum DelegateMark { Replace, Add, Remove }

public static class DelegateMarks
{
    public static D? Apply<D>(this DelegateMark mark, D? current, D? value) where D : Delegate => mark switch
    {
        DelegateMark.Add => (D?)Delegate.Combine(current, value),
        DelegateMark.Remove => (D?)Delegate.Remove(current, value),
        _ => value,
    };
}

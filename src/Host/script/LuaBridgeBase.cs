using Tollmire.Engine;
using Tollmire.Engine.Animation;
using Tollmire.Engine.Logging;
using Tollmire.Engine.UI;
using Tollmire.Script.Binding;
using Tollmire.Script.Delegates;
using static Tollmire.Script.Native.LuaApi;

namespace Tollmire.Host.Script;

/// <summary>
/// The bridge through which a script table hears what the engine does to one scene object: its first
/// activation, its destruction and animation-state notifications. Each slot holds a script function
/// that is called with the table first. A slot's hold on its function is the bridge's own: other
/// bridges bound to the same function keep theirs when this one is destroyed. A cloned bridge starts
/// unbound, with slots of its own: the original's table belongs to the original.
/// </summary>
public class LuaBridgeBase : Component
{
    protected ScriptFunction?[] _luaBindFuncs = new ScriptFunction?[(int)BridgeFunc.Max];
    protected ScriptTable? _luaEntity;
    bool destroyed_;

    /// <summary>The form of Bind, for tools: the slots are {BridgeFunc, function} pairs.</summary>
    internal delegate LuaBridgeBase? BindForm(LuaBridgeType kind, SceneObject target, Tollmire.Script.Delegates.ScriptTable? entity,
        Tollmire.Script.Binding.Catalog.LuaSequence<Tollmire.Script.Binding.Catalog.LuaSequence<object>> slots);

    /// <summary>
    /// Script function Bind(kind, sceneObject, table, {{slot, f}, ...}): adds a new bridge of that kind
    /// to the scene object, fills it from the table and the list, and returns it.
    /// </summary>
    public static int Bind(LuaBinder b, nint L)
    {
        long kind = Arg.Integer(L, 1);
        var target = b.ToObject(L, 2) as SceneObject ?? throw Arg.Mismatch(L, 2, "SceneObject");
        if (target.IsDestroyed) throw new ScriptException("LuaBridgeBase.Bind: the scene object has been destroyed");
        LuaBridgeBase bridge = kind switch
        {
            (long)LuaBridgeType.Base => target.AddComponent<LuaBridgeBase>(),
            (long)LuaBridgeType.Application => target.AddComponent<LuaBridgeApplication>(),
            (long)LuaBridgeType.Dragable => target.AddComponent<LuaBridgeDragable>(),
            _ => throw new ScriptException($"LuaBridgeBase.Bind: unknown bridge kind {kind}"),
        };
        bridge.Initilize(b, L);
        b.PushObject(L, bridge);
        return 1;
    }

    /// <summary>Reads arguments 3 (the table) and 4 (the slot list) of the running Bind call.</summary>
    public void Initilize(LuaBinder b, nint L)
    {
        int tableType = lua_type(L, 3);
        if (tableType is TNil or TNone)
        {
            Log.Error("LuaComponent.Initilize: initilize with nil lua table");
            return;
        }
        if (tableType != TTable) throw Arg.Mismatch(L, 3, "table");
        if (lua_type(L, 4) != TTable) throw Arg.Mismatch(L, 4, "table");
        long n = (long)lua_rawlen(L, 4);
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, 4, i);
            int entry = lua_gettop(L);
            if (lua_type(L, entry) == TTable) ApplyEntry(b, L, entry);
            lua_settop(L, entry - 1);
        }
        _luaEntity = b.RefTable(L, 3);
    }

    /// <summary>One {slot, f} pair; entries that are not pairs or name no slot are skipped.</summary>
    void ApplyEntry(LuaBinder b, nint L, int entry)
    {
        lua_rawgeti(L, entry, 1);
        long slot = lua_type(L, -1) == TNumber ? lua_tointeger(L, -1) : 0;
        lua_rawgeti(L, entry, 2);
        int fn = lua_gettop(L);
        if (lua_type(L, fn) != TNil && lua_type(L, fn) != TFunction) throw new ScriptException("LuaBridgeBase.Bind: a slot takes a function or nil");
        if (slot < 0 || slot >= _luaBindFuncs.Length) return;
        _luaBindFuncs[slot]?.Release();
        _luaBindFuncs[slot] = b.Functions.ReadFunction(L, fn);
    }

    /// <summary>The script function in a slot (for tests and tools).</summary>
    public ScriptFunction? Slot(BridgeFunc slot) => _luaBindFuncs[(int)slot];

    public bool IsBound => _luaEntity != null;

    protected void CallLuaBindFunc(BridgeFunc funcIndex)
    {
        if (Ready(funcIndex) is { } f) LuaDelegation.Call(f, _luaEntity);
    }

    protected void CallLuaBindFunc<A1>(BridgeFunc funcIndex, A1 a1)
    {
        if (Ready(funcIndex) is { } f) LuaDelegation.Call(f, _luaEntity, a1);
    }

    protected void CallLuaBindFunc<A1, A2>(BridgeFunc funcIndex, A1 a1, A2 a2)
    {
        if (Ready(funcIndex) is { } f) LuaDelegation.Call(f, _luaEntity, a1, a2);
    }

    ScriptFunction? Ready(BridgeFunc slot) => destroyed_ ? null : _luaBindFuncs[(int)slot];

    protected override void OnFirstActivation() => CallLuaBindFunc(BridgeFunc.Begin);

    protected override void OnDestroyed()
    {
        CallLuaBindFunc(BridgeFunc.Destroy);
        destroyed_ = true;
        // A function's record is shared by everything that holds that function (another bridge bound
        // with the same functions, a callback made from it); it counts its holders, so this lets go of
        // this bridge's hold only, and the function is freed when the last holder lets go.
        for (int i = 0; i < _luaBindFuncs.Length; i++)
        {
            _luaBindFuncs[i]?.Release();
            _luaBindFuncs[i] = null;
        }
        _luaEntity?.Release();
        _luaEntity = null;
    }

    protected override void OnCloned(CloneContext context)
    {
        base.OnCloned(context);
        _luaBindFuncs = new ScriptFunction?[(int)BridgeFunc.Max];
        _luaEntity = null;
        destroyed_ = false;
    }

    // The record arrives boxed: that box goes to the script as it is, so a notification boxes it only once.
    protected override void OnNotification(string name, object? argument)
    {
        if (argument is not AnimationStateRecord) return;
        if (name == "OnAnimatorStateEnter") CallLuaBindFunc(BridgeFunc.StateEnter, argument);
        else if (name == "OnAnimatorStateExit") CallLuaBindFunc(BridgeFunc.StateExit, argument);
    }

    public void OnAnimatorStateEnter(AnimationStateRecord stateInfo) => CallLuaBindFunc(BridgeFunc.StateEnter, (object)stateInfo);

    public void OnAnimatorStateExit(AnimationStateRecord stateInfo) => CallLuaBindFunc(BridgeFunc.StateExit, (object)stateInfo);
}

/// <summary>A bridge that also hears the frame tick and the application's focus, pause and quit.</summary>
public class LuaBridgeApplication : LuaBridgeBase
{
    protected override void OnFrame() => CallLuaBindFunc(BridgeFunc.Tick, Time.Delta);
    protected override void OnFocusChanged(bool focused) => CallLuaBindFunc(BridgeFunc.Focus, focused);
    protected override void OnPauseChanged(bool paused) => CallLuaBindFunc(BridgeFunc.Pause, paused);
    protected override void OnQuitting() => CallLuaBindFunc(BridgeFunc.Quit);
}

/// <summary>A bridge that also hears the player dragging its scene object.</summary>
public class LuaBridgeDragable : LuaBridgeBase, IDragReceiver
{
    public void OnDragStarted(PointerEvent e) => CallLuaBindFunc(BridgeFunc.DragBegin, e);
    public void OnDragMoved(PointerEvent e) => CallLuaBindFunc(BridgeFunc.Drag, e);
    public void OnDragEnded(PointerEvent e) => CallLuaBindFunc(BridgeFunc.DragEnd, e);
}

/// <summary>
/// The animation-state hook that turns a state's enter and exit into the notifications
/// "OnAnimatorStateEnter" and "OnAnimatorStateExit" for the scene object that carries the controller.
/// </summary>
public class StateMachineBridge : StateMachineHook
{
    /// <summary>Makes the bridge known to stored controllers, whose states name it among their "hooks".</summary>
    public static void Register() => StateMachineHooks.Register(nameof(StateMachineBridge), static () => new StateMachineBridge());

    public override void OnStateEntered(SceneObject controller, AnimationStateRecord stateInfo, int layerIndex) =>
        controller.SendNotification("OnAnimatorStateEnter", stateInfo);

    public override void OnStateExited(SceneObject controller, AnimationStateRecord stateInfo, int layerIndex) =>
        controller.SendNotification("OnAnimatorStateExit", stateInfo);
}

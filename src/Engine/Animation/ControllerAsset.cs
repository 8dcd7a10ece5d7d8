using System.Text.Json;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Logging;

namespace Tollmire.Engine.Animation;

/// <summary>The kind of a controller parameter.</summary>
public enum ParameterKind { Float = 0, Int = 1, Bool = 2, Trigger = 3 }

/// <summary>How a transition's condition compares its parameter: If and IfNot for booleans and triggers, the others for numbers.</summary>
public enum ConditionMode { If = 0, IfNot = 1, Greater = 2, Less = 3, Equals = 4, NotEqual = 5 }

public sealed record ControllerParameter(string Name, ParameterKind Kind, float Default);

public sealed record TransitionCondition(int Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// A move from one state (or from any state, when <see cref="From"/> is -1) to another, taken when all
/// its conditions hold and, with an exit time, once the state's normalised time has reached it; the
/// clips cross-fade over <see cref="Duration"/> seconds.
/// </summary>
public sealed record StateTransition(int From, int To, TransitionCondition[] Conditions, float? ExitTime, float Duration);

/// <summary>
/// A state: its clip (none is allowed: a state that only waits, counted as one second long for exit
/// times), speed, whether its clip loops, and the kinds of its hooks.
/// </summary>
public sealed record ControllerState(string Name, AnimationClip? Clip, float Speed, bool Loop, string[] HookKinds);

/// <summary>
/// The stored controller: parameters, states, transitions and the default state. A configuration asset:
/// <code>
/// { "type": "AnimationController", "defaultState": "Closed",
///   "parameters": [ { "name": "open", "kind": "Bool" }, { "name": "speed", "kind": "Float", "default": 1 } ],
///   "states": [ { "name": "Closed", "clip": "anim/gate_closed" },
///               { "name": "Opening", "clip": "anim/gate_opening", "loop": false, "hooks": ["StateMachineBridge"] } ],
///   "transitions": [ { "from": "Closed", "to": "Opening", "conditions": [ { "parameter": "open", "mode": "If" } ] },
///                    { "from": "Opening", "to": "Open", "exitTime": 1, "duration": 0.25 },
///                    { "from": "*", "to": "Broken", "conditions": [ { "parameter": "hits", "mode": "Greater", "threshold": 3 } ] } ] }
/// </code>
/// Transitions are tried in the order stored; the first that may be taken is. "*" is any state.
/// </summary>
public sealed class ControllerAsset : Asset
{
    StateMachineHook[][]? hooks_;

    public ControllerAsset(ControllerParameter[] parameters, ControllerState[] states, StateTransition[] transitions, int defaultState)
    {
        if (states.Length == 0) throw new ArgumentException("a controller needs at least one state");
        if ((uint)defaultState >= (uint)states.Length) throw new ArgumentException("the default state is not one of the states");
        Parameters = parameters;
        States = states;
        Transitions = transitions;
        DefaultState = defaultState;
    }

    public ControllerParameter[] Parameters { get; }
    public ControllerState[] States { get; }
    public StateTransition[] Transitions { get; }
    public int DefaultState { get; }

    // Plain loops: these run every frame a script plays a state or sets a parameter by name, and a
    // predicate capturing the name would allocate each time.
    public int StateIndex(string name)
    {
        for (int i = 0; i < States.Length; i++)
            if (States[i].Name == name) return i;
        return -1;
    }

    public int ParameterIndex(string name)
    {
        for (int i = 0; i < Parameters.Length; i++)
            if (Parameters[i].Name == name) return i;
        return -1;
    }

    /// <summary>
    /// The hooks of each state, made on first use; a kind nobody registered is reported for the controller
    /// <paramref name="owner"/> and left out. Asked on every change of state, so it takes no callback to make.
    /// </summary>
    internal StateMachineHook[][] Hooks(string owner)
    {
        if (hooks_ != null) return hooks_;
        var hooks = new StateMachineHook[States.Length][];
        for (int i = 0; i < States.Length; i++)
        {
            var made = new List<StateMachineHook>();
            foreach (var kind in States[i].HookKinds)
            {
                var hook = StateMachineHooks.Make(kind);
                if (hook != null) made.Add(hook);
                else Log.Error("[AnimationController] {0}: no state hook of kind {1}", owner, kind);
            }
            hooks[i] = [.. made];
        }
        return hooks_ = hooks;
    }

    internal static void Register() => ComponentRegistry.RegisterConfig("AnimationController", Read);

    public static ControllerAsset Read(JsonElement s, AssetReadContext context)
    {
        var parameters = new List<ControllerParameter>();
        foreach (var p in List(s, "parameters"))
        {
            string name = Required(p, "name");
            var kind = Parse<ParameterKind>(AssetReadContext.String(p, "kind", "Float")!, "parameter kind");
            float def = p.TryGetProperty("default", out var d) && d.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? (d.GetBoolean() ? 1 : 0)
                : AssetReadContext.Float(p, "default");
            if (parameters.Exists(x => x.Name == name)) throw new FormatException($"the parameter {name} is listed twice");
            parameters.Add(new ControllerParameter(name, kind, def));
        }
        var states = new List<ControllerState>();
        foreach (var st in List(s, "states"))
        {
            string name = Required(st, "name");
            if (states.Exists(x => x.Name == name)) throw new FormatException($"the state {name} is listed twice");
            string? clipPath = AssetReadContext.String(st, "clip");
            AnimationClip? clip = null;
            if (clipPath != null) clip = context.Load<AnimationClip>(clipPath) ?? throw new FormatException($"the state {name} names the clip {clipPath}, which can't be loaded");
            var hooks = List(st, "hooks").Select(h => h.ValueKind == JsonValueKind.String ? h.GetString()! : throw new FormatException("a hook is named by a text")).ToArray();
            states.Add(new ControllerState(name, clip, AssetReadContext.Float(st, "speed", 1), AssetReadContext.Bool(st, "loop", clip?.Wrap == WrapMode.Loop), hooks));
        }
        int State(string name) => name == "*" ? -1
            : states.FindIndex(x => x.Name == name) is int i and >= 0 ? i : throw new FormatException($"no state {name}");
        var transitions = new List<StateTransition>();
        foreach (var t in List(s, "transitions"))
        {
            var conditions = new List<TransitionCondition>();
            foreach (var c in List(t, "conditions"))
            {
                string pname = Required(c, "parameter");
                int pi = parameters.FindIndex(x => x.Name == pname);
                if (pi < 0) throw new FormatException($"a condition names the parameter {pname}, which is not listed");
                var mode = Parse<ConditionMode>(AssetReadContext.String(c, "mode", "If")!, "condition mode");
                bool flag = parameters[pi].Kind is ParameterKind.Bool or ParameterKind.Trigger;
                if (flag != mode is ConditionMode.If or ConditionMode.IfNot)
                    throw new FormatException($"the condition mode {mode} does not fit the {parameters[pi].Kind} parameter {pname}");
                conditions.Add(new TransitionCondition(pi, mode, AssetReadContext.Float(c, "threshold")));
            }
            float? exit = AssetReadContext.Member(t, "exitTime", out _) ? AssetReadContext.Float(t, "exitTime") : null;
            if (conditions.Count == 0 && exit == null) throw new FormatException("a transition needs conditions or an exit time");
            int to = State(Required(t, "to"));
            if (to < 0) throw new FormatException("a transition can't go to any state");
            transitions.Add(new StateTransition(State(Required(t, "from")), to, [.. conditions], exit, Math.Max(0, AssetReadContext.Float(t, "duration"))));
        }
        string? first = AssetReadContext.String(s, "defaultState");
        int defaultState = first == null ? 0 : State(first);
        if (defaultState < 0) throw new FormatException("the default state must be a state");
        return new ControllerAsset([.. parameters], [.. states], [.. transitions], defaultState);
    }

    static IEnumerable<JsonElement> List(JsonElement s, string member)
    {
        if (!AssetReadContext.Member(s, member, out var list)) return [];
        return list.ValueKind == JsonValueKind.Array ? list.EnumerateArray() : throw new FormatException($"\"{member}\" must be a list");
    }

    static string Required(JsonElement s, string member) =>
        AssetReadContext.String(s, member) ?? throw new FormatException($"\"{member}\" is missing");

    static T Parse<T>(string text, string what) where T : struct, Enum =>
        Enum.TryParse<T>(text, ignoreCase: false, out var v) && Enum.IsDefined(v) ? v : throw new FormatException($"unknown {what} {text}");
}

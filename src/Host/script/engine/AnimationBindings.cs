using Tollmire.Engine;
using Tollmire.Engine.Animation;
using Tollmire.Engine.Assets;
using Tollmire.Script.Binding;
using Tollmire.Script.Delegates;

namespace Tollmire.Host.Script.Engine;

/// <summary>
/// Clips, the clip player (the legacy animation component) with its states, and the animation
/// controller with its stored form, as scripts see them. Clip events of either reach a listener as
/// (state name, event name, argument).
/// </summary>
public static class AnimationBindings
{
    /// <summary>
    /// Script names are built from this text and not from the C# namespace, so changing it renames
    /// each type registered below, while moving a C# class does not.
    /// </summary>
    const string Ns = "Tollmire.Engine.Animation.";

    public static void Register(LuaBinder b)
    {
        StateMachineBridge.Register();
        LuaDelegation.AddShape<Action<ClipState, ClipEvent>>(f => (s, e) => LuaDelegation.Call(f, s.Name, e.Name, e.Argument));
        LuaDelegation.AddShape<Action<AnimationStateRecord, ClipEvent>>(f => (s, e) => LuaDelegation.Call(f, s.Name, e.Name, e.Argument));
        b.Enum<WrapMode>(Ns + "WrapMode");
        b.Type<AnimationClip>(Ns + "AnimationClip").Base<Asset>()
            .ReadOnly("length", c => c.Length)
            .Field("wrap", c => c.Wrap, (c, v) => c.Wrap = v)
            .ReadOnly("curveCount", c => c.Curves.Count)
            .ReadOnly("eventCount", c => c.Events.Count);
        b.Type<ClipState>(Ns + "ClipState")
            .ReadOnly("name", s => s.Name)
            .ReadOnly("clip", s => s.Clip)
            .ReadOnly("length", s => s.Length)
            .ReadOnly("isPlaying", s => s.IsPlaying)
            .Field("time", s => s.Time, (s, v) => s.Time = v)
            .Field("normalizedTime", s => s.NormalizedTime, (s, v) => s.NormalizedTime = v)
            .Field("speed", s => s.Speed, (s, v) => s.Speed = v)
            .Field("weight", s => s.Weight, (s, v) => s.Weight = v)
            .Field("wrap", s => s.Wrap, (s, v) => s.Wrap = v);
        b.Type<ClipPlayer>(Ns + "ClipPlayer").Base<Component>()
            .Field("defaultClip", p => p.DefaultClip, (p, v) => p.DefaultClip = v)
            .Field("playAutomatically", p => p.PlayAutomatically, (p, v) => p.PlayAutomatically = v)
            .ReadOnly("isPlaying", p => p.IsPlaying)
            .ReadOnly("stateCount", p => p.States.Count)
            .Method("AddClip", (ClipPlayer p, AnimationClip clip) => p.AddClip(clip))
            .Method("AddClip", (ClipPlayer p, AnimationClip clip, string name) => p.AddClip(clip, name))
            .Method("RemoveClip", (ClipPlayer p, string name) => p.RemoveClip(name))
            .Method("GetState", (ClipPlayer p, string name) => p.GetState(name))
            .Method("IsStatePlaying", (ClipPlayer p, string name) => p.IsStatePlaying(name))
            .Method("Play", p => p.Play())
            .Method("Play", (ClipPlayer p, string name) => p.Play(name))
            .Method("CrossFade", (ClipPlayer p, string name) => p.CrossFade(name))
            .Method("CrossFade", (ClipPlayer p, string name, float seconds) => p.CrossFade(name, seconds))
            .Method("PlayQueued", (ClipPlayer p, string name) => p.PlayQueued(name))
            .Method("Stop", p => p.Stop())
            .Method("Stop", (ClipPlayer p, string name) => p.Stop(name))
            .Method("Sample", p => p.Sample())
            .Method("AddEventListener", (ClipPlayer p, Action<ClipState, ClipEvent>? f) => p.EventReached += f)
            .Method("RemoveEventListener", (ClipPlayer p, Action<ClipState, ClipEvent>? f) => p.EventReached -= f);
        b.Type<ControllerAsset>(Ns + "ControllerAsset").Base<Asset>()
            .ReadOnly("stateCount", a => a.States.Length)
            .ReadOnly("parameterCount", a => a.Parameters.Length)
            .Method("GetStateId", (ControllerAsset a, string name) => a.StateIndex(name));
        b.Type<AnimationController>(Ns + "AnimationController").Base<Component>()
            .Field("controller", c => c.Asset, (c, v) => c.Asset = v)
            .Field("speed", c => c.Speed, (c, v) => c.Speed = v)
            .ReadOnly("currentState", c => c.CurrentState)
            .ReadOnly("currentStateName", c => c.CurrentStateName)
            .ReadOnly("inTransition", c => c.InTransition)
            .Method("IsInState", (AnimationController c, string name) => c.IsInState(name))
            .Method("Play", (AnimationController c, string name) => c.Play(name))
            .Method("GetFloat", (AnimationController c, string name) => c.GetFloat(name))
            .Method("SetFloat", (AnimationController c, string name, float v) => c.SetFloat(name, v))
            .Method("GetInteger", (AnimationController c, string name) => c.GetInteger(name))
            .Method("SetInteger", (AnimationController c, string name, int v) => c.SetInteger(name, v))
            .Method("GetBool", (AnimationController c, string name) => c.GetBool(name))
            .Method("SetBool", (AnimationController c, string name, bool v) => c.SetBool(name, v))
            .Method("SetTrigger", (AnimationController c, string name) => c.SetTrigger(name))
            .Method("ResetTrigger", (AnimationController c, string name) => c.ResetTrigger(name))
            .Method("AddEventListener", (AnimationController c, Action<AnimationStateRecord, ClipEvent>? f) => c.EventReached += f)
            .Method("RemoveEventListener", (AnimationController c, Action<AnimationStateRecord, ClipEvent>? f) => c.EventReached -= f);
    }
}

/*
 * Exposes Effect to scripts as a component type, after adding the delegate shapes that let script
 * functions serve as effect callbacks. One shape matches the callback of EffectManager's Generate,
 * the other this type's own eventCallBack.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Host.Battle;
using Tollmire.Script;
using Tollmire.Script.Binding;
using Tollmire.Script.Delegates;

namespace Tollmire.Host.Script.Custom;

/// <summary>Script surface of <see cref="Effect"/>.</summary>
internal static class EffectBindings
{
    public static void Register(LuaBinder b)
    {
        // The effect argument is nullable, so a script callback of this shape must be ready for
        // nil.
        LuaDelegation.AddShape<Action<Effect?>>(f => a => LuaDelegation.Call(f, a));
        // The event type is cast to int before the call, so a script handler gets a plain number
        // as its second argument.
        LuaDelegation.AddShape<Action<Effect, Effect.EffectEventType>>(f => (e, type) => LuaDelegation.Call(f, e, (int)type));
        // Initialize takes either three arguments (parent, prefab, time) or five, with position
        // and rotation after the first. LOOP_TIME is read once, at registration, while the fields
        // go through their accessors.
        b.Type<Effect>("Effect").Base<Component>()
            .Method("SetSorting", (Effect x, string layer, int order) => x.SetSorting(layer, order))
            .Method("Initialize", (Effect x, SceneObject? parent, SceneObject? effectPrefab, float time) => x.Initialize(parent, effectPrefab, time))
            .Method("Initialize", (Effect x, SceneObject? obj, Vector3 position, Quaternion rotation, SceneObject? effectPrefab, float time) =>
                x.Initialize(obj, position, rotation, effectPrefab, time))
            .Method("SetScale", (Effect x, float scale) => x.SetScale(scale))
            .Const("LOOP_TIME", Effect.LOOP_TIME)
            .Field("gid", x => x.gid, (x, v) => x.gid = v)
            .Field("resPath", x => x.resPath, (x, v) => x.resPath = v ?? "")
            .Field("playTime", x => x.playTime, (x, v) => x.playTime = v)
            .Field("isOneShot", x => x.isOneShot, (x, v) => x.isOneShot = v)
            .Field("keepLooping", x => x.keepLooping, (x, v) => x.keepLooping = v)
            .Field("onlyFollowPosition", x => x.onlyFollowPosition, (x, v) => x.onlyFollowPosition = v)
            .Field("unscaleTime", x => x.unscaleTime, (x, v) => x.unscaleTime = v)
            .Field("configSortingOrder", x => x.configSortingOrder, (x, v) => x.configSortingOrder = v)
            .Field("audioConfig", x => x.audioConfig, (x, v) => x.audioConfig = v)
            .Callback<Action<Effect, Effect.EffectEventType>>("eventCallBack", x => x.eventCallBack, (x, v) => x.eventCallBack = v);
    }
}

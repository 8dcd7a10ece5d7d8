using Tollmire.Host.Script.Engine;
using Tollmire.Script;

namespace Tollmire.Host.Script;

/// <summary>
/// Binding list 0: the engine types, in nested tables named after their namespaces (Tollmire.Engine,
/// Tollmire.Engine.Rendering, Tollmire.Engine.UI, ...). Base types come before the types derived from
/// them. The value types (vectors, quaternion, colour) are the binding layer's own script types and
/// need no entry here. The registrations live in script/engine/, one file per group of related types.
/// </summary>
public static class BindEngine
{
    public const int Order = 0;

    public static BindFunc[] GetBindList() =>
    [
        // Application and device.
        AppBindings.RegisterEnums,
        AppBindings.RegisterApplication,
        AppBindings.RegisterTime,
        AppBindings.RegisterScreen,
        AppBindings.RegisterDevice,
        AppBindings.RegisterLog,
        AppBindings.RegisterInput,
        AppBindings.RegisterQuality,
        MathBindings.Register,
        MathBindings.RegisterColors,
        ValueBindings.RegisterColorText,
        ValueBindings.RegisterMatrix,
        CollectionBindings.Register,
        // Object model.
        SceneBindings.RegisterEngineObject,
        ObjectBindings.RegisterSceneObject,
        ObjectBindings.RegisterTransform,
        ObjectBindings.RegisterComponent,
        ObjectBindings.RegisterAnimationState,
        // Waits, task handles and asynchronous operations.
        TaskBindings.RegisterWaits,
        AssetBindings.RegisterOperation,
        TaskBindings.RegisterOperationEvents,
        AssetBindings.RegisterAssets,
        SceneBindings.RegisterScenes,
        SceneBindings.RegisterResourceFolder,
        AnimationBindings.Register,
        PhysicsBindings.Register,
        // Rendering, particles and audio.
        MaterialBindings.Register,
        RenderingBindings.RegisterEnums,
        RenderingBindings.RegisterCamera,
        RenderingBindings.RegisterRenderers,
        RenderingBindings.RegisterParticles,
        AudioBindings.Register,
        // User interface.
        UIBindings.RegisterEnums,
        UIBindings.RegisterValues,
        UIBindings.RegisterCanvas,
        UIBindings.RegisterGraphics,
        UIBindings.RegisterWidgets,
        UIBindings.RegisterLayouts,
        UIBindings.RegisterPointer,
        ObjectBindings.RegisterUIRectUtility,
        UIControlBindings.RegisterKinds,
        UIControlBindings.RegisterEnums,
        UIControlBindings.RegisterEvents,
        UIControlBindings.RegisterControls,
        UIControlBindings.RegisterTweens,
        // Web.
        WebBindings.Register,
    ];
}

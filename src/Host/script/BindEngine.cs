using Tollmire.Script;

namespace Tollmire.Host;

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
        AppBindings.BindEnums,
        AppBindings.BindApplication,
        AppBindings.BindTime,
        AppBindings.BindScreen,
        AppBindings.BindDevice,
        AppBindings.BindLog,
        AppBindings.BindInput,
        AppBindings.BindQuality,
        MathBindings.Bind,
        MathBindings.BindColors,
        ValueBindings.BindColorText,
        ValueBindings.BindMatrix,
        CollectionBindings.Bind,
        // Object model.
        SceneBindings.BindEngineObject,
        ObjectBindings.BindSceneObject,
        ObjectBindings.BindTransform,
        ObjectBindings.BindComponent,
        ObjectBindings.BindAnimationState,
        // Waits, task handles and asynchronous operations.
        TaskBindings.BindWaits,
        AssetBindings.BindOperation,
        TaskBindings.BindOperationEvents,
        AssetBindings.BindAssets,
        SceneBindings.BindScenes,
        SceneBindings.BindResourceFolder,
        AnimationBindings.Bind,
        PhysicsBindings.Bind,
        // Rendering, particles and audio.
        MaterialBindings.Bind,
        RenderingBindings.BindEnums,
        RenderingBindings.BindCamera,
        RenderingBindings.BindRenderers,
        RenderingBindings.BindParticles,
        AudioBindings.Bind,
        // User interface.
        UIBindings.BindEnums,
        UIBindings.BindValues,
        UIBindings.BindCanvas,
        UIBindings.BindGraphics,
        UIBindings.BindWidgets,
        UIBindings.BindLayouts,
        UIBindings.BindPointer,
        ObjectBindings.BindUIRectUtility,
        UIControlBindings.BindKinds,
        UIControlBindings.BindEnums,
        UIControlBindings.BindEvents,
        UIControlBindings.BindControls,
        UIControlBindings.BindTweens,
        // Web.
        WebBindings.Bind,
    ];
}

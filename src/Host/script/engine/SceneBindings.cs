/*
 * Exposes engine objects, scenes and resource-folder assets to Lua by registering names and
 * lambdas on the binder that each public method receives. The lambdas run later, when a script
 * uses the name, and forward to the engine's own calls. Where an engine object may be of several
 * kinds, private helpers switch on its runtime type and turn an unsupported kind into a
 * ScriptException. No state is kept here: scene listeners are held by the events of Scenes.
 */
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Host.Script.Custom;
using Tollmire.Script.Binding;
using Tollmire.Script.Delegates;

namespace Tollmire.Host.Script.Engine;

/// <summary>
/// The base engine object (identity, destroy, clone, keep across scene loads; each kind has its own
/// name member), scene management
/// and loading from the engine's resource folder, as scripts see them.
/// </summary>
public static class SceneBindings
{
    const string Ns = "Tollmire.Engine.";

    public static void RegisterEngineObject(LuaBinder b) =>
        b.Type<EngineObject>(Ns + "EngineObject")
            .ReadOnly("instanceId", o => o.InstanceId)
            .Static("Destroy", (EngineObject? o) => Destroy(o))
            .Static("Clone", (EngineObject o) => Clone(o))
            .Static("KeepAcrossSceneLoads", (EngineObject o) => OwnerOf(o).KeepAcrossSceneLoads());

    /// <summary>
    /// Finds the scene object behind a reference. A component answers with its owner, so
    /// KeepAcrossSceneLoads called on a component applies to the whole scene object; any other kind
    /// is refused with its type name in the message.
    /// </summary>
    static SceneObject OwnerOf(EngineObject o) => o switch
    {
        SceneObject s => s,
        Component c => c.SceneObject,
        _ => throw new ScriptException($"a {o.GetType().Name} is no scene object and has no scene to leave"),
    };

    static void Destroy(EngineObject? o)
    {
        switch (o)
        {
            // Null returns quietly and must be caught before the default arm, which calls
            // o.GetType() for its message.
            case null: return;
            case SceneObject s: SceneObject.Destroy(s); return;
            case Component c: SceneObject.Destroy(c); return;
            default: throw new ScriptException($"a {o.GetType().Name} can't be destroyed by scripts; unload unused assets instead");
        }
    }

    /// <summary>A scene object's copy, or the same component on a copy of its scene object.</summary>
    static object Clone(EngineObject o)
    {
        switch (o)
        {
            case SceneObject s: return SceneObject.Clone(s);
            case Component c: return SceneObject.Clone(c);
            default: throw new ScriptException($"a {o.GetType().Name} can't be cloned");
        }
    }

    public static void RegisterScenes(LuaBinder b)
    {
        // Tells LuaDelegation how to wrap a Lua function as the delegate that the loaded listeners
        // take. The mode is cast to int, so the function receives a number as its second argument.
        LuaDelegation.AddShape<Action<string, SceneLoadMode>>(f => (name, mode) => LuaDelegation.Call(f, name, (int)mode));
        b.Enum<SceneLoadMode>(Ns + "SceneLoadMode");
        // GetLoadedName casts to uint so that one comparison guards both ends: -1 becomes
        // 4294967295 and fails, and with two scenes loaded only 0 and 1 pass.
        b.Static(Ns + "Scenes")
            .StaticReadOnly("activeScene", () => Scenes.ActiveName)
            .StaticReadOnly("loadedCount", () => Scenes.LoadedNames.Count)
            .Static("GetLoadedName", (int i) => (uint)i < (uint)Scenes.LoadedNames.Count ? Scenes.LoadedNames[i] : throw new ScriptException($"scene index {i} out of range (loadedCount {Scenes.LoadedNames.Count})"))
            .Static("IsLoaded", (string name) => Scenes.IsLoaded(name))
            .Static("SetActive", (string name) => Scenes.SetActive(name))
            .Static("Load", (string name) => Scenes.Load(name))
            .Static("Load", (string name, SceneLoadMode mode) => Scenes.Load(name, mode))
            .Static("LoadAsync", (string name) => Scenes.LoadAsync(name))
            .Static("LoadAsync", (string name, SceneLoadMode mode) => Scenes.LoadAsync(name, mode))
            .Static("Unload", (string name) => Scenes.Unload(name))
            .Static("AddLoadedListener", (Action<string, SceneLoadMode>? f) => Scenes.SceneLoaded += f)
            .Static("RemoveLoadedListener", (Action<string, SceneLoadMode>? f) => Scenes.SceneLoaded -= f)
            .Static("AddUnloadedListener", (Action<string>? f) => Scenes.SceneUnloaded += f)
            .Static("RemoveUnloadedListener", (Action<string>? f) => Scenes.SceneUnloaded -= f);
    }

    /// <summary>Assets of the resource folder by name; the type is "Asset", "TextAsset", "Texture", "SoundClip" or "Template".</summary>
    public static void RegisterResourceFolder(LuaBinder b)
    {
        b.Type<AssetRequest>(Ns + "Assets.AssetRequest").Base<PendingOperation>()
            .ReadOnly("asset", r => r.Asset);
        // Without a type name the request is for typeof(Asset); with one,
        // XResBindings.ScriptAssetType turns the string into the type to ask for.
        b.Static(Ns + "Assets.ResourceFolder")
            .Static("Load", (string name) => ResourceFolder.Load(name, typeof(Asset)))
            .Static("Load", (string name, string type) => ResourceFolder.Load(name, XResBindings.ScriptAssetType(type)))
            .Static("LoadAsync", (string name) => ResourceFolder.LoadAsync(name, typeof(Asset)))
            .Static("LoadAsync", (string name, string type) => ResourceFolder.LoadAsync(name, XResBindings.ScriptAssetType(type)))
            .Static("UnloadUnused", () => ResourceFolder.UnloadUnused());
    }
}

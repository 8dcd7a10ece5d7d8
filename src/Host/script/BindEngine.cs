using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Logging;
using Tollmire.Script;
using Tollmire.Script.Delegates;

namespace Tollmire.Host;

/// <summary>
/// Binding list 0: the engine types, under the namespace table Tollmire.Engine. Base types come before
/// the types derived from them. The value types (vectors, quaternion, colour) are the binding layer's
/// own script types and need no entry here.
/// </summary>
public static class BindEngine
{
    public const int Order = 0;
    const string Ns = "Tollmire.Engine.";

    public static BindFunc[] GetBindList() =>
    [
        b => b.Type<SceneObject>(Ns + "SceneObject")
            .Ctor(() => new SceneObject())
            .Ctor((string name) => new SceneObject(name))
            .Field("name", o => o.Name, (o, v) => o.Name = v)
            .Field("tag", o => o.Tag, (o, v) => o.Tag = v)
            .Field("layer", o => o.Layer, (o, v) => o.Layer = v)
            .ReadOnly("activeSelf", o => o.ActiveSelf)
            .ReadOnly("activeInHierarchy", o => o.ActiveInHierarchy)
            .ReadOnly("transform", o => o.Transform)
            .ReadOnly("isDestroyed", o => o.IsDestroyed)
            .Method("SetActive", (SceneObject o, bool active) => o.SetActive(active))
            .Method("KeepAcrossSceneLoads", o => o.KeepAcrossSceneLoads())
            .Method("SendNotification", (SceneObject o, string name) => o.SendNotification(name))
            .Method("SendNotification", (SceneObject o, string name, object? arg) => o.SendNotification(name, arg))
            .Static("Find", (string name) => World.Current.Find(name))
            .Static("Clone", (SceneObject source) => SceneObject.Clone(source))
            .Static("Clone", (SceneObject source, Transform? parent) => SceneObject.Clone(source, parent))
            .Static("Clone", (SceneObject source, Vector3 position, Quaternion rotation) => SceneObject.Clone(source, position, rotation))
            .Static("Clone", (SceneObject source, Vector3 position, Quaternion rotation, Transform? parent) => SceneObject.Clone(source, position, rotation, parent))
            .Static("Destroy", (SceneObject? o) => SceneObject.Destroy(o))
            .Static("Destroy", (Component? c) => SceneObject.Destroy(c)),

        b => b.Type<Transform>(Ns + "Transform")
            .ReadOnly("sceneObject", t => t.SceneObject)
            .ReadOnly("parent", t => t.Parent)
            .ReadOnly("childCount", t => t.ChildCount)
            .Field("position", t => t.Position, (t, v) => t.Position = v)
            .Field("localPosition", t => t.LocalPosition, (t, v) => t.LocalPosition = v)
            .Field("rotation", t => t.Rotation, (t, v) => t.Rotation = v)
            .Field("localRotation", t => t.LocalRotation, (t, v) => t.LocalRotation = v)
            .Field("localScale", t => t.LocalScale, (t, v) => t.LocalScale = v)
            .Field("eulerAngles", t => t.EulerAngles, (t, v) => t.EulerAngles = v)
            .Field("localEulerAngles", t => t.LocalEulerAngles, (t, v) => t.LocalEulerAngles = v)
            .ReadOnly("forward", t => t.Forward)
            .ReadOnly("right", t => t.Right)
            .ReadOnly("up", t => t.Up)
            .Method("GetChild", (Transform t, int i) => t.GetChild(i))
            .Method("Find", (Transform t, string path) => t.Find(path))
            .Method("SetParent", (Transform t, Transform? parent) => t.SetParent(parent))
            .Method("SetParent", (Transform t, Transform? parent, bool keep) => t.SetParent(parent, keep))
            .Method("LookAlong", (Transform t, Vector3 dir) => t.LookAlong(dir))
            .Method("LookAlong", (Transform t, Vector3 dir, Vector3 up) => t.LookAlong(dir, up))
            .Method("LookAt", (Transform t, Vector3 point) => t.LookAt(point))
            .Method("Translate", (Transform t, Vector3 delta) => t.Translate(delta))
            .Method("TransformPoint", (Transform t, Vector3 p) => t.TransformPoint(p))
            .Method("InverseTransformPoint", (Transform t, Vector3 p) => t.InverseTransformPoint(p))
            .Method("GetSiblingIndex", t => t.GetSiblingIndex())
            .Method("SetSiblingIndex", (Transform t, int i) => t.SetSiblingIndex(i))
            .Method("SetAsLastSibling", t => t.SetAsLastSibling())
            .Method("SetAsFirstSibling", t => t.SetAsFirstSibling())
            .Method("IsChildOf", (Transform t, Transform other) => t.IsChildOf(other)),

        b => b.Type<Component>(Ns + "Component")
            .ReadOnly("sceneObject", c => c.SceneObject)
            .ReadOnly("transform", c => c.Transform)
            .ReadOnly("name", c => c.Name)
            .ReadOnly("isDestroyed", c => c.IsDestroyed)
            .ReadOnly("isActiveAndEnabled", c => c.IsActiveAndEnabled)
            .Field("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Method("StartScriptTask", (Component c, ScriptFunction f) => ScriptTasks.StartScriptTask(c, f))
            .Method("StopTask", (Component c, TaskHandle? h) => c.StopTask(h))
            .Method("StopAllTasks", c => c.StopAllTasks()),

        b => b.Static(Ns + "Time")
            .StaticReadOnly("deltaTime", () => Time.Delta)
            .StaticReadOnly("unscaledDeltaTime", () => Time.UnscaledDelta)
            .StaticField("timeScale", () => Time.Scale, v => Time.Scale = v)
            .StaticReadOnly("time", () => Time.GameTime)
            .StaticReadOnly("realtimeSinceStartup", () => Time.RealTime)
            .StaticReadOnly("frameCount", () => Time.FrameCount),

        b => b.Static(Ns + "Log")
            .Static("Info", (string? m) => Log.Info(m ?? "nil"))
            .Static("Warning", (string? m) => Log.Warning(m ?? "nil"))
            .Static("Error", (string? m) => Log.Error(m ?? "nil")),

        b => b.Type<WaitForSeconds>(Ns + "WaitForSeconds")
            .Ctor((float s) => new WaitForSeconds(s))
            .ReadOnly("seconds", w => w.Seconds),

        b => b.Type<WaitForRealSeconds>(Ns + "WaitForRealSeconds")
            .Ctor((float s) => new WaitForRealSeconds(s))
            .ReadOnly("seconds", w => w.Seconds),

        b => b.Type<TaskHandle>(Ns + "TaskHandle")
            .ReadOnly("isDone", h => h.IsDone)
            .ReadOnly("owner", h => h.Owner),

        AssetBindings.BindOperation,
        AssetBindings.BindAssets,
    ];
}

/*
 * Gives scripts the scene graph: creating, finding, cloning and destroying scene objects, moving
 * transforms, and reaching components and their tasks. Each Register method fills the given
 * LuaBinder with one type or one group of static helpers, and none depends on state kept here.
 * Component lookups from all three object types go through ComponentKinds, which turns the kind
 * name into a typed call or a ScriptException. Most members are plain typed lambdas, but
 * ReadPosition and ReadForward work on the Lua stack directly through PushNumbers to avoid
 * building a table per read.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Script;
using Tollmire.Script.Binding;
using Tollmire.Script.Delegates;

namespace Tollmire.Host.Script.Engine;

/// <summary>
/// The object model as scripts see it: scene objects, transforms and components. Components are
/// found and added by kind name (see <see cref="ComponentKinds"/>): obj:GetComponent("Camera").
/// </summary>
public static class ObjectBindings
{
    const string Ns = "Tollmire.Engine.";

    /// <summary>
    /// Setting name or tag to nil stores an empty string. GetComponentInTree without its last
    /// argument skips inactive objects, since it passes false. Find and FindByPath ask
    /// World.Current at each call, so they follow a change of world. The Clone forms differ in
    /// argument count: two for a parent, three for a pose, four for both. Destroy has one form for
    /// scene objects and one for components. Of the members here, isDestroyed alone sets
    /// readsDestroyed, because its answer matters once the object is gone.
    /// </summary>
    public static void RegisterSceneObject(LuaBinder b) =>
        b.Type<SceneObject>(Ns + "SceneObject").Base<EngineObject>()
            .Ctor(() => new SceneObject())
            .Ctor((string name) => new SceneObject(name))
            .Field("name", o => o.Name, (o, v) => o.Name = v ?? "")
            .Field("tag", o => o.Tag, (o, v) => o.Tag = v ?? "")
            .Field("layer", o => o.Layer, (o, v) => o.Layer = v)
            .ReadOnly("activeFlag", o => o.ActiveFlag)
            .ReadOnly("activeInTree", o => o.ActiveInTree)
            .ReadOnly("transform", o => o.Transform)
            .ReadOnly("isDestroyed", o => o.IsDestroyed, readsDestroyed: true)
            .ReadOnly("isPersistent", o => o.IsPersistent)
            .Method("SetActive", (SceneObject o, bool active) => o.SetActive(active))
            .Method("KeepAcrossSceneLoads", o => o.KeepAcrossSceneLoads())
            .Method("SendNotification", (SceneObject o, string name) => o.SendNotification(name))
            .Method("SendNotification", (SceneObject o, string name, object? arg) => o.SendNotification(name, arg))
            .Method("GetComponent", (SceneObject o, string kind) => ComponentKinds.Get(o, kind))
            .Method("GetComponentInTree", (SceneObject o, string kind) => ComponentKinds.GetInChildren(o, kind, false))
            .Method("GetComponentInTree", (SceneObject o, string kind, bool includeInactive) => ComponentKinds.GetInChildren(o, kind, includeInactive))
            .Method("AddComponent", (SceneObject o, string kind) => ComponentKinds.Add(o, kind))
            .Static("Find", (string name) => World.Current.Find(name))
            .Static("FindByPath", (string path) => World.Current.FindByPath(path))
            .Static("Clone", (SceneObject source) => SceneObject.Clone(source))
            .Static("Clone", (SceneObject source, Transform? parent) => SceneObject.Clone(source, parent))
            .Static("Clone", (SceneObject source, Vector3 position, Quaternion rotation) => SceneObject.Clone(source, position, rotation))
            .Static("Clone", (SceneObject source, Vector3 position, Quaternion rotation, Transform? parent) => SceneObject.Clone(source, position, rotation, parent))
            .Static("Destroy", (SceneObject? o) => SceneObject.Destroy(o))
            .Static("Destroy", (Component? c) => SceneObject.Destroy(c));

    /// <summary>
    /// Transform declares no base type here, so it registers its own sceneObject and forwards
    /// GetComponent to that object. GetChild checks the index first, to give scripts a
    /// ScriptException with the valid count: the unsigned cast turns -1 into 4294967295, so one
    /// comparison rejects both ends, and with three children only 0 to 2 pass. MoveToIndex has no
    /// such check and hands its index on. The two Raw members fetch the transform from the Lua
    /// stack with Self, and their delegate type only describes the signature.
    /// </summary>
    public static void RegisterTransform(LuaBinder b) =>
        b.Type<Transform>(Ns + "Transform")
            .ReadOnly("sceneObject", t => t.SceneObject)
            .ReadOnly("parent", t => t.Parent)
            .ReadOnly("childCount", t => t.ChildCount)
            .Field("position", t => t.Position, (t, v) => t.Position = v)
            .Field("localPosition", t => t.LocalPosition, (t, v) => t.LocalPosition = v)
            .Field("rotation", t => t.Rotation, (t, v) => t.Rotation = v)
            .Field("localRotation", t => t.LocalRotation, (t, v) => t.LocalRotation = v)
            .Field("localScale", t => t.LocalScale, (t, v) => t.LocalScale = v)
            .ReadOnly("worldScale", t => t.WorldScale)
            .Field("euler", t => t.Euler, (t, v) => t.Euler = v)
            .Field("localEuler", t => t.LocalEuler, (t, v) => t.LocalEuler = v)
            .ReadOnly("forward", t => t.Forward)
            .ReadOnly("right", t => t.Right)
            .ReadOnly("up", t => t.Up)
            .Method("GetChild", (Transform t, int i) => (uint)i < (uint)t.ChildCount ? t.GetChild(i) : throw new ScriptException($"child index {i} out of range (childCount {t.ChildCount})"))
            .Method("Find", (Transform t, string path) => t.Find(path))
            .Method("SetParent", (Transform t, Transform? parent) => t.SetParent(parent))
            .Method("SetParent", (Transform t, Transform? parent, bool keepWorldPose) => t.SetParent(parent, keepWorldPose))
            .Method("LookAlong", (Transform t, Vector3 dir) => t.LookAlong(dir))
            .Method("LookAlong", (Transform t, Vector3 dir, Vector3 up) => t.LookAlong(dir, up))
            .Method("FacePoint", (Transform t, Vector3 point) => t.FacePoint(point))
            .Method("Translate", (Transform t, Vector3 delta) => t.Translate(delta))
            .Method("LocalToWorld", (Transform t, Vector3 p) => t.LocalToWorld(p))
            .Method("WorldToLocal", (Transform t, Vector3 p) => t.WorldToLocal(p))
            .Method("LocalToWorldDirection", (Transform t, Vector3 d) => t.LocalToWorldDirection(d))
            .Method("IndexAmongSiblings", t => t.IndexAmongSiblings())
            .Method("MoveToIndex", (Transform t, int i) => t.MoveToIndex(i))
            .Method("MoveToLast", t => t.MoveToLast())
            .Method("MoveToFirst", t => t.MoveToFirst())
            .Method("IsChildOf", (Transform t, Transform other) => t.IsChildOf(other))
            .Method("GetComponent", (Transform t, string kind) => ComponentKinds.Get(t.SceneObject, kind))
            .Raw("ReadPosition", L => PushNumbers(L, b.Self<Transform>(L).Position), typeof(ReadVectorForm))
            .Raw("ReadForward", L => PushNumbers(L, b.Self<Transform>(L).Forward), typeof(ReadVectorForm));

    /// <summary>The form of ReadPosition and ReadForward, for tools: three numbers.</summary>
    delegate (float x, float y, float z) ReadVectorForm(Transform t);

    /// <summary>
    /// Transform.ReadPosition(t) and Transform.ReadForward(t): the world position or forward direction
    /// as three numbers x, y, z. Frame code that reads many a frame stores them in tables of its own
    /// instead of a new vector table each time.
    /// </summary>
    static int PushNumbers(nint L, Vector3 v)
    {
        // Lua hands results back in the order they were pushed, so x must go first for a script's
        // "local x, y, z" to match.
        Tollmire.Script.Native.LuaApi.lua_pushnumber(L, v.X);
        Tollmire.Script.Native.LuaApi.lua_pushnumber(L, v.Y);
        Tollmire.Script.Native.LuaApi.lua_pushnumber(L, v.Z);
        // The count tells Lua how many values on top of the stack are results. It must equal the
        // number of pushes: with 2, a script would receive y and z as its first two values.
        return 3;
    }

    /// <summary>
    /// Registers what all components share; the specific types name Component as their base.
    /// GetComponent searches the owning scene object, so a script can go from one component to a
    /// sibling. StartScriptTask wraps a Lua function through ScriptTasks with this component as its
    /// owner argument, and StopTask takes a handle that may be nil. Like on SceneObject,
    /// isDestroyed is marked as readable after destruction, unlike the rest.
    /// </summary>
    public static void RegisterComponent(LuaBinder b) =>
        b.Type<Component>(Ns + "Component").Base<EngineObject>()
            .ReadOnly("sceneObject", c => c.SceneObject)
            .ReadOnly("transform", c => c.Transform)
            .ReadOnly("name", c => c.Name)
            .ReadOnly("isDestroyed", c => c.IsDestroyed, readsDestroyed: true)
            .ReadOnly("isLive", c => c.IsLive)
            .Field("enabled", c => c.Enabled, (c, v) => c.Enabled = v)
            .Method("GetComponent", (Component c, string kind) => ComponentKinds.Get(c.SceneObject, kind))
            .Method("StartScriptTask", (Component c, ScriptFunction f) => ScriptTasks.StartScriptTask(c, f))
            .Method("StopTask", (Component c, TaskHandle? h) => c.StopTask(h))
            .Method("StopAllTasks", c => c.StopAllTasks());

    /// <summary>Screen points against user-interface rectangles (pixels, origin top left).</summary>
    public static void RegisterUIRectUtility(LuaBinder b) =>
        b.Static("Tollmire.Engine.UI.UIRectUtility")
            .Static("ScreenPointToLocal", (Tollmire.Engine.UI.UIRect r, Vector2 screen) => r.ScreenToLocal(screen, out var local) ? local : (object?)null)
            .Static("RectContainsScreenPoint", (Tollmire.Engine.UI.UIRect r, Vector2 screen) => r.ContainsScreenPoint(screen))
            .Static("WorldToScreenPoint", (Vector3 world) => Tollmire.Engine.UI.Canvas.WorldToScreen(world));

    /// <summary>The record that animation-state bridges hand to scripts.</summary>
    public static void RegisterAnimationState(LuaBinder b) =>
        b.Type<AnimationStateRecord>(Ns + "AnimationStateRecord")
            .ReadOnly("stateId", s => s.StateId)
            .ReadOnly("name", s => s.Name)
            .ReadOnly("progress", s => s.Progress)
            .ReadOnly("length", s => s.Length)
            .ReadOnly("loop", s => s.Loop);
}

/*
 * Runs Lua snippets against the scene, engine object and resource folder bindings, with asserts
 * written mostly in Lua. The constructor points the static resource path at a fresh temporary
 * folder, fills it with two scenes and a text file, clears the static scene state and only then
 * starts the script host; Dispose puts both statics back. A test runs one snippet, steps the world
 * until a Lua condition holds, then runs another that reads the globals the first one left, since
 * locals end with their chunk.
 */
using Tollmire.Engine;
using Tollmire.Engine.Assets;

namespace Tollmire.Host.Tests.Script;

/// <summary>Scene management, the base engine object and the resource folder from scripts, with scenes in a temporary resource folder.</summary>
public sealed class SceneBindingTests : IDisposable
{
    /// <summary>
    /// Read in a field initializer, which runs before the constructor body overwrites the path, so
    /// Dispose can restore the earlier value.
    /// </summary>
    readonly string previousResources_ = Folders.Resources;
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-scenes-").FullName;
    readonly EngineScripts s_;

    public SceneBindingTests()
    {
        Folders.Resources = root_;
        Directory.CreateDirectory(Path.Combine(root_, "scenes"));
        File.WriteAllText(Path.Combine(root_, "scenes", "arena.scene"), """{ "objects": [ { "name": "Pad" }, { "name": "Road" } ] }""");
        File.WriteAllText(Path.Combine(root_, "scenes", "hud.scene"), """{ "objects": [ { "name": "Hud" } ] }""");
        File.WriteAllText(Path.Combine(root_, "notes.txt"), "wave 1");
        // Scenes is static, and the tests assert exact counts and an empty active scene, so
        // nothing loaded elsewhere may remain.
        Scenes.Reset();
        s_ = new EngineScripts();
    }

    public void Dispose()
    {
        // The script host goes first, while its scenes and files still exist; the folder is
        // deleted last, once the static path no longer points to it.
        s_.Dispose();
        Scenes.Reset();
        Folders.Resources = previousResources_;
        Directory.Delete(root_, recursive: true);
    }

    void StepUntil(string condition) => s_.StepUntil(condition);

    [Fact]
    public void ScenesLoadSinglyAndAddedSynchronouslyAndAsAwaitedOperationsWithTheirEvents()
    {
        // The task runs on Keeper because the closing single load replaces the other objects, and
        // a task on one of those could not be relied on to reach "replaced". Loose is made by hand
        // after arena loads, so it belongs to no scene file: it survives the unloading of arena
        // but not the single load. Unloading arena while it is active makes hud, the one scene
        // left, active.
        s_.Run("""
            S = E.Scenes
            events = {}
            S.AddLoadedListener(function(name, mode) events[#events + 1] = "loaded " .. name .. " " .. mode end)
            S.AddUnloadedListener(function(name) events[#events + 1] = "unloaded " .. name end)
            keeper = E.SceneObject("Keeper")
            keeper:KeepAcrossSceneLoads()
            local runner = keeper:AddComponent("LuaBridgeBase")

            assert(S.Load("arena") and S.activeScene == "arena" and E.SceneObject.Find("Pad") ~= nil)
            assert(table.concat(events, ",") == "loaded arena 0", table.concat(events, ","))
            loose = E.SceneObject("Loose")
            step = "started"
            runner:StartScriptTask(function()
              local op = S.LoadAsync("hud", E.SceneLoadMode.Additive)
              assert(not op.isDone and E.SceneObject.Find("Hud") == nil)
              coroutine.yield(op)
              assert(E.SceneObject.Find("Hud") and E.SceneObject.Find("Pad") and S.loadedCount == 2 and S.activeScene == "hud")
              assert(S.GetLoadedName(0) == "arena" and S.GetLoadedName(1) == "hud")
              step = "added"
              assert(S.SetActive("arena") and S.activeScene == "arena" and not S.SetActive("nowhere"))
              coroutine.yield(S.Unload("arena"))
              assert(E.SceneObject.Find("Pad") == nil and E.SceneObject.Find("Road") == nil, "the arena's objects go")
              assert(E.SceneObject.Find("Hud") and E.SceneObject.Find("Loose") and E.SceneObject.Find("Keeper"), "other objects stay")
              assert(S.activeScene == "hud" and not S.IsLoaded("arena") and S.Unload("arena") == nil)
              step = "unloaded"
              coroutine.yield(S.LoadAsync("arena"))
              step = "replaced"
            end)
            assert(step == "started")
            """);
        StepUntil("step == 'replaced'");
        s_.World.Step(1 / 60f);
        // The listeners get mode 0 for a single load and 1 for an additive one, and the single
        // load reports hud as unloaded before arena as loaded. Indexes start at 0, so with one
        // scene loaded index 1 is already out of range.
        s_.Run("""
            assert(E.SceneObject.Find("Pad") and E.SceneObject.Find("Keeper"))
            assert(E.SceneObject.Find("Hud") == nil and E.SceneObject.Find("Loose") == nil, "a single load replaces every scene and loose object")
            assert(S.loadedCount == 1 and S.activeScene == "arena")
            local expected = "loaded arena 0,loaded hud 1,unloaded arena,unloaded hud,loaded arena 0"
            assert(table.concat(events, ",") == expected, table.concat(events, ","))
            fails(function() S.GetLoadedName(1) end, "out of range")
            """);
    }

    [Fact]
    public void AMissingSceneLoadsNothingAndSaysSo()
    {
        // The synchronous call reports failure by returning false, while LoadAsync still returns
        // an operation that becomes done, so a script yielding on it would not hang. The loaded
        // listener must stay silent in both cases.
        s_.Run("""
            assert(E.Scenes.Load("nowhere") == false and E.Scenes.loadedCount == 0)
            heard = 0
            E.Scenes.AddLoadedListener(function() heard = heard + 1 end)
            op = E.Scenes.LoadAsync("nowhere")
            """);
        StepUntil("op.isDone");
        Assert.Contains(s_.Log.Lines, l => l.Message.Contains("no scene nowhere"));
        s_.Run("assert(heard == 0 and E.Scenes.activeScene == '')");
    }

    [Fact]
    public void EngineObjectsHaveIdentityAndCloneDestroyAndPersistByKind()
    {
        // Cloning a component clones its whole scene object and returns the matching component of
        // the copy. Keeping cam marks its owner a as persistent; twin was cloned before that and
        // stays unmarked. Loaded assets share the identity members, but refuse destroying, cloning
        // and keeping.
        s_.Run("""
            local O = E.EngineObject
            local a = E.SceneObject("Tower")
            local cam = a:AddComponent("Camera")
            local bridge = a:AddComponent("LuaBridgeBase")
            assert(a.instanceId ~= cam.instanceId and cam.instanceId ~= bridge.instanceId)
            assert(a.name == "Tower" and cam.name == "Tower")
            local copy = O.Clone(bridge)
            assert(copy ~= bridge and copy.sceneObject ~= a and copy.sceneObject.name == "Tower")
            assert(copy.sceneObject:GetComponent("LuaBridgeBase") == copy and copy.instanceId ~= bridge.instanceId)
            local twin = O.Clone(a)
            assert(twin:GetComponent("Camera") ~= cam)
            O.KeepAcrossSceneLoads(cam)
            assert(a.isPersistent and not twin.isPersistent)
            victim = twin
            O.Destroy(twin)
            O.Destroy(nil)
            local notes = E.Assets.ResourceFolder.Load("notes")
            assert(notes.text == "wave 1" and notes.instanceId > 0 and notes.name == "notes")
            fails(function() O.Destroy(notes) end, "can't be destroyed by scripts")
            fails(function() O.Clone(notes) end, "can't be cloned")
            fails(function() O.KeepAcrossSceneLoads(notes) end, "no scene object")
            """);
        // Destroy is followed by a frame before victim is read, so the check does not depend on
        // removal being immediate.
        s_.World.Step(1 / 60f);
        s_.Run("fails(function() return victim.name end, \"destroyed\")");
    }

    [Fact]
    public void TheResourceFolderLoadsAtOnceAndAsAnAwaitedRequest()
    {
        // An asset of another known type, like a missing one, gives nil, whereas an unknown type
        // name raises an error.
        s_.Run("""
            local F = E.Assets.ResourceFolder
            assert(F.Load("notes", "TextAsset").text == "wave 1")
            assert(F.Load("notes", "Texture") == nil and F.Load("missing") == nil)
            fails(function() F.Load("notes", "Banana") end, "unknown asset type Banana")
            request = F.LoadAsync("notes", "TextAsset")
            assert(not request.isDone)
            """);
        StepUntil("request.isDone");
        s_.Run("""
            assert(request.asset.text == "wave 1")
            unload = E.Assets.ResourceFolder.UnloadUnused()
            """);
        StepUntil("unload.isDone");
    }
}

/*
 * Runs Lua chunks against live engine objects and tests that a script cannot alter what the
 * binding relies on. The checks are asserts inside the Lua text, so the C# methods hold none of
 * their own and depend on a failed assert surfacing through Run. The destroy tests use two chunks
 * with a world step between them, passing objects from one to the other in Lua globals.
 */
using Tollmire.Engine;

namespace Tollmire.Host.Tests.Script;

/// <summary>
/// What the binding trusts cannot be changed by a script: a handle's member cache, the constants on the
/// type tables, the destroyed state of an object reached through its transform, and the one instance of
/// each process-wide manager.
/// </summary>
public sealed class HandleGuardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no Lua global carries over from
    /// one test to the next.
    /// </summary>
    readonly EngineScripts s_ = new();

    public void Dispose() => s_.Dispose();

    [Fact]
    public void AHandleHidesItsMemberCacheFromScripts()
    {
        // Lua's getmetatable returns the __metatable field when there is one, here false, so the
        // rawset raises because its first argument is no table.
        s_.Run("""
            local o = E.SceneObject("Guarded")
            local t = o.transform
            o:SetActive(true)                                   -- a method now sits in the member cache
            for _, h in ipairs({ o, t }) do
              assert(getmetatable(h) == false, "a handle's metatable is not given out")
              assert(not pcall(rawset, getmetatable(h), "name", "FAKE"))
              -- Nor is it reachable through the names Lua gives metamethods.
              for _, key in ipairs({ "__index", "__newindex", "__gc", "__tostring", "__len", "__metatable", "__name" }) do
                assert(h[key] == nil, key)
              end
            end
            assert(o.name == "Guarded" and t.sceneObject == o)
            assert(tostring(o):find("Guarded", 1, true))
            """);
    }

    [Fact]
    public void AFakeNameCannotOutliveTheObject()
    {
        // The name doomed is global because a local would end with this chunk. The pcall swallows
        // the rawset error, so Destroy is reached either way.
        s_.Run("""
            doomed = E.SceneObject("Doomed")
            pcall(function() rawset(getmetatable(doomed), "name", "FAKE") end)
            E.SceneObject.Destroy(doomed)
            """);
        s_.World.Step(1 / 60f);
        s_.Run("""
            assert(doomed.isDestroyed)
            assert(fails(function() return doomed.name end, "destroyed"))
            """);
    }

    [Fact]
    public void ADestroyedObjectsTransformRefusesEveryMember()
    {
        s_.Run("""
            doomed = E.SceneObject("Doomed")
            t = doomed.transform
            t.localPosition = V3(1, 2, 3)                       -- each name used once while alive
            t.position = V3(1, 2, 3)
            local _ = t.localPosition, t.position, t.childCount
            E.SceneObject.Destroy(doomed)
            """);
        s_.World.Step(1 / 60f);
        // Names used before the destroy (position, childCount) are mixed with names first looked
        // up after it (localScale, euler, parent, forward, Translate), so both kinds of lookup
        // must refuse.
        s_.Run("""
            assert(doomed.isDestroyed)
            for _, write in ipairs({ "localPosition", "position", "localScale", "euler" }) do
              assert(fails(function() t[write] = V3(4, 5, 6) end, "destroyed"), write)
            end
            for _, read in ipairs({ "localPosition", "position", "childCount", "parent", "forward" }) do
              assert(fails(function() return t[read] end, "destroyed"), read)
            end
            assert(fails(function() t:Translate(V3(1, 0, 0)) end, "destroyed"))
            """);
    }

    [Fact]
    public void ConstantsOnTypeTablesCannotBeOverwritten()
    {
        // The constant is read again after the refused write, since a write could raise an error
        // and still have stored 5.
        s_.Run("""
            assert(Effect.LOOP_TIME == -1)
            assert(fails(function() Effect.LOOP_TIME = 5 end, "read-only"))
            assert(Effect.LOOP_TIME == -1)
            """);
    }

    [Fact]
    public void ConstructingAManagerGivesItsOneInstance()
    {
        // Writing through the constructed manager and reading through Instance shows shared state,
        // which == alone might not. The old container is put back because the manager outlives
        // this test.
        s_.Run("""
            assert(EffectManager() == EffectManager.Instance)
            assert(AudioManager() == AudioManager.Instance)
            local before = EffectManager.Instance.objectContainer
            EffectManager().objectContainer = E.SceneObject("Elsewhere").transform
            assert(EffectManager.Instance.objectContainer.sceneObject.name == "Elsewhere")
            EffectManager.Instance.objectContainer = before
            """);
    }
}

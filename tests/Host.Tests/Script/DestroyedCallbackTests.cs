namespace Tollmire.Host.Tests.Script;

/// <summary>
/// A script callback that holds the object it was given to is a cycle across the two heaps: the host
/// keeps the function through the registry, the function keeps the object's handle, and the handle
/// keeps the host object. A destroyed component must let go of its callbacks so that both sides can
/// be collected. Each case registers a closure over its own object, destroys the object and checks,
/// through a weak table, that the closure is collected.
/// </summary>
public sealed class DestroyedCallbackTests : IDisposable
{
    readonly EngineScripts s_ = new();

    public void Dispose() => s_.Dispose();

    public static TheoryData<string, string> Holders => new()
    {
        { "EntityMovement", """
            local map = MapData()
            map.landLine:Add(V3(0, 0, 0))
            map.landLine:Add(V3(100, 0, 0))
            c:Go(0, map, f)
            """ },
        { "ClipPlayer", "c:AddEventListener(f)" },
        { "AnimationController", "c:AddEventListener(f)" },
        { "Button", "c:AddClickListener(f)" },
        { "Toggle", "c:AddValueChangedListener(f)" },
        { "Slider", "c:AddValueChangedListener(f)" },
        { "ScrollView", "c:AddPositionChangedListener(f)" },
    };

    [Theory]
    [MemberData(nameof(Holders))]
    public void ADestroyedComponentLetsGoOfTheScriptFunctionsItHolds(string kind, string register)
    {
        s_.Run($$"""
            held = setmetatable({}, { __mode = "v" })
            do
              local obj = E.SceneObject("holder")
              local c = obj:AddComponent("{{kind}}")
              local f = function() return obj.name end
              held.f = f
              {{register}}
              E.SceneObject.Destroy(obj)
            end
            """);
        s_.World.Step(1 / 60f);
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            s_.Server.Binder.DrainReleases();
            s_.Run("collectgarbage('collect') collectgarbage('collect')");
        }
        s_.Run($"assert(held.f == nil, 'the {kind} still holds its callback after its object was destroyed')");
    }
}

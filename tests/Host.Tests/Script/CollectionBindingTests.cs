/*
 * Runs Lua snippets against a fresh EngineScripts for each test, to pin down which host
 * collections reach a script as copies and which as the live object, and that a mixed table is
 * refused where texts are needed.
 */
using System.Numerics;
using Tollmire.Host.Battle;

namespace Tollmire.Host.Tests.Script;

/// <summary>Host arrays and lists as scripts see them, and text sequences crossing as Lua tables.</summary>
public sealed class CollectionBindingTests : IDisposable
{
    readonly EngineScripts s_ = new();

    public void Dispose() => s_.Dispose();

    [Fact]
    public void MapListsAndArraysHaveALengthAndZeroBasedElements()
    {
        // An array answers to Length and a list to Count. With two slots Get(1) is the last
        // element, so Get(2) must raise.
        var map = new MapData { towerGroup = [new Vector3(1, 0, 2), new Vector3(3, 0, 4)], landLine = [new Vector3(5, 0, 6)] };
        s_.Server.SetGlobal("map", map);
        s_.Run("""
            local slots = map:GetTowerGroup()
            assert(slots.Length == 2)
            assert(nearV(slots:Get(1), V3(3, 0, 4)))
            assert(fails(function() return slots:Get(2) end, "out of range"))
            slots:Set(0, V3(9, 9, 9))                     -- a copy: the map keeps its slot
            assert(nearV(map:GetTowerPos(0), V3(1, 0, 2)))
            local lane = map:GetLine(0)
            assert(lane.Count == 1)
            lane:Add(V3(7, 0, 8))                         -- the lane itself: the map sees it
            assert(nearV(map:GetEndPoint(0), V3(7, 0, 8)))
            """);
    }

    [Fact]
    public void ATextSequenceWithAnythingButTextsIsAnArgumentError()
    {
        // The second item is a table, which is enough to refuse the whole call.
        s_.Run("""
            assert(fails(function() EffectManager.Instance:PreloadEffectPrefabs({ "a", {} }, nil) end, "table of strings"))
            """);
    }
}

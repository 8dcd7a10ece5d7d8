/*
 * Exposes MapData to Lua through a single Register call, which chains the constructor, the line
 * and tower queries and the writable fields onto the binder. The lambdas forward to the host
 * object, and line kinds arrive as plain integers.
 */
using System.Numerics;
using Tollmire.Engine;
using Tollmire.Host.Battle;
using Tollmire.Script;
using Tollmire.Script.Binding;

namespace Tollmire.Host.Script.Custom;

/// <summary>Script surface of <see cref="MapData"/>.</summary>
internal static class MapDataBindings
{
    /// <summary>
    /// The cast to MapLineType is unchecked, so a number without an enum member still reaches
    /// MapData. Setters with ?? turn nil into an empty text or collection; foundation and
    /// foundationLock are stored as given.
    /// </summary>
    public static void Register(LuaBinder b) => b.Type<MapData>("MapData")
        .Ctor(() => new MapData())
        .Method("GetLine", (MapData x, int lineType) => x.GetLine((MapLineType)lineType))
        .Method("GetStartPoint", (MapData x, int lineType) => x.GetStartPoint((MapLineType)lineType))
        .Method("GetEndPoint", (MapData x, int lineType) => x.GetEndPoint((MapLineType)lineType))
        .Method("GetTowerGroup", x => x.GetTowerGroup())
        .Method("GetTowerPos", (MapData x, int index) => x.GetTowerPos(index))
        .Field("foundation", x => x.foundation, (x, v) => x.foundation = v)
        .Field("foundationLock", x => x.foundationLock, (x, v) => x.foundationLock = v)
        .Field("sceneName", x => x.sceneName, (x, v) => x.sceneName = v ?? "")
        .Field("scenePath", x => x.scenePath, (x, v) => x.scenePath = v ?? "")
        .Field("landLine", x => x.landLine, (x, v) => x.landLine = v ?? [])
        .Field("landBranchLine", x => x.landBranchLine, (x, v) => x.landBranchLine = v ?? [])
        .Field("airLine", x => x.airLine, (x, v) => x.airLine = v ?? [])
        .Field("towerGroup", x => x.towerGroup, (x, v) => x.towerGroup = v ?? []);
}

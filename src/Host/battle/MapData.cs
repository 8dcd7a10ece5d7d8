using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Assets;

namespace Tollmire.Host.Battle;

/// <summary>
/// One battle map: its scene, the two foundation templates, the three lanes units walk (first point = entry)
/// and the tower slots. Authored data, only read. A gap of more than 100 units between two lane points is a
/// teleport whose marker point carries the hiding time in its y coordinate.
/// </summary>
public sealed class MapData : Asset
{
    public SceneObject? foundation;
    public SceneObject? foundationLock;
    public string sceneName = "";
    public string scenePath = "";
    public List<Vector3> landLine = [];
    public List<Vector3> landBranchLine = [];
    public List<Vector3> airLine = [];
    public List<Vector3> towerGroup = [];


    /// <summary>The lane list itself (not a copy); null for an unknown lane type.</summary>
    public List<Vector3>? GetLine(MapLineType lineType) => lineType switch
    {
        MapLineType.Land => landLine,
        MapLineType.Air => airLine,
        MapLineType.LandBranch => landBranchLine,
        _ => null,
    };

    public Vector3 GetStartPoint(MapLineType lineType)
    {
        var line = GetLine(lineType);
        return line is { Count: > 0 } ? line[0] : Vector3.Zero;
    }

    /// <summary>The lane's last point; the branch lane ends where the main ground lane ends.</summary>
    public Vector3 GetEndPoint(MapLineType lineType)
    {
        var line = lineType switch
        {
            MapLineType.Land or MapLineType.LandBranch => landLine,
            MapLineType.Air => airLine,
            _ => null,
        };
        return line is { Count: > 0 } ? line[^1] : Vector3.Zero;
    }

    public Vector3[] GetTowerGroup() => towerGroup?.ToArray() ?? [];

    public Vector3 GetTowerPos(int index) =>
        towerGroup != null && index >= 0 && index < towerGroup.Count ? towerGroup[index] : Vector3.Zero;

    /// <summary>Takes a newer decoding of the same file (hot reload): whoever holds the map reads the new lanes and slots.</summary>
    public override bool ReplaceContent(Asset newer)
    {
        if (newer is not MapData m) return false;
        (foundation, foundationLock, sceneName, scenePath) = (m.foundation, m.foundationLock, m.sceneName, m.scenePath);
        (landLine, landBranchLine, airLine, towerGroup) = (m.landLine, m.landBranchLine, m.airLine, m.towerGroup);
        return true;
    }
}

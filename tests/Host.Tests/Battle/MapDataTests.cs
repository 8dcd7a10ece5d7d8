/*
 * Checks what MapData returns for lane ends, lane lists and tower positions. Each test builds its
 * own map through Map, so the one that alters a lane cannot disturb the others.
 */
using System.Numerics;
using Tollmire.Host.Battle;
using static Tollmire.Host.Tests.Battle.BattleWorld;

namespace Tollmire.Host.Tests.Battle;

public class MapDataTests
{
    static MapData Map() => new()
    {
        landLine = [V(1, 0, 0), V(2, 0, 0), V(3, 0, 0)],
        landBranchLine = [V(10, 0, 0), V(11, 0, 0)],
        airLine = [],
        towerGroup = [V(5, 0, 5), V(6, 0, 6)],
    };

    [Theory]
    [InlineData(MapLineType.Land, 1, 3)]
    [InlineData(MapLineType.LandBranch, 10, 3)] // the branch ends where the main ground lane ends
    [InlineData(MapLineType.Air, 0, 0)]         // an empty lane gives the zero vector both ways
    [InlineData((MapLineType)3, 0, 0)]
    [InlineData((MapLineType)(-1), 0, 0)]
    public void StartAndEndPoints(MapLineType type, float startX, float endX)
    {
        var map = Map();
        Assert.Equal(V(startX, 0, 0), map.GetStartPoint(type));
        Assert.Equal(V(endX, 0, 0), map.GetEndPoint(type));
    }

    [Fact]
    public void LinesAreSharedAndTowerGroupsAreCopies()
    {
        var map = Map();
        Assert.Null(map.GetLine((MapLineType)7));
        // The point is added through the returned list, yet the map's own end moves from x = 3 to
        // x = 4, so the list is the map's.
        map.GetLine(MapLineType.Land)!.Add(V(4, 0, 0));
        Assert.Equal(V(4, 0, 0), map.GetEndPoint(MapLineType.Land));

        var group = map.GetTowerGroup();
        group[1] = V(99, 99, 99);
        Assert.Equal(V(6, 0, 6), map.GetTowerPos(1));
        // The group holds two positions, so 2 lies just past its end and -1 just before its start;
        // both give the zero vector instead of throwing.
        Assert.Equal(Vector3.Zero, map.GetTowerPos(2));
        Assert.Equal(Vector3.Zero, map.GetTowerPos(-1));
        Assert.NotNull(new MapData().airLine);
    }
}

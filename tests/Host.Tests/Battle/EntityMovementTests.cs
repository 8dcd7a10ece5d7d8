/*
 * Checks how EntityMovement walks a lane of points, teleports over long gaps and reports its
 * events. Walk starts a unit on a lane and records events in events_ as frame and name; some fire
 * inside Go itself, at frame 0 in a new world. A gap of more than 100 units starts a teleport: the
 * far point is a marker whose y is the hidden time in seconds, and the point after it is the exit
 * where the unit appears again. Frames last 0.1 s unless a test passes another length.
 */
using System.Numerics;
using Tollmire.Host.Battle;
using static Tollmire.Host.Tests.Battle.BattleWorld;

namespace Tollmire.Host.Tests.Battle;

public class EntityMovementTests : IDisposable
{
    readonly BattleWorld w_ = new();
    readonly List<string> events_ = [];

    public void Dispose() => w_.Dispose();

    /// <summary>
    /// The callback receives an int, cast to MoveEvent to get readable text. The frame number is
    /// read as the event fires, so one string checks both order and timing.
    /// </summary>
    EntityMovement Walk(List<Vector3> lane, float speed = 1)
    {
        var unit = new Engine.SceneObject("unit").AddComponent<EntityMovement>();
        unit.speed = speed;
        unit.Go(MapLineType.Land, new MapData { landLine = lane }, e => events_.Add($"{w_.World.FrameCount}:{(EntityMovement.MoveEvent)e}"));
        return unit;
    }

    [Fact]
    public void TeleportHidesForTheMarkersTimeThenWalksOnFromTheExit()
    {
        // A → B walked, M is a marker 200 units on with y = 2.5, E the exit, C the end.
        var lane = new List<Vector3> { V(0, 0, 0), V(1, 0, 0), V(201, 2.5f, 0), V(300, 0, 0), V(300, 0, 1) };
        var unit = Walk(lane, speed: 10);
        Assert.Equal(V(0, 0, 0), unit.Transform.Position);
        Assert.True(Vector3.Distance(unit.Transform.Forward, Vector3.UnitX) < 1e-4f);
        float total = 0;
        for (int i = 0; i + 1 < lane.Count; i++) total += Vector3.Distance(lane[i], lane[i + 1]);
        Assert.Equal(total, unit.GetTotalDistance(), 3); // teleport gaps count like any segment

        // Speed 10 × 0.1 s = 1 unit, just the length of the segment from A to B.
        w_.Step(); // reaches B and is hidden below the marker
        Assert.Equal(["1:TeleportBegin"], events_);
        Assert.Equal(-1000f, unit.Transform.Position.Y, 3);

        // The marker's y of 2.5 is a time: 2.5 / 0.125 = 20 frames, from frame 1 to frame 21.
        int frames = w_.StepUntil(() => events_.Count > 1, dt: 0.125f);
        Assert.Equal(20, frames); // 2.5 s of game time
        Assert.Equal("21:TeleportEnd", events_[1]);
        Assert.Equal(V(300, 0, 0), unit.Transform.Position);
        Assert.True(Vector3.Distance(unit.Transform.Forward, Vector3.UnitZ) < 1e-4f); // faces C at once

        w_.StepUntil(() => events_.Count > 2);
        Assert.Equal("Reach", events_[2][(events_[2].IndexOf(':') + 1)..]);
        Assert.Equal(0f, unit.remainDistance, 3);
    }

    /// <summary>
    /// One point leaves no segment to walk, so Go places the unit and raises Reach before it
    /// returns. The later steps check that Reach is not raised again.
    /// </summary>
    [Fact]
    public void OnePointLaneReachesInsideGo()
    {
        var unit = Walk([V(3, 0, 3)]);
        Assert.Equal(["0:Reach"], events_);
        Assert.Equal(V(3, 0, 3), unit.Transform.Position);
        Assert.Equal(0f, unit.remainDistance);
        w_.Step(5);
        Assert.Single(events_);
    }

    /// <summary>
    /// The limit is strict: 100 units are walked, 100.5 teleport. Speed 1000 covers the 100 units
    /// in one 0.1 s frame. The marker's y of 1 hides the unit for ten frames, in which speed 1
    /// lifts it by about 1, to roughly -999.
    /// </summary>
    [Theory]
    [InlineData(100f, false)]
    [InlineData(100.5f, true)]
    public void TeleportStartsBeyondOneHundredUnits(float distance, bool teleports)
    {
        var unit = Walk([V(0, 0, 0), V(distance, teleports ? 1 : 0, 0)], speed: teleports ? 1 : 1000);
        Assert.Equal(teleports ? ["0:TeleportBegin"] : [], events_);
        if (teleports)
        {
            Assert.Equal(V(distance, -1000, 0), unit.Transform.Position);
            w_.StepUntil(() => events_.Count > 1);
            // No exit point: only Reach, about one second later, still hidden.
            Assert.Equal("10:Reach", events_[1]);
            Assert.True(unit.Transform.Position.Y < -990); // it rose towards the marker at its speed
        }
        else
        {
            w_.StepUntil(() => events_.Count > 0);
            Assert.Equal("1:Reach", events_[0]);
        }
    }

    /// <summary>
    /// The exit is also the last point, so one step ends both the teleport and the lane, with
    /// TeleportEnd raised before Reach.
    /// </summary>
    [Fact]
    public void MarkerFollowedOnlyByItsExitEndsAndReachesInOneFrame()
    {
        Walk([V(0, 0, 0), V(500, 0, 0), V(600, 0, 0)]);
        Assert.Equal(["0:TeleportBegin"], events_);
        w_.Step(); // a marker with y = 0 ends at the first step
        Assert.Equal(["0:TeleportBegin", "1:TeleportEnd", "1:Reach"], events_);
    }

    /// <summary>
    /// From the exit at 600 to 900 is 300 units, over the teleport limit, yet the segment leaving
    /// an exit is walked. The first step only puts the unit on the exit; the second moves it 100 ×
    /// 0.1 = 10 units, to 610.
    /// </summary>
    [Fact]
    public void PointAfterAnExitIsWalkedEvenWhenFar()
    {
        var unit = Walk([V(0, 0, 0), V(500, 0, 0), V(600, 0, 0), V(900, 0, 0)], speed: 100);
        w_.Step();
        Assert.Equal(["0:TeleportBegin", "1:TeleportEnd"], events_);
        w_.Step();
        Assert.Equal(V(610, 0, 0), unit.Transform.Position);
        w_.StepUntil(() => events_.Count > 2);
        Assert.EndsWith("Reach", events_[2]);
    }

    /// <summary>
    /// Stop also halts the teleport's clock: 100 frames are 10 s, twice the marker's 5 s, and no
    /// TeleportEnd comes. Go without arguments reuses the lane and callback from the first point,
    /// so TeleportBegin fires again inside the call.
    /// </summary>
    [Fact]
    public void StopDuringATeleportKeepsTheUnitHiddenAndGoRestarts()
    {
        var unit = Walk([V(0, 0, 0), V(500, 5, 0), V(600, 0, 0)]);
        unit.Stop();
        w_.Step(100);
        Assert.Equal(["0:TeleportBegin"], events_);
        Assert.Equal(-1000f, unit.Transform.Position.Y);
        unit.Go();
        Assert.Equal(["0:TeleportBegin", "100:TeleportBegin"], events_);
        unit.Stop();
        events_.Clear();
        // The teleport was cleared by Go: with the unit restarted at the first point it teleports anew.
        unit.Go();
        Assert.Equal(["100:TeleportBegin"], events_);
    }

    /// <summary>
    /// Go has already faced the unit along the first segment before turnSpeed becomes 0, so it
    /// still faces +X while it walks the second segment towards +Z.
    /// </summary>
    [Fact]
    public void ZeroTurnSpeedKeepsTheFacingButStillWalks()
    {
        var unit = Walk([V(0, 0, 0), V(1, 0, 0), V(1, 0, 1)]);
        unit.turnSpeed = 0;
        w_.StepUntil(() => events_.Count > 0);
        Assert.True(Vector3.Distance(unit.Transform.Forward, Vector3.UnitX) < 1e-4f);
        Assert.Equal(V(1, 0, 1), unit.Transform.Position);
    }

    /// <summary>
    /// At normal scale these ten frames would move the unit by 1 and leave 9 to go.
    /// </summary>
    [Fact]
    public void TimeScaleZeroFreezesTheUnit()
    {
        var unit = Walk([V(0, 0, 0), V(10, 0, 0)]);
        w_.World.TimeScale = 0;
        w_.Step(10);
        Assert.Equal(Vector3.Zero, unit.Transform.Position);
        Assert.Equal(10f, unit.remainDistance);
    }

    /// <summary>
    /// The index is that of a lane point: 3 + 4 = 7 from point 0 and 4 from point 1. The last
    /// point, an index past the end and a unit that was never given a lane all yield 0 instead of
    /// throwing.
    /// </summary>
    [Fact]
    public void DistanceToEnd()
    {
        var unit = Walk([V(0, 0, 0), V(3, 0, 0), V(3, 4, 0)]);
        Assert.Equal(7f, unit.GetDistanceToEnd(0));
        Assert.Equal(4f, unit.GetDistanceToEnd(1));
        Assert.Equal(0f, unit.GetDistanceToEnd(2));
        Assert.Equal(0f, unit.GetDistanceToEnd(3));
        Assert.Equal(0f, new Engine.SceneObject("idle").AddComponent<EntityMovement>().GetDistanceToEnd(0));
    }

    /// <summary>
    /// Go runs here while the step that ended the teleport is still in progress, and that step has
    /// to leave the restarted state alone. Placing the unit on the exit afterwards would leave it
    /// at y = 0 instead of -1000. The restarts counter lets only the first TeleportEnd restart the
    /// lane.
    /// </summary>
    [Fact]
    public void CallbackMayRestartTheUnitFromTeleportEnd()
    {
        EntityMovement? unit = null;
        int restarts = 0;
        unit = new Engine.SceneObject("unit").AddComponent<EntityMovement>();
        unit.Go(MapLineType.Land, new MapData { landLine = [V(0, 0, 0), V(500, 0, 0), V(600, 0, 0), V(601, 0, 0)] }, e =>
        {
            events_.Add(((EntityMovement.MoveEvent)e).ToString());
            if (e == (int)EntityMovement.MoveEvent.TeleportEnd && restarts++ == 0) unit!.Go();
        });
        w_.Step();
        Assert.Equal(["TeleportBegin", "TeleportEnd", "TeleportBegin"], events_);
        Assert.Equal(-1000f, unit.Transform.Position.Y);
    }
}

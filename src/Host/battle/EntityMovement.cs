using System.Numerics;
using Tollmire.Engine;

namespace Tollmire.Host.Battle;

/// <summary>
/// Walks a unit along one lane of a map at a constant speed, turning smoothly towards each next point,
/// and keeps <see cref="remainDistance"/> up to date. A point more than <see cref="TeleportTriggerDelta"/>
/// units away is a teleport marker: the unit hides for the marker's y in seconds and then stands at the
/// following point. Events go to one callback: reached the end, teleport began, teleport ended.
/// A step that reaches no point runs apart (<see cref="IStepApart"/>) for a top-level unit: it moves
/// nothing but the unit; a step that reaches a point, where events fire, runs on the main thread.
/// </summary>
public sealed class EntityMovement : Component, IStepApart
{
    public enum MoveEvent
    {
        Reach = 0,
        TeleportBegin = 1,
        TeleportEnd = 2,
    }

    public const float TeleportTriggerDelta = 100.0f;
    const float HiddenHeight = -1000f;
    const float ArrivalDistance = 0.01f;

    Action<int>? eventCallback_;
    List<Vector3>? line_;
    int destIndex_;
    Vector3 destPoint_;
    bool started_;
    bool reached_;
    public float speed = 1.0f;
    public float turnSpeed = 6.2831855f;
    public float remainDistance;
    float destPointRemainDistance_;
    bool teleporting_;
    float teleportTime_;

    // Bumped by every Go and Stop, so a step can tell that an event callback restarted or stopped the unit.
    int run_;

    /// <summary>Walks the lane <paramref name="ltype"/> of <paramref name="data"/>, reporting to <paramref name="callback"/>.</summary>
    public void Go(MapLineType ltype, MapData data, Action<int>? callback)
    {
        ArgumentNullException.ThrowIfNull(data);
        eventCallback_ = callback;
        line_ = data.GetLine(ltype);
        Go();
    }

    /// <summary>Starts, or restarts, walking the current lane from its first point.</summary>
    public void Go()
    {
        if (line_ == null || line_.Count == 0) return;
        int run = ++run_;
        Transform.Position = line_[0];
        destIndex_ = 0;
        started_ = true;
        reached_ = false;
        remainDistance = GetDistanceToEnd(0);
        teleporting_ = false;
        teleportTime_ = 0;
        if (AdvanceToNextPoint())
        {
            if (run_ == run) Face(destPoint_);
        }
        else if (run_ == run)
        {
            reached_ = true;
            Fire(MoveEvent.Reach);
        }
    }

    /// <summary>Halts the unit where it is; no event fires.</summary>
    public void Stop()
    {
        started_ = false;
        run_++;
    }

    public float GetTotalDistance() => GetDistanceToEnd(0);

    /// <summary>The path length from point <paramref name="index"/> to the lane's last point.</summary>
    public float GetDistanceToEnd(int index)
    {
        var line = line_;
        if (line == null || index < 0 || index >= line.Count) return 0;
        float sum = 0;
        for (int i = index; i + 1 < line.Count; i++) sum += Vector3.Distance(line[i], line[i + 1]);
        return sum;
    }

    ApartPass IStepApart.Pass => ApartPass.Motion;

    bool IStepApart.TryStepApart() => !started_ || reached_ || (Transform.Parent == null && Walk(mayReachPoint: false));

    protected override void OnFrame()
    {
        if (started_ && !reached_) Walk(mayReachPoint: true);
    }

    /// <summary>One frame of walking; false, having changed nothing, when it would reach a point and may not.</summary>
    bool Walk(bool mayReachPoint)
    {
        float dt = World.Delta;
        var t = Transform;
        var position = t.Position;
        var moved = Steering.MoveTowards(position, destPoint_, speed * dt);
        float d = Vector3.Distance(moved, destPoint_);
        bool timeUp = teleporting_ && teleportTime_ - dt <= 0;
        bool reachesPoint = d < ArrivalDistance || timeUp;
        if (reachesPoint && !mayReachPoint) return false;

        t.LookAlong(Steering.RotateTowards(t.Forward, destPoint_ - position, turnSpeed * dt), Vector3.UnitY);
        t.Position = moved;
        remainDistance = d + destPointRemainDistance_;
        if (teleporting_) teleportTime_ -= dt;
        if (reachesPoint)
        {
            int run = run_;
            if (!AdvanceToNextPoint() && run_ == run)
            {
                reached_ = true;
                Fire(MoveEvent.Reach);
            }
        }
        return true;
    }

    /// <summary>Takes the next lane point as the destination; false past the last point.</summary>
    bool AdvanceToNextPoint()
    {
        var line = line_!;
        destIndex_++;
        if (destIndex_ >= line.Count) return false;
        destPoint_ = line[destIndex_];

        if (teleporting_)
        {
            teleporting_ = false;
            teleportTime_ = 0;
            Transform.Position = destPoint_;
            int run = run_;
            Fire(MoveEvent.TeleportEnd);
            if (run_ != run) return true; // the callback restarted or stopped the unit
            destIndex_++;
            if (destIndex_ >= line.Count) return false;
            destPoint_ = line[destIndex_];
            destPointRemainDistance_ = GetDistanceToEnd(destIndex_);
            Face(destPoint_);
            return true;
        }

        destPointRemainDistance_ = GetDistanceToEnd(destIndex_);
        if (Vector3.Distance(Transform.Position, destPoint_) > TeleportTriggerDelta)
        {
            teleporting_ = true;
            teleportTime_ = destPoint_.Y;
            Transform.Position = new Vector3(destPoint_.X, HiddenHeight, destPoint_.Z);
            Fire(MoveEvent.TeleportBegin);
        }
        return true;
    }

    // The callback is a script function that usually holds this unit: kept, it would keep both alive.
    protected override void OnDestroyed() => eventCallback_ = null;

    void Face(Vector3 point) => Transform.LookAlong(point - Transform.Position, Vector3.UnitY);

    void Fire(MoveEvent e)
    {
        var callback = eventCallback_;
        if (callback == null) return;
        try { callback((int)e); }
        catch (Exception ex) { Engine.Logging.Log.Error("EntityMovement event {0} on '{1}' failed: {2}", e, Name, ex); }
    }
}

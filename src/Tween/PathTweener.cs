/*
 * Moves a value through a list of points at a speed that depends on the ease and not on how the
 * points are spaced. Begin reads the start value, samples the path and stores the running length
 * at each sample; Apply turns eased progress into a distance, finds the samples on either side and
 * blends them. Until Begin has filled the arrays, Apply does nothing.
 */
using System.Numerics;

namespace Tollmire.Tween;

public enum PathType { Linear = 0, CatmullRom = 1 }

/// <summary>Moves a point along waypoints at constant speed, reporting each waypoint it reaches.</summary>
public sealed class PathTweener : Tween
{
    const int SamplesPerSegment = 12;
    readonly Func<Vector3> getter_;
    readonly Action<Vector3> setter_;
    readonly Vector3[] waypoints_;
    Vector3[] points_ = [];
    float[] lengths_ = [];
    /// <summary>
    /// For each sample, the last waypoint reached there, or -1 before the first; it runs parallel
    /// to points_ and lengths_.
    /// </summary>
    int[] waypointOfSample_ = [];
    /// <summary>
    /// Only goes up, so moving backwards reports nothing.
    /// </summary>
    int lastWaypoint_ = -1;

    public PathTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration, PathType type = PathType.Linear)
    {
        getter_ = getter;
        setter_ = setter;
        // The array is kept, not copied, and read in Begin.
        waypoints_ = waypoints;
        PathType = type;
        Duration = Math.Max(0, duration);
    }

    public PathType PathType { get; }

    /// <summary>Called with the index of each waypoint reached (0 is the first waypoint after the start).</summary>
    public Action<int>? OnWaypointChange { get; set; }

    protected override void Begin()
    {
        var all = new Vector3[waypoints_.Length + 1];
        all[0] = getter_();
        waypoints_.CopyTo(all, 1);
        var pts = new List<Vector3> { all[0] };
        var owner = new List<int> { -1 };
        for (int i = 0; i + 1 < all.Length; i++)
        {
            int samples = PathType == PathType.Linear ? 1 : SamplesPerSegment;
            for (int s = 1; s <= samples; s++)
            {
                float t = (float)s / samples;
                pts.Add(PathType == PathType.Linear ? Vector3.Lerp(all[i], all[i + 1], t) : CatmullRom(all, i, t));
                // Only the last sample of a segment lies on its waypoint; with 12 samples, 1 to 11
                // still belong to the waypoint before.
                owner.Add(s == samples ? i : i - 1);
            }
        }
        points_ = [.. pts];
        waypointOfSample_ = [.. owner];
        lengths_ = new float[points_.Length];
        for (int i = 1; i < points_.Length; i++) lengths_[i] = lengths_[i - 1] + Vector3.Distance(points_[i - 1], points_[i]);
    }

    static Vector3 CatmullRom(Vector3[] p, int i, float t)
    {
        // At either end of the path the missing neighbour is replaced by the end point itself.
        var p0 = p[Math.Max(i - 1, 0)];
        var p1 = p[i];
        var p2 = p[i + 1];
        var p3 = p[Math.Min(i + 2, p.Length - 1)];
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }

    protected override void Apply(int incrementalLoop, float eased)
    {
        if (points_.Length < 2) { if (points_.Length == 1) setter_(points_[0]); return; }
        float total = lengths_[^1];
        // Eases that overshoot stop at the path's ends.
        float d = Math.Clamp(eased, 0, 1) * total;
        int i = Array.BinarySearch(lengths_, d);
        // A missed search returns the complement of the next larger index: with lengths 0, 3, 7
        // and d = 5, i becomes 2 and f is 0.5.
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, points_.Length - 1);
        float segment = lengths_[i] - lengths_[i - 1];
        // Repeated points give a segment of zero length, which counts as finished to avoid
        // dividing by zero.
        float f = segment > 0 ? (d - lengths_[i - 1]) / segment : 1;
        setter_(Vector3.Lerp(points_[i - 1], points_[i], f));

        int reached = f >= 1 ? waypointOfSample_[i] : waypointOfSample_[i - 1];
        // One large step can pass several waypoints, so each is reported in order, after the value
        // has been set.
        while (lastWaypoint_ < reached)
        {
            lastWaypoint_++;
            OnWaypointChange?.Invoke(lastWaypoint_);
        }
    }
}

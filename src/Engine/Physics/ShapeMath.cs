/*
 * Decides where a ray enters a sphere, an oriented box or a capsule, and whether a box meets
 * another box or how far it is from a segment. The ray tests start with distance 0 and the
 * reversed ray direction as normal, which is what a start inside the shape returns; on false,
 * neither value is a hit. RayCapsule joins a test of the cylinder side with RaySphere at both
 * ends. There is no shared state: callers pass shapes already placed in world space.
 */
using System.Numerics;

namespace Tollmire.Engine.Physics;

/// <summary>Exact ray and overlap tests of the collider shapes. Directions are unit vectors; a ray that starts inside a shape hits it at distance 0.</summary>
internal static class ShapeMath
{
    /// <summary>
    /// Serves both as a bound on a direction component and on squared lengths, so it is not one
    /// fixed distance.
    /// </summary>
    const float Epsilon = 1e-7f;

    public static bool RaySphere(Vector3 origin, Vector3 dir, float max, Vector3 center, float radius, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = -dir;
        var m = origin - center;
        float c = Vector3.Dot(m, m) - radius * radius;
        if (c <= 0) return true;
        float b = Vector3.Dot(m, dir);
        float disc = b * b - c;
        // The origin is outside here, so b > 0 means the centre lies behind and the ray moves
        // away; a negative disc means the line misses.
        if (b > 0 || disc < 0) return false;
        // The smaller root is the entry: from (-5, 0, 0) along +x to a unit sphere at the origin,
        // b = -5, c = 24, disc = 1 and distance = 4.
        distance = -b - MathF.Sqrt(disc);
        if (distance > max) return false;
        normal = Vector3.Normalize(origin + dir * distance - center);
        return true;
    }

    public static bool RayBox(Vector3 origin, Vector3 dir, float max, in OrientedBox box, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = -dir;
        var lo = box.ToLocal(origin);
        var ld = new Vector3(Vector3.Dot(dir, box.AxisX), Vector3.Dot(dir, box.AxisY), Vector3.Dot(dir, box.AxisZ));
        var h = box.HalfExtents;
        // The ray is inside the box where its intervals between the three pairs of faces overlap;
        // tMin and tMax hold that overlap, cut to [0, max].
        float tMin = 0, tMax = max;
        int entryAxis = -1;
        float entrySign = 0;
        for (int i = 0; i < 3; i++)
        {
            float o = lo[i], d = ld[i], e = h[i];
            // A ray parallel to these faces never crosses them, so it misses unless it already
            // runs between them; this also avoids dividing by zero.
            if (MathF.Abs(d) < Epsilon)
            {
                if (o < -e || o > e) return false;
                continue;
            }
            float t1 = (-e - o) / d, t2 = (e - o) / d;
            float sign = -1; // entering through the face at -e
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            // Only an entry ahead of the origin sets the axis, so a start inside leaves entryAxis
            // at -1 and the normal at -dir.
            if (t1 > tMin) { tMin = t1; entryAxis = i; entrySign = sign; }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        distance = tMin;
        if (entryAxis >= 0) normal = box.Axis(entryAxis) * entrySign;
        return true;
    }

    public static bool RayCapsule(Vector3 origin, Vector3 dir, float max, Vector3 p0, Vector3 p1, float radius, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = -dir;
        if (Vector3.DistanceSquared(ClosestOnSegment(p0, p1, origin), origin) <= radius * radius) return true;
        float best = float.PositiveInfinity;
        var ba = p1 - p0;
        var oa = origin - p0;
        float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, dir), baoa = Vector3.Dot(ba, oa);
        // Equals baba times the squared sine of the angle between ray and segment: near 0 when
        // they are parallel, where only the end spheres can be entered.
        float a = baba - bard * bard;
        if (baba > Epsilon && a > Epsilon)
        {
            float b = baba * Vector3.Dot(dir, oa) - baoa * bard;
            float c = baba * Vector3.Dot(oa, oa) - baoa * baoa - radius * radius * baba;
            float disc = b * b - a * c;
            if (disc >= 0)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                float y = baoa + t * bard;
                // y / baba is the position along the segment, so hits beyond either end are left
                // to the spheres.
                if (t >= 0 && y > 0 && y < baba) best = t;
            }
        }
        if (RaySphere(origin, dir, max, p0, radius, out float t0, out _)) best = MathF.Min(best, t0);
        if (RaySphere(origin, dir, max, p1, radius, out float t1, out _)) best = MathF.Min(best, t1);
        if (float.IsPositiveInfinity(best) || best > max) return false;
        distance = best;
        var q = origin + dir * best;
        var n = q - ClosestOnSegment(p0, p1, q);
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -dir;
        return true;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment with almost no length counts as the point a, which avoids dividing by zero.
        if (len2 <= Epsilon) return a;
        return a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1);
    }

    /// <summary>Separating-axis test of two oriented boxes: their face normals and the crossings of their edges.</summary>
    public static bool BoxesOverlap(in OrientedBox a, in OrientedBox b)
    {
        var d = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(a, b, d, a.Axis(i))) return false;
            if (Separated(a, b, d, b.Axis(i))) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                // Nearly parallel edges give a cross product too short to be a usable axis.
                if (axis.LengthSquared() > 1e-6f && Separated(a, b, d, axis)) return false;
            }
        return true;
    }

    /// <summary>
    /// The axis need not be a unit vector, since its length scales both sides alike.
    /// </summary>
    static bool Separated(in OrientedBox a, in OrientedBox b, Vector3 d, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(d, axis)) > Radius(a, axis) + Radius(b, axis);

    static float Radius(in OrientedBox box, Vector3 axis) =>
        box.HalfExtents.X * MathF.Abs(Vector3.Dot(box.AxisX, axis))
        + box.HalfExtents.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis))
        + box.HalfExtents.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));

    /// <summary>
    /// The least distance between a segment and a box. The distance from a point to a convex box is a
    /// convex function of the point, and so of the position along the segment: a ternary search finds it.
    /// </summary>
    public static float SegmentBoxDistance(Vector3 p0, Vector3 p1, in OrientedBox box)
    {
        float lo = 0, hi = 1;
        // Each round keeps two thirds of the range, so 40 rounds leave about 9e-8 of the segment.
        for (int i = 0; i < 40; i++)
        {
            float m1 = lo + (hi - lo) / 3, m2 = hi - (hi - lo) / 3;
            if (PointBoxDistance(Vector3.Lerp(p0, p1, m1), box) <= PointBoxDistance(Vector3.Lerp(p0, p1, m2), box)) hi = m2;
            else lo = m1;
        }
        return PointBoxDistance(Vector3.Lerp(p0, p1, (lo + hi) / 2), box);
    }

    static float PointBoxDistance(Vector3 p, in OrientedBox box) => Vector3.Distance(box.ClosestPoint(p), p);
}

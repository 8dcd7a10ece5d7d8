using System.Numerics;

namespace Tollmire.Engine.Physics;

/// <summary>
/// The live colliders of a world in a bounding-volume tree. Before any query the tree is brought up to
/// date: when no transform and no collider changed since the last query (<see cref="Transform.ChangeCount"/>
/// and this world's own change mark) nothing is done; otherwise every collider's world shape and box are
/// recomputed, and the tree is rebuilt when colliders came or went (and every
/// <see cref="RefitsPerRebuild"/> times, so that moving shapes do not wear its quality down) or
/// refitted, its boxes grown or shrunk around the new shapes, otherwise. A query therefore sees every
/// shape where its transform is at that moment, as a test of every collider in turn would.
/// </summary>
public sealed class PhysicsWorld
{
    const int LeafSize = 4;
    const int RefitsPerRebuild = 60;
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, PhysicsWorld> worlds_ = new();

    /// <summary>A tree node: a leaf when <see cref="Count"/> is positive (a range of <see cref="order_"/>), otherwise two children.</summary>
    struct Node
    {
        public Aabb Box;
        public int Left, Right, Start, Count;
    }

    readonly List<Collider> colliders_ = [];
    int[] order_ = [];
    Node[] nodes_ = [];
    int nodeCount_;
    bool membershipChanged_ = true, shapeChanged_;
    long seenChanges_ = -1;
    int refits_;

    public static PhysicsWorld Of(World world) => worlds_.GetValue(world, static _ => new PhysicsWorld());

    public int ColliderCount => colliders_.Count;

    internal IReadOnlyList<Collider> Colliders => colliders_;

    internal void Add(Collider c)
    {
        if (c.index_ >= 0) return;
        c.index_ = colliders_.Count;
        colliders_.Add(c);
        membershipChanged_ = true;
    }

    internal void Remove(Collider c)
    {
        int i = c.index_;
        if (i < 0) return;
        var last = colliders_[^1];
        colliders_[i] = last;
        last.index_ = i;
        colliders_.RemoveAt(colliders_.Count - 1);
        c.index_ = -1;
        membershipChanged_ = true;
    }

    internal void MarkChanged() => shapeChanged_ = true;

    /// <summary>Brings shapes and tree up to date with the transforms; cheap when nothing moved.</summary>
    public void Sync()
    {
        if (!membershipChanged_ && !shapeChanged_ && seenChanges_ == Transform.ChangeCount) return;
        foreach (var c in colliders_) c.bounds_ = c.UpdateWorldShape(c.Transform.WorldMatrix);
        if (membershipChanged_ || ++refits_ >= RefitsPerRebuild) Rebuild();
        else Refit();
        membershipChanged_ = shapeChanged_ = false;
        seenChanges_ = Transform.ChangeCount;
    }

    void Rebuild()
    {
        refits_ = 0;
        int n = colliders_.Count;
        if (order_.Length < n) order_ = new int[Math.Max(n, order_.Length * 2)];
        for (int i = 0; i < n; i++) order_[i] = i;
        int maxNodes = 2 * n + 1; // median splits leave at least two shapes in every leaf but a lone one
        if (nodes_.Length < maxNodes) nodes_ = new Node[Math.Max(maxNodes, nodes_.Length * 2)];
        nodeCount_ = 0;
        if (n > 0) Build(0, n);
    }

    /// <summary>Builds the node of order_[start..end): split at the median of the centres along the widest axis. Parents come before their children.</summary>
    int Build(int start, int end)
    {
        int index = nodeCount_++;
        var box = Aabb.Empty;
        var centers = Aabb.Empty;
        for (int i = start; i < end; i++)
        {
            var b = colliders_[order_[i]].bounds_;
            box = Aabb.Union(box, b);
            var c = b.Center;
            centers = Aabb.Union(centers, new Aabb(c, c));
        }
        nodes_[index].Box = box;
        if (end - start <= LeafSize)
        {
            nodes_[index].Start = start;
            nodes_[index].Count = end - start;
            return index;
        }
        var extent = centers.Max - centers.Min;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        int mid = (start + end) / 2;
        Select(start, end - 1, mid, axis);
        nodes_[index].Count = 0;
        int left = Build(start, mid);
        int right = Build(mid, end);
        nodes_[index].Left = left;
        nodes_[index].Right = right;
        return index;
    }

    float Key(int slot, int axis) => colliders_[order_[slot]].bounds_.Center[axis];

    /// <summary>Puts the element of rank k of order_[lo..hi] at k, smaller keys before it (quickselect).</summary>
    void Select(int lo, int hi, int k, int axis)
    {
        while (lo < hi)
        {
            float pivot = Key((lo + hi) >> 1, axis);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Key(i, axis) < pivot) i++;
                while (Key(j, axis) > pivot) j--;
                if (i <= j) { (order_[i], order_[j]) = (order_[j], order_[i]); i++; j--; }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    void Refit()
    {
        for (int i = nodeCount_ - 1; i >= 0; i--)
        {
            ref var node = ref nodes_[i];
            if (node.Count > 0)
            {
                var box = Aabb.Empty;
                for (int k = node.Start; k < node.Start + node.Count; k++) box = Aabb.Union(box, colliders_[order_[k]].bounds_);
                node.Box = box;
            }
            else node.Box = Aabb.Union(nodes_[node.Left].Box, nodes_[node.Right].Box);
        }
    }

    static bool Accepts(Collider c, int layerMask, bool hitTriggers) =>
        (layerMask & (1 << (c.Layer & 31))) != 0 && (hitTriggers || !c.IsTrigger);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1, bool hitTriggers = true)
    {
        hit = default;
        if (!Normalize(ref direction)) return false;
        Sync();
        if (nodeCount_ == 0) return false;
        var inverse = Aabb.SafeInverse(direction);
        float best = maxDistance;
        Collider? found = null;
        Vector3 bestNormal = default;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref var node = ref nodes_[stack[--top]];
            if (!node.Box.Ray(origin, inverse, best, out _)) continue;
            if (node.Count == 0)
            {
                // Visit the nearer child first, so that its hits shorten the search of the other.
                var l = nodes_[node.Left].Box.Ray(origin, inverse, best, out float tl);
                var r = nodes_[node.Right].Box.Ray(origin, inverse, best, out float tr);
                if (l && r)
                {
                    stack[top++] = tl <= tr ? node.Right : node.Left;
                    stack[top++] = tl <= tr ? node.Left : node.Right;
                }
                else if (l) stack[top++] = node.Left;
                else if (r) stack[top++] = node.Right;
                continue;
            }
            for (int k = node.Start; k < node.Start + node.Count; k++)
            {
                var c = colliders_[order_[k]];
                if (!Accepts(c, layerMask, hitTriggers)) continue;
                if (c.Raycast(origin, direction, best, out float d, out var n) && (found == null || d < best))
                {
                    best = d;
                    found = c;
                    bestNormal = n;
                }
            }
        }
        if (found == null) return false;
        hit = new RaycastHit(found, origin + direction * best, bestNormal, best);
        return true;
    }

    /// <summary>Every hit along the ray within <paramref name="maxDistance"/>, added to <paramref name="hits"/> nearest first; returns how many.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> hits, float maxDistance = float.PositiveInfinity, int layerMask = -1, bool hitTriggers = true)
    {
        if (!Normalize(ref direction)) return 0;
        Sync();
        int before = hits.Count;
        if (nodeCount_ == 0) return 0;
        var inverse = Aabb.SafeInverse(direction);
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref var node = ref nodes_[stack[--top]];
            if (!node.Box.Ray(origin, inverse, maxDistance, out _)) continue;
            if (node.Count == 0) { stack[top++] = node.Left; stack[top++] = node.Right; continue; }
            for (int k = node.Start; k < node.Start + node.Count; k++)
            {
                var c = colliders_[order_[k]];
                if (Accepts(c, layerMask, hitTriggers) && c.Raycast(origin, direction, maxDistance, out float d, out var n))
                    hits.Add(new RaycastHit(c, origin + direction * d, n, d));
            }
        }
        hits.Sort(before, hits.Count - before, HitOrder.Instance);
        return hits.Count - before;
    }

    sealed class HitOrder : IComparer<RaycastHit>
    {
        public static readonly HitOrder Instance = new();
        public int Compare(RaycastHit a, RaycastHit b) => a.Distance.CompareTo(b.Distance);
    }

    /// <summary>The colliders that touch the sphere, added to <paramref name="found"/>; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> found, int layerMask = -1, bool hitTriggers = true)
    {
        Sync();
        var query = Aabb.Around(center, new Vector3(MathF.Max(radius, 0)));
        return Overlap(query, new SphereShape(center, radius), found, layerMask, hitTriggers);
    }

    /// <summary>The colliders that touch the box (centre, half extents, rotation), added to <paramref name="found"/>; returns how many.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> found, int layerMask = -1, bool hitTriggers = true)
    {
        Sync();
        rotation = rotation.LengthSquared() > 0 ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        var box = new OrientedBox(center, Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation), Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Abs(halfExtents));
        var h = box.HalfExtents;
        var query = Aabb.Around(center, Vector3.Abs(box.AxisX) * h.X + Vector3.Abs(box.AxisY) * h.Y + Vector3.Abs(box.AxisZ) * h.Z);
        return Overlap(query, new BoxShape(box), found, layerMask, hitTriggers);
    }

    /// <summary>What an overlap query tests a collider against, once its box meets the query's box.</summary>
    interface IOverlapShape
    {
        bool Touches(Collider c);
    }

    readonly struct SphereShape(Vector3 center, float radius) : IOverlapShape
    {
        public bool Touches(Collider c) => c.OverlapsSphere(center, radius);
    }

    readonly struct BoxShape(OrientedBox box) : IOverlapShape
    {
        public bool Touches(Collider c) => c.OverlapsBox(box);
    }

    /// <summary>
    /// The colliders whose boxes meet <paramref name="query"/> and that touch <paramref name="shape"/>, added
    /// to <paramref name="found"/>; returns how many. A struct shape keeps the walk free of calls through
    /// delegates and of allocation.
    /// </summary>
    int Overlap<TShape>(in Aabb query, in TShape shape, List<Collider> found, int layerMask, bool hitTriggers)
        where TShape : struct, IOverlapShape
    {
        int before = found.Count;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        if (nodeCount_ > 0) stack[top++] = 0;
        while (top > 0)
        {
            ref var node = ref nodes_[stack[--top]];
            if (!node.Box.Overlaps(query)) continue;
            if (node.Count == 0) { stack[top++] = node.Left; stack[top++] = node.Right; continue; }
            for (int k = node.Start; k < node.Start + node.Count; k++)
            {
                var c = colliders_[order_[k]];
                if (Accepts(c, layerMask, hitTriggers) && c.bounds_.Overlaps(query) && shape.Touches(c)) found.Add(c);
            }
        }
        return found.Count - before;
    }

    /// <summary>
    /// The nearest hit found by testing every live collider in turn, without the tree: the answer the
    /// tree must always give, for tests and for checking a doubtful query.
    /// </summary>
    public bool RaycastEveryCollider(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1, bool hitTriggers = true)
    {
        hit = default;
        if (!Normalize(ref direction)) return false;
        bool found = false;
        foreach (var c in colliders_)
        {
            c.UpdateWorldShape(c.Transform.WorldMatrix);
            if (Accepts(c, layerMask, hitTriggers) && c.Raycast(origin, direction, maxDistance, out float d, out var n) && (!found || d < hit.Distance))
            {
                hit = new RaycastHit(c, origin + direction * d, n, d);
                found = true;
            }
        }
        return found;
    }

    /// <summary>The colliders touching a sphere, found by testing every live collider in turn (see <see cref="RaycastEveryCollider"/>).</summary>
    public int OverlapSphereEveryCollider(Vector3 center, float radius, List<Collider> found, int layerMask = -1, bool hitTriggers = true)
    {
        int before = found.Count;
        foreach (var c in colliders_)
        {
            c.UpdateWorldShape(c.Transform.WorldMatrix);
            if (Accepts(c, layerMask, hitTriggers) && c.OverlapsSphere(center, radius)) found.Add(c);
        }
        return found.Count - before;
    }

    static bool Normalize(ref Vector3 direction)
    {
        float len = direction.Length();
        if (!(len > 0) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }
}

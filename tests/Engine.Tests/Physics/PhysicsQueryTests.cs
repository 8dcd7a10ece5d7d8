/*
 * Checks raycasts and overlap queries against colliders placed in a fresh world. Place, Sized and
 * Make build the shapes, and the theory compares ray hits with distances and normals worked out by
 * hand. Further tests cover filtering by layer and trigger, overlaps, and clones. The randomised
 * test changes a crowd of colliders and demands the same answers from the tree-backed queries as
 * from those that try every collider.
 */
using System.Numerics;
using Tollmire.Engine.Physics;

namespace Tollmire.Engine.Tests.Physics;

public class PhysicsQueryTests
{
    /// <summary>
    /// Created before the test body runs, so that the objects made by Place belong to this world.
    /// </summary>
    readonly World world_ = new();

    /// <summary>
    /// A default Quaternion is all zeros, not the identity, so it is replaced before use. The scale
    /// is nullable for the same reason: a default vector would shrink the shape to nothing. The
    /// transform is set before the collider is added.
    /// </summary>
    static T Place<T>(Vector3 position, Quaternion rotation = default, Vector3? scale = null) where T : Collider, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation == default ? Quaternion.Identity : rotation;
        o.Transform.LocalScale = scale ?? Vector3.One;
        return o.AddComponent<T>();
    }

    static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.DegreesToRadians);

    /// <summary>Each shape, a ray towards it from the left along +x, and the distance and normal a hand calculation gives.</summary>
    public static TheoryData<string, float, float, float, float> Cases => new()
    {
        // shape, ray origin y, expected distance (NaN: a miss), expected normal x, normal y
        { "sphere r=1 at x=10", 0f, 9f, -1f, 0f },
        { "sphere r=1 at x=10", 0.6f, 10f - 0.8f, -0.8f, 0.6f },
        { "sphere r=1 at x=10", 1.01f, float.NaN, 0, 0 },
        { "box 2x2x2 at x=10", 0.9f, 9f, -1f, 0f },
        { "box 2x2x2 at x=10 turned 45°", 0f, 10f - MathF.Sqrt(2), -MathF.Sqrt(0.5f), 0f },
        { "box 2x2x2 at x=10 scaled 3 in x", 0f, 7f, -1f, 0f },
        { "capsule r=0.5 h=3 at x=10", 1f, 9.5f, -1f, 0f },
        { "capsule r=0.5 h=3 at x=10", 1.4f, 10f - MathF.Sqrt(0.25f - 0.16f), -0.6f, 0.8f },
        { "capsule r=0.5 h=3 at x=10", 2.1f, float.NaN, 0, 0 },
    };

    /// <summary>
    /// The strings must match those in Cases, or the switch throws. Scaling by 3 stretches the
    /// box's half width from 1 to 3, so its near face is at 7. The capsule's height includes its
    /// caps: height 3 with radius 0.5 puts the cap centres at y = ±1.
    /// </summary>
    static Collider Make(string shape) => shape switch
    {
        "sphere r=1 at x=10" => Sized(Place<SphereCollider>(new Vector3(10, 0, 0)), s => s.Radius = 1),
        "box 2x2x2 at x=10" => Sized(Place<BoxCollider>(new Vector3(10, 0, 0)), b => b.Size = new Vector3(2)),
        "box 2x2x2 at x=10 turned 45°" => Sized(Place<BoxCollider>(new Vector3(10, 0, 0), Yaw(45)), b => b.Size = new Vector3(2)),
        "box 2x2x2 at x=10 scaled 3 in x" => Sized(Place<BoxCollider>(new Vector3(10, 0, 0), scale: new Vector3(3, 1, 1)), b => b.Size = new Vector3(2)),
        "capsule r=0.5 h=3 at x=10" => Sized(Place<CapsuleCollider>(new Vector3(10, 0, 0)), c => { c.Radius = 0.5f; c.Height = 3; }),
        _ => throw new ArgumentException(shape),
    };

    /// <summary>
    /// Returns the same collider, so that placing and sizing fit in one expression.
    /// </summary>
    static T Sized<T>(T c, Action<T> set) { set(c); return c; }

    /// <summary>
    /// For the sphere at y = 0.6 the half chord is √(1 − 0.36) = 0.8, giving distance 9.2 and
    /// normal (−0.8, 0.6). For the capsule at y = 1.4 the ray passes 0.4 above the cap centre, the
    /// half chord is 0.3, and the normal is (−0.3, 0.4) / 0.5 = (−0.6, 0.8).
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ARayMeetsEachShapeWhereGeometrySays(string shape, float originY, float distance, float nx, float ny)
    {
        var collider = Make(shape);
        bool hit = PhysicsQueries.Raycast(new Vector3(0, originY, 0), Vector3.UnitX, out var h);
        // NaN marks an expected miss. It needs IsNaN, because NaN never equals itself.
        if (float.IsNaN(distance))
        {
            Assert.False(hit);
            return;
        }
        Assert.True(hit);
        Assert.Same(collider, h.Collider);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(nx, h.Normal.X, 3);
        Assert.Equal(ny, h.Normal.Y, 3);
        Assert.Equal(new Vector3(0, originY, 0) + Vector3.UnitX * h.Distance, h.Point);
        // A limit just short of the surface must miss, and so must a ray pointing away from the
        // shape.
        Assert.False(PhysicsQueries.Raycast(new Vector3(0, originY, 0), Vector3.UnitX, out _, maxDistance: distance - 0.01f));
        Assert.False(PhysicsQueries.Raycast(new Vector3(0, originY, 0), -Vector3.UnitX, out _));
    }

    [Fact]
    public void NearestFirstLayersTriggersAndStartingInside()
    {
        var near = Place<SphereCollider>(new Vector3(5, 0, 0));
        var far = Place<BoxCollider>(new Vector3(9, 0, 0));
        var trigger = Place<SphereCollider>(new Vector3(3, 0, 0));
        trigger.IsTrigger = true;
        far.SceneObject.Layer = 4;

        // With no filter the trigger at x = 3 is nearest. Leaving out triggers gives the sphere at
        // 5, and the mask for layer 4 leaves just the box at 9.
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitX, out var h));
        Assert.Same(trigger, h.Collider);
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitX, out h, hitTriggers: false));
        Assert.Same(near, h.Collider);
        Assert.True(PhysicsQueries.Raycast(Vector3.Zero, Vector3.UnitX, out h, layerMask: 1 << 4));
        Assert.Same(far, h.Collider);
        // The results come nearest first. The direction has length 7, yet the box at 9 is found,
        // so its length doesn't limit the range.
        Assert.Equal([trigger, near, far], PhysicsQueries.RaycastAll(Vector3.Zero, Vector3.UnitX * 7).Select(x => x.Collider));
        // A ray that starts inside a collider hits it at distance 0.
        Assert.True(PhysicsQueries.Raycast(new Vector3(5, 0.1f, 0), Vector3.UnitX, out h, hitTriggers: false));
        Assert.Same(near, h.Collider);
        Assert.Equal(0, h.Distance);
        // A zero direction counts as a miss and doesn't throw.
        Assert.False(PhysicsQueries.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void OverlapsFindWhatTouchesTheSphereOrTheTurnedBox()
    {
        var sphere = Place<SphereCollider>(new Vector3(0, 0, 0));
        var box = Sized(Place<BoxCollider>(new Vector3(3, 0, 0)), b => b.Size = new Vector3(2));
        var capsule = Place<CapsuleCollider>(new Vector3(0, 0, 4));
        // The box's near face is at x = 2. This query reaches 1.2 + 0.75 = 1.95 and stops just
        // short of it; the next one spans 0.4 to 2.6 and touches both shapes.
        Assert.Equal([sphere], PhysicsQueries.OverlapSphere(new Vector3(1.2f, 0, 0), 0.75f));
        Assert.Equal(2, PhysicsQueries.OverlapSphere(new Vector3(1.5f, 0, 0), 1.1f).Length);
        Assert.Equal([capsule], PhysicsQueries.OverlapSphere(new Vector3(0, 1.2f, 4), 0.25f));
        Assert.Empty(PhysicsQueries.OverlapSphere(new Vector3(0, 1.2f, 4.6f), 0.25f));
        // A long thin box between the sphere and the box touches both, and neither once turned upright.
        var between = new Vector3(1.5f, 0, 0);
        // Taken as half extents, these make the rod span x from 0.4 to 2.6. Turned upright it
        // covers just 1.45 to 1.55, between the two shapes.
        var rod = new Vector3(1.1f, 0.05f, 0.05f);
        Assert.Equal(2, PhysicsQueries.OverlapBox(between, rod, Quaternion.Identity).Length);
        Assert.Empty(PhysicsQueries.OverlapBox(between, rod, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)));
        Assert.Empty(PhysicsQueries.OverlapBox(between, new Vector3(0.2f, 0.05f, 0.05f), Quaternion.Identity));
        Assert.Equal([capsule], PhysicsQueries.OverlapBox(new Vector3(0, 0, 4.6f), new Vector3(1, 1, 0.15f), Quaternion.Identity));
    }

    [Fact]
    public void MovingAddedAndRemovedCollidersAlwaysAnswerAsTestingEachInTurn()
    {
        // The fixed seed makes a failing run repeatable. Adding or reordering draws changes the
        // whole scenario after that point.
        var rng = new Random(7);
        var live = new List<Collider>();
        // Records each collider in live, the test's own account of what the physics world should
        // contain. Layers run from 0 to 2 and about one in five is a trigger.
        Collider Spawn()
        {
            var p = new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 10, rng.NextSingle() * 40 - 20);
            Collider c = rng.Next(3) switch
            {
                0 => Sized(Place<SphereCollider>(p), s => s.Radius = 0.3f + rng.NextSingle()),
                1 => Sized(Place<BoxCollider>(p, Yaw(rng.NextSingle() * 360)), b => b.Size = new Vector3(0.5f + rng.NextSingle() * 2)),
                _ => Sized(Place<CapsuleCollider>(p), c => { c.Radius = 0.4f; c.Height = 2; }),
            };
            c.SceneObject.Layer = rng.Next(3);
            c.IsTrigger = rng.Next(5) == 0;
            live.Add(c);
            return c;
        }
        for (int i = 0; i < 300; i++) Spawn();
        var physics = PhysicsWorld.Of(world_);
        var treeFound = new List<Collider>();
        var slowFound = new List<Collider>();
        for (int frame = 0; frame < 60; frame++)
        {
            // Move a third every frame; every fourth frame also remove some (destroyed, disabled or
            // deactivated), add some and change a shape, so that most frames only refit the tree.
            foreach (var c in live.Where((_, i) => (i + frame) % 3 == 0))
                c.Transform.Position += new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f) * 3;
            // k % 3 over five rounds destroys two, disables two and deactivates one. The five
            // spawns below bring the count back to 300, so indexing live by frame or query number
            // stays in range.
            for (int k = 0; k < 5 && frame % 4 == 0; k++)
            {
                var victim = live[rng.Next(live.Count)];
                live.Remove(victim);
                switch (k % 3)
                {
                    case 0: SceneObject.Destroy(victim.SceneObject); break;
                    case 1: victim.Enabled = false; break;
                    default: victim.SceneObject.SetActive(false); break;
                }
            }
            for (int k = 0; k < 5 && frame % 4 == 0; k++) Spawn();
            // Falls on frames without additions or removals, so a changed radius has to be noticed
            // by itself.
            if (frame % 4 == 2 && live[frame] is SphereCollider s) s.Radius += 0.5f;
            // Destroy takes effect at the end of a Step, so this must come before the queries,
            // which no longer expect the destroyed colliders.
            world_.Step(1 / 60f);
            for (int q = 0; q < 40; q++)
            {
                // No Step follows this move, so queries 20 to 39 must pick up the new position
                // themselves.
                if (q == 20) live[q].Transform.Position += new Vector3(0, 0, 5); // moved between two queries of one frame
                var origin = new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 12, -30);
                var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() * 0.2f - 0.1f, 1));
                // Mask, trigger flag and range change at different intervals, so the 40 queries
                // mix the filters.
                int mask = q % 4 == 0 ? 1 << 2 : -1;
                bool triggers = q % 2 == 0;
                float max = q % 3 == 0 ? float.PositiveInfinity : 30;
                bool a = physics.Raycast(origin, dir, out var fast, max, mask, triggers);
                bool b = physics.RaycastEveryCollider(origin, dir, out var slow, max, mask, triggers);
                Assert.Equal(b, a);
                if (a) Assert.Equal(slow.Distance, fast.Distance, 4);
                if (a && MathF.Abs(slow.Distance - fast.Distance) > 1e-4f) Assert.Same(slow.Collider, fast.Collider);

                var center = new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 10, rng.NextSingle() * 40 - 20);
                treeFound.Clear();
                slowFound.Clear();
                physics.OverlapSphere(center, 3, treeFound, mask, triggers);
                physics.OverlapSphereEveryCollider(center, 3, slowFound, mask, triggers);
                // Sorted by id because the two methods may report the same colliders in a
                // different order.
                Assert.Equal(slowFound.OrderBy(c => c.InstanceId), treeFound.OrderBy(c => c.InstanceId));
            }
        }
        // Destroyed, disabled and deactivated colliders must all have left the count.
        Assert.Equal(live.Count, physics.ColliderCount);
    }

    [Fact]
    public void ACloneOfAColliderIsFoundOnItsOwn()
    {
        var template = SceneObject.CreateTemplate("Tower");
        template.AddComponent<SphereCollider>();
        // The template's own collider must not be hit; only its clones take part in queries.
        Assert.False(PhysicsQueries.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out _));
        var a = SceneObject.Clone(template, new Vector3(0, 0, 0), Quaternion.Identity);
        var b = SceneObject.Clone(template, new Vector3(0, 0, 10), Quaternion.Identity);
        Assert.True(PhysicsQueries.Raycast(new Vector3(-5, 0, 10), Vector3.UnitX, out var h));
        Assert.Same(b, h.Collider.SceneObject);
        SceneObject.Destroy(b);
        // Carries out the deferred Destroy; after it the ray at z = 10 misses while the other
        // clone still answers.
        world_.Step(0.1f);
        Assert.False(PhysicsQueries.Raycast(new Vector3(-5, 0, 10), Vector3.UnitX, out _));
        Assert.True(PhysicsQueries.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out h));
        Assert.Same(a, h.Collider.SceneObject);
    }
}

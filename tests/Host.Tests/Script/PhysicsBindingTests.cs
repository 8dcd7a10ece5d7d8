/*
 * Checks ray, sphere and box queries that scripts make against colliders. The scripts place
 * objects, ask PhysicsQueries and assert on the answers; the C# side only runs them and steps the
 * world between them. The first test keeps P and walker as Lua globals because three scripts in a
 * row use them.
 */
namespace Tollmire.Host.Tests.Script;

/// <summary>Colliders and queries from scripts: rays against colliders that move between frames, and a ray through the camera from a screen point.</summary>
public sealed class PhysicsBindingTests : IDisposable
{
    readonly EngineScripts s_ = new();

    public void Dispose() => s_.Dispose();

    /// <summary>
    /// The capsule at z = 10 has radius 0.5, so the ray along z meets it at 9.5 and a limit of 9
    /// falls short. Moves must count at once, since no frame passes between setting a position and
    /// the next query. Mask 1 holds layer 0 alone, so the pad on layer 3 drops out, while -1 has
    /// all bits set. The sphere at z = 9 is 1 from the capsule's axis, thus 0.5 from its surface,
    /// and its radius 0.6 reaches it.
    /// </summary>
    [Fact]
    public void RaysFindCollidersWhereTheirObjectsAreNow()
    {
        s_.Run("""
            P = E.Physics.PhysicsQueries
            walker = E.SceneObject("Walker")
            local capsule = walker:AddComponent("CapsuleCollider")
            capsule.radius, capsule.height = 0.5, 2
            walker.transform.position = V3(0, 0, 10)
            local pad = E.SceneObject("Pad")
            local box = pad:AddComponent("BoxCollider")
            box.size = V3(2, 0.2, 2)
            box.isTrigger = true
            pad.layer = 3
            pad.transform.position = V3(0, -1, 0)
            local hit = P.Raycast(V3(0, 0, 0), V3(0, 0, 1))
            assert(hit and hit.collider == capsule and hit.sceneObject == walker and near(hit.distance, 9.5))
            assert(nearV(hit.normal, V3(0, 0, -1)) and nearV(hit.point, V3(0, 0, 9.5)))
            assert(P.Raycast(V3(0, 0, 0), V3(0, 0, 1), 9) == nil)
            walker.transform.position = V3(3, 0, 10)
            assert(P.Raycast(V3(0, 0, 0), V3(0, 0, 1)) == nil, "the capsule moved out of the ray")
            assert(P.Raycast(V3(0, 5, 0), V3(0, -1, 0)).collider == box)
            assert(P.Raycast(V3(0, 5, 0), V3(0, -1, 0), 100, -1, false) == nil, "triggers left out")
            assert(P.Raycast(V3(0, 5, 0), V3(0, -1, 0), 100, 1) == nil, "layer 3 is not in mask 1")
            local all = P.RaycastAll(V3(3, 5, 10), V3(0, -1, 0))
            assert(all.Length == 1 and all:Get(0).collider == capsule)
            assert(P.OverlapSphere(V3(3, 0, 9), 0.6).Length == 1 and P.OverlapSphere(V3(0, 3, 0), 1).Length == 0)
            assert(P.OverlapBox(V3(0, -0.8, 0), V3(1, 0.1, 1), E.MathUtil.Euler(0, 45, 0)):Get(0) == box)
            assert(near(box.boundsMax.x, 1) and capsule.layer == 0)
            fails(function() walker:AddComponent("Collider") end, "base kind")
            """);
        // The same query is repeated after a frame, to show that a move made after a step is seen
        // too: 20 - 0.5 = 19.5.
        s_.World.Step(1 / 60f);
        s_.Run("""
            walker.transform.position = V3(0, 0, 20)
            assert(near(P.Raycast(V3(0, 0, 0), V3(0, 0, 1)).distance, 19.5))
            E.SceneObject.Destroy(walker)
            """);
        // A frame passes between Destroy and the last ray, so the test doesn't fix whether the
        // collider goes at once or with the frame.
        s_.World.Step(1 / 60f);
        s_.Run("assert(P.Raycast(V3(0, 0, 0), V3(0, 0, 1)) == nil)");
    }

    /// <summary>
    /// Goes there and back: the tower's centre is projected to the screen, and the ray from that
    /// point must hit the tower. The camera has to be placed and turned before WorldToScreen, or
    /// the point would belong to another view.
    /// </summary>
    [Fact]
    public void AScreenPointPicksTheColliderUnderItThroughTheCamera()
    {
        s_.Run("""
            local P = E.Physics.PhysicsQueries
            local eye = E.SceneObject("Eye")
            local cam = eye:AddComponent("Camera")
            eye.transform.position = V3(0, 10, -10)
            eye.transform:FacePoint(V3(0, 0, 0))
            local tower = E.SceneObject("Tower")
            tower:AddComponent("SphereCollider").radius = 1
            tower.transform.position = V3(4, 0, 2)
            local screen = cam:WorldToScreen(V3(4, 0, 2))
            local hit = P.RaycastFromScreen(cam, V2(screen.x, screen.y))
            assert(hit and hit.sceneObject == tower, "picked")
            assert(P.RaycastFromScreen(cam, V2(screen.x + 200, screen.y)) == nil)
            local ray = P.ScreenPointToRay(cam, V2(screen.x, screen.y))
            assert(P.Raycast(ray.origin, ray.direction).sceneObject == tower)
            """);
    }
}

/*
 * Checks the camera's projection in both directions: world points must land on the expected half
 * of the screen, and a ray through a projected point must lead back to that point. Make supplies
 * the world, screen size and aimed camera.
 */
using System.Numerics;
using Tollmire.Engine.Rendering;

namespace Tollmire.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The new World is discarded because the scene object finds it by itself. The 1280 × 720
    /// screen fixes the centre at (640, 360), which the tests compare against.
    /// </summary>
    static Camera Make(Vector3 position, Vector3 lookAt)
    {
        _ = new World();
        Camera.ScreenSize = new Vector2(1280, 720);
        var obj = new SceneObject("cam");
        obj.Transform.Position = position;
        obj.Transform.FacePoint(lookAt);
        return obj.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(3, 0, 10, true, null)]    // right of the view axis: right half of the screen
    [InlineData(-3, 0, 10, false, null)]
    [InlineData(0, 3, 10, null, true)]    // above: upper half (screen y grows downwards)
    [InlineData(0, -3, 10, null, false)]
    public void ScreenPositionsFollowThePicture(float x, float y, float z, bool? right, bool? up)
    {
        var cam = Make(Vector3.Zero, new Vector3(0, 0, 1));
        var s = cam.WorldToScreen(new Vector3(x, y, z));
        if (right is bool r) Assert.Equal(r, s.X > 640);
        if (up is bool u) Assert.Equal(u, s.Y < 360);
        Assert.Equal(10, s.Z, 3);
    }

    [Theory]
    [InlineData(11, 0, 1)]
    [InlineData(-16, 0, 6)]
    [InlineData(0, 0, -5)]
    public void ARayThroughAProjectedPointPassesThroughIt(float x, float y, float z)
    {
        var cam = Make(new Vector3(0, 27, -27), new Vector3(0, 0, -1));
        var point = new Vector3(x, y, z);
        var s = cam.WorldToScreen(point);
        var (origin, direction) = cam.ScreenToRay(new Vector2(s.X, s.Y));
        // The point on the ray nearest to the target, found by projection; this holds for a
        // direction of unit length.
        var closest = origin + direction * Vector3.Dot(point - origin, direction);
        Assert.True(Vector3.Distance(point, closest) < 0.01f, $"ray misses {point} by {Vector3.Distance(point, closest)}");
    }
}

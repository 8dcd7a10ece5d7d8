using System.Numerics;
using Raylib_cs;
using Tollmire.Engine.Desktop.Batching;

namespace Tollmire.Engine.Desktop.Tests;

/// <summary>
/// Culling against the view volume of the backend's own camera matrices: a camera at the origin looking
/// down -z (the backend's forward), 60° high, 16:9, seeing from 0.01 to 1000.
/// </summary>
public class FrustumTests
{
    static readonly Frustum View = new(Raymath.MatrixMultiply(
        Raymath.MatrixLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY),
        Raymath.MatrixPerspective(60 * MathF.PI / 180, 16f / 9, 0.01f, 1000)));

    // At 10 ahead the view is tan(30°)·10 ≈ 5.77 high above the axis and ≈ 10.26 wide beside it.
    [Theory]
    [InlineData(0, 0, -10, 0.1f, true)]      // straight ahead
    [InlineData(0, 0, 10, 1, false)]         // behind the camera
    [InlineData(0, 0, 0.5f, 1, true)]        // behind, but reaching past the near plane
    [InlineData(-12, 0, -10, 1, false)]      // left of the view
    [InlineData(-11, 0, -10, 1, true)]       // its centre left of the view, its edge inside
    [InlineData(12, 0, -10, 1, false)]       // right
    [InlineData(0, 7, -10, 1, false)]        // above
    [InlineData(0, 6.5f, -10, 1, true)]      // above, its edge inside
    [InlineData(0, -7, -10, 1, false)]       // below
    [InlineData(0, 0, -1002, 1, true)]       // beyond the far plane: left to the device, which clips it anyway
    [InlineData(500, 500, -10, 1000, true)]  // far off the axis but large enough to cover the view
    public void SeesExactlyTheSpheresThatReachIntoTheView(float x, float y, float z, float radius, bool seen) =>
        Assert.Equal(seen, View.Sees(new Vector3(x, y, z), radius));
}

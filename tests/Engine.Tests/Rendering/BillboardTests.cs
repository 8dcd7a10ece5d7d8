using System.Numerics;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Rendering;

namespace Tollmire.Engine.Tests.Rendering;

/// <summary>
/// A billboard shape is drawn as if its parent had been turned to face the camera, which is what frame
/// code used to do by writing the parent's rotation every frame: checked against exactly that, for a
/// health bar (a back and a fill offset along it) over a unit turned every way, seen by cameras that
/// look from several sides.
/// </summary>
public class BillboardTests
{
    static (Transform Unit, Transform Bar, ShapeRenderer Back, ShapeRenderer Fill) HealthBar(World world)
    {
        var unit = new SceneObject(world, "unit").Transform;
        unit.Position = new Vector3(3, 0, -2);
        unit.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
        var bar = new SceneObject(world, "bar").Transform;
        bar.SetParent(unit, keepWorldPose: false);
        bar.LocalPosition = new Vector3(0, 1.45f, 0);
        ShapeRenderer Part(string name, Vector3 position, Vector3 scale)
        {
            var o = new SceneObject(world, name);
            o.Transform.SetParent(bar, keepWorldPose: false);
            o.Transform.LocalPosition = position;
            o.Transform.LocalScale = scale;
            return o.AddComponent(new ShapeRenderer { Billboard = true });
        }
        return (unit, bar, Part("back", Vector3.Zero, new Vector3(1.1f, 0.14f, 0.14f)), Part("fill", new Vector3(-0.3f, 0, -0.03f), new Vector3(0.4f, 0.16f, 0.16f)));
    }

    static Transform Camera(World world, float yawDegrees, float pitchDegrees)
    {
        var camera = new SceneObject(world, "camera").Transform;
        camera.LocalEuler = new Vector3(pitchDegrees, yawDegrees, 0);
        return camera;
    }

    [Theory]
    [InlineData(0, 50)]   // the demo's camera: looking down the field at an angle
    [InlineData(90, 30)]
    [InlineData(-135, 10)]
    [InlineData(30, 90)]  // straight down: its top tells the way
    public void ABillboardIsDrawnAsIfItsParentFacedTheCamera(float cameraYaw, float cameraPitch)
    {
        var world = new World();
        var (unit, bar, back, fill) = HealthBar(world);
        var camera = Camera(world, cameraYaw, cameraPitch);
        var facing = ShapeRenderer.UprightFacing(camera);
        var turnedToCamera = Quaternion.CreateFromRotationMatrix(facing);
        foreach (var heading in new[] { 0f, 37f, 90f, 181f, -120f })
        {
            unit.LocalEuler = new Vector3(0, heading, 0);
            var drawnBack = back.DrawMatrix(facing);
            var drawnFill = fill.DrawMatrix(facing);
            // The old way: the bar turned to face the camera, the parts drawn by their world matrices.
            var kept = bar.LocalRotation;
            bar.Rotation = turnedToCamera;
            AssertClose(back.Transform.WorldMatrix, drawnBack);
            AssertClose(fill.Transform.WorldMatrix, drawnFill);
            bar.LocalRotation = kept;
        }
        // The camera's view along the ground is the bar's forward axis: its face looks back at the camera.
        var look = camera.Forward.X * camera.Forward.X + camera.Forward.Z * camera.Forward.Z > 1e-6f ? camera.Forward : camera.Up;
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, facing));
        AssertClose(Vector3.Normalize(new Vector3(look.X, 0, look.Z)), forward);
    }

    [Fact]
    public void AShapeThatIsNoBillboardIsDrawnByItsTransformAndOneAtTheTopTurnsAboutItself()
    {
        var world = new World();
        var camera = Camera(world, 90, 20);
        var facing = ShapeRenderer.UprightFacing(camera);
        var plain = new SceneObject(world, "plain").AddComponent(new ShapeRenderer());
        plain.Transform.Position = new Vector3(1, 2, 3);
        plain.Transform.LocalEuler = new Vector3(10, 20, 30);
        Assert.Equal(plain.Transform.WorldMatrix, plain.DrawMatrix(facing));

        var alone = new SceneObject(world, "alone").AddComponent(new ShapeRenderer { Billboard = true });
        alone.Transform.Position = new Vector3(1, 2, 3);
        alone.Transform.LocalScale = new Vector3(2, 1, 1);
        var drawn = alone.DrawMatrix(facing);
        Assert.Equal(new Vector3(1, 2, 3), drawn.Translation);
        // Upright, its long side across the camera's view.
        var side = Vector3.TransformNormal(Vector3.UnitX, drawn);
        var look = camera.Forward;
        Assert.Equal(2, side.Length(), 4);
        Assert.Equal(0, side.Y, 4);
        Assert.Equal(0, Vector3.Dot(side, new Vector3(look.X, 0, look.Z)), 4);
    }

    [Fact]
    public void TheStoredFormAndTheFieldSayWhetherAShapeIsABillboard()
    {
        _ = new World();
        var context = new AssetReadContext("bar", (_, _) => null);
        var obj = ObjectTreeReader.ReadTemplate("""
            { "name": "Bar", "components": [ { "type": "ShapeRenderer", "billboard": true } ],
              "children": [ { "name": "Plain", "components": [ { "type": "ShapeRenderer" } ] } ] }
            """, context);
        Assert.True(obj.GetComponent<ShapeRenderer>()!.Billboard);
        Assert.False(obj.Transform.GetChild(0).SceneObject.GetComponent<ShapeRenderer>()!.Billboard);
    }

    static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"[{r},{c}]: expected {expected[r, c]}, drawn {actual[r, c]}\n{expected}\n{actual}");
    }

    static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

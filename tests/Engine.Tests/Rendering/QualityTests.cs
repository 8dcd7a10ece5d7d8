using System.Numerics;
using Tollmire.Engine.Rendering;

namespace Tollmire.Engine.Tests.Rendering;

public sealed class QualityTests
{
    [Fact]
    public void ALevelSetsItsPresetAndEachValueCanThenBeSetAlone()
    {
        var q = new World().Quality;
        Assert.Equal((0, "Low", 0, false), (q.Level, q.LevelName, q.AntiAliasing, q.Shadows)); // draws as the window always has
        q.Level = 1;
        Assert.Equal(("Medium", 0, true), (q.LevelName, q.AntiAliasing, q.Shadows));
        q.Level = 2;
        Assert.Equal(("High", 4, true), (q.LevelName, q.AntiAliasing, q.Shadows));
        q.Shadows = false;
        q.AntiAliasing = 7;
        Assert.Equal((2, 4, false), (q.Level, q.AntiAliasing, q.Shadows));
        q.Level = 99;
        Assert.Equal(2, q.Level);
        q.Level = -5;
        Assert.Equal((0, 0, false), (q.Level, q.AntiAliasing, q.Shadows));
        Assert.Equal([0, 2, 4, 8, 8], new[] { 1, 3, 4, 8, 64 }.Select(n => { q.AntiAliasing = n; return q.AntiAliasing; }));
        Assert.Equal((2, -1), (QualitySettings.LevelOf("high"), QualitySettings.LevelOf("Ultra")));
    }

    /// <summary>Shapes of the demo's kinds: where they stand, their size, and whether they cast a shadow.</summary>
    [Theory]
    [InlineData(Shape.Box, 0, 0.5f, 0, 0.8f, 1.0f, 0.8f, true)]      // a unit's body on the ground
    [InlineData(Shape.Cylinder, 3, 0.9f, 4, 0.5f, 1.8f, 0.5f, true)] // a tree trunk
    [InlineData(Shape.Plane, 0, -0.02f, 0, 50, 1, 32, false)]       // the ground itself
    [InlineData(Shape.Box, 0, 0, 0, 1.8f, 0.06f, 10, false)]        // a flat road
    [InlineData(Shape.Box, 0, 1.45f, 0, 1, 0.1f, 0.1f, false)]      // a health bar in the air
    [InlineData(Shape.Box, 0, 2.0f, 0, 1, 1, 1, false)]             // a part on top of another
    [InlineData(Shape.Box, 0, -1.0f, 0, 1, 1, 1, false)]            // sunk into the ground
    public void OnlyShapesStandingOnTheGroundCastAShadow(Shape kind, float x, float y, float z, float sx, float sy, float sz, bool casts)
    {
        var world = new World();
        var shape = new SceneObject("s").AddComponent<ShapeRenderer>();
        shape.Shape = kind;
        shape.Transform.Position = new Vector3(x, y, z);
        shape.Transform.LocalScale = new Vector3(sx, sy, sz);
        var footprint = ShadowCasting.Footprint(shape);
        Assert.Equal(casts, footprint != null);
        if (footprint is not { } f) return;
        Assert.Equal((x, z), (f.Centre.X, f.Centre.Z));
        Assert.InRange(f.Centre.Y, 0f, 0.05f);
        Assert.Equal(MathF.Max(sx, sz) * 1.3f, f.Diameter, 3);
        GC.KeepAlive(world);
    }
}

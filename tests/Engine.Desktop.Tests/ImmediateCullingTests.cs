using System.Numerics;
using Raylib_cs;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Desktop.Batching;
using Tollmire.Engine.Rendering;

namespace Tollmire.Engine.Desktop.Tests;

/// <summary>
/// Lines and sprites are culled by a sphere around what they draw. A sphere that misses a corner of the
/// drawing would drop something the player can see, so each case checks the sphere against geometry
/// worked out here by hand, then what the view makes of it.
/// </summary>
public class ImmediateCullingTests
{
    public ImmediateCullingTests() => _ = new World();

    // The camera at the origin looking down the engine's +z (the backend's -z), as in FrustumTests.
    static readonly Frustum View = new(Raymath.MatrixMultiply(
        Raymath.MatrixLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY),
        Raymath.MatrixPerspective(60 * MathF.PI / 180, 16f / 9, 0.01f, 1000)));

    static void AssertCovers(Vector3 center, float radius, Vector3 point, float margin = 0)
    {
        float reach = Vector3.Distance(center, point) + margin;
        Assert.True(reach <= radius + 1e-4f, $"{point} (+{margin}) lies {reach} from {center}, beyond {radius}");
    }

    [Fact]
    public void A_line_in_its_objects_space_is_bounded_where_it_is_drawn_with_its_width()
    {
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(100, 0, 20);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var line = parent.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.StartWidth = 0.5f;
        line.EndWidth = 3f;
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 2, 0)]);

        Assert.True(EffectDrawers.LineBounds(line, out var center, out float radius));
        // The points land at (100, 0, 20), (102, 0, 20) and (102, 4, 20); the wide end reaches 1.5 past.
        foreach (var p in new[] { new Vector3(100, 0, 20), new Vector3(102, 0, 20), new Vector3(102, 4, 20) })
            AssertCovers(center, radius, p, margin: 1.5f);
        Assert.False(RenderBatches.SeesImmediate(View, line)); // 100 to the side of a view about 12 wide there

        parent.Transform.Position = new Vector3(-1, -2, 20);
        Assert.True(RenderBatches.SeesImmediate(View, line));
    }

    [Fact]
    public void A_line_that_only_crosses_the_view_is_kept()
    {
        var line = new SceneObject("L").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-500, 0, 10), new Vector3(500, 0, 10)]); // both ends far outside
        Assert.True(RenderBatches.SeesImmediate(View, line));
    }

    [Fact]
    public void A_line_with_fewer_than_two_points_draws_nothing_and_is_left_out()
    {
        var line = new SceneObject("L").AddComponent<LineRenderer>();
        line.PositionCount = 1;
        Assert.False(EffectDrawers.LineBounds(line, out _, out _));
        Assert.False(RenderBatches.SeesImmediate(View, line));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0, false)]
    [InlineData(0, 0, 90, false)]
    [InlineData(1, 0, 45, true)]
    public void A_sprite_is_bounded_around_its_turned_and_scaled_quad(float pivotX, float pivotY, float turnDegrees, bool flip)
    {
        var obj = new SceneObject("S");
        obj.Transform.Position = new Vector3(0, 0, 30);
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180);
        obj.Transform.LocalScale = new Vector3(3, 1, 1);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite("s", new Texture(2, 2), new Vector2(4, 2)) { Pivot = new Vector2(pivotX, pivotY) };
        sprite.FlipX = flip;

        Assert.True(EffectDrawers.SpriteBounds(sprite, out var center, out float radius));
        // The quad spans x from -pivotX·4 to (1 - pivotX)·4 and y from -pivotY·2 to (1 - pivotY)·2 on the
        // object's plane; the object stretches x by 3 and turns about y.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180);
        foreach (float u in new[] { -pivotX * 4, (1 - pivotX) * 4 })
            foreach (float v in new[] { -pivotY * 2, (1 - pivotY) * 2 })
                AssertCovers(center, radius, new Vector3(0, 0, 30) + Vector3.Transform(new Vector3(u * 3, v, 0), turn));
        Assert.True(RenderBatches.SeesImmediate(View, sprite));

        obj.Transform.Position = new Vector3(0, 0, -30); // behind the camera
        Assert.False(RenderBatches.SeesImmediate(View, sprite));
    }

    [Fact]
    public void A_sprite_renderer_without_a_sprite_is_left_out()
    {
        var sprite = new SceneObject("S").AddComponent<SpriteRenderer>();
        Assert.False(RenderBatches.SeesImmediate(View, sprite));
    }
}

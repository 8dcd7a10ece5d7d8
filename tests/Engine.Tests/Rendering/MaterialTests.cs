/*
 * Checks how material assets written as JSON load, and how shape renderers share or copy the
 * result. A test writes assets through the fixture, loads them by path without the file extension,
 * then reads either the typed material or the log. Sharing is tested before copying, because
 * touching a renderer's own material detaches it from the stored one. The fixture is built with
 * the test class and disposed with it.
 */
using Tollmire.Engine.Rendering;
using Tollmire.Engine.Tests.Assets;

namespace Tollmire.Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    readonly AssetFixture f_ = new();

    public void Dispose() => f_.Dispose();

    [Fact]
    public void AStoredMaterialCarriesItsShaderAndValuesAndAShapeSharesIt()
    {
        f_.Write("mat/glow.asset", """
            { "type": "Material", "shader": "additive", "color": [1, 0.5, 0], "floats": { "pulse": 2 }, "vectors": { "wind": [1, 0, 0, 0] },
              "textureScale": [4, 2], "textureOffset": [0.5, 0] }
            """);
        // The template names the material by the same extension-free path that the test loads, so
        // both lookups must end at one instance.
        f_.Write("tower.template", """{ "name": "Tower", "components": [ { "type": "ShapeRenderer", "material": "mat/glow", "color": [0.5, 1, 1] } ] }""");
        var glow = Assert.IsType<SurfaceMaterial>(Engine.Assets.ResourceFolder.Load("mat/glow", typeof(SurfaceMaterial)));
        Assert.Same(SurfaceShader.Additive, glow.Shader);
        Assert.Equal(2, glow.GetFloat("pulse"));
        Assert.Equal(1, glow.GetVector("wind").X);
        Assert.Equal((new System.Numerics.Vector2(4, 2), new System.Numerics.Vector2(0.5f, 0)), (glow.TextureScale, glow.TextureOffset));
        var plain = new SurfaceMaterial(SurfaceShader.Lit);
        Assert.Equal((System.Numerics.Vector2.One, System.Numerics.Vector2.Zero), (plain.TextureScale, plain.TextureOffset)); // drawn once, unshifted
        var template = Engine.Assets.ResourceFolder.Load<Engine.Assets.Template>("tower")!;
        var a = template.Clone().GetComponent<ShapeRenderer>()!;
        var b = template.Clone().GetComponent<ShapeRenderer>()!;
        Assert.Same(glow, a.SharedMaterial);
        Assert.Same(glow, b.SharedMaterial);
        // The renderer's colour multiplies the material's: (0.5, 1, 1) times (1, 0.5, 0) gives
        // (0.5, 0.5, 0).
        Assert.Equal(new Color(0.5f, 0.5f, 0), a.DrawColor(a.Color));

        a.Material.Color = Color.Blue; // a's own copy from now on
        // Cloned after a has its own copy, so painting c red would show on a if the clone shared
        // that copy.
        var c = Engine.SceneObject.Clone(a.SceneObject).GetComponent<ShapeRenderer>()!;
        c.Material.Color = Color.Red;
        Assert.Equal(Color.Blue, a.Material.Color);
        Assert.Equal(new Color(1, 0.5f, 0), glow.Color);
        Assert.Equal(glow.TextureScale, a.Material.TextureScale); // the own copy keeps the tiling
        Assert.NotSame(a.Material, c.Material);
    }

    [Theory]
    [InlineData("""{ "type": "Material", "shader": "glass" }""", "unknown shader glass")]
    [InlineData("""{ "type": "Material", "texture": "nothing" }""", "can't be loaded")]
    [InlineData("""{ "type": "Material", "floats": { "a": "x" } }""", "is no number")]
    [InlineData("""{ "type": "Material", "floats": [1] }""", "must be an object")]
    [InlineData("""{ "type": "Material", "textureScale": [2] }""", "an array of 2 numbers")]
    public void ADamagedMaterialIsReportedAndLoadsAsNothing(string json, string message)
    {
        // Every case has one defect; loading must return null and log the reason rather than
        // throw.
        f_.Write("mat/bad.asset", json);
        Assert.Null(Engine.Assets.ResourceFolder.Load("mat/bad", typeof(SurfaceMaterial)));
        Assert.Contains(f_.Log.Lines, l => l.Message.Contains(message));
    }
}

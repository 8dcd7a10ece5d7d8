using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Assets;
using Tollmire.Engine.Rendering;

namespace Tollmire;

/// <summary>
/// A few turning shapes that show drawing works without any game content: a ground whose material
/// repeats a checker texture once per unit, plain shapes, and a box with a framed texture.
/// </summary>
public static class DemoScene
{
    public static void Build()
    {
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 5, -9);
        camera.Transform.FacePoint(new Vector3(0, 0.5f, 0));
        camera.AddComponent<Camera>();

        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(14, 1, 10);
        var checker = new SurfaceMaterial(SurfaceShader.Lit) { Name = "checker", Texture = Checker(), TextureScale = new Vector2(7, 5) };
        ground.AddComponent(new ShapeRenderer { Shape = Shape.Plane, Color = new Color(0.3f, 0.55f, 0.3f), SharedMaterial = checker });

        var box = Add("Box", Shape.Box, new Vector3(-3, 1, 0), new Color(0.85f, 0.35f, 0.25f), 40);
        box.GetComponent<ShapeRenderer>()!.SharedMaterial = new SurfaceMaterial(SurfaceShader.Lit) { Name = "crate", Texture = Crate() };
        Add("Sphere", Shape.Sphere, new Vector3(-1, 1, 0), new Color(0.3f, 0.55f, 0.9f), 0);
        Add("Cylinder", Shape.Cylinder, new Vector3(1, 1, 0), new Color(0.9f, 0.8f, 0.3f), -60);
        Add("Tower", Shape.Box, new Vector3(3, 1, 0), new Color(0.7f, 0.7f, 0.75f), 90).Transform.LocalScale = new Vector3(0.6f, 2, 0.6f);
    }

    /// <summary>Two by two cells, light and darker: one unit of ground per cell pair when repeated 7 by 5 over the 14 by 10 ground.</summary>
    static Texture Checker()
    {
        var pixels = new byte[2 * 2 * 4];
        for (int i = 0; i < 4; i++)
        {
            byte v = (i % 2) == (i / 2) ? (byte)255 : (byte)110;
            (pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]) = (v, v, v, 255);
        }
        return new Texture(2, 2, pixels) { Name = "checker" };
    }

    /// <summary>A light board with a dark frame and a dark mark in its top-left quarter, so that its turn and side show.</summary>
    static Texture Crate()
    {
        const int size = 16;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool dark = x < 2 || y < 2 || x >= size - 2 || y >= size - 2 || (x is >= 4 and < 7 && y is >= 4 and < 7);
                byte v = dark ? (byte)60 : (byte)255;
                int at = (y * size + x) * 4;
                (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]) = (v, v, v, 255);
            }
        return new Texture(size, size, pixels) { Name = "crate" };
    }

    static SceneObject Add(string name, Shape shape, Vector3 position, Color color, float degreesPerSecond)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent(new ShapeRenderer { Shape = shape, Color = color });
        obj.AddComponent(new Spinner { DegreesPerSecond = degreesPerSecond });
        return obj;
    }

    sealed class Spinner : Component
    {
        public float DegreesPerSecond;
        protected override void OnFrame()
        {
            var t = Transform;
            t.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(DegreesPerSecond * Time.Delta * MathUtil.DegreesToRadians, DegreesPerSecond * 0.3f * Time.Delta * MathUtil.DegreesToRadians, 0) * t.LocalRotation);
        }
    }
}

using System.Numerics;
using Tollmire.Engine;
using Tollmire.Engine.Rendering;

namespace Tollmire;

/// <summary>A few turning shapes that show drawing works without any game content.</summary>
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
        ground.AddComponent(new ShapeRenderer { Shape = Shape.Plane, Color = new Color(0.25f, 0.45f, 0.25f) });

        Add("Box", Shape.Box, new Vector3(-3, 1, 0), new Color(0.85f, 0.35f, 0.25f), 40);
        Add("Sphere", Shape.Sphere, new Vector3(-1, 1, 0), new Color(0.3f, 0.55f, 0.9f), 0);
        Add("Cylinder", Shape.Cylinder, new Vector3(1, 1, 0), new Color(0.9f, 0.8f, 0.3f), -60);
        Add("Tower", Shape.Box, new Vector3(3, 1, 0), new Color(0.7f, 0.7f, 0.75f), 90).Transform.LocalScale = new Vector3(0.6f, 2, 0.6f);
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

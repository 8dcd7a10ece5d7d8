/*
 * Fills the component table with the engine's built-in readers: each group adds its own, then the
 * shape and camera readers are added here. The readers only run later, when a stored component is
 * read. A missing field takes its default, so a bare Camera is perspective with a field of view of
 * 60, while an unknown shape or a named material that can't be loaded throws FormatException.
 */
using Tollmire.Engine.Rendering;

namespace Tollmire.Engine.Assets;

/// <summary>Stored forms of the engine's own components.</summary>
internal static class EngineComponents
{
    /// <summary>
    /// Runs inside ComponentRegistry's static constructor. The calls back into that class work
    /// because its dictionaries and lock are initialized before the constructor body; an exception
    /// escaping here would make the registry unusable for the rest of the process.
    /// </summary>
    public static void Register()
    {
        // A name registered twice keeps its last reader, so order matters if groups ever share
        // one.
        EffectComponents.Register();
        UiComponents.Register();
        Animation.AnimationComponents.Register();
        Physics.PhysicsComponents.Register();
        SurfaceMaterial.Register();
        // { "type": "ShapeRenderer", "shape": "Box|Sphere|Cylinder|Plane", "color": [r, g, b, a], "sortingOrder": 0, "material": "mat/glow", "billboard": false }
        ComponentRegistry.Register("ShapeRenderer", static (s, context) => new ShapeRenderer
        {
            Shape = AssetReadContext.String(s, "shape", "Box") switch
            {
                "Box" => Shape.Box,
                "Sphere" => Shape.Sphere,
                "Cylinder" => Shape.Cylinder,
                "Plane" => Shape.Plane,
                var other => throw new FormatException($"unknown shape {other}"),
            },
            Color = AssetReadContext.Color(s, "color", Color.White),
            SortingOrder = AssetReadContext.Int(s, "sortingOrder"),
            Billboard = AssetReadContext.Bool(s, "billboard"),
            SharedMaterial = AssetReadContext.String(s, "material") is string m
                ? context.Load<SurfaceMaterial>(m) ?? throw new FormatException($"the material {m} can't be loaded")
                : null,
        });
        // { "type": "Camera", "orthographic": false, "fieldOfView": 60, "size": 5, "near": 0.1, "far": 1000, "background": [r, g, b], "depth": 0 }
        ComponentRegistry.Register("Camera", static (s, _) => new Camera
        {
            Projection = AssetReadContext.Bool(s, "orthographic") ? Projection.Orthographic : Projection.Perspective,
            FieldOfView = AssetReadContext.Float(s, "fieldOfView", 60),
            OrthoHalfHeight = AssetReadContext.Float(s, "size", 5),
            Near = AssetReadContext.Float(s, "near", 0.1f),
            Far = AssetReadContext.Float(s, "far", 1000),
            Background = AssetReadContext.Color(s, "background", new Color(0.12f, 0.14f, 0.18f)),
            Depth = AssetReadContext.Int(s, "depth"),
        });
    }
}

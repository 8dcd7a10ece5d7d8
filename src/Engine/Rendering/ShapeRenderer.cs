namespace Tollmire.Engine.Rendering;

public enum Shape { Box, Sphere, Cylinder, Plane }

/// <summary>Draws a unit shape (1 unit across) scaled and placed by the transform, in one colour.</summary>
public sealed class ShapeRenderer : Renderer
{
    public Shape Shape { get; set; } = Shape.Box;
    public Color Color { get; set; } = Color.White;
}

namespace Tollmire.Engine.Rendering;

/// <summary>Draws a sprite on the object's x-y plane, tinted by <see cref="Color"/>; nothing without a sprite.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
}

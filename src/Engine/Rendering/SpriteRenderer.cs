namespace Tollmire.Engine.Rendering;

/// <summary>
/// Draws a sprite on the object's x-y plane, tinted by <see cref="Color"/> times its material's colour,
/// at the sprite's size unless <see cref="Size"/> sets another; nothing without a sprite.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>The drawn size in world units; null: the sprite's own.</summary>
    public System.Numerics.Vector2? Size { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
}

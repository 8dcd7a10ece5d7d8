namespace Tollmire.Engine.UI;

/// <summary>A rectangle filled with a colour, or with a sprite's whole texture tinted by the colour.</summary>
public class Image : Graphic
{
    public Rendering.Sprite? Sprite { get; set; }

    /// <summary>Keep the sprite's proportions inside the rectangle, centred.</summary>
    public bool KeepAspect { get; set; }
}

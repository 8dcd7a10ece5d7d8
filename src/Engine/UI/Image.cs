namespace Tollmire.Engine.UI;

/// <summary>A rectangle filled with a colour, or with a sprite tinted by the colour.</summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Keep the sprite's proportions inside the rectangle, centred.</summary>
    public bool PreserveAspect { get; set; }
}

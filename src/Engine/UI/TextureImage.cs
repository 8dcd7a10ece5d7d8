namespace Tollmire.Engine.UI;

/// <summary>A rectangle showing a whole texture (or a part given by <see cref="UvRect"/>), tinted by the colour.</summary>
public sealed class TextureImage : Graphic
{
    public Assets.Texture? Texture { get; set; }

    /// <summary>Part of the texture shown, in fractions from its top left.</summary>
    public RectArea UvRect { get; set; } = new(0, 0, 1, 1);
}

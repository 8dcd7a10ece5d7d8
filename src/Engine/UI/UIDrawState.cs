using System.Numerics;

namespace Tollmire.Engine.UI;

/// <summary>
/// How the graphic on this object goes into its canvas's drawing (the canvas renderer's switches):
/// <see cref="Cull"/> leaves it out of the drawing while it still takes pointer hits and its children
/// still draw; <see cref="Alpha"/> multiplies its opacity alone, unlike a group's, which covers the
/// children too; <see cref="Color"/> tints everything it draws (its mesh effects' copies too).
/// The drawing also tells what changed: at each frame's drawing the draw list compares where the graphic
/// lies and what it shows with the frame it was drawn before, and keeps the answers in
/// <see cref="HasMoved"/> and <see cref="PictureChanged"/> until it is drawn in another frame.
/// </summary>
public sealed class UIDrawState : UIComponent
{
    float alpha_ = 1;
    int frame_ = -1;
    bool drawnBefore_;
    Corners place_, placeBefore_;
    Picture picture_, pictureBefore_;

    public bool Cull { get; set; }

    public float Alpha { get => alpha_; set => alpha_ = Math.Clamp(float.IsNaN(value) ? 1 : value, 0f, 1f); }

    /// <summary>A tint multiplied into the graphic's colour (and its effect copies'), alpha included.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>True when the graphic's corners on the screen at the last drawing differ from the drawing before (or it had never been drawn).</summary>
    public bool HasMoved { get; private set; }

    /// <summary>True when what the graphic showed at the last drawing (its drawn colour, material, image or text, culling) differs from the drawing before (or it had never been drawn).</summary>
    public bool PictureChanged { get; private set; }

    /// <summary>
    /// Records a drawing of the graphic. The first drawing of a frame moves the last one aside for
    /// comparison; later listings in the same frame compare with that one as well, so the answers hold
    /// however often a frame lists its canvases.
    /// </summary>
    internal void Observe(in UIDrawItem item, int frame)
    {
        if (frame != frame_)
        {
            drawnBefore_ = frame_ >= 0;
            (placeBefore_, pictureBefore_) = (place_, picture_);
            frame_ = frame;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        item.Graphic.Rect.WorldCorners(corners);
        place_ = new Corners(corners[0], corners[1], corners[2], corners[3]);
        picture_ = Picture.Of(item);
        HasMoved = !drawnBefore_ || place_ != placeBefore_;
        PictureChanged = !drawnBefore_ || picture_ != pictureBefore_;
    }

    protected internal override void OnCloned(CloneContext context)
    {
        frame_ = -1; // the copy has not been drawn yet
        drawnBefore_ = HasMoved = PictureChanged = false;
    }

    readonly record struct Corners(Vector3 A, Vector3 B, Vector3 C, Vector3 D);

    /// <summary>What a drawing showed: colour, material, the image or text and how the text was set, culling.</summary>
    readonly record struct Picture(Color Color, UIMaterial? Material, object? Image, RectArea Uv, string? Text, Font? Font, float Size, TextAlign Align, bool Culled)
    {
        public static Picture Of(in UIDrawItem item) => item.Graphic switch
        {
            Label l => new(item.DrawColor, item.Material, null, default, l.Text, l.Font, l.FontSize, l.Alignment, item.Culled),
            Image i => new(item.DrawColor, item.Material, i.Sprite, default, null, null, 0, default, item.Culled),
            TextureImage t => new(item.DrawColor, item.Material, t.Texture, t.UvRect, null, null, 0, default, item.Culled),
            _ => new(item.DrawColor, item.Material, null, default, null, null, 0, default, item.Culled),
        };
    }
}

namespace Tollmire.Engine.UI;

/// <summary>
/// How the graphic on this object goes into its canvas's drawing (the canvas renderer's switches):
/// <see cref="Cull"/> leaves it out of the drawing while it still takes pointer hits and its children
/// still draw, and <see cref="Alpha"/> multiplies its opacity alone, unlike a group's, which covers
/// the children too.
/// </summary>
public sealed class UIDrawState : UIComponent
{
    float alpha_ = 1;

    public bool Cull { get; set; }

    public float Alpha { get => alpha_; set => alpha_ = Math.Clamp(float.IsNaN(value) ? 1 : value, 0f, 1f); }
}

namespace Tollmire.Engine.UI;

/// <summary>
/// The sizes a layout group gives its object when it controls the children's sizes: the least size,
/// the size it prefers, and its share of the space left over (flexible). A negative value leaves that
/// size to the object itself (its present size, or a label's text size for the preferred one).
/// <see cref="IgnoreLayout"/> takes the object out of its parent's layout altogether.
/// </summary>
public sealed class LayoutElement : UIComponent
{
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public bool IgnoreLayout { get; set; }

    public float Min(int axis) => axis == 0 ? MinWidth : MinHeight;
    public float Preferred(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;
    public float Flexible(int axis) => axis == 0 ? FlexibleWidth : FlexibleHeight;
}

namespace Tollmire.Engine.UI;

/// <summary>
/// Marks the parts of a dropdown's item template that show an option: <see cref="Label"/> gets the
/// option's text and <see cref="Image"/> its image (switched off for an option without one). Both lie
/// in the template's tree, so each copy of the template fills its own.
/// </summary>
public sealed class DropdownItem : UIComponent
{
    public Label? Label { get; set; }

    public Image? Image { get; set; }

    protected internal override void OnCloned(CloneContext context)
    {
        Label = context.Map(Label);
        Image = context.Map(Image);
    }
}

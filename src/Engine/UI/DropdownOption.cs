namespace Tollmire.Engine.UI;

/// <summary>One entry of a <see cref="Dropdown"/>: its text and an optional image.</summary>
public sealed class DropdownOption(string text, Rendering.Sprite? image = null)
{
    public string Text { get; set; } = text;
    public Rendering.Sprite? Image { get; set; } = image;
}
